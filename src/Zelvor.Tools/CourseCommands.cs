using System.CommandLine;
using System.Globalization;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Autopilot;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools;

/// <summary>The course designer's subcommands: catalogue, generator, single levels, and the autopilot's proof.</summary>
internal static class CourseCommands
{
    public const int FirstGeneratedLevel = 6, LastLevel = 50, FirstBlock = 2, LastBlock = 58, PracticeSeed = 52;

    private static string ContentPath(params string[] parts) => Path.Combine([GameContent.ContentRoot, .. parts]);
    public static string CataloguePath => ContentPath("blocks", "chunks.json");

    private static Option<string> CatalogueOption() => new("--catalogue")
    {
        Description = "chunk catalogue (JSON)",
        DefaultValueFactory = _ => CataloguePath,
    };

    public static Command GenChunks(TextWriter stdout)
    {
        var outOpt = new Option<string>("--out") { Description = "where to write the catalogue", DefaultValueFactory = _ => CataloguePath };
        var cmd = new Command("gen-chunks", "Write the default chunk catalogue of side walls (straight, slanted, stepped, toothed, spiked).");
        cmd.Options.Add(outOpt);
        cmd.SetAction(pr =>
        {
            var path = pr.GetValue(outOpt)!;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var cat = ChunkCatalogue.CreateDefault();
            cat.Save(path);
            stdout.WriteLine("wrote " + path + " (" + cat.Chunks.Count + " chunks)");
            return 0;
        });
        return cmd;
    }

    public static Command GenCourses(TextWriter stdout, TextWriter stderr)
    {
        var catOpt = CatalogueOption();
        var levelsOpt = new Option<string>("--levels-dir") { Description = "folder for levelNN.json", DefaultValueFactory = _ => ContentPath("levels") };
        var blocksOpt = new Option<string>("--blocks-dir") { Description = "folder for the endless blocks NN.json", DefaultValueFactory = _ => ContentPath("blocks") };
        var cmd = new Command("gen-courses", "Generate levels 06–50, the endless blocks 02–58 and the practice shaft from the chunk catalogue, each from its own seed.");
        cmd.Options.Add(catOpt);
        cmd.Options.Add(levelsOpt);
        cmd.Options.Add(blocksOpt);
        cmd.SetAction(pr =>
        {
            if (!TryCatalogue(pr.GetValue(catOpt)!, stderr, out var cat)) return 1;
            var gen = new CourseGenerator(cat);
            string levels = pr.GetValue(levelsOpt)!, blocks = pr.GetValue(blocksOpt)!;
            Directory.CreateDirectory(levels);
            Directory.CreateDirectory(blocks);
            // each course follows from its own seed in its own runtime, so they are made side by side
            int levelCount = LastLevel - FirstGeneratedLevel + 1;
            var made = new CourseDraft[levelCount + LastBlock - FirstBlock + 1];
            Parallel.For(0, made.Length, i => made[i] = i < levelCount ? gen.Level(FirstGeneratedLevel + i) : gen.Block(FirstBlock + i - levelCount));
            for (int n = FirstGeneratedLevel; n <= LastLevel; n++)
                Write(stdout, Path.Combine(levels, CourseLoader.LevelFileName(n)), made[n - FirstGeneratedLevel]);
            for (int b = FirstBlock; b <= LastBlock; b++)
                Write(stdout, Path.Combine(blocks, b.ToString("00", CultureInfo.InvariantCulture) + ".json"), made[levelCount + b - FirstBlock]);
            var practice = gen.Level(0, PracticeSeed, Difficulty.ForGroup(0, 8));
            practice.Name = "practice";
            Write(stdout, Path.Combine(blocks, "practice.json"), practice);
            return 0;
        });
        return cmd;
    }

