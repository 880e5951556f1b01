namespace Zelvor.Game;

/// <summary>How a level's camera frames the course on a screen.</summary>
public static class LevelCamera
{
    /// <summary>The camera's half height for a screen of <paramref name="width"/>×<paramref name="height"/>
    /// pixels: the taller the screen, the more of the course above and below, the same width across.</summary>
    public static float SizeFor(int width, int height) => (float)height / width * 5.586f + 0.072f;

    /// <summary>The half height on the widest play area the window shows (9:16; a wider window is pillarboxed),
    /// where the least of the course shows above and below.</summary>
    public static float NarrowestSize => SizeFor(9, 16);

    /// <summary>
    /// The view's top quarter is the HUD's (points, record, progress bar; before the launch the level title and
    /// deaths): the height above the rocket where it begins while the camera holds the rocket on its leash
    /// <paramref name="maxYDist"/> above the centre, on the narrowest view; a flying rocket lower in the view
    /// sees more below it.
    /// </summary>
    public static float ClearAhead(float maxYDist) => NarrowestSize / 2 - maxYDist;

    /// <summary>Where the top quarter begins before the launch: the camera starts with the bottom of the view at 0.</summary>
    public static float StartViewClearTop => 1.5f * NarrowestSize;
}
