/*
 * Scans the C# sources of the projects in GameProjects, line by line, for calls that open a file
 * for writing or make a folder, and fails with a list of the hits found outside the engine's
 * Storage folder. It climbs from the test binaries to the folder holding the solution file, so it
 * has to run from inside the source tree. Matching is on the text of one line at a time, so a
 * matching call quoted in a comment counts as well.
 */
using System.Text.RegularExpressions;

namespace Zelvor.Engine.Tests.Storage;

/// <summary>The game's projects make files and folders only through the storage writers, which hold the data folder's rules.</summary>
public class FileWritersTests
{
    private static readonly string[] GameProjects =
        ["Zelvor.Engine", "Zelvor.Game", "Zelvor.Replays", "Zelvor.Hosting", "Zelvor.Platform.Local", "Zelvor.Desktop"];

    // a call that opens a file for writing or makes a folder; the data folder itself is made as it is
    private static readonly Regex Writes = new(
        @"FileMode\.(Append|Create|CreateNew|OpenOrCreate|Truncate)\b|(?<!\w)File\.(AppendAll\w*|AppendText|WriteAll\w*|Create|CreateText|OpenWrite|Copy)\(" +
        @"|new FileStream\(|new StreamWriter\((?!AppendFile\.)|Directory\.CreateDirectory\((?!(DataDir|dataDir|options\.DataDir)\))",
        RegexOptions.Compiled);

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zelvor.sln"))) dir = dir.Parent;
        // A climb past the drive's root leaves dir null, which becomes an exception that names the
        // starting folder.
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Zelvor.sln above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Only_the_storage_writers_make_files_and_folders_in_the_game()
    {
        var root = RepositoryRoot();
        // The closing separator keeps a sibling folder whose name merely begins with "Storage"
        // from being exempt too.
        var storage = Path.Combine(root, "src", "Zelvor.Engine", "Storage") + Path.DirectorySeparatorChar;
        var found = new List<string>();
        foreach (var project in GameProjects)
        {
            var dir = Path.Combine(root, "src", project);
            Assert.True(Directory.Exists(dir), dir);
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(dir, file);
                // obj and bin are skipped only at the top of a project, because the path is taken
                // relative to it.
                if (file.StartsWith(storage, StringComparison.Ordinal) || relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                    || relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    if (Writes.IsMatch(lines[i])) found.Add(Path.GetRelativePath(root, file) + ":" + (i + 1) + ": " + lines[i].Trim());
            }
        }
        Assert.Empty(found);
    }
}
