using System.Collections;
using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Game.Platform;

namespace Zelvor.Game;

/// <summary>
/// The ten remote tuning values, cached on the device under their own keys. The start-up sequence
/// fetches them once per run and raises <see cref="isInitialized"/> when they are final.
/// </summary>
public sealed class RemoteConfigurationManager : PersistentSingleton<RemoteConfigurationManager>
{
    private const string key_wall_knockback_force = "wall_knockback_force";
    private const string key_camera_speed = "camera_speed";
    private const string key_player_rot_dumping = "player_rot_dumping";
    private const string key_player_angle = "player_angle";
    private const string key_player_acc = "player_acc";
    private const string key_player_max_speed = "player_max_speed";
    private const string key_player_min_speed = "player_min_speed";
    private const string key_banner_refresh_interval = "banner_refresh_interval";
    private const string key_time_to_rv = "time_to_rv";
    private const string key_min_level_to_ads = "min_level_to_ads";

    /// <summary>Seconds the start-up waits for the service platform.</summary>
    public const float ServicesTimeout = 10f;

    public int Param_wall_knockback_force { get; private set; }
    public int Param_camera_speed { get; private set; }
    public int Param_player_rot_dumping { get; private set; }
    public int Param_player_angle { get; private set; }
    public int Param_player_acc { get; private set; }
    public int Param_player_max_speed { get; private set; }
    public int Param_player_min_speed { get; private set; }
    public int Param_banner_refresh_interval { get; private set; }
    public int Param_time_to_rv { get; private set; }
    public int Param_min_level_to_ads { get; set; }

    // Written by the fetch completion (maybe a worker thread) after the values, read by the main thread
    // before the values: Volatile gives the release/acquire pair.
    private bool _isInitialized;

    /// <summary>The values are final for this run (never returns to false).</summary>
    public bool Initialized => Volatile.Read(ref _isInitialized);

    /// <summary>Whether the values of the running manager are final; main-thread readers poll it once per frame.</summary>
    public static bool isInitialized => Instance.Initialized;

    private void SetInitialized(bool value) => Volatile.Write(ref _isInitialized, value);

    protected override void OnCreate()
    {
        base.OnCreate();
        logTag = "RemoteConfigurationManager";
    }

    protected override void OnFirstActivation()
    {
        if (Instance != this) return;
        StartSequence(StartUp());
    }

    private static bool ServicesReady => AnalyticsManager.Instance.ServicesInitialized;

    private IEnumerator StartUp()
    {
        bool freeToGo = false;
        SetInitialized(false);
        Log("Waiting for services initialization..");
        // measured on the run's clock, so a scene load during the wait cannot stretch it
        float deadline = GameTime.Time + ServicesTimeout;
        while (GameTime.Time < deadline && !ServicesReady) yield return null;

        LoadDefaultRemoteConfigs();

        if (ServicesReady)
        {
            FetchUpdatedRemoteConfigs();
            while (!Initialized) yield return null;
            SaveDefaultRemoteConfigs();
            Log("isInitialized - done");
        }
        else
        {
            Popup.Instance.ShowPopup(true, "Error", "Internet not accessible", "Ok", "Cancel", () => freeToGo = true, null, false);
            while (!freeToGo) yield return null;
            SetInitialized(true);
        }
    }

    private int Get(int i) => i switch
    {
        0 => Param_wall_knockback_force,
        1 => Param_camera_speed,
        2 => Param_player_rot_dumping,
        3 => Param_player_angle,
        4 => Param_player_acc,
        5 => Param_player_max_speed,
        6 => Param_player_min_speed,
        7 => Param_banner_refresh_interval,
        8 => Param_time_to_rv,
        _ => Param_min_level_to_ads,
    };

