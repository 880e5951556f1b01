using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// The on-screen pause button in the bottom-left corner: a control on a canvas of its own that outlives
/// scene loads, drawn under the banner, dialogs and service screens (which dim it with the rest) and
/// reached by the keyboard's focus like any button. Its graphics catch no presses: the window takes a
/// click on it before the game sees one, so a replay never holds a press the game could not have had.
/// </summary>
public sealed class PauseButton
{
    /// <summary>Above the HUD, below the menu (whose screens take the focus first), the ad banner, dialogs and service screens.</summary>
    public const int CanvasOrder = 8;

    private static readonly Color Card = Color.FromHex("#25224a");
    private readonly Canvas _canvas;
    private readonly RectTransform _rect;

    public Button Button { get; }

    private PauseButton(Action pause)
    {
        _canvas = UiBuilder.CreateCanvas("Pause", CanvasOrder);
        _canvas.SceneObject.DontDestroyOnLoad();
        // its corner in canvas units from the screen's: above the banner's strip, below the menu's panels
        _rect = UiBuilder.CreateRect("Pause", _canvas.SceneObject, new Vector2(36, 170), new Vector2(110, 110), UiAnchor.BottomLeft);
        var back = _rect.SceneObject.AddComponent<Image>();
        back.Color = Card.WithAlpha(0.55f);
        back.RaycastTarget = false;
        foreach (float x in new[] { -20f, 20f })
        {
            var bar = UiBuilder.CreateRect("Bar", _rect.SceneObject, new Vector2(x, 0), new Vector2(18, 55));
            var img = bar.SceneObject.AddComponent<Image>();
            img.Color = Color.White.WithAlpha(0.9f);
            img.RaycastTarget = false;
        }
        Button = _rect.SceneObject.AddComponent<Button>();
        Button.OnClick.AddListener(pause);
        _rect.SceneObject.AddComponent<HoverText>().Text = "Pause";
    }

    /// <summary>Adds the button to the runtime entered on this thread; <paramref name="pause"/> runs when it is pressed by key.</summary>
    public static PauseButton Add(Action pause) => new(pause);

    /// <summary>
    /// Whether a press at <paramref name="screen"/> (engine pixels, y up) is the button's: inside it, and no
    /// canvas above its own covers that point there.
    /// </summary>
    public bool Takes(Vector2 screen)
    {
        if (!_rect.GetScreenRect().Contains(screen)) return false;
        var hit = UI.Raycast(screen);
        return hit?.SceneObject.GetComponent<RectTransform>()?.Canvas is not { } over || over.SortOrder <= CanvasOrder;
    }
}
