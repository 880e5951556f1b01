namespace Zelvor.Desktop;

/// <summary>
/// The mouse button's presses and releases in the order the window's events told them, handed to the
/// frames one change at a time: a click pressed and released between two frames is down for one frame
/// and up in the next, however short it was. The pointer's place is the last the events told too, when
/// they told one: the window's own sampling of it can stand still while a button is held.
/// </summary>
public sealed class ButtonChanges
{
    // far more than a frame can bring; past it a flood of clicks is dropped, not kept for seconds of frames
    private const int Most = 32;
    private readonly Queue<(bool Down, int X, int Y)> _waiting = new();
    private bool _shown;
    private (int X, int Y)? _at;

    /// <summary>The pointer moved to a window position (from any thread).</summary>
    public void Moved(int x, int y)
    {
        lock (_waiting) _at = (x, y);
    }

    /// <summary>A press or release as it arrived, at its window position (from any thread).</summary>
    public void Add(bool down, int x, int y)
    {
        lock (_waiting)
        {
            _at = (x, y);
            if (_waiting.Count < Most) _waiting.Enqueue((down, x, y));
        }
    }

    /// <summary>
    /// The button as the next frame sees it: the first change it has not seen yet, else the state sampled
    /// now. A press still held is where the pointer is now; one already let go is where it went down.
    /// </summary>
    public (bool Down, int X, int Y) Next(bool sampledDown, int x, int y)
    {
        lock (_waiting)
        {
            if (_at is { } at) (x, y) = at;
            while (_waiting.TryDequeue(out var change))
            {
                if (change.Down == _shown) continue;
                _shown = change.Down;
                return change.Down && sampledDown ? (true, x, y) : (change.Down, change.X, change.Y);
            }
        }
        _shown = sampledDown;
        return (sampledDown, x, y);
    }
}
