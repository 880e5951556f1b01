using System.Globalization;

namespace Zelvor.Hosting;

/// <summary>
/// Screenshot files named by when they were taken (zelvor-2026-12-25-14-03-07.png), so they sort by time;
/// a second picture in the same second gets -2, -3 … before the extension.
/// </summary>
public static class ScreenshotNames
{
    public static string Next(string folder, DateTime when)
    {
        var stem = "zelvor-" + when.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path) || Directory.Exists(path); n++)
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }
}
