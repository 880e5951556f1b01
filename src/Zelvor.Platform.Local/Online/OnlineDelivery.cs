using System.Text;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// Sends what waits in the queues, oldest first, on a worker thread: analytics in batches, scores one by
/// one, then the runs offered as ghosts one by one. While the server cannot be reached it waits longer between tries (one log line when it goes away,
/// one when it is back); the queues keep everything meanwhile, also across runs of the game. A run the
/// server took waits in <see cref="SentScores"/> until its verdict: its status is asked for after half a
/// second, then less and less often (at least every 30 s), also after a restart.
/// It runs on a thread of its own holding only its game's log (<see cref="Log.For"/>): its lines reach that game's log, and no runtime is current there.
/// </summary>
internal sealed class OnlineDelivery : IDisposable
{
    public const int BatchSize = 100;
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(30);

    private readonly ServerConnection _server;
    private readonly AnalyticsQueue _analytics;
    private readonly ScoreQueue _scores;
    private readonly SentScores _sent;
    private readonly ScoreQueue? _ghosts;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _loop;
    private readonly Runtime? _runtime;
    private readonly Action<ScoreVerdict>? _verdict;
    private volatile bool _unreachable;
    // tries begun and the last one ended, so closing can wait for a try of its own
    private int _begun, _ended;
    // when each sent run is asked next, and the wait after that (delivery thread only)
    private readonly Dictionary<string, (long Due, long Step)> _asks = new();
    private const long FirstAskMs = 500, MaxAskMs = 30_000;

    public OnlineDelivery(ServerConnection server, AnalyticsQueue analytics, ScoreQueue scores, SentScores sent, Runtime? runtime, Action<ScoreVerdict>? verdict = null,
        ScoreQueue? ghosts = null)
    {
        _ghosts = ghosts;
        _sent = sent;
        _verdict = verdict;
        _server = server;
        _analytics = analytics;
        _scores = scores;
        _runtime = runtime;
        _loop = new Thread(Loop) { IsBackground = true, Name = "zelvor online delivery" };
        _loop.Start();
    }

    /// <summary>Something was queued: try now rather than at the next idle check.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    /// <summary>True once both queues are empty (tests and a host that waits before it exits).</summary>
    public bool Drained => _analytics.Count == 0 && _scores.Pending().Count == 0 && (_ghosts is null || _ghosts.Pending().Count == 0);

    /// <summary>True once no run the server took waits for its verdict.</summary>
    public bool AllJudged => _sent.List().Count == 0;

