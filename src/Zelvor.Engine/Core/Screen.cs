namespace Zelvor.Engine;

/// <summary>Receives capture requests of the screen (the window saves a PNG; headless runs may ignore them).</summary>
public interface IScreenCapture
{
    void Capture(string relativePath);
}

/// <summary>The screen the game is shown on, in pixels. The host keeps it current.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;

    /// <summary>Saves a picture of the screen under the given relative path (the host decides the root).</summary>
    public static void Capture(string relativePath) => Runtime.Current.ScreenCapture?.Capture(relativePath);
}
