using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Game;

/// <summary>Puts the service managers into a scene under construction (the start-up scene holds them for the run).</summary>
public static class ServiceObjects
{
    /// <summary>The picture shared with the invitation text.</summary>
    public const string DefaultShareImage = "UI/splash";

    /// <summary>Adds the persistent service managers and the attribution listener to <paramref name="scene"/>.</summary>
    public static void AddTo(Scene scene, Sprite? shareImage = null)
    {
        _ = scene; // new objects join the scene being built
        new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        new SceneObject("RemoteConfigurationManager").AddComponent<RemoteConfigurationManager>();
        new SceneObject("AdsManager").AddComponent<AdsManager>();
        var native = new SceneObject("NativeMobileManager").AddComponent<NativeMobileManager>();
        native.shareImage = shareImage ?? Resources.LoadSprite(DefaultShareImage) ?? new Sprite(DefaultShareImage, System.Numerics.Vector2.One);
        new SceneObject("PushNotificationManager").AddComponent<PushNotificationManager>();
        // the report comes when the service has it, often after the start-up scene is gone: the listener
        // stays for the run like the managers above, and one listener hears it once
        if (SceneObject.FindObjectOfType<AttributionManager>() is not null) return;
        var attribution = new SceneObject("AttributionManager").AddComponent<AttributionManager>();
        attribution.SceneObject.DontDestroyOnLoad();
        Connect(attribution);
    }

    private static void Connect(AttributionManager listener)
    {
        var sdk = PlatformServices.Attribution;
        Action<string>? handler = null;
        handler = text =>
        {
            // the listener dies with its scene; its subscription goes with it
            if (listener.IsAlive()) listener.OnAttributionChanged(text);
            else sdk.AttributionChanged -= handler;
        };
        sdk.AttributionChanged += handler;
    }
}
