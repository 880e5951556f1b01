namespace Zelvor.Game;

/// <summary>How a level's camera frames the course on a screen.</summary>
public static class LevelCamera
{
    /// <summary>The camera's half height for a screen of <paramref name="width"/>×<paramref name="height"/>
    /// pixels: the taller the screen, the more of the course above and below, the same width across.</summary>
    public static float SizeFor(int width, int height) => (float)height / width * 5.586f + 0.072f;
}
