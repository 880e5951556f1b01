using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zelvor.Engine;
using GameTime = Microsoft.Xna.Framework.GameTime;
using Zelvor.Game.Scenes;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Zelvor.Desktop;

/// <summary>
/// The window: steps the game in fixed frames of game time however fast the screen draws, draws the
/// latest frame, pauses (no frames reach the game) on focus loss and on the player's pause, and keeps
/// its size, place and settings in the data folder.
/// </summary>
internal sealed class ZelvorWindow : Microsoft.Xna.Framework.Game, IScreenCapture
{
    private readonly ZelvorOptions _options;
    private readonly InputScript _script;
    private readonly Action<string> _say;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputMapper _mapper;
    private readonly InputState _input = new();
    private readonly List<string> _captures = new();
    private readonly HashSet<string> _drawFaults = new();
    private readonly List<XnaKeys> _hostKeys = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly HostSettings _settings;
    private readonly HostMenu _menu;
    private readonly FixedFrames _frames;
    private readonly string _dataDir;
    private ScreenRect? _placement;
    private FramePacer? _pacer;
    private GameSession? _session;
    private Narrator? _narrator;
    private ScriptPlayer? _player;
    // made once: a method group passed each frame would be a new delegate each frame
    private Func<Key, bool>? _scriptHolds;
    private Renderer? _renderer;
    private MonoGameAudioBackend? _audio;
    private int _nextShot;
    private long _lastUpdate;
    private readonly FrameFigures _figures = new();
    private bool _firstFrameTold, _playableTold;
    private bool _focused = true;
    private bool _hostHoldsMouse;
    private ButtonState _lastMouseButton;
    private Point _lastMousePosition;
    private GamePadState _lastPad;
    private bool _quitting;
    private SdlEventWatch? _buttonWatch;
    private Zelvor.Game.PauseButton? _pauseButton;

    private readonly Action<Runtime>? _content;

    /// <summary>The window and GL device exist (a failure before this means no window could be opened).</summary>
    public bool Started { get; private set; }

    private readonly Zelvor.Replays.ReplayPlayback? _replay;
    private readonly ArtWarmup? _art;
    /// <summary>Seconds of this run in which the game had no frames while the run's clock went on: the pause
    /// screen up in a focused window (so a script acts on it as a player does, and --seconds still comes) and a
    /// replay's last frame held.</summary>
    private double _heldSeconds;
    private readonly InputState _pausedInput = new();

    /// <summary>Hears the command's answer (a replay's result line); the log's narration when not set.</summary>
    public Action<string>? Answer { get; init; }

    /// <summary>Game time at which this run began: a replay's clock starts where its recorded session stood.</summary>
    private float _timeOrigin;

    /// <summary>Game seconds since this run began and the seconds held, what --seconds, --screenshot-at and the
    /// input script count.</summary>
    private float RunTime => Zelvor.Engine.GameTime.Time - _timeOrigin + (float)_heldSeconds;

    public ZelvorWindow(ZelvorOptions options, InputScript script, Action<string> say, string dataDir, Action<Runtime>? content = null,
        Zelvor.Replays.ReplayPlayback? replay = null, ArtWarmup? art = null)
        : this(options, script, say, dataDir, content, replay, art, HostSettings.Load(dataDir))
    {
    }

    // runs before the base constructor starts SDL: a window whose size is known already starts its game
    private ZelvorWindow(ZelvorOptions options, InputScript script, Action<string> say, string dataDir, Action<Runtime>? content,
        Zelvor.Replays.ReplayPlayback? replay, ArtWarmup? art, HostSettings settings)
        : this(options, script, say, dataDir, content, replay, art, settings, KnownSize(options, settings, replay) is { } known
            ? SessionStart.Begin(() => StartGame(options, settings, content, say, art, known.Width, known.Height)) : null)
    {
    }

