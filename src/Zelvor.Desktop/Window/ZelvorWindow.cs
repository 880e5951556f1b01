using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zelvor.Engine;
using GameTime = Microsoft.Xna.Framework.GameTime;
using Zelvor.Game.Scenes;

namespace Zelvor.Desktop;

/// <summary>
/// The window: drives the engine once per frame with the real frame delta (or a fixed one with --fps),
/// draws the world, the UI and the service overlays, and saves screenshots.
/// </summary>
internal sealed class ZelvorWindow : Microsoft.Xna.Framework.Game, IScreenCapture
{
    private readonly ZelvorOptions _options;
    private readonly InputScript _script;
    private readonly LineSink _sink;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputMapper _mapper = new();
    private readonly InputState _input = new();
    private readonly List<string> _captures = new();
    private readonly HashSet<string> _drawFaults = new();
    private GameSession? _session;
    private Narrator? _narrator;
    private ScriptPlayer? _player;
    private Renderer? _renderer;
    private MonoGameAudioBackend? _audio;
    private bool _scheduledShotTaken;
    private long _frames;
    private double _drawMs, _frameMs;
    private long _lastUpdate;
    private long _allocatedAtStart, _framesAtStart = -1;
    // frame intervals for the closing median and 99th percentile; a fixed ring, nothing allocated per frame
    private readonly float[] _intervals = new float[36000];
    private long _intervalCount;
    private bool _firstFrameTold;

    private readonly Action<Runtime>? _content;

    /// <summary>The window and GL device exist (a failure before this means no window could be opened).</summary>
    public bool Started { get; private set; }

    public ZelvorWindow(ZelvorOptions options, InputScript script, LineSink sink, Action<Runtime>? content = null)
    {
        _content = content;
        _options = options;
        _script = script;
        _sink = sink;
        var (w, h) = options.Screen ?? (WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Zelvor";
        Window.KeyDown += (_, e) => _mapper.QueueKeyDown(e.Key);
        Window.ClientSizeChanged += (_, _) => SyncScreenSize();
        Activated += (_, _) => _session?.Runtime.SetFocus(true);
        Deactivated += (_, _) => _session?.Runtime.SetFocus(false);
    }

    protected override void Initialize()
    {
        base.Initialize();
        Started = true;
        var start = PlayArea();
        // only the window has SDL's video running, which its clipboard needs
        _session = new GameSession(_options, start.Width, start.Height, _content, SdlClipboard.Set);
        _session.Runtime.ScreenCapture = this;
        _narrator = new Narrator(_session.Runtime, _sink.WriteLine);
        _player = new ScriptPlayer(_script, GameEvents.FindPress, _narrator.Say);
        _renderer = new Renderer(GraphicsDevice, _session.Runtime.ContentRoot);
        _audio = MonoGameAudioBackend.TryOpen();
        if (_audio is not null)
        {
            _session.Runtime.GetSystem<AudioSystem>().Backend = _audio;
            MonoGameAudioBackend.MasterMuted = _options.Mute;
            if (_options.Mute) Log.Info("Sound: muted (--mute)");
        }
        _session.Start();
    }

    private void SyncScreenSize()
    {
        if (_session is null) return;
        var area = PlayArea();
        _session.Resize(area.Width, area.Height);
    }

    /// <summary>
    /// The game is laid out for portrait screens: a window wider than 9:16 gets a centred portrait play
    /// area with bars beside it, instead of a sliver of course under a huge rocket.
    /// </summary>
    private Microsoft.Xna.Framework.Rectangle PlayArea()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        int playW = Math.Max(1, Math.Min(w, (int)Math.Round(h * 9.0 / 16.0)));
        return new Microsoft.Xna.Framework.Rectangle((w - playW) / 2, 0, playW, h);
    }

    protected override void Update(GameTime gameTime)
    {
        if (_session is null || _player is null) return;
        long nowTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastUpdate != 0)
        {
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(_lastUpdate, nowTicks).TotalMilliseconds;
            _frameMs += ms;
            _intervals[_intervalCount++ % _intervals.Length] = (float)ms;
        }
        _lastUpdate = nowTicks;
        _frames++;
        var rt = _session.Runtime;
        float dt = _options.Fps is { } fps ? 1f / fps : (float)gameTime.ElapsedGameTime.TotalSeconds;
        int w = rt.ScreenWidth, h = rt.ScreenHeight;

