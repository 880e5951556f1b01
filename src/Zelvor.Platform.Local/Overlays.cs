using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>
/// In-window screens of the stand-ins, built from the engine's UI model. Each lives in the persistent
/// scene (a scene load never tears down an ad on screen) and, except the banner strip, covers the
/// whole screen with a surface that takes every press, so the game underneath gets no input.
/// </summary>
internal static class Overlays
{
    public const int BannerOrder = ServiceScreens.BannerOrder;
    public const int ScreenOrder = ServiceScreens.ScreenOrder;

    public static readonly Color Shade = new(0.02f, 0.02f, 0.06f, 0.88f);
    public static readonly Color Card = Color.FromHex("#25224a");
    public static readonly Color Accent = Color.FromHex("#ffd34d");
    public static readonly Color ButtonColor = Color.FromHex("#f2f2f7");

    /// <summary>A full-screen overlay root; announces itself as <paramref name="overlayName"/> (unless it only
    /// replaces a screen of the same overlay that is already up).</summary>
    public static Canvas OpenScreen(string objectName, string overlayName, bool announce = true)
    {
        var canvas = UiBuilder.CreateCanvas(objectName, ScreenOrder);
        canvas.SceneObject.DontDestroyOnLoad();
        var shade = UiBuilder.CreatePanel("Shade", canvas.SceneObject, Shade);
        shade.RaycastTarget = true;
        canvas.SceneObject.AddComponent<ServiceScreenName>().Screen = overlayName;
        if (announce) PlatformServices.RaiseOverlayOpened(overlayName);
        return canvas;
    }

    /// <summary>A centred card on an overlay.</summary>
    public static SceneObject CardOn(Canvas canvas, Vector2 size, Vector2 position = default)
    {
        var card = UiBuilder.CreatePanel("Card", canvas.SceneObject, Card, UiAnchor.Center, position, size);
        card.RaycastTarget = true;
        return card.SceneObject;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, float size, Vector2 position, Vector2 box, Color? color = null, bool bold = false) =>
        UiBuilder.CreateLabel(name, parent, text, size, position, box, UiAnchor.Center, color ?? Color.White, TextAlign.Center, bold);

    public static Button Button(SceneObject parent, string caption, Vector2 position, Vector2 size, Action onClick, Color? color = null) =>
        UiBuilder.CreateButton(caption, parent, caption, position, size, onClick, UiAnchor.Center, null, color ?? ButtonColor, 46f, Color.FromHex("#1c1a33"));

    /// <summary>A button that is also the overlay's way back (Escape presses it).</summary>
    public static Button BackButton(SceneObject parent, string caption, Vector2 position, Vector2 size, Action onClick, Color? color = null)
    {
        var b = Button(parent, caption, position, size, onClick, color);
        b.SceneObject.AddComponent<Zelvor.Engine.BackButton>();
        return b;
    }

    /// <summary>Closes a screen; one opened by <see cref="OpenScreen"/> says so (unless a screen of the same overlay replaces it at once).</summary>
    public static void Close(Canvas? canvas, bool announce = true)
    {
        if (!canvas.IsAlive()) return;
        if (announce && canvas!.SceneObject.GetComponent<ServiceScreenName>() is { } screen) PlatformServices.RaiseOverlayClosed(screen.Screen);
        SceneObject.Destroy(canvas!.SceneObject);
    }
}
