/*
 * Builds the subcommands that write the chunk catalogue and the course files, place courses on the
 * difficulty curve, measure them and fly them. Each factory makes its options, adds them to a
 * command and sets an action, which runs only when that command is invoked. The generating actions
 * load the catalogue with TryCatalogue, let a CourseGenerator make drafts and save them through
 * Write, while difficulty and prove read finished courses, so those must have been written first.
 * Actions return 0 for success, 1 when the catalogue cannot be loaded or a proved level is not
 * finished, and 2 for unusable arguments or a missing levels folder.
 */
using System.CommandLine;
using System.Globalization;
using Zelvor.Game.Core;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Autopilot;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools;

/// <summary>The course designer's subcommands: catalogue, generator, single levels, and the autopilot's proof.</summary>
internal static class CourseCommands
{
    /// <summary>
    /// The level and block limits come from PlayerData, so the ranges accepted here follow the
    /// game's. PracticeSeed is handed to the generator directly, since the practice shaft is made
    /// as level 0 and not from a numbered level's seed; another value lays another shaft.
    /// </summary>
    public const int LastLevel = PlayerData.LastLevel, FirstBlock = PlayerData.FirstBlock, LastBlock = PlayerData.LastBlock, PracticeSeed = 52;

    /// <summary>Levels built by hand, each a piece kind's first meeting (1 deadly, 2 breakable, 3 mover, 4 rotator
    /// and switch) and the first group's finale (10, everything together); the generator makes the others.</summary>
    public static readonly int[] HandBuiltLevels = [1, 2, 3, 4, 10];

