/*
 * Checks the repository's project files and sources as text, without building or loading the
 * projects. FindRoot locates the checkout, and the tests resolve their paths from there.
 * References turns a project file into tuples that the dependency tests compare with the Allowed
 * table or follow from project to project. The last test searches the C# sources under src for
 * calls that append to files.
 */
using System.Text.RegularExpressions;

namespace Zelvor.Desktop.Tests;

/// <summary>What ARCHITECTURE.md says of the projects and of the files the game writes, held against the sources.</summary>
public partial class ArchitectureTests
{
    private static readonly string Root = FindRoot();

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding the solution file, so the
    /// tests don't depend on the working directory.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zelvor.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Zelvor.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Include has to be the first attribute for a reference to match. The third group keeps the
    /// remaining attributes, where References looks for ReferenceOutputAssembly.
    /// </summary>
    [GeneratedRegex("""<(Project|Package)Reference Include="([^"]+)"([^>]*)>""")]
    private static partial Regex ReferenceLine();

    /// <summary>
    /// Backslashes are turned round first because Path doesn't split on them outside Windows. For
    /// example, ..\Zelvor.Game\Zelvor.Game.csproj yields Zelvor.Game. Referenced is false when the
    /// project is only built beforehand and its assembly isn't linked.
    /// </summary>
    private static IEnumerable<(bool Project, string Name, bool Referenced)> References(string csproj) =>
        ReferenceLine().Matches(File.ReadAllText(csproj)).Select(m => (m.Groups[1].Value == "Project",
            m.Groups[1].Value == "Project" ? Path.GetFileNameWithoutExtension(m.Groups[2].Value.Replace('\\', '/')) : m.Groups[2].Value,
            !m.Groups[3].Value.Contains("ReferenceOutputAssembly=\"false\"", StringComparison.Ordinal)));

    private static string Csproj(string project) => Path.Combine(Root, "src", project, project + ".csproj");

    // the table of ARCHITECTURE.md, "(+ below)" spelled out
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Zelvor.Engine"] = [],
        ["Zelvor.Game"] = ["Zelvor.Engine"],
        ["Zelvor.Replays"] = ["Zelvor.Engine", "Zelvor.Game"],
        ["Zelvor.Platform.Local"] = ["Zelvor.Engine", "Zelvor.Game", "Zelvor.Replays"],
        ["Zelvor.Hosting"] = ["Zelvor.Engine", "Zelvor.Game", "Zelvor.Platform.Local", "Zelvor.Replays"],
        ["Zelvor.Desktop"] = ["Zelvor.Engine", "Zelvor.Game", "Zelvor.Platform.Local", "Zelvor.Replays", "Zelvor.Hosting"],
        ["Zelvor.Server"] = ["Zelvor.Engine", "Zelvor.Game", "Zelvor.Replays"],
        ["Zelvor.Tools"] = ["Zelvor.Engine", "Zelvor.Game", "Zelvor.Platform.Local", "Zelvor.Replays", "Zelvor.Hosting"],
    };

    [Fact]
    public void Each_project_references_only_what_the_table_allows_and_nothing_references_the_exe()
    {
        var projects = Directory.GetDirectories(Path.Combine(Root, "src")).Select(Path.GetFileName).Where(p => File.Exists(Csproj(p!))).ToList();
        // Comparing both ways catches a new project missing from the table as well as a stale
        // entry, and it lets the loop below index Allowed without a missing key.
        Assert.Equal(Allowed.Keys.Order(), projects.Order());
        foreach (var project in projects)
        {
            // Package references are left out. A reference that only orders the build counts here
            // too, because Referenced isn't consulted.
            var beyond = References(Csproj(project!)).Where(r => r.Project && !Allowed[project!].Contains(r.Name)).Select(r => r.Name);
            Assert.True(!beyond.Any(), $"{project} references {string.Join(", ", beyond)}");
        }
        // tests and the bench start the program; none links it
        var linking = Directory.GetFiles(Root, "*.csproj", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => References(f).Any(r => r.Project && r.Name == "Zelvor.Desktop" && r.Referenced));
        // Here Referenced does matter: a project may name Zelvor.Desktop to have it built first,
        // as long as it doesn't link it.
        Assert.Empty(linking);
    }

    [Theory]
    [InlineData("Zelvor.Replays")]
    [InlineData("Zelvor.Server")]
    public void The_replays_and_the_server_carry_nothing_that_draws(string project)
    {
        var seen = new HashSet<string>();
        var packages = new List<string>();
        void Walk(string p)
        {
            // Stops at a project already visited, so shared dependencies are read once and a cycle
            // would end.
            if (!seen.Add(p)) return;
            foreach (var r in References(Csproj(p)))
                if (r.Project) Walk(r.Name);
                else packages.Add(r.Name);
        }
        Walk(project);
        // Matching on part of the name also catches a library's companion packages, such as
        // SkiaSharp.NativeAssets.Linux. The packages gathered include those of indirectly
        // referenced projects.
        Assert.DoesNotContain(packages, p => p.Contains("Skia", StringComparison.OrdinalIgnoreCase)
            || p.Contains("MonoGame", StringComparison.OrdinalIgnoreCase) || p.Contains("FontStash", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("Zelvor.Hosting", seen);
    }

    [Fact]
    public void Only_the_append_writer_opens_a_file_to_add_to_its_end()
    {
        string writer = Path.Combine("src", "Zelvor.Engine", "Storage", "AppendFile.cs");
        // Plain substrings, so a mention in a comment or string counts as well. File.AppendAll
        // covers AppendAllText and AppendAllLines alike.
        string[] appends = ["FileMode.Append", "File.AppendAll", "AppendText(", "OAppend", "O_APPEND"];
        var outside = Directory.GetFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => Path.GetRelativePath(Root, f) != writer)
            .Where(f => { var text = File.ReadAllText(f); return appends.Any(a => text.Contains(a, StringComparison.Ordinal)); })
            .Select(f => Path.GetRelativePath(Root, f));
        Assert.Empty(outside);
    }
}
