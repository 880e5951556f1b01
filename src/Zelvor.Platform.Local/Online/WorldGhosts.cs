using System.Globalization;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;
using Zelvor.Replays;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// The world's best run of each numbered level, asked of the server when a level (or the level screen)
/// wants it and kept for the session. What the server hands out is untrusted: the answer is bounded, the
/// file is read by the replay reader (which refuses a damaged or hostile one), a run of another level,
/// build or course is refused, and so is a holder whose name the server's rules would not take. A refused
/// or missing run leaves the player's own ghost.
/// </summary>
internal sealed class WorldGhosts(OnlineServices online, AsyncWork work) : IWorldGhosts, ILocalTicker
{
    /// <summary>A level's answer is asked for again after this long (somebody may have beaten it).</summary>
    public static readonly TimeSpan Refresh = TimeSpan.FromMinutes(2);

    /// <summary>The player's own line in the best-runs list.</summary>
    private static readonly Color Mine = Color.FromHex("#7fe0ff");

    /// <summary>Lines of the best-runs list.</summary>
    public const int Shown = 10;

    internal sealed record Answer(string? Holder, long Points, byte[]? Replay);

    // on the game thread only: answers arrive through the service work's continuations, queued for the next frame
    private readonly Dictionary<int, WorldGhost?> _ready = new();
    private readonly Dictionary<int, DateTime> _asked = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _arrived = new();
    private Canvas? _list;

    public WorldGhost? Best(int level)
    {
        Prefetch(level);
        return _ready.GetValueOrDefault(level);
    }

