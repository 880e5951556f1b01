using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Platform;
using Zelvor.Game.Scenes;
using Zelvor.Replays;

namespace Zelvor.Desktop.Tests.Replays;

/// <summary>
/// A game session in a temporary data folder, driven as the window drives it: real frames of uneven
/// length, each turned by the window's own <see cref="FixedFrames"/> into however many fixed game frames
/// its time covers. The seed is not pinned, so
/// the level seeds its random numbers from the clock as the game does on a phone.
/// </summary>
internal sealed class RecordedRun : IDisposable
{
    public const double Step = 1.0 / 60;

    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-replay-").FullName;
    private readonly InputState _input = new();
    private readonly Random _wall = new(12345);
    private readonly FixedFrames _frames = new(Step);
    private (float X, float Y)? _finger;

    public GameSession Session { get; }
    public List<Replay> Recorded { get; } = new();
    public string DataDir => Path.Combine(_dir, "data");
    public Runtime Runtime => Session.Runtime;

    /// <param name="services">The data folder's services settings (JSON), when the test needs its own.</param>
    public RecordedRun(int firstScene = 0, bool ghosts = false, string? dataDir = null, string? services = null)
    {
        if (services is not null)
        {
            Directory.CreateDirectory(dataDir ?? DataDir);
            File.WriteAllText(Path.Combine(dataDir ?? DataDir, "services.json"), services);
        }
        var options = new ZelvorOptions { Headless = true, DataDir = dataDir ?? DataDir, FirstScene = firstScene, Ghosts = ghosts };
        Session = new GameSession(options, HeadlessRunner.DefaultWidth, HeadlessRunner.DefaultHeight);
        _entered = Session.Enter();
        Session.Replays!.Recorded += Recorded.Add;
        Session.Start();
    }

    public void Hold(float x, float y) => _finger = (x, y);
    public void Release() => _finger = null;

    /// <summary>A finger down for one game frame and up in the next, at a point given as fractions from the top-left.</summary>
    public void Tap(float x, float y)
    {
        Hold(x, y);
        GameFrame((float)Step);
        Release();
        GameFrame((float)Step);
    }

    /// <summary>A tap in the middle of the button <paramref name="caption"/> names, as a player's finger would reach it.</summary>
    public void TapButton(string caption)
    {
        var rect = UI.FindButtonByCaption(caption)?.GetComponent<RectTransform>();
        Assert.True(rect is not null, "no button \"" + caption + "\" on screen");
        var r = rect.GetScreenRect();
        Tap((r.X + r.Width / 2) / Runtime.ScreenWidth, 1 - (r.Y + r.Height / 2) / Runtime.ScreenHeight);
    }

    /// <summary>Each real frame is one game frame of its own length, as a window without fixed frames steps.</summary>
    public bool UnevenGameFrames { get; set; }

    /// <summary>One real frame of 4 to 40 ms: zero, one or several fixed game frames.</summary>
    public void RealFrame()
    {
        double real = 0.004 + _wall.NextDouble() * 0.036;
        if (UnevenGameFrames)
        {
            GameFrame((float)real);
            return;
        }
        for (int due = _frames.Advance(real); due > 0; due--) GameFrame((float)Step);
    }

    public void GameFrame(float dt, Key? key = null)
    {
        _input.Clear();
        if (_finger is { } f) _input.SetPointer(0, f.X * Runtime.ScreenWidth, (1 - f.Y) * Runtime.ScreenHeight);
        if (key is { } k) _input.PressKey(k);
        Runtime.Tick(dt, _input);
    }

    /// <summary>A key pressed in one game frame, as the window hands a key tap to the game.</summary>
    public void PressKey(Key key) => GameFrame((float)Step, key);

    public bool RealFramesUntil(Func<bool> done, float maxGameSeconds)
    {
        float end = GameTime.Time + maxGameSeconds;
        while (GameTime.Time < end)
        {
            RealFrame();
            if (done()) return true;
        }
        return false;
    }

    public bool Ready(int level) => Runtime.ActiveScene.BuildIndex == level && PlayerRocketController.HasInstance
        && PlayerRocketController.Instance is { Enabled: true, Started: false } && RemoteConfigurationManager.isInitialized;

    /// <summary>Launches and steers in a zigzag of <paramref name="swing"/> seconds a side until the attempt ends.</summary>
    public Replay FlyZigzag(int level, float swing, float maxSeconds = 90, Action<float>? sinceLaunch = null)
    {
        int before = Recorded.Count;
        Assert.True(RealFramesUntil(() => Ready(level), 30), "level " + level + " never got ready");
        RealFramesUntil(() => false, 0.3f);
        if (Popup.Instance.IsPopupShown && UI.FindButtonByCaption("No")?.GetComponent<RectTransform>() is { } no)
        {
            // the review question covers the level as it opens: answer it with a tap, as a player does
            var r = no.GetScreenRect();
            Hold((r.X + r.Width / 2) / Runtime.ScreenWidth, 1 - (r.Y + r.Height / 2) / Runtime.ScreenHeight);
            RealFrame();
            Release();
            RealFramesUntil(() => false, 0.3f);
        }
        Hold(0.5f, 0.35f);
        RealFrame();
        Release();
        float launched = GameTime.Time;
        Assert.True(RealFramesUntil(() =>
        {
            float t = GameTime.Time - launched;
            sinceLaunch?.Invoke(t);
            if (t > 0.6f && (int)(t / swing) % 2 == 0) Hold(0.2f, 0.5f);
            else if (t > 0.6f) Hold(0.8f, 0.5f);
            return Recorded.Count > before;
        }, maxSeconds), "the attempt never ended; rocket " + (PlayerRocketController.HasInstance ? PlayerRocketController.Instance.Started + " at " + PlayerRocketController.Instance.Transform.Position : "none") + " t " + GameTime.Time + " over " + UI.Raycast(new System.Numerics.Vector2(0.5f * Runtime.ScreenWidth, 0.65f * Runtime.ScreenHeight))?.SceneObject.Name + " popup " + Popup.Instance.IsPopupShown);
        Release();
        return Recorded[^1];
    }

    private readonly Runtime.Scope _entered;

    public void Dispose()
    {
        Session.Dispose();
        _entered.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
