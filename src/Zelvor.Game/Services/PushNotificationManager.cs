/*
 * Sets up the push service once, on the singleton's first activation, and from then on logs what
 * its two handlers receive.
 */
using Zelvor.Game.Core;
using Zelvor.Game.Platform;

namespace Zelvor.Game;

/// <summary>Initialises the push service and logs the notifications it delivers or the player opens.</summary>
public sealed class PushNotificationManager : PersistentSingleton<PushNotificationManager>
{
    /// <summary>
    /// Keeps a repeated activation from initialising the service and adding the handlers again.
    /// </summary>
    private bool _started;

    protected override void OnFirstActivation()
    {
        logTag = "PushNotificationManager";
        // A duplicate manager stops here, so just one object handles notifications.
        if (Instance != this || _started) return;
        _started = true;
        var push = PlatformServices.Push;
        push.SetLogLevel(PushLogLevel.Error, PushLogLevel.None);
        push.SetRequiresUserPrivacyConsent(false);
        // The chain collects the handlers and options and EndInit closes it, so anything new
        // belongs before that call.
        push.StartInit(PlatformServices.Settings.PushAppId, null)
            .HandleNotificationOpened(OnNotificationOpened)
            .HandleNotificationReceived(OnNotificationReceived)
            .Settings(requiresUserPrivacyConsent: false)
            .InFocusDisplaying(PushDisplayType.InAppAlert)
            .EndInit();
        push.ProvideUserConsent(true);
    }

    private void OnNotificationReceived(PushNotification notification)
    {
        Log("NotificationReceived body: " + notification.Payload.Body);
        Log("NotificationReceived displayType: " + notification.DisplayType);
    }

    /// <summary>
    /// Logs the player's action as well as the body, because this callback reports an opening and
    /// not just a delivery.
    /// </summary>
    private void OnNotificationOpened(PushOpenedResult result)
    {
        Log("NotificationOpened: " + result.Action);
        Log("NotificationOpened: " + result.Notification.Payload.Body);
    }
}
