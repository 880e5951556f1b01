using System.Text;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;

namespace Zelvor.Replays;

/// <summary>
/// How the game stood as an attempt's level opened, beyond its clock and random numbers: what the attempt's
/// frames can meet that came from before it. The skins unlocked and the levels open (the skin panel and the
/// level pages let only those be picked), the ad manager's turn (when it next offers the banner, whether its
/// next interstitial request shows one), a dialog left up from the death or the finish before (it covers the
/// attempt's start until answered) and where the keyboard's focus was; for looks, the deaths and the record.
/// </summary>
internal readonly record struct AttemptStart(int UnlockedSkins, ulong OpenLevels, float? NextBannerAt, bool InterstitialNext, DialogState? Dialog, bool FocusShown, StartFocus Focus,
    int PlayerDeaths, int LevelRecord)
{
    /// <summary>Skins 1 … 30 fit the file's number; skin 0 is always open.</summary>
    private const int MaxSkin = 30;

    private static string SkinKey(int skin) => "skin_enabled_" + skin.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Read in the current game as its level's scene has loaded, before its first frame.</summary>
    public static AttemptStart Of(Runtime runtime, int level)
    {
        var prefs = runtime.PreferenceStore;
        int skins = 0;
        for (int s = 1; s <= MaxSkin; s++)
            if (PlayerData.ParseBool(prefs.GetString(SkinKey(s), "false"))) skins |= 1 << s;
        ulong levels = 0;
        for (int n = PlayerData.FirstLevel + 1; n <= PlayerData.EndlessLevel; n++)
            if (!PlayerData.ParseBool(prefs.GetString(PlayerData.LockKey(n), "true"), true)) levels |= 1UL << n;
        float? banner = null;
        bool interstitial = false;
        if (AdsManager.HasInstance)
        {
            var ads = AdsManager.Instance;
            banner = ads.NextBannerAt;
            interstitial = ads.InterstitialNext;
        }
        var dialog = Popup.HasInstance ? Popup.Instance.Shown : null;
        if (dialog is not null)
            dialog = dialog with { Title = Fit(dialog.Title), Message = Fit(dialog.Message), OkLabel = Fit(dialog.OkLabel), CancelLabel = Fit(dialog.CancelLabel) };
        bool shown = false;
        var focus = StartFocus.None;
        if (runtime.FindSystem<UiNavigation>() is { } nav)
        {
            shown = nav.FocusVisible;
            if (dialog is not null && nav.Focused is { } f && !f.IsDestroyed)
                focus = ReferenceEquals(f, Popup.Instance.OkButton) ? StartFocus.DialogOk : ReferenceEquals(f, Popup.Instance.CancelButton) ? StartFocus.DialogCancel : StartFocus.None;
        }
        return new AttemptStart(skins, levels, banner, interstitial, dialog, shown, focus,
            Math.Max(0, prefs.GetInt(PlayerData.PlayerDeathsKey, 0)), Math.Max(0, prefs.GetInt(PlayerData.RecordKey(level), 0)));
    }

    /// <summary>A text as the file can hold it (only drawn: a cut one flies the same).</summary>
    private static string Fit(string text)
    {
        if (Encoding.UTF8.GetByteCount(text) <= ReplayFile.MaxText) return text;
        var cut = text.AsSpan(0, Math.Min(text.Length, ReplayFile.MaxText / 4));
        return cut.ToString();
    }

    /// <summary>The recorded skins, levels, deaths and record into the playback's preferences, before its level loads.</summary>
    public static void Prepare(IPreferenceStore prefs, ReplayHeader h)
    {
        int skins = h.UnlockedSkins;
        prefs.SetInt(PlayerData.PlayerDeathsKey, h.PlayerDeaths);
        prefs.SetInt(PlayerData.RecordKey(h.Level), h.LevelRecord);
        for (int s = 1; s <= MaxSkin; s++)
            if ((skins & (1 << s)) != 0) prefs.SetString(SkinKey(s), "true");
        for (int n = PlayerData.FirstLevel + 1; n <= PlayerData.EndlessLevel; n++)
            if ((h.OpenLevels & (1UL << n)) != 0) prefs.SetString(PlayerData.LockKey(n), "false");
    }

    /// <summary>The ad manager, the dialog and the focus as recorded, in the current game once the attempt's scene has loaded.</summary>
    public static void Restore(ReplayHeader h)
    {
        if (AdsManager.HasInstance)
        {
            var ads = AdsManager.Instance;
            ads.NextBannerAt = h.NextBannerAt;
            ads.InterstitialNext = h.InterstitialNext;
        }
        var popup = Popup.Instance;
        popup.Show(h.Dialog);
        UiNavigation.Current?.FocusOn(h.Focus switch
        {
            StartFocus.DialogOk => popup.OkButton,
            StartFocus.DialogCancel => popup.CancelButton,
            _ => null,
        }, h.FocusShown);
    }
}
