using System.Numerics;

namespace Zelvor.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger: id, position in screen pixels from the bottom-left, phase this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum Key
{
    None, Space, Left, Right, Up, Down, A, D, W, S, Escape, Enter, F11, F12, M, P, Tab,
}

/// <summary>
/// What a host saw this frame: the fingers (or mouse button 0) held down and the keys pressed.
/// Phases are worked out by the engine by comparing with the previous frame.
/// </summary>
public sealed class InputState
{
    internal readonly List<(int Id, Vector2 Pos)> Pointers = new();
    internal readonly List<Key> KeysPressed = new();
    internal readonly List<Key> KeysHeld = new();

    /// <summary>A pointer held down this frame at (x, y) pixels from the bottom-left.</summary>
    public void SetPointer(int fingerId, float x, float y) => Pointers.Add((fingerId, new Vector2(x, y)));

    public void PressKey(Key key) => KeysPressed.Add(key);
    public void HoldKey(Key key) => KeysHeld.Add(key);

    public void Clear()
    {
        Pointers.Clear();
        KeysPressed.Clear();
        KeysHeld.Clear();
    }
}

/// <summary>The input of the current frame, as the game reads it.</summary>
public static class Input
{
    private static InputModel M => Runtime.Current.InputModel;

    public static int TouchCount => M.Touches.Count;
    public static Touch GetTouch(int index) => M.Touches[index];
    public static IReadOnlyList<Touch> Touches => M.Touches;

    /// <summary>The primary pointer (the first touch) is down.</summary>
    public static bool PointerHeld => M is var m && m.Touches.Count > 0 && m.Touches[0].Phase != TouchPhase.Ended;

    /// <summary>The primary pointer went down this frame.</summary>
    public static bool PointerDown => M is var m && m.Touches.Count > 0 && m.Touches[0].Phase == TouchPhase.Began;

    /// <summary>The primary pointer went up this frame.</summary>
    public static bool PointerUp => M is var m && m.Touches.Count > 0 && m.Touches[0].Phase == TouchPhase.Ended;

    public static Vector2 PointerPosition => M is var m && m.Touches.Count > 0 ? m.Touches[0].Position : m.LastPosition;

    /// <summary>Where the last touch was seen (kept after release).</summary>
    public static Vector2 LastTouchPosition => M.LastPosition;

    /// <summary>Some key is pressed or held this frame.</summary>
    public static bool AnyKey => M is var m && (m.KeysDown.Count > 0 || m.KeysHeld.Count > 0);

    public static bool GetKeyDown(Key key) => M.KeysDown.Contains(key);
    public static bool GetKey(Key key) => M.KeysHeld.Contains(key);
}

internal sealed class InputModel
{
    public readonly List<Touch> Touches = new();
    public readonly List<Key> KeysDown = new();
    public readonly List<Key> KeysHeld = new();
    public Vector2 LastPosition;
    private readonly List<Touch> _previous = new();

    public void Update(InputState state)
    {
        _previous.Clear();
        for (int i = 0; i < Touches.Count; i++)
            if (Touches[i].Phase != TouchPhase.Ended) _previous.Add(Touches[i]);
        Touches.Clear();
        // fingers still down keep their order; new ones come after them
        for (int i = 0; i < _previous.Count; i++)
        {
            var p = _previous[i];
            int idx = IndexOf(state.Pointers, p.FingerId);
            if (idx < 0) Touches.Add(p with { Phase = TouchPhase.Ended });
            else
            {
                var pos = state.Pointers[idx].Pos;
                Touches.Add(new Touch(p.FingerId, pos, pos == p.Position ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        for (int i = 0; i < state.Pointers.Count; i++)
        {
            var (id, pos) = state.Pointers[i];
            bool known = false;
            for (int j = 0; j < _previous.Count; j++) if (_previous[j].FingerId == id) { known = true; break; }
            if (!known) Touches.Add(new Touch(id, pos, TouchPhase.Began));
        }
        // the primary pointer is the oldest finger still counted this frame
        if (Touches.Count > 0) LastPosition = Touches[^1].Phase == TouchPhase.Ended && Touches.Count == 1 ? Touches[0].Position : LastPositionOf();
        KeysDown.Clear();
        KeysDown.AddRange(state.KeysPressed);
        KeysHeld.Clear();
        KeysHeld.AddRange(state.KeysHeld);
    }

    private Vector2 LastPositionOf()
    {
        for (int i = Touches.Count - 1; i >= 0; i--)
            if (Touches[i].Phase == TouchPhase.Began) return Touches[i].Position;
        return Touches[0].Position;
    }

    private static int IndexOf(List<(int Id, Vector2 Pos)> list, int id)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Id == id) return i;
        return -1;
    }
}
