/*
 * Reports game events to two services with different conditions. The first activation initialises
 * the progression service and starts an asynchronous dependency check, whose completion opens the
 * gate for the analytics service by setting a flag. The Send methods read that flag on each call:
 * analytics events sent before it is set are dropped, not queued. RemoteConfigurationManager waits
 * for the same flag before it fetches its values.
 */
using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Game.Platform;

namespace Zelvor.Game;

/// <summary>
/// Every event the game reports, to the analytics service (only once the service platform is usable)
/// and to the progression and design-event service (always).
/// </summary>
public sealed class AnalyticsManager : PersistentSingleton<AnalyticsManager>
{
    private object? servicesApp;

    // set once from the dependency check's completion, which may run on a worker thread
    private bool servicesInitialized;

    /// <summary>The service platform reported its dependencies usable.</summary>
    public bool ServicesInitialized => Volatile.Read(ref servicesInitialized);

    /// <summary>
    /// Keeps a repeated activation from initialising the services and starting the check again.
    /// </summary>
    private bool _checkStarted;

    protected override void OnCreate()
    {
        base.OnCreate();
        logTag = "AnalyticsManager";
    }

    protected override void OnFirstActivation()
    {
        if (Instance != this || _checkStarted) return;
        _checkStarted = true;
        // These two do not depend on the check's result, so they are initialised before it starts.
        PlatformServices.ProgressionAnalytics.Initialize();
        PlatformServices.Social.Initialize();

        // the check may finish on a worker thread, where no game is current
        var services = PlatformServices.Current;
        Task<DependencyStatus> check;
        // An exception thrown by the call itself becomes a failed task, so DependencyCheckDone
        // handles it like a check that fails later.
        try { check = services.ServicePlatform.CheckDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        // Runs inline if the check has already finished, otherwise normally on the thread that
        // completes it.
        check.ContinueWith(t => DependencyCheckDone(t, services), TaskContinuationOptions.ExecuteSynchronously);
    }

    private void DependencyCheckDone(Task<DependencyStatus> task, PlatformServiceSet services)
    {
        // Result would throw for a failed or cancelled task, so both count as UnavailableOther and
        // the flag stays false.
        var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
        if (status == DependencyStatus.Available)
        {
            var platform = services.ServicePlatform;
            servicesApp = platform.DefaultApp;
            // Opens the gate for the Send methods and for the remote fetch, so it comes after the
            // status check and after DefaultApp has been read without throwing.
            Volatile.Write(ref servicesInitialized, true);
            services.Analytics.SetUserId(platform.DeviceUniqueIdentifier);
            Log("Services platform initialized");
        }
        else
        {
            LogError("Could not resolve all services dependencies: " + status);
        }
    }

    /// <summary>"Level_" followed by the build index in plain decimal.</summary>
    public static string LevelValue(int lvlIndex) => "Level_" + lvlIndex.ToString(CultureInfo.InvariantCulture);

    private static IAnalyticsService Service => PlatformServices.Analytics;
    private static IProgressionAnalytics Progression => PlatformServices.ProgressionAnalytics;

    /// <summary>
    /// The progression event goes out before the gate, so it is sent even while analytics is
    /// unusable; the log line appears only when both were sent. Build index 7 is reported as
    /// "Level_7".
    /// </summary>
    public void SendStartLevel(int lvlIndex)
    {
        string level = LevelValue(lvlIndex);
        Progression.AddProgressionEvent(ProgressionStatus.Start, level);
        if (!ServicesInitialized) return;
        Service.LogEvent(AnalyticsNames.EventLevelStart, AnalyticsParameter.Of(AnalyticsNames.ParameterLevelName, level));
        Log("SendStartLevel " + level);
    }

    public void SendFinishedLevel(int lvlIndex)
    {
        string level = LevelValue(lvlIndex);
        // Without a LevelManager the completion is still reported, with 0 points.
        int points = LevelManager.HasInstance ? LevelManager.Instance.CurrentPoints : 0;
        Progression.AddProgressionEvent(ProgressionStatus.Complete, level, points);
        if (!ServicesInitialized) return;
        Service.LogEvent(AnalyticsNames.EventLevelEnd,
            AnalyticsParameter.Of(AnalyticsNames.ParameterLevelName, level),
            AnalyticsParameter.Of(AnalyticsNames.ParameterSuccess, 1));
        Log("SendFinishedLevel " + level);
    }

    /// <summary>
    /// Uses the same level-end event as SendFinishedLevel, told apart by success 0 instead of 1.
    /// Progression gets no event for a death.
    /// </summary>
    public void SendDieLevel(int lvlIndex)
    {
        string level = LevelValue(lvlIndex);
        if (!ServicesInitialized) return;
        Service.LogEvent(AnalyticsNames.EventLevelEnd,
            AnalyticsParameter.Of(AnalyticsNames.ParameterLevelName, level),
            AnalyticsParameter.Of(AnalyticsNames.ParameterSuccess, 0));
        Log("SendDieLevel " + level);
    }

    /// <summary>
    /// Goes to analytics alone, so an unlock before the gate opens is not reported.
    /// </summary>
    public void SendLevelUnlockedByRV(int lvlIndex)
    {
        string level = LevelValue(lvlIndex);
        if (!ServicesInitialized) return;
        Service.LogEvent("LevelUnlockByRV", AnalyticsParameter.Of(AnalyticsNames.ParameterLevelName, level));
        Log("LevelUnlockByRV " + level);
    }

    public void SendChangeSkin(string name)
    {
        if (!ServicesInitialized) return;
        Service.LogEvent("SetSkin", AnalyticsParameter.Of("SkinName", name));
        Log("SendChangeSkin " + name);
    }

    /// <summary>
    /// Here the gate covers a single statement, unlike the early returns above, so the design event
    /// is sent either way.
    /// </summary>
    public void SendOpenShare()
    {
        if (ServicesInitialized) Service.LogEvent("ShareOpened");
        Progression.AddDesignEvent("UI:Share");
    }

    /// <summary>
    /// NativeMobileManager calls this once the kit has accepted a score. The number reaches
    /// analytics only; the design event just marks that a score was sent.
    /// </summary>
    public void SendScore(int score)
    {
        if (ServicesInitialized) Service.LogEvent(AnalyticsNames.EventPostScore, AnalyticsParameter.Of(AnalyticsNames.ParameterScore, score));
        Progression.AddDesignEvent("Gameplay:ScoreSent");
    }

    public void SendRateOffered()
    {
        if (ServicesInitialized) Service.LogEvent("RateOffered");
        Progression.AddDesignEvent("UI:Rate:Offered");
    }

    /// <summary>
    /// The design event extends the id used by SendRateOffered, which places acceptances beneath
    /// offers.
    /// </summary>
    public void SendRateAccepted()
    {
        if (ServicesInitialized) Service.LogEvent("RateAccepted");
        Progression.AddDesignEvent("UI:Rate:Offered:Accepted");
    }
}
