using System.Numerics;
using Zelvor.Desktop;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Scenes;

namespace Zelvor.Desktop.Tests.Integration;

/// <summary>
/// The whole game as the headless runner plays it (same session, scenes, services and narration) in a
/// temporary data folder, driven frame by frame with a finger and button presses by caption.
/// Optionally plays its own courses: a content folder whose levels/ holds the given files and whose
/// other folders are the game's own.
/// </summary>
internal sealed class PlayedGame : IDisposable
{
    public const float Dt = 1f / 60;

    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-played-").FullName;
    private readonly string? _sharedDataDir;
    private readonly string _gameContentRoot = ContentFolder.Find();
    private readonly CollectingSink _sink = new();
    private readonly Narrator _narrator;
    private readonly InputState _input = new();
    private Vector2? _finger;
    private bool _releaseAfterFrame;

    public GameSession Session { get; }
    public long Frame { get; private set; }
    public float Seconds => Frame * Dt;
    public string DataDir => _sharedDataDir ?? Path.Combine(_dir, "data");

    /// <param name="courses">File name (e.g. "level01.json") → course text, played instead of the game's levels.</param>
    /// <param name="stored">Writes the preference file before the game starts.</param>
    /// <param name="dataDir">A data folder the caller keeps (to play a second run on it); else a temporary one.</param>
    public PlayedGame(bool offline = false, IReadOnlyDictionary<string, string>? courses = null, Action<IPreferenceStore>? stored = null,
        string? dataDir = null)
    {
        _sharedDataDir = dataDir;
        string? contentRoot = courses is not null ? FixtureContent(courses) : null;
        try
        {
            if (stored is not null)
            {
                Directory.CreateDirectory(DataDir);
                var file = new FilePreferenceStore(Path.Combine(DataDir, DataFolder.PreferencesFile));
                stored(file);
                file.Flush();
            }
            var options = new ZelvorOptions { Headless = true, DataDir = DataDir, Offline = offline, Seed = 7, ContentRoot = contentRoot };
            Session = new GameSession(options, HeadlessRunner.DefaultWidth, HeadlessRunner.DefaultHeight, log: _sink);
            _entered = Session.Enter();
            _narrator = new Narrator(Session.Runtime, _sink.Add);
            Session.Start();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private string FixtureContent(IReadOnlyDictionary<string, string> courses)
    {
        var root = Path.Combine(_dir, "content");
        var levels = Directory.CreateDirectory(Path.Combine(root, "levels")).FullName;
        foreach (var sub in Directory.GetDirectories(_gameContentRoot))
        {
            var name = Path.GetFileName(sub);
            if (name != "levels") Directory.CreateSymbolicLink(Path.Combine(root, name), sub);
        }
        foreach (var file in Directory.GetFiles(_gameContentRoot))
            File.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(file)), file);
        foreach (var (name, text) in courses) File.WriteAllText(Path.Combine(levels, name), text);
        return root;
    }

    public Runtime Runtime => Session.Runtime;
    public int Scene => Runtime.ActiveScene.BuildIndex;
    public IPreferenceStore Prefs => Runtime.PreferenceStore;

    /// <summary>Every log and narration line so far, warnings and errors marked as the runner marks them.</summary>
    public IReadOnlyList<string> Lines => _sink.Snapshot();

