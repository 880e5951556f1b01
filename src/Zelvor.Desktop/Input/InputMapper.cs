using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zelvor.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Zelvor.Desktop;

/// <summary>
/// Turns what the window saw into the engine's input: mouse button 0 and touch-screen fingers become
/// touches (y measured from the bottom), and Left/Right, A/D or a gamepad's left/right hold a virtual
/// finger on that half of the screen so a keyboard player can launch and steer (as do a gamepad's
/// shoulder buttons and triggers).
/// </summary>
public sealed class InputMapper
{
    public const int MouseFinger = 1, LeftFinger = VirtualFingers.LeftFinger, RightFinger = VirtualFingers.RightFinger, FirstTouchFinger = 10;

    /// <summary>Height of the virtual fingers, as a fraction of the screen from the bottom.</summary>
    public const float VirtualFingerHeight = VirtualFingers.Height;

    private readonly List<Key> _queued = new();
    private readonly List<Key> _tapped = new();
    private readonly VirtualFingers _fingers;
    private bool _mouseCaptured;

    /// <param name="overUi">Whether a screen point is over the UI; the virtual fingers avoid such points so a
    /// keyboard launch never clicks a button by accident.</param>
    public InputMapper(Func<System.Numerics.Vector2, bool>? overUi = null) => _fingers = new VirtualFingers(overUi ?? UI.IsPointerOverUI);

    /// <summary>Keys that went down since the last frame (from the window's key events, so short taps count).</summary>
    public void QueueKeyDown(XnaKeys key)
    {
        var k = Map(key);
        if (k == Key.F11) FullScreenRequested = true;
        if (k != Key.None) lock (_queued) _queued.Add(k);
    }

    /// <summary>The mouse button's presses and releases as the window's events told them.</summary>
    public ButtonChanges ButtonChanges { get; } = new();

    /// <summary>
    /// The mouse as the next frame sees it: the sampled state with the button's next change not yet seen
    /// (a click released before the frame is still down in it, at the place it went down).
    /// </summary>
    public MouseState FrameMouse(MouseState sampled)
    {
        var (down, x, y) = ButtonChanges.Next(sampled.LeftButton == ButtonState.Pressed, sampled.X, sampled.Y);
        return new MouseState(x, y, sampled.ScrollWheelValue, down ? ButtonState.Pressed : ButtonState.Released,
            sampled.MiddleButton, sampled.RightButton, sampled.XButton1, sampled.XButton2, sampled.HorizontalScrollWheelValue);
    }

    /// <summary>F11 went down; the window toggles full screen and clears this.</summary>
    public bool FullScreenRequested { get; set; }