    public void Prefetch(int level)
    {
        if (level is < PlayerData.FirstLevel or >= PlayerData.EndlessLevel) return;
        var now = DateTime.UtcNow;
        if (_asked.TryGetValue(level, out var at) && now - at < Refresh) return;
        _asked[level] = now;
        var server = online.Server;
        var fetch = work.Run(async () =>
        {
            var lines = await server.GhostsAsync(level, 1, CancellationToken.None).ConfigureAwait(false);
            if (lines is null) return null;
            if (lines.Count == 0) return new Answer(null, 0, null);
            return new Answer(lines[0].Name, lines[0].Points, await server.GhostReplayAsync(level, 1, CancellationToken.None).ConfigureAwait(false));
        });
        fetch.ContinueWith(t =>
        {
            var answer = t.IsCompletedSuccessfully ? t.Result : null;
            _arrived.Enqueue(() =>
            {
                // the server away: asked again at the next attempt, and the ghost stays what it was
                if (answer is null) { _asked.Remove(level); return; }
                if ((_ready[level] = Accept(level, answer)) is { } best) RaceIfWaiting(level, best);
            });
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>
    /// The best run came while its level waits for the launch (asked as the level loaded): it takes the
    /// place of the player's own ghost, which has not flown yet.
    /// </summary>
    private static void RaceIfWaiting(int level, WorldGhost best)
    {
        if (!RaceTheBest.On || SceneManager.ActiveBuildIndex != level || Runtime.Current.FindSystem<BestRunGhost>() is not { On: true }) return;
        if (!PlayerRocketController.HasInstance || PlayerRocketController.Instance.Started) return;
        var own = SceneObject.FindObjectOfType<Ghost>();
        if (own is { IsWorld: true }) return;
        if (own is not null) SceneObject.Destroy(own.SceneObject);
        Ghost.FlyBest(best);
    }

    public void Tick(float dt)
    {
        while (_arrived.TryDequeue(out var answer)) answer();
    }

    /// <summary>The server's best run of the level, when it is fit to fly here; else null, said once in the log.</summary>
    internal static WorldGhost? Accept(int level, Answer answer)
    {
        if (answer.Holder is null) return null;
        string? problem = null;
        Replay? run = null;
        if (DisplayNames.Problem(answer.Holder) is { } nameProblem) problem = "its holder's name is not one the server takes (" + nameProblem + ")";
        else if (answer.Replay is null) problem = "its replay could not be fetched";
        else
        {
            try { run = ReplayFile.Read(answer.Replay); }
            catch (ReplayFormatException e) { problem = "not a readable replay (" + e.Message + ")"; }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException or InvalidOperationException)
            { problem = "not a readable replay (" + e.GetType().Name + ")"; }
        }
        if (problem is null && run is not null)
        {
            var h = run.Header;
            if (h.Level != level) problem = "a run of level " + h.Level;
            else if (h.GameVersion != ReplayPlayback.CurrentGameVersion) problem = "a run of another build (" + h.GameVersion + ")";
            else if (!h.CourseHash.AsSpan().SequenceEqual(CourseHash.Of(level))) problem = "a run of another course";
            else if (h.Result.Outcome != ReplayOutcome.Finished || run.Path.Length == 0) problem = "a run that does not finish the level";
        }
        GhostPath? path = null;
        if (problem is null)
        {
            try { path = run!.GhostPath(); }
            catch (ArgumentException e) { problem = "its path cannot be flown (" + e.Message + ")"; }
        }
        if (problem is not null)
        {
            Log.Warning("online: the best run of level " + level + " from the server is refused: " + LogText.Escape(problem) + "; the ghost is the player's own");
            return null;
        }
        Log.Info("online: the ghost of level " + level + " is the world's best run: " + answer.Holder + ", " + answer.Points + " points");
        return new WorldGhost(path!, answer.Holder);
    }

    /// <summary>The list of the level's best runs, with the levels before and after it a press away.</summary>
    public void ShowList(int level)
    {
        level = Math.Clamp(level, PlayerData.FirstLevel, PlayerData.EndlessLevel - 1);
        var card = OpenCard(level);
        Overlays.Label(card, "Loading", "Loading the best runs…", 48, new Vector2(0, 300), new Vector2(800, 100));
        var shown = _list;
        var server = online.Server;
        var fetch = work.Run(() => server.GhostsAsync(level, Shown, CancellationToken.None, markMine: true));
        fetch.ContinueWith(t =>
        {
            var lines = t.IsCompletedSuccessfully ? t.Result : null;
            _arrived.Enqueue(() =>
            {
                if (_list != shown || shown is null) return; // closed or turned to another level meanwhile
                ShowLines(level, lines);
            });
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private SceneObject OpenCard(int level)
    {
        bool replacing = _list.IsAlive();
        Overlays.Close(_list);
        _list = Overlays.OpenScreen("BestRuns", "best runs", announce: !replacing);
        var card = Overlays.CardOn(_list, new Vector2(940, 1500));
        Overlays.Label(card, "Title", "Level " + level.ToString("00", CultureInfo.InvariantCulture) + ": best runs", 64, new Vector2(0, 650), new Vector2(860, 110), Overlays.Accent, bold: true);
        if (level > PlayerData.FirstLevel) Overlays.Button(card, "Previous level", new Vector2(-230, -520), new Vector2(400, 100), () => ShowList(level - 1));
        if (level < PlayerData.EndlessLevel - 1) Overlays.Button(card, "Next level", new Vector2(230, -520), new Vector2(400, 100), () => ShowList(level + 1));
        Overlays.BackButton(card, "Back", new Vector2(0, -640), new Vector2(560, 110), () => { Overlays.Close(_list); _list = null; });
        return card;
    }

    private void ShowLines(int level, List<OnlineGhostLine>? lines)
    {
        var card = OpenCard(level);
        if (lines is null)
        {
            Overlays.Label(card, "Offline", "The server cannot be reached.", 44, new Vector2(0, 300), new Vector2(860, 100));
            return;
        }
        if (lines.Count == 0) Overlays.Label(card, "Empty", "Nobody has finished this level yet.", 44, new Vector2(0, 300), new Vector2(860, 100));
        UiBuilder.CreateLabel("PointsHead", card, "points", 34, new Vector2(170, 560), new Vector2(200, 60), UiAnchor.Center, Overlays.Accent, TextAlign.Right);
        UiBuilder.CreateLabel("TimeHead", card, "time", 34, new Vector2(355, 560), new Vector2(150, 60), UiAnchor.Center, Overlays.Accent, TextAlign.Right);
        for (int i = 0; i < lines.Count && i < Shown; i++)
        {
            var e = lines[i];
            float y = 480 - i * 88;
            // the player's own run stands out; the best one is gold
            var color = e.Mine ? Mine : i == 0 ? Overlays.Accent : Color.White;
            // a name the server's rules would refuse is never drawn
            var name = DisplayNames.Problem(e.Name) is null ? e.Name : "?";
            UiBuilder.CreateLabel("Rank" + (i + 1), card, e.Rank.ToString(CultureInfo.InvariantCulture) + ".", 42,
                new Vector2(-390, y), new Vector2(100, 80), UiAnchor.Center, color, TextAlign.Right);
            UiBuilder.CreateLabel("Player" + (i + 1), card, name, 42, new Vector2(-120, y), new Vector2(420, 80), UiAnchor.Center, color, TextAlign.Left).Ellipsis = true;
            UiBuilder.CreateLabel("Points" + (i + 1), card, e.Points.ToString(CultureInfo.InvariantCulture), 42,
                new Vector2(170, y), new Vector2(200, 80), UiAnchor.Center, color, TextAlign.Right);
            UiBuilder.CreateLabel("Time" + (i + 1), card, e.Seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s", 42,
                new Vector2(355, y), new Vector2(150, 80), UiAnchor.Center, color, TextAlign.Right);
        }
    }
}