    private ZelvorWindow(ZelvorOptions options, InputScript script, Action<string> say, string dataDir, Action<Runtime>? content,
        Zelvor.Replays.ReplayPlayback? replay, ArtWarmup? art, HostSettings settings, SessionStart? start)
    {
        // held keys' fingers keep off this window's game's buttons, asked of that game
        _mapper = new InputMapper(p => _session is { } s && UI.IsOver(s.Runtime, p));
        _start = start;
        _art = art;
        _replay = replay;
        _content = content;
        _options = options;
        _script = script;
        _say = say;
        _dataDir = dataDir;
        _frames = new FixedFrames(1.0 / (options.Fps ?? ZelvorOptions.DefaultHeadlessFps));
        _settings = settings;
        _menu = new HostMenu(_settings)
        {
            Resumed = Resume,
            QuitChosen = Quit,
            Changed = SettingsChanged,
            FullScreenChosen = SetFullScreen,
        };

        // SDL is up once the platform exists, so the screens can be asked before the first size is set
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        if (options.Screen is { } size) _placement = new ScreenRect(0, 0, size.Width, size.Height);
        // a replay's touches and view are in the pixels of the screen it was recorded on
        else if (replay is not null) _placement = new ScreenRect(0, 0, replay.Replay.Header.ScreenWidth, replay.Replay.Header.ScreenHeight);
        else
        {
            var kept = _settings.Window is { } k ? new ScreenRect(k.X, k.Y, k.Width, k.Height) : (ScreenRect?)null;
            _placement = WindowPlacement.Choose(kept, Displays.Usable())
                         ?? new ScreenRect(0, 0, WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        }
        _graphics.PreferredBackBufferWidth = _placement.Value.Width;
        _graphics.PreferredBackBufferHeight = _placement.Value.Height;
        _graphics.IsFullScreen = _settings.FullScreen && options.Screen is null && replay is null;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Zelvor";
        Window.KeyDown += (_, e) => OnKeyDown(e.Key);
        Window.TextInput += (_, e) => { if (!char.IsControl(e.Character)) lock (_typed) _typed.Append(e.Character); };
        Window.ClientSizeChanged += (_, _) => SyncScreenSize();
        Activated += (_, _) => FocusChanged(true);
        Deactivated += (_, _) => FocusChanged(false);
        // otherwise the game starts while the window opens, once the screens have given its size; full screen learns it from the device
        if (_start is null && replay is null && !_graphics.IsFullScreen)
        {
            var area = PlayArea(_placement.Value.Width, _placement.Value.Height);
            _start = SessionStart.Begin(() => StartGame(options, settings, content, say, art, area.Width, area.Height));
        }
    }

    private SessionStart? _start;

    /// <summary>The play area's size when it is known before the screens are asked: given, or the window kept from last time.</summary>
    private static (int Width, int Height)? KnownSize(ZelvorOptions options, HostSettings settings, Zelvor.Replays.ReplayPlayback? replay)
    {
        if (replay is not null) return null;
        var window = options.Screen ?? (settings.FullScreen ? null : settings.Window is { } k ? (k.Width, k.Height) : null);
        if (window is not { } w) return null;
        var area = PlayArea(w.Width, w.Height);
        return (area.Width, area.Height);
    }

    /// <summary>The sound device, the session, its first scene and the fonts, on whichever thread builds them.</summary>
    private static SessionStart.Built StartGame(ZelvorOptions options, HostSettings settings, Action<Runtime>? content, Action<string> say,
        ArtWarmup? art, int width, int height)
    {
        // the sound device opens beside the session; the first scene's music needs it
        var opening = Task.Run(MonoGameAudioBackend.TryOpen);
        // only the window has SDL's video running, which its clipboard needs
        var session = new GameSession(options with { Ghosts = options.Ghosts && settings.Ghosts }, width, height, content, SdlClipboard.Set);
        using var entered = session.Enter();
        session.WriteOffTheFrame(window: true);
        // the course of the level the start-up scene will open is parsed beside the rest of the start
        var course = options.FirstScene == 0 ? Zelvor.Game.AppOpen.ReadAhead() : null;
        var narrator = new Narrator(session.Runtime, say);
        var audio = opening.GetAwaiter().GetResult();
        if (audio is not null) UseAudio(session, audio, options, settings);
        session.Start();
        var fonts = new Fonts(Path.Combine(session.Runtime.ContentRoot, "fonts"));
        course?.Invoke();
        // the first frame too: the start-up scene's services answer in it when they can, so the level it opens
        // is built here while the window opens, and its art is decoded ahead of the first drawn frame
        session.Runtime.Tick((float)(1.0 / (options.Fps ?? ZelvorOptions.DefaultHeadlessFps)), new InputState());
        if (art is not null) ArtPrefetch.FirstFrame(session.Runtime, art, fonts);
        return new SessionStart.Built(session, narrator, audio, fonts);
    }

    private static void UseAudio(GameSession session, MonoGameAudioBackend audio, ZelvorOptions options, HostSettings settings)
    {
        session.Runtime.GetSystem<AudioSystem>().Backend = audio;
        MonoGameAudioBackend.MasterMuted = options.Mute;
        if (options.Mute) Log.Info("Sound: muted (--mute)");
        audio.MusicVolume = settings.MusicVolume;
        audio.SoundVolume = settings.SoundVolume;
    }

    protected override void Initialize()
    {
        base.Initialize();
        Started = true;
        if (_options.Screen is null && _placement is { } p && !_graphics.IsFullScreen && Displays.Usable().Count > 0)
            Window.Position = new Point(p.X, p.Y);
        // a given --screen may be smaller (a test's, a replay's); a window the player sizes is not
        if (_options.Screen is null && _replay is null) MinimumSize.Apply(Window.Handle, WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        WindowIdentity.SetIcon(Window.Handle, Path.Combine(AppContext.BaseDirectory, "zelvor.svg"));
        int refresh = Displays.RefreshRate(Window.Handle) ?? 60;
        _pacer = new FramePacer(refresh);
        var start = PlayArea();
        Fonts? fonts = null;
        bool firstFrameRun = false;
        if (_replay is not null)
        {
            _session = GameSession.Replaying(_options, _replay);
            _session.Runtime.Enter();
            _timeOrigin = _replay.StartTime;
            _narrator = new Narrator(_session.Runtime, _say);
            _audio = MonoGameAudioBackend.TryOpen();
            if (_audio is not null) UseAudio(_session, _audio, _options, _settings);
        }
        else
        {
            var built = _start?.Take() ?? StartGame(_options, _settings, _content, _say, _art, start.Width, start.Height);
            (_session, _narrator, _audio, fonts) = (built.Session, built.Narrator, built.Audio, built.Fonts);
            firstFrameRun = true;
            // built on the worker, the game runs on this thread from now on (the window may have come out another size)
            var rt = _session.Runtime;
            rt.Enter();
            bool resized = rt.ScreenWidth != start.Width || rt.ScreenHeight != start.Height;
            _session.Resize(start.Width, start.Height);
            // a level the first frame opened fitted its camera to the size guessed; nothing in it has run yet
            if (resized && rt.ActiveScene.BuildIndex != 0) rt.LoadSceneNow(rt.ActiveScene.BuildIndex);
        }
        _session.Runtime.ScreenCapture = this;
        _settings.ApplyTo(_session.Runtime);
        // the game's own, made with its first scene: its place in the focus walk is the playback's too
        _pauseButton = Zelvor.Game.PauseButton.Ensure();
        _pauseButton.Pressed += () => Pause("pause button");
        var session = _session;
        _menu.StatisticsText = () => PlayStatistics.Lines(session.Runtime.PreferenceStore, Zelvor.Replays.ReplayStore.InDataFolder(session.DataDir), _settings.SecondsPlayed);
        _menu.AboutText = () => AboutText.Lines(session.DataDir);
        _menu.OpenDataFolder = () => OpenFolder(session.DataDir);
        if (_session.Platform is { } platform)
        {
            _menu.NameOf = () => platform.Names.Current;
            _menu.Rename = platform.Names.Rename;
            _menu.NameLength = Zelvor.Platform.Local.Online.DisplayNames.MaxLength;
            platform.RenameAsked += () =>
            {
                Pause("change name");
                _menu.EditName();
            };
        }
        _player = new ScriptPlayer(_script, GameEvents.FindPress, _narrator.Say);
        _scriptHolds = _player.Holds;
        _mapper.ArrowNavigates = dx => _session?.Runtime.FindSystem<UiNavigation>()?.ArrowNavigates(dx) ?? false;
        _buttonWatch = SdlEventWatch.Start(_mapper.ButtonChanges);
        _renderer = new Renderer(GraphicsDevice, _session.Runtime.ContentRoot, _art, fonts);
        // the walk that tells whether a frame changed also makes what drawing it will need
        _print.Prepare = _renderer.Preparer;
        if (firstFrameRun)
        {
            _figures.GameFrame();
            _settings.SecondsPlayed += _frames.Step;
            // whatever scene that frame left (the level it opened, or the start-up scene still waiting) is made ready as a load's is
            _renderer.PrepareScene(_session.Runtime);
        }
        Log.Info($"zelvor: window {start.Width}x{start.Height}, drawing at most {refresh} frames a second, game frames of 1/{Math.Round(1 / _frames.Step)} s");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _start?.Abandon();
        base.Dispose(disposing);
    }

    private void SyncScreenSize()
    {
        if (_session is null) return;
        var area = PlayArea();
        _session.Resize(area.Width, area.Height);
        KeepPlacement();
    }

    /// <summary>
    /// The game is laid out for portrait screens: a window wider than 9:16 gets a centred portrait play
    /// area with bars beside it, instead of a sliver of course under a huge rocket.
    /// </summary>
    private Microsoft.Xna.Framework.Rectangle PlayArea() =>
        PlayArea(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    private static Microsoft.Xna.Framework.Rectangle PlayArea(int w, int h)
    {
        int playW = Math.Max(1, Math.Min(w, (int)Math.Round(h * 9.0 / 16.0)));
        return new Microsoft.Xna.Framework.Rectangle((w - playW) / 2, 0, playW, h);
    }

    // ---- pause ----

    /// <summary>No frames reach the game while this holds: the pause screen is up or the window is away.</summary>
    public bool Paused => _menu.Showing != HostMenu.Page.None || (!_focused && _settings.PauseOnFocusLoss);

    private void FocusChanged(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        // the game hears every change, paused or not, as a phone app would
        _session?.Runtime.SetFocus(focused);
        if (!focused && _settings.PauseOnFocusLoss && _session is not null) Pause("focus lost");
        Log.Info(focused ? (Paused ? "zelvor: window focused; the pause screen is up" : "zelvor: window focused") : "zelvor: window lost focus");
    }

    private void Pause(string why)
    {
        if (_menu.Showing != HostMenu.Page.None) return;
        _menu.Show(HostMenu.Page.Pause);
        // a pointer resting where a row appears does not take the highlight; moving it does
        _lastMousePosition = Mouse.GetState().Position;
        _audio?.PauseAll();
        _narrator?.Say("pause: " + why);
        Log.Info(FormattableString.Invariant($"zelvor: paused ({why}) at game time {Zelvor.Engine.GameTime.Time:0.000} s"));
    }

    private void Resume()
    {
        _frames.Reset();
        _audio?.ResumeAll();
        _narrator?.Say("pause: resumed");
        Log.Info(FormattableString.Invariant($"zelvor: resumed at game time {Zelvor.Engine.GameTime.Time:0.000} s"));
    }

    private void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        try { _session?.Runtime.PreferenceStore.Flush(); }
        catch (Exception e) { Log.Error("zelvor: preferences could not be stored before quitting: " + e.Message); }
        KeepPlacement();
        _settings.Save();
        Log.Info("zelvor: quit from the pause screen, everything stored");
        Exit();
    }

    private void SettingsChanged()
    {
        ApplyVolumes();
        if (_session is not null) _settings.ApplyTo(_session.Runtime);
        // the next level load flies its ghost, or not
        if (_session?.Ghosts is { } ghosts) ghosts.On = _options.Ghosts && _settings.Ghosts;
        _settings.Save();
    }

    private void ApplyVolumes()
    {
        if (_audio is null) return;
        _audio.MusicVolume = _settings.MusicVolume;
        _audio.SoundVolume = _settings.SoundVolume;
    }

    // ---- window place ----

    private void SetFullScreen(bool on)
    {
        if (_graphics.IsFullScreen == on) return;
        if (on) KeepPlacement();
        _graphics.ToggleFullScreen();
        SyncScreenSize();
    }

    private void ToggleFullScreenMode()
    {
        _settings.FullScreen = !_graphics.IsFullScreen;
        SetFullScreen(_settings.FullScreen);
        _settings.Save();
    }

    /// <summary>Notes the window's place and size (not while full screen: the window comes back as it was).</summary>
    private void KeepPlacement()
    {
        if (!Started || _graphics.IsFullScreen || _options.Screen is not null) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        // kept as the frame's corner, which is what placing a window sets
        var (left, top) = Displays.FrameOffset(Window.Handle);
        var now = new HostSettings.WindowRect(Window.Position.X - left, Window.Position.Y - top, b.Width, b.Height);
        if (now == _settings.Window) return;
        _settings.Window = now;
        _settings.Save();
    }

    // ---- input ----

    private void OnKeyDown(XnaKeys key)
    {
        if (key == XnaKeys.F11) { lock (_hostKeys) _hostKeys.Add(key); return; }
        lock (_hostKeys) _hostKeys.Add(key);
        // while the pause screen is up the game hears nothing; its keys are the host's
        if (!Paused) _mapper.QueueKeyDown(key);
    }

    private static MenuKey? MenuKeyOf(XnaKeys k) => k switch
    {
        XnaKeys.Up or XnaKeys.W => MenuKey.Up,
        XnaKeys.Down or XnaKeys.S or XnaKeys.Tab => MenuKey.Down,
        XnaKeys.Left or XnaKeys.A => MenuKey.Left,
        XnaKeys.Right or XnaKeys.D => MenuKey.Right,
        XnaKeys.Enter or XnaKeys.Space => MenuKey.Press,
        XnaKeys.Escape or XnaKeys.P or XnaKeys.Back => MenuKey.Back,
        _ => null,
    };

    /// <summary>The host's own keys and buttons: full screen, pausing, and the pause screen's controls.</summary>
    private void HandleHostKeys(GamePadState pad)
    {
        XnaKeys[] keys;
        lock (_hostKeys)
        {
            if (_hostKeys.Count == 0) keys = [];
            else { keys = _hostKeys.ToArray(); _hostKeys.Clear(); }
        }
        string typed;
        lock (_typed)
        {
            typed = _typed.Length == 0 ? "" : _typed.ToString();
            _typed.Clear();
        }
        foreach (var k in keys)
        {
            if (k == XnaKeys.F11) { ToggleFullScreenMode(); continue; }
            if (_menu.Editing is not null)
            {
                NameKey(k);
                continue;
            }
            if (_menu.Showing != HostMenu.Page.None)
            {
                if (MenuKeyOf(k) is { } mk) _menu.Key(mk);
            }
            else if (k is XnaKeys.P or XnaKeys.Pause) Pause("P");
        }

        // letters typed while the name is edited; the keys that typed them mean nothing else then
        if (_menu.Editing is not null && typed.Length > 0) _menu.Type(typed);
        if (pad.IsConnected)
        {
            bool Went(Buttons b) => pad.IsButtonDown(b) && !_lastPad.IsButtonDown(b);
            if (_menu.Showing != HostMenu.Page.None)
            {
                if (Went(Buttons.DPadUp) || Went(Buttons.LeftThumbstickUp)) _menu.Key(MenuKey.Up);
                if (Went(Buttons.DPadDown) || Went(Buttons.LeftThumbstickDown)) _menu.Key(MenuKey.Down);
                if (Went(Buttons.DPadLeft) || Went(Buttons.LeftThumbstickLeft)) _menu.Key(MenuKey.Left);
                if (Went(Buttons.DPadRight) || Went(Buttons.LeftThumbstickRight)) _menu.Key(MenuKey.Right);
                if (Went(Buttons.A)) _menu.Key(MenuKey.Press);
                if (Went(Buttons.B) || Went(Buttons.Start)) _menu.Key(MenuKey.Back);
            }
            else if (Went(Buttons.Start)) Pause("Start");
        }
        _lastPad = pad;
    }

    /// <summary>Shows the folder in the desktop's file manager; says so when there is none to ask.</summary>
    private static void OpenFolder(string dir)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdg-open") { ArgumentList = { dir }, UseShellExecute = false });
            Log.Info("zelvor: opening the data folder " + dir);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("zelvor: the data folder " + dir + " could not be opened (" + e.Message + "); it is shown on the About page");
        }
    }

