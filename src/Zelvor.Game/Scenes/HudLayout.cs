using System.Numerics;
using Zelvor.Engine;
using static Zelvor.Game.Scenes.UiFactory;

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
        var canvas = Canvas("HUD", 5);
        var fade = Fill("HudFade", canvas);
        var group = UiBuilder.AddGroup(fade.SceneObject);
        var gold = Gold;

        var points = Label(canvas, "Points", "Points: 0", 58, Top, new Vector2(0, -40), new Vector2(560, 80), bold: true);
        var record = Label(canvas, "Record", "Record: 0", 40, Top, new Vector2(0, -118), new Vector2(560, 60), color: gold);
        var progress = UiBuilder.CreateSlider("Progress", canvas.SceneObject, 0, 1, 0, new Vector2(0, -195), new Vector2(520, 22),
            anchor: UiAnchor.Top, background: new Color(1, 1, 1, 0.25f), fill: gold);
        progress.Interactable = false;
        if (progress.TargetGraphic is { } bg) bg.RaycastTarget = false;

        var level = Label(fade, "LevelText", "", 150, Top, new Vector2(0, -250), new Vector2(560, 190), bold: true);
        var tries = Label(fade, "Tries", "Deaths: 0", 46, Top, new Vector2(0, -440), new Vector2(560, 70));
        var message = Label(canvas, "Message", "", 40, Centre, new Vector2(0, 200), new Vector2(960, 520), color: new Color(1f, 0.8f, 0.8f));
        message.SceneObject.SetActive(false);
        return new Parts(canvas, group, fade, level, tries, points, record, progress, message);
    }

    /// <summary>A big label hanging in the world at <paramref name="position"/> (world units).</summary>
    public static TextLabel WorldTitle(string name, Vector2 position, float size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(position, 0);
        var rt = o.AddComponent<RectTransform>();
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