    /// <summary>Narration and log lines since <paramref name="mark"/> (a former <c>Lines.Count</c>).</summary>
    public List<string> LinesSince(int mark) => Lines.Skip(mark).ToList();

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal));

    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>Puts a finger down (or moves it) at a point given as fractions of the screen from the top-left.</summary>
    public void Hold(float x, float y) => _finger = new Vector2(x, y);

    public void Release() => _finger = null;

    /// <summary>A finger down for one frame, lifted before the next.</summary>
    public void Tap(float x, float y)
    {
        Hold(x, y);
        _releaseAfterFrame = true;
    }

    /// <summary>A tap in the middle of a UI element, as a player's finger would reach it.</summary>
    public void Tap(RectTransform target)
    {
        var r = target.GetScreenRect();
        float w = Runtime.ScreenWidth, h = Runtime.ScreenHeight;
        Tap((r.X + r.Width / 2) / w, 1 - (r.Y + r.Height / 2) / h);
    }

    /// <summary>Clicks the button a caption names at once, between frames (a scripted press taps it instead); false when there is none.</summary>
    public bool Press(string caption)
    {
        var control = GameEvents.FindControl(caption);
        Action? click = control switch { Button b => b.Press, Toggle t => t.Press, _ => null };
        _sink.Add(click is not null ? $"press: \"{caption}\"" : $"press: no button \"{caption}\"");
        click?.Invoke();
        return click is not null;
    }

    private readonly List<Key> _keys = new();

    /// <summary>A key pressed in the next frame, as the window's keyboard would give it.</summary>
    public void Key(Key key) => _keys.Add(key);

    /// <summary>Presses <paramref name="key"/> and runs a few frames for what it opens or closes to settle.</summary>
    public void KeyAndWait(Key key, float seconds = 0.6f)
    {
        Key(key);
        Run(seconds);
    }

    public void Step()
    {
        _input.Clear();
        foreach (var k in _keys)
        {
            _input.PressKey(k);
            _input.HoldKey(k);
        }
        _keys.Clear();
        int w = Runtime.ScreenWidth, h = Runtime.ScreenHeight;
        if (_finger is { } f) _input.SetPointer(ScriptPlayer.FingerId, f.X * w, (1 - f.Y) * h);
        Runtime.Tick(Dt, _input);
        Frame++;
        if (_releaseAfterFrame)
        {
            _finger = null;
            _releaseAfterFrame = false;
        }
    }

    public void Run(float seconds)
    {
        long frames = (long)Math.Ceiling(seconds / Dt - 1e-4);
        for (long i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs until <paramref name="done"/> holds (checked after each frame) or the game seconds run out.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        long frames = (long)Math.Ceiling(maxSeconds / Dt);
        for (long i = 0; i < frames; i++)
        {
            Step();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>Runs until the narration or log shows <paramref name="line"/> after <paramref name="mark"/>.</summary>
    public bool RunUntilLine(string line, float maxSeconds, int mark = 0) =>
        RunUntil(() => _sink.ContainsSince(mark, line), maxSeconds);

    /// <summary>Level <paramref name="n"/> is loaded and its rocket waits for the launch (not one still dying or finishing).</summary>
    public bool InLevel(int n) => Scene == n && LevelManager.HasInstance && PlayerRocketController.HasInstance
        && PlayerRocketController.Instance is { Enabled: true, Started: false };

    /// <summary>What the preference file on disk holds now, as a game killed after this frame would leave it.</summary>
    public FilePreferenceStore Stored() => new(Path.Combine(DataDir, DataFolder.PreferencesFile));

    // the test's own reads of the game (facades, presses) go to this game
    private Runtime.Scope _entered;

    public void Dispose()
    {
        _narrator?.Dispose();
        Session?.Dispose();
        _entered.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private sealed class CollectingSink : ILogSink
    {
        private readonly List<string> _lines = new();

        public void Write(LogLevel level, string message) => Add(level switch
        {
            LogLevel.Warning => "WARNING: " + message,
            LogLevel.Error => "ERROR: " + message,
            _ => message,
        });

        public void Add(string line)
        {
            lock (_lines) _lines.Add(line);
        }

        public List<string> Snapshot()
        {
            lock (_lines) return new List<string>(_lines);
        }

        public bool ContainsSince(int mark, string line)
        {
            lock (_lines)
            {
                for (int i = mark; i < _lines.Count; i++)
                    if (_lines[i] == line) return true;
                return false;
            }
        }
    }
}
