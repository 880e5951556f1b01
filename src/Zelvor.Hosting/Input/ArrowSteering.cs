namespace Zelvor.Hosting;

/// <summary>
/// Which held steering keys steer: a Left or Right whose press moved the keyboard focus does not, until it
/// is let go, so holding it on past the last control never launches the rocket.
/// </summary>
public sealed class ArrowSteering
{
    private bool _leftWas, _rightWas, _leftMoves, _rightMoves;

    /// <param name="navigates">Whether a press of Left (-1) or Right (+1) now moves the focus; asked only as a key goes down.</param>
    public (bool Left, bool Right) Steer(bool left, bool right, Func<int, bool>? navigates)
    {
        _leftMoves = left && (_leftWas ? _leftMoves : navigates?.Invoke(-1) ?? false);
        _rightMoves = right && (_rightWas ? _rightMoves : navigates?.Invoke(1) ?? false);
        _leftWas = left;
        _rightWas = right;
        return (left && !_leftMoves, right && !_rightMoves);
    }
}