    public static Command CreateLevel(TextWriter stdout, TextWriter stderr)
    {
        var amountOpt = new Option<int>("--amount") { Description = "rows of side walls", DefaultValueFactory = _ => 12 };
        amountOpt.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 500) r.AddError("--amount must be from 1 to 500: a course needs at least one row to put its finish above the start"); });
        var seedOpt = new Option<int>("--seed") { Description = "seed of the engine's random generator while the builder runs", DefaultValueFactory = _ => 1 };
        var groupOpt = new Option<int>("--group") { Description = "level group 0–4: which chunks and pieces may be used", DefaultValueFactory = _ => 0 };
        groupOpt.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or > 4) r.AddError("--group must be from 0 to 4"); });
        var featuresOpt = new Option<bool>("--features") { Description = "also place the group's obstacles, movers, rotators, zones, breakables and switches" };
        var outOpt = new Option<string>("--out") { Description = "course file to write", Required = true };
        var catOpt = CatalogueOption();
        var cmd = new Command("create-level", "Run the level builder over the chunk catalogue and write the course it lays.");
        foreach (var o in (Option[])[amountOpt, seedOpt, groupOpt, featuresOpt, outOpt, catOpt]) cmd.Options.Add(o);
        cmd.SetAction(pr =>
        {
            if (!TryCatalogue(pr.GetValue(catOpt)!, stderr, out var cat)) return 1;
            var gen = new CourseGenerator(cat);
            var d = Difficulty.ForGroup(pr.GetValue(groupOpt), pr.GetValue(amountOpt));
            var draft = gen.Level(0, pr.GetValue(seedOpt), d, pr.GetValue(featuresOpt));
            var path = pr.GetValue(outOpt)!;
            draft.Name = Path.GetFileNameWithoutExtension(path);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            Write(stdout, path, draft);
            return 0;
        });
        return cmd;
    }

    public static Command Prove(TextWriter stdout, TextWriter stderr)
    {
        var levelsOpt = new Option<string>("--levels") { Description = "levels to fly: a number, a range such as 6-20, a list such as 1,7,33, or none (with --endless)", DefaultValueFactory = _ => "1-50" };
        var limitOpt = new Option<float>("--time-limit") { Description = "game seconds allowed per level", DefaultValueFactory = _ => 150f };
        limitOpt.Validators.Add(r => { if (!(r.GetValueOrDefault<float>() > 0)) r.AddError("--time-limit must be a positive number of seconds"); });
        var cmd = new Command("prove", "Fly every level headlessly with the autopilot, which plays through touches only, and report which ones it finishes.");
        var traceOpt = new Option<bool>("--trace") { Description = "print the game's log and the pilot's view (position, velocity, nose, line, finger) every tenth of a second" };
        var endlessOpt = new Option<bool>("--endless") { Description = "also fly the endless mode until its course has wrapped once" };
        var shotsOpt = new Option<string?>("--screenshots") { Description = "save a picture of each level 4 s after its launch into this folder (levelNN.png)" };
        var replaysOpt = new Option<string?>("--replays") { Description = "keep the recording of each flight in this folder (level-NN.replay, endless.replay) for `replay verify`" };
        cmd.Options.Add(levelsOpt);
        cmd.Options.Add(limitOpt);
        cmd.Options.Add(traceOpt);
        cmd.Options.Add(endlessOpt);
        cmd.Options.Add(shotsOpt);
        cmd.Options.Add(replaysOpt);
        cmd.SetAction(pr =>
        {
            if (!TryParseLevels(pr.GetValue(levelsOpt)!, out var levels, out var problem))
            {
                stderr.WriteLine("zelvor-tools prove: " + problem);
                return 2;
            }
            var results = ProveLevels(levels, pr.GetValue(limitOpt), stdout, pr.GetValue(traceOpt), pr.GetValue(endlessOpt), pr.GetValue(shotsOpt), pr.GetValue(replaysOpt));
            return results.All(r => r.Finished) ? 0 : 1;
        });
        return cmd;
    }

    public static List<LevelResult> ProveLevels(IReadOnlyList<int> levels, float timeLimit, TextWriter stdout, bool trace = false,
        bool endless = false, string? screenshots = null, string? replays = null)
    {
        if (replays is not null) Directory.CreateDirectory(replays);
        var runner = new ProveRunner { TimeLimit = timeLimit, Trace = trace ? stdout : null, ScreenshotDir = screenshots };
        var results = new List<LevelResult>();
        var dataDir = Directory.CreateTempSubdirectory("zelvor-prove").FullName;
        try
        {
            foreach (int level in levels)
            {
                var levelDir = Path.Combine(dataDir, level.ToString(CultureInfo.InvariantCulture));
                var r = runner.Fly(level, levelDir);
                results.Add(r);
                KeepReplay(levelDir, replays, "level-" + level.ToString("00", CultureInfo.InvariantCulture));
                stdout.WriteLine(r.ToString());
            }
            if (endless)
            {
                var r = runner.FlyEndless(Path.Combine(dataDir, "endless"));
                results.Add(r);
                KeepReplay(Path.Combine(dataDir, "endless"), replays, "endless");
                stdout.WriteLine(r.ToString().Replace("level 51", "endless", StringComparison.Ordinal));
            }
        }
        finally { Directory.Delete(dataDir, true); }
        int done = results.Count(r => r.Finished);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"proved {done}/{results.Count} levels: {done} finished, {results.Count - done} died, {results.Sum(r => r.Seconds):0.0} game seconds, {results.Sum(r => r.Points)} points"));
        return results;
    }

    /// <summary>Copies the flight's recording (the session's last attempt) out of its data folder before that goes.</summary>
    private static void KeepReplay(string dataDir, string? into, string name)
    {
        if (into is null) return;
        var last = Path.Combine(dataDir, Zelvor.Hosting.Replays.ReplayStore.FolderName, Zelvor.Hosting.Replays.ReplayStore.LastFile);
        if (File.Exists(last)) File.Copy(last, Path.Combine(into, name + Zelvor.Hosting.Replays.ReplayFile.Extension), overwrite: true);
    }

    internal static bool TryParseLevels(string text, out List<int> levels, out string problem)
    {
        levels = new();
        problem = "";
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "none") continue;
            var ends = part.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length is < 1 or > 2 || !ends.All(e => int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            {
                problem = "\"" + part + "\" is not a level number or range (use e.g. 7, 6-20 or 1,7,33)";
                return false;
            }
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            if (a < 1 || b > LastLevel || a > b)
            {
                problem = "levels must be from 1 to " + LastLevel + ", low to high: \"" + part + "\"";
                return false;
            }
            for (int n = a; n <= b; n++) if (!levels.Contains(n)) levels.Add(n);
        }
        if (levels.Count == 0 && text.Trim() != "none") { problem = "no levels given"; return false; }
        return true;
    }

    private static bool TryCatalogue(string path, TextWriter stderr, out ChunkCatalogue catalogue)
    {
        try
        {
            catalogue = ChunkCatalogue.Load(path);
            return true;
        }
        catch (CourseDataException e)
        {
            stderr.WriteLine("zelvor-tools: " + e.Message + " (zelvor-tools gen-chunks writes the default one)");
            catalogue = null!;
            return false;
        }
    }

    private static void Write(TextWriter stdout, string path, CourseDraft draft)
    {
        var json = CourseFileMapping.ToCompactJson(CourseFileMapping.ToCourseFile(draft));
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, json);
        File.Move(tmp, path, overwrite: true);
        stdout.WriteLine("wrote " + path + " (" + draft.Pieces.Count + " pieces, finish at " + draft.FinishY.ToString(CultureInfo.InvariantCulture) + ")");
    }
}