    private void Loop()
    {
        // its lines (and those of the queues it reads) are its game's; no facade is read here, so none is current
        using var lines = Log.For(_runtime);
        var backoff = TimeSpan.FromSeconds(1);
        while (!_stop.IsCancellationRequested)
        {
            bool more;
            int attempt = Interlocked.Increment(ref _begun);
            try
            {
                more = DeliverOnce(_stop.Token);
                if (_unreachable) Log.Info("online: the server at " + _server.Address + " is reachable again");
                _unreachable = false;
                backoff = TimeSpan.FromSeconds(1);
                Volatile.Write(ref _ended, attempt);
            }
            catch (CannotKeepException)
            {
                // the server answers, this device cannot keep what it answered: tried again later, said once
                Volatile.Write(ref _ended, attempt);
                Sleep(backoff);
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
                continue;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or TryLaterException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
            {
                if (_stop.IsCancellationRequested) return;
                if (!_unreachable)
                    Log.Warning("online: the server at " + _server.Address + " cannot be reached (" + e.Message + "); "
                        + _analytics.Count + " events and " + _scores.Pending().Count + " scores wait on this device");
                _unreachable = true;
                Volatile.Write(ref _ended, attempt);
                Sleep(backoff);
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
                continue;
            }
            catch (Exception e) when (e is UnauthorizedAccessException)
            {
                Log.Error("online: the queue cannot be read (" + e.Message + ")");
                more = false;
                Volatile.Write(ref _ended, attempt);
            }
            if (!more) Sleep(UntilNextAsk());
        }
    }

    private void Sleep(TimeSpan t)
    {
        try { _wake.Wait(t, _stop.Token); }
        catch (OperationCanceledException) { }
    }

    private sealed class TryLaterException(string why) : Exception(why);

    private sealed class CannotKeepException : Exception;

    // the last reason a run the server took could not be kept, so it is said once
    private string? _unkept;

    // a server that refuses every token it gives must not be asked in a loop
    private const string TokenRejected = "it does not know this install's token";

    /// <summary>Sends one batch of events and one score; true when there may be more to send.</summary>
    private bool DeliverOnce(CancellationToken ct)
    {
        bool more = false;
        // events the server takes only later (a daily budget) must not hold up a score
        string? eventsLater = null;
        var look = _analytics.Peek(BatchSize);
        var (events, lines) = look;
        if (lines > 0)
        {
            if (events.Count == 0) _analytics.Remove(look);
            else
            {
                var body = new StringBuilder("{\"events\":[");
                body.AppendJoin(',', events).Append("]}");
                var (result, reason) = _server.PostAsync("v1/analytics", body.ToString(), ct).GetAwaiter().GetResult();
                switch (result)
                {
                    case Delivery.Accepted: _analytics.Remove(look); break;
                    case Delivery.Refused:
                        // a batch the server will never take would block every event after it
                        Log.Error("online: the server refused " + events.Count + " queued analytics events (" + reason + "); they are dropped from the queue (the local files keep them)");
                        _analytics.Remove(look);
                        break;
                    case Delivery.TokenRejected: throw new TryLaterException(TokenRejected);
                    case Delivery.TryLater: eventsLater = reason ?? "it asked to try later"; break;
                }
            }
            more = eventsLater is null;
        }
        // before the post, so a run the server will not take yet (429) holds up no verdict
        AskVerdicts(ct);
        bool posted = false;
        var pending = _scores.Pending();
        if (pending.Count > 0)
        {
            posted = true;
            var file = pending[0];
            if (_scores.Read(file) is { } score)
            {
                var (result, reason, status) = _server.PostAsync("v1/scores", score, ct).GetAwaiter().GetResult();
                switch (result)
                {
                    case Delivery.Accepted:
                        var points = PointsOf(score);
                        // a 2xx with nowhere on this server to ask (a portal in between, an address elsewhere) is no
                        // answer of the server's: the run stays queued, and posted again it is known by its submission
                        if (status is null) throw new TryLaterException("it took the run of " + points + " points without an address on its own origin to ask for the verdict");
                        try { _sent.Add(file, score, _server.Address.ToString(), status); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            // it stays queued; posted again, the server answers for the same run
                            if (_unkept != e.Message)
                                Log.Error("online: the run of " + points + " points the server took cannot be kept to wait for its verdict (" + e.Message + "); it stays queued");
                            _unkept = e.Message;
                            throw new CannotKeepException();
                        }
                        _unkept = null;
                        var name = Path.GetFileName(file);
                        long step = _asks.TryGetValue(name, out var before) ? before.Step : FirstAskMs;
                        _asks[name] = (Environment.TickCount64 + step, step);
                        Log.Info("online: the server took the run of " + points + " points; its verdict is asked for at " + status.AbsolutePath);
                        break;
                    case Delivery.Refused:
                        _scores.Refuse(file, "refused by the server (" + reason + ")");
                        // the reason without its status code, as the server wrote it for people
                        var why = reason ?? "";
                        _verdict?.Invoke(new ScoreVerdict(PointsOf(score), false, LogText.Escape(why[(why.IndexOf(' ') + 1)..])));
                        break;
                    case Delivery.TokenRejected: throw new TryLaterException(TokenRejected);
                    case Delivery.TryLater: throw new TryLaterException(reason ?? "it asked to try later");
                }
            }
        }
        if (posted) return true;
        if (_ghosts?.Pending() is { Count: > 0 } ghosts)
        {
            var file = ghosts[0];
            if (_ghosts.Read(file) is { } ghost)
            {
                var (result, reason, _) = _server.PostAsync("v1/ghosts", ghost, ct).GetAwaiter().GetResult();
                switch (result)
                {
                    case Delivery.Accepted:
                        _ghosts.Remove(file);
                        Log.Info("online: the server took the run of level " + (LevelOf(ghost)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?")
                            + " to verify for the level's best runs");
                        break;
                    case Delivery.Refused: _ghosts.Refuse(file, "refused by the server (" + reason + ")"); break;
                    case Delivery.TokenRejected: throw new TryLaterException(TokenRejected);
                    case Delivery.TryLater: throw new TryLaterException(reason ?? "it asked to try later");
                }
            }
            return true;
        }
        if (eventsLater is not null) throw new TryLaterException(eventsLater);
        return more;
    }

    private static long? LevelOf(string ghost)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(ghost);
            return doc.RootElement.TryGetProperty("level", out var l) && l.TryGetInt64(out long v) ? v : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>Asks the server where each sent run whose time has come stands; a verdict ends the wait, anything else asks again later.</summary>
    private void AskVerdicts(CancellationToken ct)
    {
        var files = _sent.List();
        // a run sent again keeps its pace of asking; one that left both folders is forgotten
        var known = files.Concat(_scores.Pending()).Select(f => Path.GetFileName(f)).ToHashSet();
        foreach (var gone in _asks.Keys.Where(k => !known.Contains(k)).ToList()) _asks.Remove(gone);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            long now = Environment.TickCount64;
            _asks.TryGetValue(name, out var ask);
            if (ask.Due > now) continue;
            long step = ask.Step == 0 ? FirstAskMs : Math.Min(ask.Step * 2, MaxAskMs);
            _asks[name] = (now + step, step);
            if (_sent.Read(file) is not { } run) continue;
            if (run.Server != _server.Address.ToString())
            {
                // taken by another server than the one the game now uses: this one gets it
                _sent.Requeue(run);
                Log.Info("online: the run of " + run.Points + " points went to " + LogText.Escape(run.Server) + ", not this server; it is sent again");
                continue;
            }
            var answer = _server.StatusAsync(run.Status, ct).GetAwaiter().GetResult();
            switch (answer.State)
            {
                case Judged.Verified:
                    _sent.Remove(run);
                    _asks.Remove(name);
                    Log.Info("online: the server verified the run of " + run.Points + " points" + (answer.Place is { } at ? "; this install is at place " + at + " on its board" : ""));
                    _verdict?.Invoke(new ScoreVerdict(run.Points, true, null, answer.Place));
                    break;
                case Judged.Refused:
                    _scores.Refuse(file, "refused by the server after it was checked (" + answer.Reason + ")");
                    _asks.Remove(name);
                    _verdict?.Invoke(new ScoreVerdict(run.Points, false, answer.Reason is { Length: > 0 } why ? LogText.Escape(why) : null));
                    break;
                case Judged.Unknown:
                    // the server does not hold the run (its store was reset, or this install is new to it): sent again, no sooner than it was asked
                    _sent.Requeue(run);
                    Log.Warning("online: the server does not know the run of " + run.Points + " points (" + answer.Reason + "); it is sent again");
                    break;
                case Judged.TokenRejected: throw new TryLaterException(TokenRejected);
                // queued, or no answer the game can take: asked again later
                default: break;
            }
        }
    }

    /// <summary>How long the loop may sleep: until the next sent run is to be asked, at most the idle time.</summary>
    private TimeSpan UntilNextAsk()
    {
        long now = Environment.TickCount64, wait = (long)Idle.TotalMilliseconds;
        foreach (var file in _sent.List())
            wait = Math.Min(wait, _asks.TryGetValue(Path.GetFileName(file), out var ask) ? Math.Max(0, ask.Due - now) : 0);
        return TimeSpan.FromMilliseconds(wait);
    }

    /// <summary>The points of a queued score (unknown in a file without them).</summary>
    private static long? PointsOf(string score)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(score);
            return doc.RootElement.TryGetProperty("score", out var p) && p.ValueKind == System.Text.Json.JsonValueKind.Number && p.TryGetInt64(out long v) ? v : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>
    /// At the end of a session what waits gets this long to reach a server that answers, with one try begun
    /// after the close even when the last one failed (the server may be back meanwhile); the rest stays queued.
    /// </summary>
    public static readonly TimeSpan FlushOnClose = TimeSpan.FromSeconds(3);

    public void Dispose()
    {
        var until = DateTime.UtcNow + FlushOnClose;
        int begun = Volatile.Read(ref _begun);
        Wake();
        while (DateTime.UtcNow < until && !Drained && (!_unreachable || Volatile.Read(ref _ended) <= begun)) Thread.Sleep(20);
        _stop.Cancel();
        _loop.Join(TimeSpan.FromSeconds(5));
        _stop.Dispose();
        _wake.Dispose();
    }
}
