using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// Held steering keys as fingers: Left (or A) holds a finger on the left half of the screen, Right (or
/// D) on the right half, so a keyboard, a pad or a script can launch and steer as a touch does. A finger
/// stays where it went down, at a point that is not over a button of the game it is given to, so a
/// launch never clicks one.
/// </summary>
public sealed class VirtualFingers(Func<Vector2, bool> overUi)
{
    /// <summary>Fingers kept off <paramref name="game"/>'s buttons, asked of that game, not of the one current.</summary>
    public VirtualFingers(Runtime game) : this(p => UI.IsOver(game, p)) { }

    public const int LeftFinger = 2, RightFinger = 3;

    /// <summary>Height of the fingers, as a fraction of the screen from the bottom.</summary>
    public const float Height = 0.5f;

    private readonly Func<Vector2, bool> _overUi = overUi;
    private Vector2? _leftAt, _rightAt;

    public void Apply(InputState state, bool left, bool right, int width, int height)
    {
        _leftAt = left ? _leftAt ?? FreePoint(width * 0.25f, width, height) : null;
        _rightAt = right ? _rightAt ?? FreePoint(width * 0.75f, width, height) : null;
        if (_leftAt is { } l) state.SetPointer(LeftFinger, l.X, l.Y);
        if (_rightAt is { } r) state.SetPointer(RightFinger, r.X, r.Y);
    }

    /// <summary>The first point not over the UI going out from the middle height of column <paramref name="x"/>, within that half.</summary>
    private Vector2 FreePoint(float x, int width, int height)
    {
        float half = width * 0.25f;
        for (int ring = 0; ring < 10; ring++)
            for (int side = -1; side <= 1; side += 2)
            {
                float y = height * (Height + side * ring * 0.045f);
                for (int dx = 0; dx < 3; dx++)
                {
                    // the column's centre first, then either side of it
                    var p = new Vector2(x + (dx == 0 ? 0 : dx == 1 ? -0.6f : 0.6f) * half, y);
                    if (!_overUi(p)) return p;
                }
                if (ring == 0) break;
            }
        return new Vector2(x, height * Height);
    }
}
