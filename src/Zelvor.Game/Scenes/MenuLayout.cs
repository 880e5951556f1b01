using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The main menu a level scene carries over its course: menu buttons, settings panel, level pages,
/// skin panel with the <see cref="SkinManager"/> that creates the rocket.
/// </summary>
public static class MenuLayout
{
    public const int SkinCount = 14;

    /// <summary>Rocket templates are looked up as "Player0" … "Player13".</summary>
    public static string SkinTemplatePath(int index) => "Player" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Adds the menu and the skin manager to a level scene being built (<paramref name="level"/> = its build index).</summary>
    public static void AddTo(Scene scene, int level)
    {
        var skins = new SceneObject("SkinManager").AddComponent<SkinManager>();
        var templates = new SceneObject[SkinCount];
        for (int i = 0; i < SkinCount; i++) templates[i] = Resources.LoadTemplate(SkinTemplatePath(i))!;
        skins.skinsPrefabs = templates;
    }
}
