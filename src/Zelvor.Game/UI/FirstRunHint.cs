using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;
using static Zelvor.Game.Scenes.MenuStyle;

namespace Zelvor.Game;

/// <summary>
/// How to play, said once: over level 1 for a player who has never flown (no death counted, no record,
/// level 2 still locked). It sits in the HUD group that fades at launch, so the first launch takes it away.
/// </summary>
public static class FirstRunHint
{
    public const string Text = "Click, or hold ← / →, to launch. Tap a side for a small turn, hold to keep turning.";

    public static bool Applies(int level) =>
        level == PlayerData.FirstLevel
        && Preferences.GetInt(PlayerData.PlayerDeathsKey, 0) == 0
        && Preferences.GetInt(PlayerData.RecordKey(PlayerData.FirstLevel), 0) == 0
        && PlayerData.IsLevelLocked(PlayerData.FirstLevel + 1);

    public static TextLabel AddTo(RectTransform fadeGroup)
    {
        // the plate grows with the lines larger text wraps to; a screen narrower than the layout shrinks it all
        var back = UiBuilder.CreateRect("FirstRunHint", fadeGroup.SceneObject, new Vector2(0, -230), new Vector2(900, 190), UiAnchor.Center);
        back.SceneObject.AddComponent<FitWidth>().designWidth = 900;
        var label = UiBuilder.CreateLabel("Text", back.SceneObject, Text, 52, Vector2.Zero, new Vector2(840, 130), UiAnchor.Center, bold: true);
        label.Plate = Dim;
        return label;
    }
}
