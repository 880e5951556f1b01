using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// Turns a script into the engine's input, frame by frame. One scripted finger (id 0); a down and an up
/// due in the same frame keep the finger down for that one frame so the game sees the tap. Keys held by
/// <c>keydown</c> stay held until their <c>keyup</c>; the host turns held steering keys into fingers.
/// </summary>
/// <param name="findPress">The click of the button a caption names, or null when there is none.</param>
public sealed class ScriptPlayer(InputScript script, Func<string, Action?> findPress, Action<string> narrate)
{
    public const int FingerId = 0;
    private int _next;
    private bool _down, _releaseNextFrame;
    private float _x, _y;
    private readonly List<Key> _held = new();

    /// <summary>Whether a <c>keydown</c> holds <paramref name="key"/> (until its <c>keyup</c>).</summary>
    public bool Holds(Key key) => _held.Contains(key);

    public bool Finished => _next >= script.Events.Count && !_down;

    /// <summary>Whether the script holds its finger down (the window then ignores the mouse).</summary>
    public bool Holding => _down;

    /// <summary>Adds to <paramref name="state"/> what the script does at game time <paramref name="now"/>.</summary>
    public void Apply(float now, int screenWidth, int screenHeight, InputState state)
    {
        if (_releaseNextFrame)
        {
            _down = false;
            _releaseNextFrame = false;
        }
        bool wentDown = false;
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
                    break;
                case ScriptAction.KeyDown:
                    if (!_held.Contains(e.Key))
                    {
                        _held.Add(e.Key);
                        state.PressKey(e.Key);
                    }
                    break;
                case ScriptAction.KeyUp:
                    _held.Remove(e.Key);
                    break;
                case ScriptAction.Press:
                    // told before the click runs, so what the click causes reads after it
                    var click = findPress(e.Caption);
                    narrate(click is not null ? $"press: \"{e.Caption}\"" : $"press: no button \"{e.Caption}\"");
                    click?.Invoke();
                    break;
            }
        }
        for (int i = 0; i < _held.Count; i++) state.HoldKey(_held[i]);
        if (_down) state.SetPointer(FingerId, _x * screenWidth, (1 - _y) * screenHeight);
    }
}
