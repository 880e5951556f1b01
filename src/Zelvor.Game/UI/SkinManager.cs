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

    internal SceneObject[] skinsPrefabs = [];
    private SceneObject? currentPlayer;

    /// <summary>The rocket made for the selected skin.</summary>
    public SceneObject? CurrentPlayer => currentPlayer;

    protected override void OnCreate()
    {
        logTag = "SkinManager";
        SetSkin(Preferences.GetInt(PlayerData.SkinSelectedKey, 0));
        Log("Loaded skin " + (currentPlayer?.Name ?? ""));
    }

    public void CheckSkinEnableByLevel(int lvl)
    {
    }

    public void CheckSkinByDeaths(int deaths)
    {
        if (deaths == 1000) EnableSkin(13);
    }

    public void ChangeSkin(int index)
    {
        SetSkin(index);
        Preferences.SetInt(PlayerData.SkinSelectedKey, index);
        Log("Skin Changed to " + (currentPlayer?.Name ?? ""));
    }

    private void SetSkin(int curIndex)
    {
        if (currentPlayer != null) SceneObject.Destroy(currentPlayer);
        currentPlayer = null;
        if (curIndex < 0 || curIndex >= skinsPrefabs.Length || skinsPrefabs[curIndex] is null) return;
        var template = skinsPrefabs[curIndex];
        currentPlayer = SceneObject.Instantiate(template, RocketPosition, 0);
        currentPlayer.Name = template.Name;
        Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SetSkin {0}: {1} ", curIndex, currentPlayer.Name));
    }

    private void EnableSkin(int index)
    {
    }
}
