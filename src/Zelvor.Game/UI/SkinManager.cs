/*
 * Keeps the chosen skin's rocket in the scene and records which skins the player may pick.
 * OnCreate restores the button locks and the stored choice from the preferences, and ChangeSkin
 * swaps the rocket and stores the new choice. The two Check methods turn progress into EnableSkin
 * calls, which raise the dialog, write the unlock flag and open the button. One index addresses a
 * skin in skinsPrefabs, in skinsButtons and in the stored choice, so both arrays must share one
 * order and be filled before OnCreate runs.
 */
using System.Globalization;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// Creates the rocket of the selected skin when a level scene loads (before every other behaviour),
/// unlocks skins by progress with a one-time dialog, and keeps the skin buttons' locks.
/// </summary>
[ExecutionOrder(-100)]
public sealed class SkinManager : Singleton<SkinManager>
{
    public static readonly Vector3 RocketPosition = new(0, 5, 0);

    /// <summary>Level reached → skin unlocked.</summary>
    private static readonly (int Level, int Skin)[] LevelSkins =
        [(2, 1), (5, 2), (10, 3), (15, 4), (20, 5), (25, 6), (30, 7), (35, 8), (40, 9), (45, 10), (50, 11)];

    internal SceneObject[] skinsPrefabs = [];
    internal Button[] skinsButtons = [];
    private SceneObject? currentPlayer;

    /// <summary>The rocket made for the selected skin.</summary>
    public SceneObject? CurrentPlayer => currentPlayer;

    public int SkinCount => skinsButtons.Length;

    protected override void OnCreate()
    {
        logTag = "SkinManager";
        // Skin 0 needs no unlock flag: its button is enabled directly and the loop starts at 1.
        if (skinsButtons.Length > 0 && skinsButtons[0] != null) skinsButtons[0].Interactable = true;
        for (int i = 1; i < skinsButtons.Length; i++)
        {
            // UnlockKey reads the template's name, so a button without a template has to be
            // skipped.
            if (i >= skinsPrefabs.Length || skinsPrefabs[i] is null) continue;
            bool unlocked = PlayerData.ParseBool(Preferences.GetString(UnlockKey(i), "false"));
            ShowLocked(i, !unlocked);
        }
        int selected = Preferences.GetInt(PlayerData.SkinSelectedKey, 0);
        // The fallback to skin 0 is not written back; the preference keeps its value until
        // ChangeSkin runs.
        if (selected < 0 || selected >= skinsPrefabs.Length || skinsPrefabs[selected] is null)
        {
            LogError("Stored skin " + selected.ToString(CultureInfo.InvariantCulture) + " does not exist; using skin 0");
            selected = 0;
        }
        SetSkin(selected);
        Log("Loaded skin " + (currentPlayer?.Name ?? ""));
    }

    /// <summary>
    /// Matches the exact level: 10 unlocks skin 3, while 11 unlocks nothing. A caller that jumps
    /// past a listed level skips its skin.
    /// </summary>
    public void CheckSkinEnableByLevel(int lvl)
    {
        foreach (var (level, skin) in LevelSkins)
            if (level == lvl) { EnableSkin(skin); return; }
    }

    public void CheckSkinByDeaths(int deaths)
    {
        if (deaths == 1000) EnableSkin(13);
    }

    public void ChangeSkin(int index)
    {
        SetSkin(index);
        Preferences.SetInt(PlayerData.SkinSelectedKey, index);
        var name = currentPlayer?.Name ?? "";
        Log("Skin Changed to " + name);
        GameServices.SendChangeSkin(name);
    }

    /// <summary>
    /// The old rocket goes first, so an index without a template leaves CurrentPlayer null. Nothing
    /// is stored here, which lets OnCreate show a skin without rewriting the choice.
    /// </summary>
    private void SetSkin(int curIndex)
    {
        if (currentPlayer != null) SceneObject.Destroy(currentPlayer);
        currentPlayer = null;
        if (curIndex < 0 || curIndex >= skinsPrefabs.Length || skinsPrefabs[curIndex] is null)
        {
            LogError("No rocket template for skin " + curIndex.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var template = skinsPrefabs[curIndex];
        currentPlayer = SceneObject.Instantiate(template, RocketPosition, 0);
        // The copy takes its template's name, because the log and the analytics event report the
        // skin by it.
        currentPlayer.Name = template.Name;
        Log(string.Format(CultureInfo.InvariantCulture, "SetSkin {0}: {1} ", curIndex, currentPlayer.Name));
    }

    private void EnableSkin(int index)
    {
        if (index >= skinsPrefabs.Length || skinsPrefabs[index] is null)
        {
            LogError("No skin " + index.ToString(CultureInfo.InvariantCulture) + " to unlock");
            return;
        }
        var key = UnlockKey(index);
        // The dialog is raised only while the flag is missing or "false", so reaching the same
        // goal again does not repeat it. Ok toggles the skin panel; it does not select the new
        // skin by itself.
        if (Preferences.GetString(key, "false") == "false")
        {
            Popup.Instance.ShowPopup(false, "Unlocked!", "You have unlocked a new skin! Do you want to use it now?", "Ok", "Cancel",
                OpenSkinPanelOfCurrentScene, null, true);
        }
        PlayerData.SetFlag(key, true);
        if (index < skinsButtons.Length) ShowLocked(index, false);
    }

    // runs later, maybe in another scene: look the handler up then, never hold this scene's one
    internal static void OpenSkinPanelOfCurrentScene() => SceneObject.FindObjectOfType<MenuButtonsHandler>()?.ToggleSkinMenu();

    /// <summary>
    /// Built from the template's name, not its index: reordering templates keeps the unlocks,
    /// renaming one loses its own. The index must have a template, which both callers check first.
    /// </summary>
    private string UnlockKey(int index) => PlayerData.SkinEnabledKey(skinsPrefabs[index].Name);

    /// <summary>
    /// The children named "lock" and "text" are visible exactly while the button cannot be pressed.
    /// </summary>
    private void ShowLocked(int index, bool locked)
    {
        var b = skinsButtons[index];
        if (b == null) return;
        b.Interactable = !locked;
        var t = b.Transform;
        for (int c = 0; c < t.ChildCount; c++)
        {
            var child = t.GetChild(c).SceneObject;
            if (child.Name is "lock" or "text") child.SetActive(locked);
        }
    }
}
