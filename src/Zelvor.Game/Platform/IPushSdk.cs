namespace Zelvor.Game.Platform;

public enum PushDisplayType { Notification = 0, InAppAlert = 1, None = 2 }

public enum PushLogLevel { None, Fatal, Error, Warn, Info, Debug, Verbose }

public sealed record PushPayload(string Body, string? Title = null);

public sealed record PushNotification(PushDisplayType DisplayType, PushPayload Payload);

/// <summary>What the player did with a notification. It has no text form of its own.</summary>
public sealed class PushNotificationAction
{
    public string ActionId { get; init; } = "";
}

public sealed record PushOpenedResult(PushNotificationAction Action, PushNotification Notification);

/// <summary>Settings gathered between <see cref="IPushSdk.StartInit"/> and <see cref="EndInit"/>.</summary>
public interface IPushInitBuilder
{
    IPushInitBuilder HandleNotificationOpened(Action<PushOpenedResult> handler);
    IPushInitBuilder HandleNotificationReceived(Action<PushNotification> handler);
    IPushInitBuilder Settings(bool requiresUserPrivacyConsent);
    IPushInitBuilder InFocusDisplaying(PushDisplayType display);
    void EndInit();
}

/// <summary>The push notification service; handlers are called on the main thread.</summary>
public interface IPushSdk
{
    void SetLogLevel(PushLogLevel deviceLog, PushLogLevel visualAlerts);
    void SetRequiresUserPrivacyConsent(bool required);
    IPushInitBuilder StartInit(string appId, string? senderProjectNumber);
    void ProvideUserConsent(bool consent);
}
