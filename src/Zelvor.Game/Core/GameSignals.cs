using Zelvor.Engine;

namespace Zelvor.Game.Core;

/// <summary>
/// What one game announces to whoever watches it (a narrator, the game's own listeners): dialogs shown
/// and the outcome of a rewarded-video offer. The static events of <see cref="Popup"/> and
/// <see cref="AdsManager"/> reach the current game's signals.
/// </summary>
public sealed class GameSignals : IRuntimeSystem
{
    public static GameSignals Of(Runtime runtime) => runtime.GetSystem<GameSignals>();

    internal static GameSignals Current => Of(Runtime.Current);

    /// <summary>A dialog was shown, with (title, message).</summary>
    public event Action<string, string>? DialogShown;

    /// <summary>A rewarded video closed after being watched to the end.</summary>
    public event Action? Rewarded;

    /// <summary>An offer ended without a reward.</summary>
    public event Action? NotRewarded;

    internal void RaiseDialogShown(string title, string message) => DialogShown?.Invoke(title, message);
    internal void RaiseRewarded() => Rewarded?.Invoke();
    internal void RaiseNotRewarded() => NotRewarded?.Invoke();
}