    private void Set(int i, int v)
    {
        switch (i)
        {
            case 0: Param_wall_knockback_force = v; break;
            case 1: Param_camera_speed = v; break;
            case 2: Param_player_rot_dumping = v; break;
            case 3: Param_player_angle = v; break;
            case 4: Param_player_acc = v; break;
            case 5: Param_player_max_speed = v; break;
            case 6: Param_player_min_speed = v; break;
            case 7: Param_banner_refresh_interval = v; break;
            case 8: Param_time_to_rv = v; break;
            default: Param_min_level_to_ads = v; break;
        }
    }

    private static readonly string[] Keys =
    [
        key_wall_knockback_force, key_camera_speed, key_player_rot_dumping, key_player_angle, key_player_acc,
        key_player_max_speed, key_player_min_speed, key_banner_refresh_interval, key_time_to_rv, key_min_level_to_ads,
    ];

    private static readonly int[] BuiltInDefaults = [10, 8, 3, 360, 1000, 2000, 1200, 30, 5, 5];

    private static readonly string[] ValueFormats =
    [
        "wall_knockback_force:", "camera_speed:", "player_rot_dumping:", "player_angle:", "player_acc:",
        "player_max_speed:", "player_min_speed:", "banner_refresh_interval:", "time_to_rv(deaths):", "min_level_to_ads:",
    ];

    private void LoadDefaultRemoteConfigs()
    {
        var defaults = new Dictionary<string, object>();
        for (int i = 0; i < Keys.Length; i++)
        {
            Set(i, Preferences.GetInt(Keys[i], BuiltInDefaults[i]));
            defaults[Keys[i]] = Get(i);
        }
        // a failing service must not end the start-up, or the dialog path would never raise the flag
        try { PlatformServices.RemoteConfig.SetDefaults(defaults); }
        catch (Exception e) { LogError("SetDefaults failed: " + e.Message); }
    }

    private void SaveDefaultRemoteConfigs()
    {
        for (int i = 0; i < Keys.Length; i++) Preferences.SetInt(Keys[i], Get(i));
    }

    private void FetchUpdatedRemoteConfigs()
    {
        var service = PlatformServices.RemoteConfig;
        Task fetch;
        try { fetch = service.FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { fetch = Task.FromException(e); }
        // runs inline when the fetch has already finished, else on the thread that finishes it (where no
        // game is current, hence the service captured here)
        fetch.ContinueWith(t => FetchComplete(t, service), TaskContinuationOptions.ExecuteSynchronously);
    }

    // an ordinary failed fetch is one line with its reason; a stack trace would only show the build machine's paths
    private static string Reason(AggregateException ex) =>
        string.Join("; ", ex.Flatten().InnerExceptions.Select(e => e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ")));

    private void FetchComplete(Task fetchtask, IRemoteConfigService service)
    {
        if (fetchtask.IsCanceled) LogError("fetchtask.IsCanceled");
        if (fetchtask.IsCompleted) Log("fetchtask.IsCompleted");
        if (fetchtask.IsFaulted) LogError("fetchtask.IsFaulted");
        if (fetchtask.Exception is { } ex) LogError("fetchtask.Exception: " + Reason(ex));

        bool activated;
        try { activated = service.ActivateFetched(); }
        catch (Exception e) { LogError("ActivateFetched threw: " + e.Message); activated = false; }

        if (activated)
        {
            for (int i = 0; i < Keys.Length; i++)
            {
                long v;
                try { v = service.GetLong(Keys[i]); }
                catch (Exception e) { LogError("GetValue " + Keys[i] + " failed: " + e.Message); v = Get(i); }
                Set(i, unchecked((int)v));
            }
            Log("ActivateFetched success");
            SetInitialized(true);
        }
        else
        {
            SetInitialized(true);
            string reason;
            try { reason = service.LastFetchFailureReason; }
            catch { reason = "Unknown"; }
            LogError("failure in ActivateFetched: " + reason);
        }

        for (int i = 0; i < Keys.Length; i++)
            Log(ValueFormats[i] + Get(i).ToString(CultureInfo.InvariantCulture));
    }
}
