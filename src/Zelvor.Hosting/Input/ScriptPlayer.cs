using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// Turns a script into the engine's input, frame by frame. One scripted finger (id 0); a down and an up
/// due in the same frame keep the finger down for that one frame so the game sees the tap. Keys held by
/// <c>keydown</c> stay held until their <c>keyup</c>; the host turns held steering keys into fingers.
/// A <c>press</c> is a tap of a finger of its own on the named button (down one frame, up the next, as a
/// player's click), so the game, and a recording of the attempt, see it as they see any press; presses due
/// together tap one after another.
/// </summary>
/// <param name="findPress">Where on the screen the button a caption names would be tapped, or null when there is none.</param>
public sealed class ScriptPlayer(InputScript script, Func<string, System.Numerics.Vector2?> findPress, Action<string> narrate)
{
    public const int FingerId = 0;
    /// <summary>The finger of a scripted press; apart from the script's own, which may be holding down meanwhile.</summary>
    public const int PressFingerId = 1;
    private int _next;
    private bool _down, _releaseNextFrame;
    private float _x, _y;
    private readonly List<Key> _held = new();
    private readonly List<Key> _pressed = new();
    private readonly Queue<string> _presses = new();
    private System.Numerics.Vector2? _tapping;

    /// <summary>Whether a <c>keydown</c> holds <paramref name="key"/> (until its <c>keyup</c>).</summary>
    public bool Holds(Key key) => _held.Contains(key);

    /// <summary>The keys the last <see cref="Apply"/> pressed (by <c>key</c> or <c>keydown</c>): a host with keys of
    /// its own hears them as it hears the keyboard's.</summary>
    public IReadOnlyList<Key> Pressed => _pressed;

    public bool Finished => _next >= script.Events.Count && !_down && _presses.Count == 0 && _tapping is null;

    /// <summary>Whether the script holds a finger down (the window then ignores the mouse).</summary>
    public bool Holding => _down || _tapping is not null;

    /// <summary>Adds to <paramref name="state"/> what the script does at game time <paramref name="now"/>.</summary>
    public void Apply(float now, int screenWidth, int screenHeight, InputState state)
    {
        if (_releaseNextFrame)
        {
            _down = false;
            _releaseNextFrame = false;
        }
        bool wentDown = false;
        _pressed.Clear();
        var events = script.Events;
        while (_next < events.Count && events[_next].Time <= now + 1e-4f)
        {
            var e = events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Down:
                    _down = true;
                    wentDown = true;
                    _releaseNextFrame = false;
                    (_x, _y) = (e.X, e.Y);
                    break;
                case ScriptAction.Move:
                    (_x, _y) = (e.X, e.Y);
                    break;
                case ScriptAction.Up:
                    if (wentDown) _releaseNextFrame = true;
                    else _down = false;
                    break;
                case ScriptAction.Key:
                    state.PressKey(e.Key);
                    state.HoldKey(e.Key);
                    _pressed.Add(e.Key);
                    break;
                case ScriptAction.KeyDown:
                    if (!_held.Contains(e.Key))
                    {
                        _held.Add(e.Key);
                        state.PressKey(e.Key);
                        _pressed.Add(e.Key);
                    }
                    break;
                case ScriptAction.KeyUp:
                    _held.Remove(e.Key);
                    break;
                case ScriptAction.Press:
                    _presses.Enqueue(e.Caption);
                    break;
            }
        }
        for (int i = 0; i < _held.Count; i++) state.HoldKey(_held[i]);
        if (_down) state.SetPointer(FingerId, _x * screenWidth, (1 - _y) * screenHeight);
        Tap(state);
    }

    /// <summary>A tap down in one frame is let go in the next, where the button takes the click.</summary>
    private void Tap(InputState state)
    {
        if (_tapping is not null)
        {
            _tapping = null;
            return;
        }
        while (_presses.Count > 0)
        {
            var caption = _presses.Dequeue();
            // told as the finger goes down, so what the click causes reads after it
            var at = findPress(caption);
            narrate(at is not null ? $"press: \"{caption}\"" : $"press: no button \"{caption}\"");
            if (at is not { } p) continue;
            _tapping = p;
            state.SetPointer(PressFingerId, p.X, p.Y);
            return;
        }
    }
}
