using System.Text;
using Zelvor.Engine;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// Sends what waits in the queues, oldest first, on a worker thread: analytics in batches, scores one by
/// one, then the runs offered as ghosts one by one. While the server cannot be reached it waits longer between tries (one log line when it goes away,
/// one when it is back); the queues keep everything meanwhile, also across runs of the game.
/// It runs on a thread of its own with the session's runtime current, so its log lines reach that game's log.
/// </summary>
internal sealed class OnlineDelivery : IDisposable
{
    public const int BatchSize = 100;
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(30);

    private readonly ServerConnection _server;
    private readonly AnalyticsQueue _analytics;
    private readonly ScoreQueue _scores;
    private readonly ScoreQueue? _ghosts;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _loop;
    private readonly Runtime? _runtime;
    private readonly Action<ScoreVerdict>? _verdict;
    private volatile bool _unreachable;
    // tries begun and the last one ended, so closing can wait for a try of its own
    private int _begun, _ended;

    public OnlineDelivery(ServerConnection server, AnalyticsQueue analytics, ScoreQueue scores, Runtime? runtime, Action<ScoreVerdict>? verdict = null,
        ScoreQueue? ghosts = null)
    {
        _ghosts = ghosts;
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

    private void Loop()
    {
        using var entered = _runtime?.Enter();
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
            if (!more) Sleep(Idle);
        }
    }

    private void Sleep(TimeSpan t)
    {
        try { _wake.Wait(t, _stop.Token); }
        catch (OperationCanceledException) { }
    }

    private sealed class TryLaterException(string why) : Exception(why);

    // a server that refuses every token it gives must not be asked in a loop
    private const string TokenRejected = "it does not know this install's token";

    /// <summary>Sends one batch of events and one score; true when there may be more to send.</summary>
    private bool DeliverOnce(CancellationToken ct)
    {
        bool more = false;
        // events the server takes only later (a daily budget) must not hold up a score
        string? eventsLater = null;
        var (events, lines) = _analytics.Peek(BatchSize);
        if (lines > 0)
        {
            if (events.Count == 0) _analytics.Remove(lines);
            else
            {
                var body = new StringBuilder("{\"events\":[");
                body.AppendJoin(',', events).Append("]}");
                var (result, reason) = _server.PostAsync("v1/analytics", body.ToString(), ct).GetAwaiter().GetResult();
                switch (result)
                {
                    case Delivery.Accepted: _analytics.Remove(lines); break;
                    case Delivery.Refused:
                        // a batch the server will never take would block every event after it
                        Log.Error("online: the server refused " + events.Count + " queued analytics events (" + reason + "); they are dropped from the queue (the local files keep them)");
                        _analytics.Remove(lines);
                        break;
                    case Delivery.TokenRejected: throw new TryLaterException(TokenRejected);
                    case Delivery.TryLater: eventsLater = reason ?? "it asked to try later"; break;
                }
            }
            more = eventsLater is null;
        }
        var pending = _scores.Pending();
        if (pending.Count > 0)
        {
            var file = pending[0];
            if (_scores.Read(file) is { } score)
            {
                var (result, reason) = _server.PostAsync("v1/scores", score, ct).GetAwaiter().GetResult();
                switch (result)
                {
                    case Delivery.Accepted:
                        _scores.Remove(file);
                        var (board, points) = Posted(score);
                        var taken = new ScoreVerdict(points, true, null, PlaceOf(board, points, ct));
                        Log.Info("online: the server verified the run of " + points + " points" + (taken.Place is { } at ? ", place " + at + " on its board" : ""));
                        _verdict?.Invoke(taken);
                        break;
                    case Delivery.Refused:
                        _scores.Refuse(file, "refused by the server (" + reason + ")");
                        // the reason without its status code, as the server wrote it for people
                        var why = reason ?? "";
                        _verdict?.Invoke(new ScoreVerdict(Posted(score).Points, false, LogText.Escape(why[(why.IndexOf(' ') + 1)..])));
                        break;
                    case Delivery.TokenRejected: throw new TryLaterException(TokenRejected);
                    case Delivery.TryLater: throw new TryLaterException(reason ?? "it asked to try later");
                }
            }
            return true;
        }
        if (_ghosts?.Pending() is { Count: > 0 } ghosts)
        {
            var file = ghosts[0];
            if (_ghosts.Read(file) is { } ghost)
            {
                var (result, reason) = _server.PostAsync("v1/ghosts", ghost, ct).GetAwaiter().GetResult();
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

    /// <summary>The board and points of a queued score (unknown in a file without them).</summary>
    private static (string? Board, long? Points) Posted(string score)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(score);
            var root = doc.RootElement;
            return (root.TryGetProperty("board", out var b) && b.ValueKind == System.Text.Json.JsonValueKind.String ? b.GetString() : null,
                root.TryGetProperty("score", out var p) && p.TryGetInt64(out long v) ? v : null);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return (null, null); }
    }

    /// <summary>Where the run stands on its board: this install's line, when it holds these points; null when the board says otherwise or cannot be read.</summary>
    private long? PlaceOf(string? board, long? points, CancellationToken ct)
    {
        if (board is null || points is null) return null;
        var lines = _server.BoardAsync(board, 1, ct).GetAwaiter().GetResult();
        if (lines is not { } l) return null;
        return l.Top.Concat(l.Around).FirstOrDefault(x => x.Mine && x.Score == points)?.Rank;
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
