/*
 * Checks how the data folder is chosen and how names are resolved inside it. The first test sets
 * two environment variables and restores them afterwards, as they belong to the whole process. The
 * second uses plain path strings and expects null for a name that does not lead to something below
 * the folder.
 */
using Zelvor.Desktop;

namespace Zelvor.Desktop.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/cli")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData(null, null, "/xdg", "/xdg/zelvor")]
    [InlineData(null, null, "relative/xdg", "~/.local/share/zelvor")]
    [InlineData(null, null, null, "~/.local/share/zelvor")]
    public void The_command_line_beats_the_environment_which_beats_the_default(string? cli, string? env, string? xdg, string expected)
    {
        var saved = (Environment.GetEnvironmentVariable("ZELVOR_DATA_DIR"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("ZELVOR_DATA_DIR", env);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The tilde is only this table's shorthand for the home folder. A relative XDG path is
            // ignored, so that row expects the default.
            Assert.Equal(expected.Replace("~", home), DataFolder.Resolve(cli));
        }
        finally
        {
            // A saved null removes the variable again.
            Environment.SetEnvironmentVariable("ZELVOR_DATA_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }

    [Theory]
    [InlineData("STORE/screenshots/screenshot_1234.png", "/data/STORE/screenshots/screenshot_1234.png")]
    [InlineData("a/../b.png", "/data/b.png")]
    [InlineData("../outside.png", null)]
    [InlineData("a/../../outside.png", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("", null)]
    [InlineData("/data", null)]
    public void Files_the_game_names_stay_inside_the_data_folder(string relative, string? expected)
    {
        // Dots are resolved before the check: a/../b.png stays inside, a/../../outside.png does
        // not. The folder itself, given as /data or as an empty name, is refused too.
        Assert.Equal(expected, DataFolder.Inside("/data", relative));
    }
}
