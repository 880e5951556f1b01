using System.Globalization;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>One entry of the local leaderboard.</summary>
public sealed record LeaderboardEntry(string Player, long Score, DateTime When);

/// <summary>
/// The game-services kit: a login that succeeds or fails by configuration (the player is the OS user),
/// and local leaderboards kept in the data folder and shown in an in-window screen. Callbacks come on
/// the main thread a moment later, like a real kit's.
/// </summary>
internal sealed class LocalGameServices(LocalPlatformOptions options, Online.OnlineServices? online = null, AsyncWork? work = null,
    Online.ScoreSender? sender = null, Online.DisplayNames? names = null, Action? renameAsked = null) : IGameServicesKit, ILocalTicker
{
    /// <summary>Game seconds a login or a score post takes.</summary>
    public const float ResponseDelay = 0.4f;

    /// <summary>Entries shown on the leaderboard screen.</summary>
    public const int ShownEntries = 10;

    private readonly LeaderboardStore _store = new(options.DataDir);
    private readonly List<(float Due, Action Call)> _pending = new();
    // answers of the server, handed from its worker thread to the next frame
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _arrived = new();
    private Canvas? _screen;

    public bool IsRuntimeInitialized { get; private set; }
    public bool IsInitialized { get; private set; }
    public event Action? UserLoginSucceeded;
    public event Action? UserLoginFailed;

    /// <summary>The name of the leaderboard shown last (tests).</summary>
    public string? LastShownBoard { get; private set; }

    public void InitializeRuntime() => IsRuntimeInitialized = true;

    public void ManagedInitialization()
    {
        bool ok = options.LoginSucceeds && !options.Offline;
        Later(() =>
        {
            if (ok) { IsInitialized = true; UserLoginSucceeded?.Invoke(); }
            else UserLoginFailed?.Invoke();
        });
    }

    public void ShowLeaderboardUI() => ShowBoard(Zelvor.Game.NativeMobileManager.LeaderboardName);

    private string PlayerName => names?.Current ?? online?.DisplayName ?? options.PlayerName;

    public void ReportScore(long score, string leaderboardName, Action<bool> completion)
    {
        if (!IsInitialized || options.Offline)
        {
            Later(() => completion(false));
            return;
        }
        bool saved;
        try
        {
            var boards = _store.Load();
            if (!boards.TryGetValue(leaderboardName, out var list)) boards[leaderboardName] = list = new();
            // one entry per player: the best score stays
            int mine = list.FindIndex(e => e.Player == PlayerName);
            if (mine < 0) list.Add(new LeaderboardEntry(PlayerName, score, DateTime.UtcNow));
            else if (list[mine].Score < score) list[mine] = new LeaderboardEntry(PlayerName, score, DateTime.UtcNow);
            list.Sort((a, b) => b.Score.CompareTo(a.Score));
            _store.Save(boards);
            saved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("game services: the leaderboard cannot be saved (" + e.Message + ")");
            saved = false;
        }
        // sent when the kit answers: a frame is shorter than the answer's delay, so the run's recording,
        // closed at the end of the frame the run ended in, is there by then
        Later(() =>
        {
            if (saved) sender?.Send(score, leaderboardName);
            completion(saved);
        });
    }

    public IReadOnlyList<LeaderboardEntry> Entries(string board) =>
        _store.Load().TryGetValue(board, out var list) ? list : Array.Empty<LeaderboardEntry>();

    private void Later(Action call) => _pending.Add((ResponseDelay, call));

    public void Tick(float dt)
    {
        while (_arrived.TryDequeue(out var answer)) answer();
        for (int i = 0; i < _pending.Count; i++)
        {
            var (due, call) = _pending[i];
            due -= dt;
            if (due > 0) { _pending[i] = (due, call); continue; }
            _pending.RemoveAt(i--);
            call();
        }
    }

    private void ShowBoard(string board)
    {
        LastShownBoard = board;
        if (online is null) { ShowLocalBoard(board, null); return; }
        var card = OpenCard(board);
        Overlays.Label(card, "Loading", "Loading the shared board…", 48, new Vector2(0, 300), new Vector2(800, 100));
        var shown = _screen;
        var server = online.Server;
        // through the service work, so a headless run waits for the answer and tells the same story every time
        var fetch = (work ?? new AsyncWork()).Run(() => server.BoardAsync(board, ShownEntries, CancellationToken.None));
        fetch.ContinueWith(t =>
        {
            var lines = t.IsCompletedSuccessfully ? t.Result : null;
            _arrived.Enqueue(() =>
            {
                if (_screen != shown || shown is null) return; // closed meanwhile
                if (lines is { } l) ShowOnlineBoard(board, l.Top, l.Around);
                else ShowLocalBoard(board, "The server cannot be reached: this device's scores.");
            });
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private SceneObject OpenCard(string board)
    {
        bool replacing = _screen.IsAlive();
        Overlays.Close(_screen, announce: !replacing);
        _screen = Overlays.OpenScreen("Leaderboard", "leaderboard", announce: !replacing);
        var card = Overlays.CardOn(_screen, new Vector2(940, 1500));
        Overlays.Label(card, "Title", board, 64, new Vector2(0, 650), new Vector2(860, 110), Overlays.Accent, bold: true);
        Overlays.BackButton(card, "Back to game", new Vector2(0, -640), new Vector2(560, 130), () => { Overlays.Close(_screen); _screen = null; });
        return card;
    }

    /// <summary>The shared board: its top, then this install's place when it is further down; and the name picker.</summary>
    private void ShowOnlineBoard(string board, List<Online.OnlineBoardLine> top, List<Online.OnlineBoardLine> around)
    {
        var card = OpenCard(board);
        var lines = new List<Online.OnlineBoardLine>(top);
        bool mineShown = top.Exists(l => l.Mine);
        if (!mineShown && around.Count > 0)
        {
            // the top shrinks to leave room for a gap line and the player's own neighbourhood
            int keep = Math.Max(0, ShownEntries - around.Count - 1);
            if (lines.Count > keep) lines.RemoveRange(keep, lines.Count - keep);
            long last = lines.Count > 0 ? lines[^1].Rank : 0;
            if (around[0].Rank > last + 1) lines.Add(new Online.OnlineBoardLine(0, "…", 0, false));
            lines.AddRange(around.Where(l => l.Rank > last));
        }
        if (lines.Count == 0)
            Overlays.Label(card, "Empty", "No scores yet.", 48, new Vector2(0, 300), new Vector2(800, 100));
        for (int i = 0; i < lines.Count && i < ShownEntries + 1; i++)
        {
            var e = lines[i];
            float y = 520 - i * 80;
            var color = e.Mine ? Overlays.Accent : Color.White;
            bool gap = e.Rank == 0;
            UiBuilder.CreateLabel("Rank" + (i + 1), card, gap ? "" : e.Rank.ToString(CultureInfo.InvariantCulture) + ".", 44,
                new Vector2(-380, y), new Vector2(130, 80), UiAnchor.Center, color, TextAlign.Right);
            // a long name is cut, never run into the score column
            UiBuilder.CreateLabel("Player" + (i + 1), card, e.Name, 44, new Vector2(-40, y), new Vector2(520, 80), UiAnchor.Center, color, TextAlign.Left).Ellipsis = true;
            UiBuilder.CreateLabel("Score" + (i + 1), card, gap ? "" : e.Score.ToString(CultureInfo.InvariantCulture), 44,
                new Vector2(320, y), new Vector2(200, 80), UiAnchor.Center, color, TextAlign.Right);
        }
        ShowRunsState(card, -280);
        YouAndRename(card, -445);
    }

    /// <summary>The player's name and the way to change it (the host's name entry, over this screen).</summary>
    private void YouAndRename(SceneObject card, float y)
    {
        Overlays.Label(card, "You", "You: " + PlayerName, 38, new Vector2(0, y), new Vector2(860, 56), Overlays.Accent);
        if (renameAsked is not null) Overlays.Button(card, "Change name", new Vector2(0, y - 70), new Vector2(560, 76), renameAsked);
    }

    private void ShowLocalBoard(string board, string? note)
    {
        var card = OpenCard(board);
        if (note is not null) Overlays.Label(card, "Offline", note, 36, new Vector2(0, 560), new Vector2(860, 70));
        var entries = Entries(board);
        if (entries.Count == 0)
            Overlays.Label(card, "Empty", "No scores yet.", 48, new Vector2(0, 300), new Vector2(800, 100));
        for (int i = 0; i < entries.Count && i < ShownEntries; i++)
        {
            var e = entries[i];
            float y = 500 - i * 95;
            var color = e.Player == PlayerName ? Overlays.Accent : Color.White;
            UiBuilder.CreateLabel("Rank" + (i + 1), card, (i + 1).ToString(CultureInfo.InvariantCulture) + ".", 46,
                new Vector2(-380, y), new Vector2(90, 80), UiAnchor.Center, color, TextAlign.Right);
            // a long name is cut, never run into the score column
            UiBuilder.CreateLabel("Player" + (i + 1), card, e.Player, 46, new Vector2(-60, y), new Vector2(520, 80), UiAnchor.Center, color, TextAlign.Left).Ellipsis = true;
            UiBuilder.CreateLabel("Score" + (i + 1), card, e.Score.ToString(CultureInfo.InvariantCulture), 46,
                new Vector2(320, y), new Vector2(200, 80), UiAnchor.Center, color, TextAlign.Right);
        }
        if (online is not null) ShowRunsState(card, -430);
        else YouAndRename(card, -445);
    }

    /// <summary>
    /// The runs this device still holds for the server, so a run made offline is seen to wait rather than be
    /// lost; the runs the server took and has not judged yet; and the session's last verdict, with the place
    /// or the reason. Lines downwards from <paramref name="top"/>.
    /// </summary>
    private void ShowRunsState(SceneObject card, float top)
    {
        void Line(string name, string text, int size = 30)
        {
            Overlays.Label(card, name, text, size, new Vector2(0, top), new Vector2(860, 40)).Ellipsis = true;
            top -= 38;
        }
        static string Runs(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " run" : " runs");
        int waiting = online!.Scores.Pending().Count;
        if (waiting > 0) Line("Waiting", "waiting to be sent: " + Runs(waiting));
        int judging = online.Sent.List().Count;
        if (judging > 0) Line("Pending", "waiting for the server's verdict: " + Runs(judging));
        if (online.Verdicts.Last is { } last)
        {
            Line("Verdict", (last.Verified ? "verified by the server: " : "refused by the server: ") + Online.VerdictNotice.Run(last));
            if (Online.VerdictNotice.Detail(last) is { } detail) Line("Verdict Detail", detail, 28);
        }
    }
}
