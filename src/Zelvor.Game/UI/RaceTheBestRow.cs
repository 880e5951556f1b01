using System.Globalization;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Game.Scenes;

namespace Zelvor.Game;

/// <summary>
/// The level page's choice of ghost, where the game plays online: "Race the best" flies each level's
/// world-best run instead of the player's own, and "Best runs" lists who holds them.
/// </summary>
public sealed class RaceTheBestRow : BaseBehaviour
{
    public int firstLevel = 1;
    public TextLabel? caption;

    public static string Caption(bool on) => on ? "Race the best: on" : "Race the best: off";

    /// <summary>Adds the row at the foot of a level page, above its page tabs; nothing when the game is offline.</summary>
    internal static void AddTo(RectTransform page, int firstLevel)
    {
        if (Runtime.Current.FindSystem<IWorldGhosts>() is null) return;
        var row = page.SceneObject.AddComponent<RaceTheBestRow>();
        row.firstLevel = firstLevel;
        var race = MenuStyle.TextButton(page, "RaceTheBest", Caption(RaceTheBest.On), UiAnchor.Bottom, new Vector2(-205, 168), new Vector2(470, 62),
            row.Toggle, fontSize: 32);
        row.caption = race.GetComponentInChildren<TextLabel>();
        MenuStyle.TextButton(page, "BestRuns", "Best runs", UiAnchor.Bottom, new Vector2(250, 168), new Vector2(340, 62), row.ShowList,
            tint: MenuStyle.MutedButton, fontSize: 32);
    }

    protected override void OnCreate() => logTag = "RaceTheBest";

    public void Toggle()
    {
        bool on = !RaceTheBest.On;
        RaceTheBest.On = on;
        if (caption is not null) caption.Text = Caption(on);
        if (SoundManager.HasInstance) SoundManager.Instance.PlayButtonClick();
        Log("Race the best " + (on ? "on" : "off"));
        if (!on || Runtime.Current.FindSystem<IWorldGhosts>() is not { } world) return;
        // the page's open levels are asked for now, so their first attempt already races the best
        for (int level = firstLevel; level < firstLevel + MenuLayout.LevelsPerPage; level++)
            if (!PlayerData.IsLevelLocked(level)) world.Prefetch(level);
    }

    /// <summary>The list of the page's newest open level (its neighbours a press away).</summary>
    public void ShowList()
    {
        if (SoundManager.HasInstance) SoundManager.Instance.PlayButtonClick();
        int level = firstLevel;
        for (int l = firstLevel + 1; l < firstLevel + MenuLayout.LevelsPerPage; l++)
            if (!PlayerData.IsLevelLocked(l)) level = l;
        Log("Best runs of level " + level.ToString(CultureInfo.InvariantCulture));
        Runtime.Current.FindSystem<IWorldGhosts>()?.ShowList(level);
    }
}
