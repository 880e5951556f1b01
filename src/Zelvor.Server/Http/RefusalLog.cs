using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Zelvor.Server.Http;

/// <summary>
/// Refusal lines, throttled so that a flood (thousands of made-up tokens a second) costs a few lines, not
/// one each. The first refusal of a kind (route, status and reason, numbers aside) in a window is logged in
/// full; the others are counted and said in one line when the window has passed, or when the server stops.
/// </summary>
public sealed partial class RefusalLog : IDisposable
{
    /// <summary>Kinds logged in full per window; a flood of ever-new reasons is counted past this.</summary>
    public const int MaxKinds = 64;

    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _window;
    private readonly object _gate = new();
    private readonly Dictionary<string, Kind> _kinds = new();
    private readonly ITimer _timer;

    private sealed class Kind(string line, long start)
    {
        public readonly string Line = line;
        public readonly long Start = start;
        public int More;
    }

    public RefusalLog(ILoggerFactory logs, TimeProvider clock, TimeSpan window)
    {
        _log = logs.CreateLogger("Zelvor.Server");
        _clock = clock;
        _window = window;
        _timer = clock.CreateTimer(_ => Flush(all: false), null, window, window);
    }

    public void Refused(string method, string route, string path, string who, int status, string reason)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        string kindKey = method + " " + route + " " + status + " " + Digits().Replace(reason, "#");
        lock (_gate)
        {
            if (_kinds.TryGetValue(kindKey, out var kind) && now - kind.Start < _window.TotalMilliseconds)
            {
                kind.More++;
                return;
            }
            if (kind is not null) Summarise(kind);
            if (kind is null && _kinds.Count >= MaxKinds)
            {
                // past the cap every new reason of a route and status counts under one line
                kindKey = method + " " + route + " " + status + " (other reasons)";
                if (_kinds.TryGetValue(kindKey, out var other) && now - other.Start < _window.TotalMilliseconds)
                {
                    other.More++;
                    return;
                }
            }
            _kinds[kindKey] = new Kind(method + " " + path + " " + status + " " + reason, now);
        }
        _log.LogWarning("refused {Method} {Path} from {Who}: {Status} {Reason}", method, path, who, status, reason);
    }

    /// <summary>Says the counts of the windows that have passed (all of them with <paramref name="all"/>).</summary>
    public void Flush(bool all)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            foreach (var (key, kind) in _kinds.ToList())
            {
                if (!all && now - kind.Start < _window.TotalMilliseconds) continue;
                Summarise(kind);
                _kinds.Remove(key);
            }
        }
    }

    private void Summarise(Kind kind)
    {
        if (kind.More == 0) return;
        _log.LogWarning("refused {Count} more like the last in {Seconds} s: {Line}", kind.More,
            Math.Round(_window.TotalSeconds).ToString(CultureInfo.InvariantCulture), kind.Line);
        kind.More = 0;
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush(all: true);
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();
}
