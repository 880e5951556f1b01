using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>
/// The on-screen pause button in the bottom-left corner: a control on a canvas of its own that outlives
/// scene loads, drawn under the banner, dialogs and service screens (which dim it with the rest) and
/// reached by the keyboard's focus like any button. It is the game's, in every runtime that plays it, so a
/// focus walk passes it in a replay's playback as it did in the window; pausing is the host's, which hears
/// <see cref="Pressed"/> (a playback hears nothing: no frame ever stepped while the window was paused).
/// Its graphics catch no presses: the window takes a click on it before the game sees one, so a replay
/// never holds a press the game could not have had.
/// </summary>
public sealed class PauseButton : Component
{
    /// <summary>Above the HUD, below the menu (whose screens take the focus first), the ad banner, dialogs and service screens.</summary>
    public const int CanvasOrder = 8;

    private static readonly Color Card = Color.FromHex("#25224a");
    private RectTransform _rect = null!;

    public Button Button { get; private set; } = null!;

    /// <summary>The button was pressed by key (a click on it never reaches the game).</summary>
    public event Action? Pressed;

    /// <summary>The game's pause button, made in the scene being built when the game has none yet.</summary>
    public static PauseButton Ensure() => Find() ?? Build();

    /// <summary>The game's pause button, or null before its first scene made it.</summary>
    public static PauseButton? Find() => SceneObject.FindObjectOfType<PauseButton>();

    private static PauseButton Build()
    {
        var canvas = UiBuilder.CreateCanvas("Pause", CanvasOrder);
        canvas.SceneObject.DontDestroyOnLoad();
        var pause = canvas.SceneObject.AddComponent<PauseButton>();
        // its corner in canvas units from the screen's: above the banner's strip, below the menu's panels, centred
        // on the left icons' column (so Left from them finds nothing there to go to, and Up/Down pass through it)
        pause._rect = UiBuilder.CreateRect("Pause", canvas.SceneObject, new Vector2(50, 170), new Vector2(110, 110), UiAnchor.BottomLeft);
        var back = pause._rect.SceneObject.AddComponent<Image>();
        back.Color = Card.WithAlpha(0.55f);
        back.RaycastTarget = false;
        foreach (float x in new[] { -20f, 20f })
        {
            var bar = UiBuilder.CreateRect("Bar", pause._rect.SceneObject, new Vector2(x, 0), new Vector2(18, 55));
            var img = bar.SceneObject.AddComponent<Image>();
            img.Color = Color.White.WithAlpha(0.9f);
            img.RaycastTarget = false;
        }
        pause.Button = pause._rect.SceneObject.AddComponent<Button>();
        pause.Button.OnClick.AddListener(() => pause.Pressed?.Invoke());
        pause._rect.SceneObject.AddComponent<HoverText>().Text = "Pause";
        return pause;
    }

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
