/*
 * Connects the game to the platform's game services, store review and share sheet, with popups
 * covering the waits. The leaderboard and score reports run as sequences that share AskToLogin: if
 * the kit is not initialised they log in first, then check the kit again to learn whether it
 * worked. ReportScore is meant to be waited on, and ends only after the player has dismissed the
 * result dialog or when reporting is switched off.
 */
using System.Collections;
using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Game.Platform;

namespace Zelvor.Game;

/// <summary>
/// Login on demand, the leaderboard, score reports of the endless record, the store review prompt and
/// the share sheet. Kit callbacks arrive on the main thread.
/// </summary>
public sealed class NativeMobileManager : PersistentSingleton<NativeMobileManager>
{
    public const string LeaderboardName = "Points - Infinity Mode";
    public const string ShareText = "*FREE* Download this awesome game NOW! iOS & Android";

    /// <summary>The picture attached to the share sheet.</summary>
    public Sprite? shareImage;

    /// <summary>
    /// Says that a login attempt has ended, not that it succeeded; both callbacks set it, and
    /// callers read the outcome from Kit.IsInitialized.
    /// </summary>
    private bool _loginFinished;

    private static IGameServicesKit Kit => PlatformServices.GameServices;

    protected override void OnCreate()
    {
        base.OnCreate();
        logTag = "NativeMobileManager";
    }

    protected override void OnFirstActivation()
    {
        if (Instance != this) return;
        // The runtime may already be initialised, so it is asked first. Logging in is left until a
        // feature needs it.
        if (!Kit.IsRuntimeInitialized) Kit.InitializeRuntime();
    }

    public void ShowLeaderboard() => StartSequence(CoShowLeaderboard());

    /// <summary>Reports <paramref name="value"/> when "send_score" allows; run it and wait for its end.</summary>
    public IEnumerator ReportScore(int value)
    {
        // read like the menu's switch reads it, so what the player sees is what happens
        if (!PlayerData.GetBool(PlayerData.SendScoreKey, "true")) yield break;
        // Waits for the inner sequence, so the caller resumes only after its last dialog.
        yield return CoReportScore(value);
    }

    public void RateNow()
    {
        Popup.Instance.ShowWait();
        AnalyticsManager.Instance.SendRateAccepted();
        PlatformServices.Review.AskNow();
        Popup.Instance.HideWait();
    }

    public void TryRate() => PlatformServices.Review.Ask();

    public void Share()
    {
        Popup.Instance.ShowWait();
        var content = new ShareContent(ShareText, PlatformServices.Settings.LandingPageUrl, shareImage?.Path);
        PlatformServices.Share.Share(content, Input.LastTouchPosition, FinishedSharing);
        // Counts the sheet being opened, whatever result FinishedSharing later receives.
        AnalyticsManager.Instance.SendOpenShare();
    }

    /// <summary>
    /// Hides the wait popup for any result, so cancelling does not leave it up.
    /// </summary>
    private void FinishedSharing(ShareResult result)
    {
        Log(result.ToString());
        Popup.Instance.HideWait();
    }

    private IEnumerator AskToLogin()
    {
        // Cleared for each attempt; a value left from an earlier login would end the wait at once.
        _loginFinished = false;
        // Held in a local so the handlers are removed from the same kit they were added to, even
        // though the wait spans frames.
        var kit = Kit;
        // Subscribed before ManagedInitialization, so an answer given during that call is not
        // missed.
        kit.UserLoginSucceeded += OnUserLoginSucceeded;
        kit.UserLoginFailed += OnUserLoginFailed;
        Popup.Instance.ShowWait();
        kit.ManagedInitialization();
        while (!_loginFinished) yield return null;
        Popup.Instance.HideWait();
        // Without this, each further attempt would add another pair of handlers and one login
        // would be handled several times.
        kit.UserLoginSucceeded -= OnUserLoginSucceeded;
        kit.UserLoginFailed -= OnUserLoginFailed;
    }

    private void OnUserLoginSucceeded()
    {
        Log("User logged in successfully.");
        _loginFinished = true;
    }

    private void OnUserLoginFailed()
    {
        Log("User login failed");
        _loginFinished = true;
    }

    private IEnumerator CoShowLeaderboard()
    {
        if (!Kit.IsInitialized)
        {
            yield return AskToLogin();
            // AskToLogin returns no result, so this second check separates success from failure.
            if (!Kit.IsInitialized)
            {
                Popup.Instance.ShowPopup(false, "Error", "Login failed. It is not possible to show Leaderboard.", "Ok", "Cancel", null, null, false);
                yield break;
            }
        }
        Log("ShowLeaderboard ");
        Kit.ShowLeaderboardUI();
    }

    /// <summary>
    /// The local freeToGo is captured by the dialog callbacks: pressing Ok sets it, and the loops
    /// here poll it once per frame.
    /// </summary>
    private IEnumerator CoReportScore(int value)
    {
        bool freeToGo = false;
        if (!Kit.IsInitialized)
        {
            yield return AskToLogin();
            if (!Kit.IsInitialized)
            {
                Popup.Instance.ShowPopup(false, "Error", "Login failed. It is not possible to send your score.", "Ok", "Cancel",
                    () => freeToGo = true, null, false);
                while (!freeToGo) yield return null;
                yield break;
            }
        }
        Log("ReportScore " + value.ToString(CultureInfo.InvariantCulture));
        // Returns before the outcome is known; the callback picks the dialog, and the loop below
        // keeps the sequence alive until it is dismissed. Analytics hears of the score only on
        // success.
        Kit.ReportScore(value, LeaderboardName, success =>
        {
            if (success)
            {
                AnalyticsManager.Instance.SendScore(value);
                Popup.Instance.ShowPopup(true, "Congratulations!", "Your score was successfully submitted", "Ok", "Cancel",
                    () => freeToGo = true, null, false);
            }
            else
            {
                Popup.Instance.ShowPopup(true, "Error", "Unfortunately your score was not submitted", "Ok", "Cancel",
                    () => freeToGo = true, null, false);
            }
        });
        while (!freeToGo) yield return null;
    }
}