    /// <summary>A key while the player's name is being typed: the editing keys, Enter, Escape and a paste.</summary>
    private void NameKey(XnaKeys k)
    {
        var held = Keyboard.GetState();
        bool ctrl = held.IsKeyDown(XnaKeys.LeftControl) || held.IsKeyDown(XnaKeys.RightControl);
        switch (k)
        {
            case XnaKeys.Enter: _menu.Key(MenuKey.Press); break;
            case XnaKeys.Escape: _menu.Key(MenuKey.Back); break;
            case XnaKeys.Left: _menu.Edit(EditKey.Left); break;
            case XnaKeys.Right: _menu.Edit(EditKey.Right); break;
            case XnaKeys.Home: _menu.Edit(EditKey.Home); break;
            case XnaKeys.End: _menu.Edit(EditKey.End); break;
            case XnaKeys.Back: _menu.Edit(EditKey.Backspace); break;
            case XnaKeys.Delete: _menu.Edit(EditKey.Delete); break;
            case XnaKeys.V when ctrl:
                if (SdlClipboard.Get() is { } pasted) _menu.Type(pasted.Split('\n')[0]);
                break;
        }
    }

    /// <summary>The host's clicks, on the pause screen or the pause button, in the mouse as one frame sees it.</summary>
    private void HostPointer(MouseState mouse)
    {
        var area = PlayArea();
        float mx = mouse.X - area.X, my = area.Height - 1 - mouse.Y;
        bool down = mouse.LeftButton == ButtonState.Pressed, wentDown = down && _lastMouseButton != ButtonState.Pressed;
        _lastMouseButton = mouse.LeftButton;
        var movedFrom = _lastMousePosition;
        _lastMousePosition = mouse.Position;
        if (!down)
        {
            _hostHoldsMouse = false;
            _menu.Release();
        }
        if (_menu.Showing != HostMenu.Page.None)
        {
            if (wentDown && IsActive) { _menu.Click(mx, my); _hostHoldsMouse = true; }
            else if (down && _hostHoldsMouse) _menu.Drag(mx, my);
            // only a mouse that moves takes the highlight from the keys
            else if (!down && mouse.Position != movedFrom) _menu.Hover(mx, my);
        }
        else if (wentDown && IsActive && _pauseButton is not null && _pauseButton.Takes(new System.Numerics.Vector2(mx, my)))
        {
            // the press that pauses belongs to the host until it is let go
            _hostHoldsMouse = true;
            Pause("pause button");
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (_session is null || _player is null) return;
        // never more frames than the screen shows; the pause screen and a window in the background need fewer
        // the first frame is not held back for the cap: nothing is on the screen yet
        long waited = _figures.Drawn == 0 ? 0 : _pacer?.Wait(Paused ? (_focused ? 30 : 10) : 0) ?? 0;
        long nowTicks = Stopwatch.GetTimestamp();
        double wall = _lastUpdate != 0 ? Stopwatch.GetElapsedTime(_lastUpdate, nowTicks).TotalSeconds : 0;
        _figures.WindowFrame(_lastUpdate != 0 ? wall : null, waited);
        _lastUpdate = nowTicks;

        var mouse = Mouse.GetState();
        var pad = GamePad.GetState(PlayerIndex.One);
        HandleHostKeys(pad);

        if (Paused)
        {
            HostPointer(_mapper.FrameMouse(mouse));
            _frames.Reset();
            // a window away hears no keys, the script's no more than the keyboard's
            if (_menu.Showing != HostMenu.Page.None && _focused) ScriptOnPauseScreen(wall);
        }
        else
        {
            int due = _frames.Advance(wall == 0 ? _frames.Step : wall);
            var keyboard = Keyboard.GetState();
            var touches = TouchPanel.GetState();
            for (int i = 0; i < due && !Paused; i++)
            {
                // each frame takes the button's next change, so a click between two frames is down in one of them
                var frameMouse = _mapper.FrameMouse(mouse);
                HostPointer(frameMouse);
                if (Paused) break;
                StepFrame(frameMouse, keyboard, pad, touches);
                _figures.NoteStartupOver(RunTime);
                // a frame someone waits to see is drawn before the next one runs
                if (ShotDue() || EndDue()) break;
            }
        }

        if (EndDue()) Exit();
        else if (!NeedsDrawing(mouse)) SuppressDraw();
        base.Update(gameTime);
    }

    /// <summary>
    /// One fixed frame of game time: the input the game sees in it (the script's, then the devices') and
    /// one tick of the game. The only place the window advances the game.
    /// </summary>
    private void StepFrame(MouseState mouse, KeyboardState keyboard, GamePadState pad, TouchCollection touches)
    {
        var rt = _session!.Runtime;
        if (_session.Playback is { } replay)
        {
            // a replay feeds the recorded frames, then holds the attempt's last frame: a game run on past the
            // recording would do what no one did (restart, load the next level, call its services)
            if (replay.Result is not null)
            {
                _heldSeconds += _frames.Step;
                return;
            }
            replay.Step();
            _figures.GameFrame();
            if (replay.Result is { } got)
            {
                var recorded = replay.Replay.Header.Result;
                (Answer ?? _say)($"replay: {got}{(got == recorded ? " (as recorded)" : $" (recorded: {recorded})")}");
            }
            return;
        }
        int w = rt.ScreenWidth, h = rt.ScreenHeight;
        _input.Clear();
        _player!.Apply(RunTime, w, h, _input);
        _mapper.Fill(_input, w, h, IsActive, mouse, keyboard, pad, touches,
            pointerTaken: _player.Holding || _hostHoldsMouse, offsetX: PlayArea().X, scriptHolds: _scriptHolds);
        var scene = rt.ActiveScene;
        long before = _figures.TickBegins();
        rt.Tick((float)_frames.Step, _input);
        bool loaded = !ReferenceEquals(scene, rt.ActiveScene);
        // a scene's textures are made as it loads, and counted with its loading
        if (loaded) SceneLoaded(rt);
        _figures.TickEnds(before, loadedScene: loaded);
        _settings.SecondsPlayed += _frames.Step;
        // an Escape with nothing left to close pauses
        if (UiNavigation.Current?.TakeUnhandledBacks() > 0) Pause("Escape");
        // a scripted key is the player's: the host's own (pause, full screen) act on it before the next frame
        if (HostHears(_player.Pressed, k => k is Key.P or Key.F11)) HandleHostKeys(pad);
    }

    /// <summary>The pause screen is up: the run's clock goes on, and the script's keys due meanwhile are the
    /// pause screen's, as the keyboard's are (its fingers and presses fall on the pause screen too, where the
    /// game never sees them, as the mouse's).</summary>
    private void ScriptOnPauseScreen(double wall)
    {
        if (_player is null || _session is null) return;
        _heldSeconds += wall;
        _pausedInput.Clear();
        _player.Apply(RunTime, _session.Runtime.ScreenWidth, _session.Runtime.ScreenHeight, _pausedInput);
        HostHears(_player.Pressed, _ => true);
    }

    /// <summary>Hands the host the scripted keys it takes, as the keyboard's reach it; whether there were any.</summary>
    private bool HostHears(IReadOnlyList<Key> keys, Func<Key, bool> takes)
    {
        bool any = false;
        foreach (var k in keys)
        {
            var x = InputMapper.Unmap(k);
            if (!takes(k) || x == XnaKeys.None) continue;
            lock (_hostKeys) _hostKeys.Add(x);
            any = true;
        }
        return any;
    }

    private void SceneLoaded(Runtime rt)
    {
        _renderer?.PrepareScene(rt);
        if (_startupReleased || RunTime < StartupSeconds) return;
        _startupReleased = true;
        // by the first scene loaded after start-up, what it read is all dead: given back then, a load's moment
        StartupMemory.Release();
    }

    private bool _startupReleased;

    /// <summary>By then the art's warm-up, the fonts and the first scenes are done with what they read.</summary>
    private const float StartupSeconds = 3f;

    /// <summary>
    /// Whether the frame would look different from the one on screen (or a picture of it is wanted, or
    /// the screen has not been refreshed for a while): an unchanged frame is not drawn again.
    /// </summary>
    private bool NeedsDrawing(MouseState mouse)
    {
        var area = PlayArea();
        _renderer!.Pointer = IsActive && !Paused && mouse.LeftButton != ButtonState.Pressed
            ? new System.Numerics.Vector2(mouse.X - area.X, area.Height - 1 - mouse.Y)
            : null;
        _print.Begin(area.Width, area.Height);
        _print.Add(area.X);
        _renderer.Walk(_session!.Runtime, _print);
        DrawHostLayer(_print, area);
        int print = _print.Result;
        long now = Stopwatch.GetTimestamp();
        bool stale = Stopwatch.GetElapsedTime(_lastDrawn, now).TotalSeconds > RefreshEvery;
        // MonoGame does not draw after its first update, so nothing is on the screen until a frame is drawn; and the
        // first one may show only part of the window, whose drawable follows its first resize only after a swap
        if (print == _shownPrint && _figures.Drawn > 1 && !stale && !ShotDue() && _captures.Count == 0) return false;
        _shownPrint = print;
        _lastDrawn = now;
        return true;
    }

    /// <summary>An unchanged screen is still drawn this often, so one uncovered by another window is repainted.</summary>
    private const double RefreshEvery = 0.5;

    private readonly FrameFingerprint _print = new();
    private int _shownPrint;
    private long _lastDrawn;

    private void DrawHostLayer(IDrawTarget d, Microsoft.Xna.Framework.Rectangle area)
    {
        if (_menu.Showing != HostMenu.Page.None) _menu.Draw(d, area.Width, area.Height);
        // the notice is never in a picture: not while one is waiting to be taken
        if (Stopwatch.GetTimestamp() < _savedNoticeUntil && _captures.Count == 0 && !ShotDue())
            SavedNotice.Draw(d, area.Width, area.Height);
    }

    private long _savedNoticeUntil;

    private bool ShotDue() => _nextShot < _options.Screenshots.Count && RunTime >= _options.Screenshots[_nextShot].Time - 1e-4f;

    // a scheduled picture is taken in the draw after its frame, so closing waits for it
    private bool EndDue() => _options.Seconds is { } s && RunTime >= s - 1e-4f
                             && _nextShot >= _options.Screenshots.Count;

    protected override void Draw(GameTime gameTime)
    {
        long start = _figures.DrawBegins();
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
            try
            {
                _renderer.Draw(_session.Runtime);
                _renderer.DrawHost(d => DrawHostLayer(d, area));
                _figures.Drew(_renderer.TakeStats(), area.Width * area.Height);
            }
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
        _figures.DrawEnds(start);
        if (!_firstFrameTold && _session is not null)
        {
            _firstFrameTold = true;
            _art?.ForgetRasters();
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info(FormattableString.Invariant($"zelvor: first frame drawn {sinceStart.TotalSeconds:0.00} s after the process started"));
        }
        // the splash is the first frame; a player can play once a level is on the screen
        if (!_playableTold && _session is not null && Zelvor.Hosting.GameEvents.AwaitsLaunch())
        {
            _playableTold = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info(FormattableString.Invariant($"zelvor: level {SceneManager.ActiveBuildIndex} drawn, ready to launch {sinceStart.TotalSeconds:0.00} s after the process started"));
        }
    }

    private void TakeScreenshots()
    {
        while (ShotDue()) Save(Path.GetFullPath(_options.Screenshots[_nextShot++].Path));
        if (_captures.Count == 0 || _session is null) return;
        foreach (var rel in _captures)
        {
            var file = DataFolder.Inside(_session.DataDir, rel);
            if (file is null) Log.Error($"zelvor: screenshot path '{rel}' is not inside the data folder; not saved");
            else if (Save(ScreenshotNames.Next(Path.GetDirectoryName(file)!, DateTime.Now), _session.DataDir))
                _savedNoticeUntil = Stopwatch.GetTimestamp() + (long)(SavedNotice.Seconds * Stopwatch.Frequency);
        }
        _captures.Clear();
    }

    private bool Save(string file, string? within = null)
    {
        try
        {
            Screenshot.SaveBackBuffer(GraphicsDevice, file, within);
            Log.Info("zelvor: screenshot saved to " + file);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"zelvor: screenshot {file} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Taken after the next frame is drawn, so the picture shows that frame.</summary>
    public void Capture(string relativePath) => _captures.Add(relativePath);

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        foreach (var line in _figures.ClosingLines()) Log.Info(line);
        KeepPlacement();
        // the time played so far, however the window closes
        if (_options.Screen is null && _replay is null) _settings.Save();
        _narrator?.Dispose();
        _session?.Dispose();
        _session = null;
        _renderer?.Dispose();
        _audio?.Dispose();
        _buttonWatch?.Dispose();
        base.OnExiting(sender, args);
    }
}
