namespace Zelvor.Game;

/// <summary>What a dialog's button does, by a name that outlives the game that showed it (see <see cref="DialogState"/>).</summary>
public enum DialogAction : byte
{
    None = 0,
    /// <summary>The skin panel of the scene open then slides in ("Unlocked!").</summary>
    OpenSkinPanel = 1,
    /// <summary>The rewarded-video offer ends without a reward ("Sorry").</summary>
    NotRewarded = 2,
    /// <summary>The rating card is asked for ("Question").</summary>
    RateNow = 3,
    /// <summary>Something of the game that showed it alone (a routine waiting on the answer): nothing elsewhere.</summary>
    Other = 255,
}

/// <summary>
/// The dialog on screen, as another game can show it again: a dialog raised after a death or at a finish
/// stays up through the reload and covers the next attempt's start.
/// </summary>
/// <param name="TimeoutAt">The game time its timeout answers it with OK; null when it waits for a press.</param>
public sealed record DialogState(string Title, string Message, string OkLabel, string CancelLabel, bool ShowCancel,
    DialogAction Ok, DialogAction Cancel, float? TimeoutAt)
{
    /// <summary>The name of what <paramref name="callback"/> does.</summary>
    internal static DialogAction NameOf(Action? callback)
    {
        if (callback is null) return DialogAction.None;
        if (callback.Equals((Action)SkinManager.OpenSkinPanelOfCurrentScene)) return DialogAction.OpenSkinPanel;
        if (callback.Equals((Action)AdsManager.RaiseNotRewarded)) return DialogAction.NotRewarded;
        if (NativeMobileManager.HasInstance && callback.Equals((Action)NativeMobileManager.Instance.RateNow)) return DialogAction.RateNow;
        return DialogAction.Other;
    }

    /// <summary>What <paramref name="action"/> does in the current game.</summary>
    internal static Action? Of(DialogAction action) => action switch
    {
        DialogAction.OpenSkinPanel => SkinManager.OpenSkinPanelOfCurrentScene,
        DialogAction.NotRewarded => AdsManager.RaiseNotRewarded,
        DialogAction.RateNow => () => NativeMobileManager.Instance.RateNow(),
        _ => null,
    };
}