        _input.Clear();
        float now = Zelvor.Engine.GameTime.Time;
        _player.Apply(now, w, h, _input);
        var keyboard = Keyboard.GetState();
        _mapper.Fill(_input, w, h, IsActive, Mouse.GetState(), keyboard, GamePad.GetState(PlayerIndex.One),
            TouchPanel.GetState(), pointerTaken: _player.Holding, offsetX: PlayArea().X);
        if (_mapper.FullScreenRequested)
        {
            _mapper.FullScreenRequested = false;
            ToggleFullScreenMode();
        }

        rt.Tick(dt, _input);
        // allocations are counted once start-up (art, first scene) is over
        if (_framesAtStart < 0 && Zelvor.Engine.GameTime.Time >= 3f)
        {
            _framesAtStart = _frames;
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }

        // a scheduled picture is taken in the draw after its frame, so closing waits for it
        if (_options.Seconds is { } s && Zelvor.Engine.GameTime.Time >= s - 1e-4f
            && (_options.ScreenshotTime is null || _scheduledShotTaken))
            Exit();
        base.Update(gameTime);
    }

    private void ToggleFullScreenMode()
    {
        _graphics.ToggleFullScreen();
        SyncScreenSize();
    }

    protected override void Draw(GameTime gameTime)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_session is not null && _renderer is not null)
        {
            var area = PlayArea();
            var full = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
            if (area.Width != full.Width)
            {
                GraphicsDevice.Viewport = full;
                GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
                GraphicsDevice.Viewport = new Viewport(area);
            }
            try { _renderer.Draw(_session.Runtime); }
            catch (Exception e)
            {
                // one broken frame must not close the game; say it once per kind of fault
                _renderer.Recover();
                if (_drawFaults.Add(e.GetType().Name + e.Message))
                    Log.Error($"zelvor: drawing failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            GraphicsDevice.Viewport = full;
        }
        else GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);

        TakeScreenshots();
        base.Draw(gameTime);
        _drawMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!_firstFrameTold && _session is not null)
        {
            _firstFrameTold = true;
            var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Log.Info(FormattableString.Invariant($"zelvor: first frame drawn {sinceStart.TotalSeconds:0.00} s after the process started"));
        }
    }

    private void TakeScreenshots()
    {
        if (!_scheduledShotTaken && _options.ScreenshotTime is { } t && _options.ScreenshotPath is { } path
            && Zelvor.Engine.GameTime.Time >= t - 1e-4f)
        {
            _scheduledShotTaken = true;
            Save(Path.GetFullPath(path));
        }
        if (_captures.Count == 0 || _session is null) return;
        foreach (var rel in _captures)
        {
            var file = DataFolder.Inside(_session.DataDir, rel);
            if (file is null) Log.Error($"zelvor: screenshot path '{rel}' is not inside the data folder; not saved");
            else Save(file);
        }
        _captures.Clear();
    }

    private void Save(string file)
    {
        try
        {
            Screenshot.SaveBackBuffer(GraphicsDevice, file);
            Log.Info("zelvor: screenshot saved to " + file);
        }
        catch (Exception e)
        {
            Log.Error($"zelvor: screenshot {file} failed: {e.Message}");
        }
    }

    private string AllocatedPerFrame()
    {
        long frames = _frames - _framesAtStart;
        if (_framesAtStart < 0 || frames <= 0) return "n/a";
        return FormattableString.Invariant($"{(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / (double)frames:0} B");
    }

    private string FrameTimeSpread()
    {
        int n = (int)Math.Min(_intervalCount, _intervals.Length);
        var sorted = _intervals.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        float p50 = sorted[n / 2], p99 = sorted[Math.Min(n - 1, (int)(n * 0.99))];
        return FormattableString.Invariant($"zelvor: frame time median {p50:0.00} ms, 99th percentile {p99:0.00} ms over {n} frames");
    }

    /// <summary>Taken after the next frame is drawn, so the picture shows that frame.</summary>
    public void Capture(string relativePath) => _captures.Add(relativePath);

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_frames > 1)
            Log.Info(FormattableString.Invariant($"zelvor: {_frames} frames, {_frameMs / (_frames - 1):0.00} ms a frame, {_drawMs / _frames:0.00} ms of it drawing, {AllocatedPerFrame()} allocated a frame after the first 3 s, {GC.CollectionCount(0)} gen-0 collections"));
        if (_intervalCount > 1) Log.Info(FrameTimeSpread());
        _narrator?.Dispose();
        _session?.Dispose();
        _session = null;
        _renderer?.Dispose();
        _audio?.Dispose();
        base.OnExiting(sender, args);
    }
}