    /// <param name="offsetX">Left edge of the play area in the window (pillarbox bars lie outside it).</param>
    public void Fill(InputState state, int width, int height, bool active, MouseState mouse, KeyboardState keyboard,
        GamePadState pad, TouchCollection touches, bool pointerTaken = false, int offsetX = 0, Func<Key, bool>? scriptHolds = null)
    {
        _tapped.Clear();
        lock (_queued)
        {
            // a key that went down since the last frame is down in this one, even if it is up again already
            for (int i = 0; i < _queued.Count; i++)
            {
                state.PressKey(_queued[i]);
                if (_tapped.Contains(_queued[i])) continue;
                state.HoldKey(_queued[i]);
                _tapped.Add(_queued[i]);
            }
            _queued.Clear();
        }
        // GetPressedKeys would allocate an array every frame
        for (int i = 0; i < Mapped.Length; i++)
            if (keyboard.IsKeyDown(Mapped[i]) && !_tapped.Contains(Map(Mapped[i]))) state.HoldKey(Map(Mapped[i]));

        if (!pointerTaken)
        {
            int mouseX = mouse.X - offsetX;
            bool inside = mouseX >= 0 && mouse.Y >= 0 && mouseX < width && mouse.Y < height;
            // a press starts only inside an active window; once started it follows the mouse anywhere
            if (mouse.LeftButton == ButtonState.Pressed && (_mouseCaptured || (active && inside)))
            {
                _mouseCaptured = true;
                state.SetPointer(MouseFinger, Math.Clamp(mouseX, 0, width - 1), height - 1 - Math.Clamp(mouse.Y, 0, height - 1));
            }
            else _mouseCaptured = false;

            foreach (var t in touches)
            {
                if (t.State is TouchLocationState.Released or TouchLocationState.Invalid) continue;
                state.SetPointer(FirstTouchFinger + t.Id, t.Position.X - offsetX, height - 1 - t.Position.Y);
            }
        }

        bool scriptLeft = scriptHolds is not null && (scriptHolds(Key.Left) || scriptHolds(Key.A));
        bool scriptRight = scriptHolds is not null && (scriptHolds(Key.Right) || scriptHolds(Key.D));
        if (!active)
        {
            // a script steers whether or not the window has the keyboard
            var (sl, sr) = _arrows.Steer(scriptLeft, scriptRight, ArrowNavigates);
            _fingers.Apply(state, sl, sr, width, height);
            return;
        }
        if (pad.IsConnected)
        {
            // a pad's buttons are keys to the game's menus: A presses, B goes back, the pad and stick move the focus
            PadKey(pad, Buttons.A, Key.Enter, state);
            PadKey(pad, Buttons.B, Key.Escape, state);
            PadKey(pad, Buttons.DPadUp, Key.Up, state);
            PadKey(pad, Buttons.DPadDown, Key.Down, state);
            PadKey(pad, Buttons.LeftThumbstickUp, Key.Up, state);
            PadKey(pad, Buttons.LeftThumbstickDown, Key.Down, state);
            PadKey(pad, Buttons.DPadLeft, Key.Left, state);
            PadKey(pad, Buttons.DPadRight, Key.Right, state);
            PadKey(pad, Buttons.LeftThumbstickLeft, Key.Left, state);
            PadKey(pad, Buttons.LeftThumbstickRight, Key.Right, state);
        }
        _lastPad = pad;
        bool left = keyboard.IsKeyDown(XnaKeys.Left) || keyboard.IsKeyDown(XnaKeys.A) || _tapped.Contains(Key.Left) || _tapped.Contains(Key.A);
        bool right = keyboard.IsKeyDown(XnaKeys.Right) || keyboard.IsKeyDown(XnaKeys.D) || _tapped.Contains(Key.Right) || _tapped.Contains(Key.D);
        if (pad.IsConnected)
        {
            left |= pad.DPad.Left == ButtonState.Pressed || pad.ThumbSticks.Left.X < -0.5f
                    || pad.IsButtonDown(Buttons.LeftShoulder) || pad.Triggers.Left > 0.5f;
            right |= pad.DPad.Right == ButtonState.Pressed || pad.ThumbSticks.Left.X > 0.5f
                     || pad.IsButtonDown(Buttons.RightShoulder) || pad.Triggers.Right > 0.5f;
        }
        left |= scriptLeft;
        right |= scriptRight;
        // an arrow that moves the menu's focus holds no finger
        (left, right) = _arrows.Steer(left, right, ArrowNavigates);
        _fingers.Apply(state, left, right, width, height);
    }

    /// <summary>
    /// Whether a press of Left (-1) or Right (+1), arrow or pad, moves the keyboard focus rather than
    /// steers. Asked only as such a key goes down: the answer walks the UI.
    /// </summary>
    public Func<int, bool>? ArrowNavigates { get; set; }

    private readonly ArrowSteering _arrows = new();

    private GamePadState _lastPad;

    private void PadKey(GamePadState pad, Buttons button, Key key, InputState state)
    {
        if (pad.IsButtonDown(button) && !_lastPad.IsButtonDown(button)) state.PressKey(key);
    }

    private static readonly XnaKeys[] Mapped =
    [
        XnaKeys.Space, XnaKeys.Left, XnaKeys.Right, XnaKeys.Up, XnaKeys.Down, XnaKeys.A, XnaKeys.D, XnaKeys.W, XnaKeys.S,
        XnaKeys.Escape, XnaKeys.Enter, XnaKeys.F11, XnaKeys.F12, XnaKeys.M, XnaKeys.P, XnaKeys.Tab,
    ];

    public static Key Map(XnaKeys key) => key switch
    {
        XnaKeys.Space => Key.Space,
        XnaKeys.Left => Key.Left,
        XnaKeys.Right => Key.Right,
        XnaKeys.Up => Key.Up,
        XnaKeys.Down => Key.Down,
        XnaKeys.A => Key.A,
        XnaKeys.D => Key.D,
        XnaKeys.W => Key.W,
        XnaKeys.S => Key.S,
        XnaKeys.Escape => Key.Escape,
        XnaKeys.Enter => Key.Enter,
        XnaKeys.F11 => Key.F11,
        XnaKeys.F12 => Key.F12,
        XnaKeys.M => Key.M,
        XnaKeys.P => Key.P,
        XnaKeys.Tab => Key.Tab,
        XnaKeys.Back => Key.Escape,
        _ => Key.None,
    };

    /// <summary>The keyboard's key for the engine's <paramref name="key"/> (None when no key is it).</summary>
    public static XnaKeys Unmap(Key key) => key == Key.None ? XnaKeys.None : Array.Find(Mapped, k => Map(k) == key);
}
