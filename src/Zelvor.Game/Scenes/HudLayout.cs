/*
 * Builds the HUD's objects and hands them back in a record; nothing here updates them afterwards.
 * LevelScene.Compose copies the labels, slider and fade group into LevelManager and passes the
 * fade rectangle on as the parent for the menu's corner buttons. Parenting alone decides what
 * fades: children of HudFade come under its CanvasGroup, while direct children of the canvas do
 * not.
 */
using System.Numerics;
using Zelvor.Engine;
using static Zelvor.Game.Scenes.MenuStyle;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The level HUD: a group that fades at launch (level number, deaths, and the menu's corner buttons) and
/// what stays during the flight (points, record, progress bar); plus the course's start and end titles,
/// which hang in the world.
/// </summary>
public static class HudLayout
{
    public sealed record Parts(RectTransform Canvas, CanvasGroup FadeGroup, RectTransform FadeRect, TextLabel LevelText,
        TextLabel Tries, TextLabel Points, TextLabel Record, Slider Progress, TextLabel Message);

    public static Parts AddTo()
    {
        var canvas = UiBuilder.CreateCanvas("HUD", 5).SceneObject.GetComponent<RectTransform>()!;
        // Zero offset and size with the Stretch anchor make this cover the canvas, so children
        // anchored to it land as if placed on the canvas itself.
        var fade = UiBuilder.CreateRect("HudFade", canvas.SceneObject, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch);
        var group = UiBuilder.AddGroup(fade.SceneObject);
        var gold = Gold;

        var points = UiBuilder.CreateLabel("Points", canvas.SceneObject, "Points: 0", 58, new Vector2(0, -40), new Vector2(560, 80), UiAnchor.Top, bold: true);
        var record = UiBuilder.CreateLabel("Record", canvas.SceneObject, "Record: 0", 40, new Vector2(0, -118), new Vector2(560, 60), UiAnchor.Top, color: gold);
        var progress = UiBuilder.CreateSlider("Progress", canvas.SceneObject, 0, 1, 0, new Vector2(0, -195), new Vector2(520, 22),
            anchor: UiAnchor.Top, background: new Color(1, 1, 1, 0.25f), fill: gold);
        // Display only: the bar must not be dragged, nor its background catch presses.
        progress.Interactable = false;
        if (progress.TargetGraphic is { } bg) bg.RaycastTarget = false;

        // Offsets run on downwards: -250 less this label's height of 190 gives -440, the offset of
        // the deaths line.
        var level = UiBuilder.CreateLabel("LevelText", fade.SceneObject, "", 150, new Vector2(0, -250), new Vector2(560, 190), UiAnchor.Top, bold: true);
        var tries = UiBuilder.CreateLabel("Tries", fade.SceneObject, "Deaths: 0", 46, new Vector2(0, -440), new Vector2(560, 70), UiAnchor.Top);
        var message = UiBuilder.CreateLabel("Message", canvas.SceneObject, "", 40, new Vector2(0, 200), new Vector2(960, 520), UiAnchor.Center, color: new Color(1f, 0.8f, 0.8f));
        // Stays hidden unless LevelScene.Compose has no course and fills it with the error.
        message.SceneObject.SetActive(false);
        return new Parts(canvas, group, fade, level, tries, points, record, progress, message);
    }

    /// <summary>A big label hanging in the world at <paramref name="position"/> (world units).</summary>
    public static TextLabel WorldTitle(string name, Vector2 position, float size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(position, 0);
        var rt = o.AddComponent<RectTransform>();
        // World units, not pixels: a font size of 2.4 gives a box 8 wide and 3.36 high.
        rt.SizeDelta = new Vector2(8f, size * 1.4f);
        var canvas = o.AddComponent<Canvas>();
        canvas.WorldSpace = true;
        canvas.SortOrder = 1;
        var text = SceneObject.CreateChild("Text", o);
        text.AddComponent<RectTransform>().Stretch();
        var label = text.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Bold = true;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }
}