    private static string ContentPath(params string[] parts) => Path.Combine([GameContent.ContentRoot, .. parts]);
    /// <summary>
    /// Worked out at each call, and used by the options inside default factories, so the content
    /// root is asked for when a default is needed and not when the class loads.
    /// </summary>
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
            // The path is made absolute first because a bare file name has an empty folder part,
            // which CreateDirectory refuses: chunks.json run from /work gives the folder /work.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var cat = ChunkCatalogue.CreateDefault();
            cat.Save(path);
            stdout.WriteLine("wrote " + path + " (" + cat.Chunks.Count + " chunks)");
            return 0;
        });
        return cmd;
    }

    /// <summary>
    /// Redraws all the generated courses in one go. The generator takes seeds and difficulty from
    /// the tables in Difficulty, so a changed entry there reaches the game's files only after this
    /// command has run again.
    /// </summary>
    public static Command GenCourses(TextWriter stdout, TextWriter stderr)
    {
        var catOpt = CatalogueOption();
        var levelsOpt = new Option<string>("--levels-dir") { Description = "folder for levelNN.json", DefaultValueFactory = _ => ContentPath("levels") };
        var blocksOpt = new Option<string>("--blocks-dir") { Description = "folder for the endless blocks NN.json", DefaultValueFactory = _ => ContentPath("blocks") };
        var cmd = new Command("gen-courses", "Generate the levels not built by hand (5–9, 11–50), the endless blocks 02–58 and the practice shaft from the chunk catalogue, each from its own seed.");
        cmd.Options.Add(catOpt);
        cmd.Options.Add(levelsOpt);
        cmd.Options.Add(blocksOpt);
        cmd.SetAction(pr =>
        {
            // The catalogue is loaded before any folder is created, so a failed load leaves the
            // disk as it was.
            if (!TryCatalogue(pr.GetValue(catOpt)!, stderr, out var cat)) return 1;
            // This one generator, with the planner it holds, serves all the parallel drafts below.
            // Mutable state added to either would be touched by several threads at once.
            var gen = new CourseGenerator(cat);
            string levels = pr.GetValue(levelsOpt)!, blocks = pr.GetValue(blocksOpt)!;
            Directory.CreateDirectory(levels);
            Directory.CreateDirectory(blocks);
            // every course follows from its own seed alone, so they are made side by side and written in order
            var levelDrafts = Enumerable.Range(1, LastLevel).Where(n => !HandBuiltLevels.Contains(n)).AsParallel().AsOrdered()
                .Select(n => (Path: Path.Combine(levels, CourseLoader.LevelFileName(n)), Draft: gen.Level(n))).ToList();
            // Range takes a count and not an end, hence the + 1: blocks 2 to 58 are 58 - 2 + 1 =
            // 57 files. ToList makes the query finish here, so a draft that throws because its
            // walls leave no line stops the command before a level or block file is replaced.
            var blockDrafts = Enumerable.Range(FirstBlock, LastBlock - FirstBlock + 1).AsParallel().AsOrdered()
                .Select(b => (Path: Path.Combine(blocks, b.ToString("00", CultureInfo.InvariantCulture) + ".json"), Draft: gen.Block(b))).ToList();
            foreach (var (path, draft) in levelDrafts.Concat(blockDrafts)) Write(stdout, path, draft);
            // the practice ball has no launch to start moving pieces, and no switch or speed-up is explained there
            var practice = gen.Level(0, PracticeSeed, Difficulty.ForGroup(0, 8) with { WSpeed = 0, WBreakable = 0, WMover = 0, WRotator = 0, WSwitch = 0 });
            // Being made as level 0, the draft arrives named level00 and with its walls unpainted,
            // since the generator paints from level 1 on. Only the name is put right here.
            practice.Name = "practice";
            Write(stdout, Path.Combine(blocks, "practice.json"), practice);
            return 0;
        });
        return cmd;
    }

    /// <summary>
    /// Changes no files: the chosen entries go to stdout as code to be put into Difficulty by hand,
    /// and progress goes to stderr, so the output can be redirected without progress lines in it.
    /// </summary>
    public static Command TuneCurve(TextWriter stdout, TextWriter stderr)
    {
        var levelsOpt = new Option<string>("--levels") { Description = "generated levels to place", DefaultValueFactory = _ => "5-9,11-" + LastLevel };
        var blocksOpt = new Option<string>("--blocks") { Description = "endless blocks to place (2–58, a range, a list, or none)", DefaultValueFactory = _ => "none" };
        var roundsOpt = new Option<int>("--rounds") { Description = "places tried per course at most", DefaultValueFactory = _ => 8 };
        var jobsOpt = JobsOption();
        var cmd = new Command("tune-curve", "Find where each generated level sits on the curve so the practised band's finish rate meets its target with deaths spread (and each endless block its deaths per 100 units); prints the entries of Difficulty.Tuned and TunedBlocks.");
        foreach (var o in (Option[])[levelsOpt, blocksOpt, roundsOpt, jobsOpt]) cmd.Options.Add(o);
        cmd.SetAction(pr =>
        {
            // The order of the tests matters. A list that parses but holds a hand-built level
            // stops the chain with problem still empty, and the message below uses that to tell
            // the two cases apart: 3-6 parses to 3, 4, 5, 6, level 3 is hand-built, and the text
            // names the hand-built levels instead of a parse error.
            if (!TryParseLevels(pr.GetValue(levelsOpt)!, out var levels, out var problem) || levels.Any(HandBuiltLevels.Contains)
                || !TryParseNumbers(pr.GetValue(blocksOpt)!, FirstBlock, LastBlock, "blocks", out var blocks, out problem))
            {
                stderr.WriteLine("zelvor-tools tune-curve: " + (problem.Length > 0 ? problem : "levels " + string.Join(", ", HandBuiltLevels) + " are built by hand"));
                return 2;
            }
            if (!TryCatalogue(CataloguePath, stderr, out var cat)) return 1;
            // The lock keeps progress lines whole if they are reported from more than one thread.
            var chosen = CurveTuner.Tune(new CourseGenerator(cat), levels, blocks, pr.GetValue(jobsOpt), pr.GetValue(roundsOpt), line => { lock (stderr) stderr.WriteLine(line); });
            stdout.WriteLine(CurveTuner.AsCode(chosen));
            return 0;
        });
        return cmd;
    }

    public static string DifficultyTablePath => ContentPath("levels", "difficulty.md");

    /// <summary>
    /// Whether <paramref name="root"/> holds the courses; if not, says so once (instead of a failure for every
    /// level) and how to point the tool at them.
    /// </summary>
    internal static bool HasCourses(string root, TextWriter stderr)
    {
        // Only the folder is looked for, not the files in it; a single missing course shows up
        // later, when it is loaded.
        if (Directory.Exists(Path.Combine(root, "levels"))) return true;
        stderr.WriteLine("zelvor-tools: no course files in " + Path.Combine(root, "levels") +
            " (the content folder is looked for beside the program, above it and above the working folder); set ZELVOR_CONTENT_DIR to the game's content folder");
        return false;
    }

    /// <summary>
    /// Both the help text and the default are built from SkillBand.All, so a band added to that
    /// list is offered and flown by default without a change here.
    /// </summary>
    private static Option<string> BandsOption() => new("--bands")
    {
        Description = "skill bands to fly as, by name, comma-separated (" + string.Join(", ", SkillBand.All.Select(b => b.Name)) + "), or none",
        DefaultValueFactory = _ => string.Join(',', SkillBand.All.Select(b => b.Name)),
    };

    private static Option<int> JobsOption()
    {
        var o = new Option<int>("--jobs") { Description = "flights side by side (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
        // Checked while the command line is parsed, so an action never sees a job count outside 1
        // to 1024.
        o.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 1024) r.AddError("--jobs must be from 1 to 1024"); });
        return o;
    }

    /// <summary>
    /// Bands come out in the order typed, each once, with names matched regardless of case:
    /// "Expert,none,expert" gives the one band Expert. Only lower-case none is skipped. Unlike the
    /// number lists, an empty text is accepted and gives no bands, which the difficulty command
    /// takes as a wish for the geometry table alone. After a failure the list holds just the names
    /// read before the bad one.
    /// </summary>
    internal static bool TryParseBands(string text, out List<SkillBand> bands, out string problem)
    {
        bands = new();
        problem = "";
        foreach (var name in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (name == "none") continue;
            if (SkillBand.Named(name) is not { } b)
            {
                problem = "no skill band \"" + name + "\" (the bands: " + string.Join(", ", SkillBand.All.Select(x => x.Name)) + ")";
                return false;
            }
            if (!bands.Contains(b)) bands.Add(b);
        }
        return true;
    }

    public static Command DifficultyCommand(TextWriter stdout, TextWriter stderr)
    {
        var outOpt = new Option<string?>("--out") { Description = "also write the table to this file (the committed one is content/levels/difficulty.md)" };
        var bandsOpt = BandsOption();
        var jobsOpt = JobsOption();
        var levelsOpt = new Option<string>("--levels") { Description = "levels the bands fly (a number, a range such as 6-20, a list, or none); the committed table has them all", DefaultValueFactory = _ => "1-" + LastLevel };
        var blocksOpt = new Option<string>("--blocks") { Description = "endless blocks the bands fly (" + FirstBlock + "–" + LastBlock + ", a range, a list, or none)", DefaultValueFactory = _ => FirstBlock + "-" + LastBlock };
        var cmd = new Command("difficulty", "Print the difficulty model of every level and endless block: length, narrowest gap, deadly density, piece kinds, the pilot's closest approach and touches, and whether an unsteered launch could finish; then how people of each skill band fly them (finish rates, deaths per 100 units, where deaths cluster). " + HumanDifficulty.ModelNote.Replace('\n', ' '));
        foreach (var o in (Option[])[outOpt, bandsOpt, jobsOpt, levelsOpt, blocksOpt]) cmd.Options.Add(o);
        cmd.SetAction(pr =>
        {
            // The chain stops at the first list that fails, so problem describes that one. Each
            // parser clears problem when it starts, which is why the same variable can serve all
            // three.
            if (!TryParseBands(pr.GetValue(bandsOpt)!, out var bands, out var problem)
                || !TryParseLevels(pr.GetValue(levelsOpt)!, out var levels, out problem)
                || !TryParseNumbers(pr.GetValue(blocksOpt)!, FirstBlock, LastBlock, "blocks", out var blocks, out problem))
            {
                stderr.WriteLine("zelvor-tools difficulty: " + problem);
                return 2;
            }
            if (!HasCourses(GameContent.ContentRoot, stderr)) return 2;
            // The geometry is measured for all levels and blocks whatever --levels and --blocks
            // say; those two only choose what the skill bands fly.
            var table = DifficultyTable();
            if (bands.Count > 0 && levels.Count + blocks.Count > 0)
            {
                stderr.WriteLine("flying " + (levels.Count + blocks.Count) + " courses as " + string.Join(", ", bands.Select(b => b.Name)) + " on " + pr.GetValue(jobsOpt) + " cores");
                // On a terminal the progress rewrites one line in place with a carriage return,
                // while redirected output gets a line for each report so that a log stays
                // readable.
                bool live = !Console.IsErrorRedirected;
                var (people, blockPeople) = MeasurePeople(levels, blocks, bands, pr.GetValue(jobsOpt), line =>
                {
                    // The three trailing spaces wipe what is left of a previous line up to three
                    // characters longer.
                    lock (stderr) { if (live) stderr.Write("\r" + line + "   "); else stderr.WriteLine(line); }
                });
                // Ends the line that the in-place progress left open, so that what is printed next
                // does not run into it.
                if (live) stderr.WriteLine();
                table += "\n" + HumanDifficulty.Table(people, blockPeople);
            }
            // Printed before the file is touched, so a failing write does not lose the result of a
            // long measurement.
            stdout.Write(table);
            if (pr.GetValue(outOpt) is { } path)
            {
                // Written in full beside the target and then moved over it, so a write that breaks
                // off leaves the previous table whole.
                File.WriteAllText(path + ".tmp", table);
                File.Move(path + ".tmp", path, overwrite: true);
            }
            return 0;
        });
        return cmd;
    }

    /// <summary>How the bands fly the given levels and endless blocks.</summary>
    public static (List<HumanMeasure> Levels, List<HumanMeasure> Blocks) MeasurePeople(IReadOnlyList<int> levels, IReadOnlyList<int> blocks,
        IReadOnlyList<SkillBand> bands, int jobs, Action<string>? progress = null)
    {
        // Levels and blocks are measured as one list, so the jobs limit holds for both together.
        // The result is split again by count, which relies on Measure giving one entry per course
        // in the order given: with 50 levels and 57 blocks, the first 50 entries are the levels.
        var courses = levels.Select(HumanDifficulty.Level).Concat(blocks.Select(HumanDifficulty.Block)).ToList();
        var all = HumanDifficulty.Measure(courses, bands, jobs, progress);
        return (all.Take(levels.Count).ToList(), all.Skip(levels.Count).ToList());
    }

    /// <summary>The difficulty table of the courses under the content root (the geometry; the bands' section follows it in the committed file).</summary>
    public static string DifficultyTable()
    {
        var (levels, blocks) = MeasureCourses();
        return DifficultyModel.Table(levels, blocks);
    }

    /// <summary>The difficulty model of every level and every endless block, in number order.</summary>
    public static (List<CourseMeasure> Levels, List<CourseMeasure> Blocks) MeasureCourses()
    {
        // One planner is shared by the parallel measurements of both queries, so anything it came
        // to remember between plans would be shared between threads.
        var planner = new LinePlanner();
        CourseMeasure M(string name, string path) => DifficultyModel.Measure(name, CourseFileMapping.ToDraft(CourseFile.Load(path)), planner);
        var levels = Enumerable.Range(1, LastLevel).AsParallel().AsOrdered()
            .Select(n => M("level " + n.ToString("00", CultureInfo.InvariantCulture), CourseLoader.LevelPath(n))).ToList();
        // Blocks differ from levels only in the run-up put below them before measuring. AsOrdered
        // keeps the rows in number order although they finish in any order.
        var blocks = Enumerable.Range(FirstBlock, LastBlock - FirstBlock + 1).AsParallel().AsOrdered()
            .Select(b => DifficultyModel.Measure("block " + b.ToString("00", CultureInfo.InvariantCulture), WithRunUp(CourseFileMapping.ToDraft(CourseFile.Load(BlockTemplates.BlockPath(b)))), planner)).ToList();
        return (levels, blocks);
    }

    /// <summary>A rocket comes into a block already flying, from anywhere across the joint: the block is measured
    /// from a straight run-up of <see cref="BlockRunUp"/> units below it, as it was made.</summary>
    internal static CourseDraft WithRunUp(CourseDraft block)
    {
        // Changes the draft it is given and returns the same one, so it must be called once per
        // loaded block. Multiplying by side mirrors one wall into two, each reaching from y = -10
        // up to the joint at 0. They are appended at the end because switches name their targets
        // by index, and pieces put in earlier would shift those indices.
        foreach (float side in (float[])[-1, 1])
            block.Pieces.Add(new DraftPiece
            {
                Kind = DraftKind.Wall,
                Points = [new(side * EndlessScene.WallInset, -BlockRunUp), new(side * EndlessScene.WallOuter, -BlockRunUp), new(side * EndlessScene.WallOuter, 0), new(side * EndlessScene.WallInset, 0)],
            });
        block.Start = new System.Numerics.Vector2(0, -BlockRunUp);
        return block;
    }

    /// <summary>
    /// Matches the run-up the generator stands a block on while making it. If only one of the two
    /// changed, blocks would be measured from another approach than the one they were made with.
    /// </summary>
    public const float BlockRunUp = 10;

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
            // Without --features the course is walls alone. The generator still checks it for a
            // line, and having no feature to drop, it throws when the walls leave none.
            var draft = gen.Level(0, pr.GetValue(seedOpt), d, pr.GetValue(featuresOpt));
            var path = pr.GetValue(outOpt)!;
            // The draft was made as level 0 and is named level00 until here; the course takes its
            // name from the file, so out/cave.json is called cave.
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
        var levelsOpt = new Option<string>("--levels") { Description = "levels to fly: a number, a range such as 6-20, a list such as 1,7,33, or none (with --endless)", DefaultValueFactory = _ => "1-" + LastLevel };
        var limitOpt = new Option<float>("--time-limit") { Description = "game seconds allowed per level", DefaultValueFactory = _ => 150f };
        // Written as a negated comparison so that NaN is refused too: NaN > 0 is false, but NaN <=
        // 0 is false as well and would let it through.
        limitOpt.Validators.Add(r => { if (!(r.GetValueOrDefault<float>() > 0)) r.AddError("--time-limit must be a positive number of seconds"); });
        var cmd = new Command("prove", "Fly every level headlessly with the autopilot, which plays through touches only, and report which ones it finishes.");
        var traceOpt = new Option<bool>("--trace") { Description = "print the game's log and the pilot's view (position, velocity, nose, line, finger) every tenth of a second" };
        var endlessOpt = new Option<bool>("--endless") { Description = "also fly the endless mode, once per seed, up its chain until the course wraps or the rocket dies, and report how high it got and which blocks it met" };
        var runsOpt = new Option<int>("--endless-runs") { Description = "how many endless flights, one seed each from --endless-first-seed on", DefaultValueFactory = _ => 10 };
        var firstSeedOpt = new Option<int>("--endless-first-seed") { Description = "seed of the first endless flight", DefaultValueFactory = _ => 1 };
        runsOpt.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 1000) r.AddError("--endless-runs must be from 1 to 1000"); });
        var shotsOpt = new Option<string?>("--screenshots") { Description = "save a picture of each level some seconds after its launch into this folder (levelNN.png)" };
        var shotAfterOpt = new Option<float>("--screenshot-after") { Description = "game seconds after the launch for --screenshots", DefaultValueFactory = _ => 4f };
        shotAfterOpt.Validators.Add(r => { if (!(r.GetValueOrDefault<float>() >= 0)) r.AddError("--screenshot-after must be zero or more seconds"); });
        var bandOpt = new Option<string?>("--band") { Description = "fly as a person of this skill band (" + string.Join(", ", SkillBand.All.Select(b => b.Name)) + ") instead of the autopilot; see `difficulty` for what that pilot is" };
        var attemptOpt = new Option<int>("--attempt") { Description = "with --band: which attempt (the seed of the person's eyes)", DefaultValueFactory = _ => 0 };
        var replaysOpt = new Option<string?>("--replays") { Description = "keep the recording of each flight in this folder (level-NN.replay, endless.replay) for `replay verify`" };
        cmd.Options.Add(levelsOpt);
        cmd.Options.Add(limitOpt);
        cmd.Options.Add(traceOpt);
        cmd.Options.Add(endlessOpt);
        cmd.Options.Add(runsOpt);
        cmd.Options.Add(firstSeedOpt);
        cmd.Options.Add(shotsOpt);
        cmd.Options.Add(shotAfterOpt);
        cmd.Options.Add(replaysOpt);
        cmd.Options.Add(bandOpt);
        cmd.Options.Add(attemptOpt);
        cmd.SetAction(pr =>
        {
            SkillBand? band = null;
            // Named settles the usual case. When it finds nothing, TryParseBands is called only
            // for its error text, except that it accepts none, which leaves band null and so flies
            // the autopilot.
            if (!TryParseLevels(pr.GetValue(levelsOpt)!, out var levels, out var problem)
                || (pr.GetValue(bandOpt) is { } bandName && (band = SkillBand.Named(bandName)) is null && !TryParseBands(bandName, out _, out problem)))
            {
                stderr.WriteLine("zelvor-tools prove: " + problem);
                return 2;
            }
            if (!HasCourses(GameContent.ContentRoot, stderr)) return 2;
            var results = ProveLevels(levels, pr.GetValue(limitOpt), stdout, pr.GetValue(traceOpt), pr.GetValue(endlessOpt) ? pr.GetValue(runsOpt) : 0,
                pr.GetValue(shotsOpt), pr.GetValue(replaysOpt), pr.GetValue(shotAfterOpt), pr.GetValue(firstSeedOpt), band, pr.GetValue(attemptOpt));
            // the endless mode is meant to end in a death somewhere up the chain; only the levels must be finished
            return results.All(r => r.Finished || r.Level == ZelvorScenes.EndlessIndex) ? 0 : 1;
        });
        return cmd;
    }

    /// <summary>
    /// Flies the levels first and the endless runs after them, and returns the results in that
    /// order. Lines are printed as results arrive, so stdout follows the order of the list and not
    /// the order in which flights end.
    /// </summary>
    public static List<LevelResult> ProveLevels(IReadOnlyList<int> levels, float timeLimit, TextWriter stdout, bool trace = false,
        int endlessRuns = 0, string? screenshots = null, string? replays = null, float screenshotAfter = 4f, int firstSeed = 1, SkillBand? band = null, int attempt = 0)
    {
        if (replays is not null) Directory.CreateDirectory(replays);
        var runner = new ProveRunner { TimeLimit = timeLimit, Trace = trace ? stdout : null, ScreenshotDir = screenshots, ScreenshotAfter = screenshotAfter, Band = band, Attempt = attempt, FlyOut = replays is not null };
        var results = new List<LevelResult>();
        // Holds the data of all the flights and is deleted in the finally block even when a flight
        // throws, so whatever is to be kept must be copied out before then.
        var dataDir = Directory.CreateTempSubdirectory("zelvor-prove").FullName;
        try
        {
            // each level flies in a game of its own, so they fly side by side (one after another while
            // tracing, so the trace reads in order) and are reported in order
            var flights = levels.AsParallel().AsOrdered().WithDegreeOfParallelism(trace ? 1 : Environment.ProcessorCount).Select(level =>
            {
                // A folder per level keeps games flying at the same time out of each other's data,
                // and lets KeepReplay find the right recording. It relies on the list naming no
                // level twice, which TryParseNumbers sees to.
                var levelDir = Path.Combine(dataDir, level.ToString(CultureInfo.InvariantCulture));
                var r = runner.Fly(level, levelDir);
                KeepReplay(levelDir, replays, "level-" + level.ToString("00", CultureInfo.InvariantCulture));
                return r;
            });
            // The query is lazy, so the flights start here and not where it is declared. The loop
            // therefore has to stay inside the try, before the data folder goes.
            foreach (var r in flights)
            {
                results.Add(r);
                stdout.WriteLine(r.ToString());
            }
            var runs = new List<EndlessResult>();
            // One run after another, with consecutive seeds: first seed 5 and three runs fly 5, 6
            // and 7. A count of 0, as without --endless, skips the loop.
            for (int seed = firstSeed; seed < firstSeed + endlessRuns; seed++)
            {
                var dir = Path.Combine(dataDir, "endless" + seed.ToString(CultureInfo.InvariantCulture));
                var run = runner.FlyEndlessRun(dir, seed);
                runs.Add(run);
                results.Add(run.Flight);
                KeepReplay(dir, replays, "endless-" + seed.ToString(CultureInfo.InvariantCulture));
                stdout.WriteLine(run.ToString());
            }
            // The guard is needed because Max over an empty list of numbers throws. For the same
            // reason a run that met no block counts as 0 inside the summary.
            if (runs.Count > 0)
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"endless: {runs.Count} runs, {runs.Count(r => r.Flight.Finished)} climbed the whole chain, median height {DifficultyModel.Median(runs.Select(r => r.Height)):0}, highest block met {runs.Max(r => r.BlocksMet.Count > 0 ? r.BlocksMet.Max() : 0)}, runs past block 40: {runs.Count(r => r.BlocksMet.Any(b => b > 40))}"));
        }
        finally { Directory.Delete(dataDir, true); }
        // Endless flights are taken out so that the closing line counts levels only. The number it
        // calls died is the rest that did not finish: 48 finished of 50 flown gives 2.
        var flown = results.Where(r => r.Level != ZelvorScenes.EndlessIndex).ToList();
        int done = flown.Count(r => r.Finished);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"proved {done}/{flown.Count} levels: {done} finished, {flown.Count - done} died, {flown.Sum(r => r.Seconds):0.0} game seconds, {flown.Sum(r => r.Points)} points"));
        return results;
    }

    /// <summary>Copies the flight's recording (the session's last attempt) out of its data folder before that goes.</summary>
    private static void KeepReplay(string dataDir, string? into, string name)
    {
        if (into is null) return;
        var last = Path.Combine(dataDir, Zelvor.Replays.ReplayStore.FolderName, Zelvor.Replays.ReplayStore.LastFile);
        // A flight that left no recording is passed over without an error, and a recording kept
        // under the same name by an earlier proof is replaced.
        if (File.Exists(last)) File.Copy(last, Path.Combine(into, name + Zelvor.Replays.ReplayFile.Extension), overwrite: true);
    }

    internal static bool TryParseLevels(string text, out List<int> levels, out string problem) => TryParseNumbers(text, 1, LastLevel, "levels", out levels, out problem);

    /// <summary>
    /// Reads numbers and ranges separated by commas, keeping the order typed and dropping repeats:
    /// "6-8,7,3" gives 6, 7, 8, 3. The out list may be partly filled when the method returns false,
    /// so callers should use it only on true.
    /// </summary>
    internal static bool TryParseNumbers(string text, int first, int last, string what, out List<int> levels, out string problem)
    {
        levels = new();
        problem = "";
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "none") continue;
            var ends = part.Split('-', StringSplitOptions.TrimEntries);
            // NumberStyles.None allows digits only, so "-5", which splits into an empty part and
            // 5, is refused, as are "1-2-3" with its three ends and a number too large for an int.
            // That makes the plain Parse calls below sure to succeed.
            if (ends.Length is < 1 or > 2 || !ends.All(e => int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            {
                problem = "\"" + part + "\" is not a " + what.TrimEnd('s') + " number or range (use e.g. 7, 6-20 or 1,7,33)";
                return false;
            }
            // A single number has one part, which is then both the first and the last: 7 becomes
            // the range 7 to 7.
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            if (a < first || b > last || a > b)
            {
                problem = what + " must be from " + first + " to " + last + ", low to high: \"" + part + "\"";
                return false;
            }
            for (int n = a; n <= b; n++) if (!levels.Contains(n)) levels.Add(n);
        }
        // An empty text or a lone comma is an error here, so a slip does not pass as a wish for
        // nothing; that has to be said with none on its own.
        if (levels.Count == 0 && text.Trim() != "none") { problem = "no " + what + " given"; return false; }
        return true;
    }

    /// <summary>
    /// Turns only CourseDataException into a message and false; other exceptions go on to the
    /// caller. On false the catalogue is null, so callers must return at once.
    /// </summary>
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
        // The text goes to a temporary file in the same folder, which then replaces the target, so
        // a write cut short never leaves half a course under the real name.
        File.WriteAllText(tmp, json);
        File.Move(tmp, path, overwrite: true);
        stdout.WriteLine("wrote " + path + " (" + draft.Pieces.Count + " pieces, finish at " + draft.FinishY.ToString(CultureInfo.InvariantCulture) + ")");
    }
}
