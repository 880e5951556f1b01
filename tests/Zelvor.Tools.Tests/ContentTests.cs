/*
 * Runs the course files and the command line that makes them through the real loaders, planner and
 * generator, and checks what comes out. Committed levels, blocks and the practice course are read
 * through the game's content root, while a test that writes files works in its own temporary
 * folder and deletes it in a finally. Tests of block templates need a fixed order: create a
 * Runtime, enter it, register the templates, then load one by name. Command tests call
 * ToolsCli.Run in-process and judge it by exit code, error text and the files it leaves.
 */
using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools.Tests;

public class ContentTests
{
    private static string Level(int n) => CourseLoader.LevelPath(n);

    [Fact]
    public void Every_level_and_block_loads_and_has_a_way_to_its_end()
    {
        // generated courses keep a lane clear of everything a piece can sweep; the hand-built first levels
        // may ask for timing, so for them only what stands still must leave a way
        var sweeping = new LinePlanner();
        var still = new LinePlanner { IgnoreMoving = true };
        // Problems are gathered rather than asserted one by one, so a single run names all the bad
        // courses.
        var problems = new List<string>();
        // a block is met flying from the one below, so its way starts on a straight run-up under it
        var files = Enumerable.Range(1, 50).Select(n => (Path: Level(n), HandBuilt: CourseCommands.HandBuiltLevels.Contains(n), Block: false))
            .Concat(Enumerable.Range(2, 57).Select(b => (Path: BlockTemplates.BlockPath(b), HandBuilt: false, Block: true)))
            .Append((Path: PracticeScene.CoursePath, HandBuilt: false, Block: false));
        // The second argument of Range is a count, so blocks run from 2 to 58. With 50 levels and
        // the practice course that makes 108 files.
        foreach (var (path, handBuilt, block) in files)
        {
            // The try sits inside the loop so that a malformed file becomes one entry and the rest
            // are still checked. Another kind of exception ends the test at once.
            try
            {
                var course = CourseFile.Load(path);
                var draft = CourseFileMapping.ToDraft(course);
                // The run-up has to be added before planning, because the planner looks for a way
                // from the draft's start.
                if (block) draft = CourseCommands.WithRunUp(draft);
                if (course.Finish is null) problems.Add(path + ": no finish");
                else if ((handBuilt ? still : sweeping).Plan(draft) is null) problems.Add(path + ": no way from the start to the finish");
            }
            catch (CourseFormatException e) { problems.Add(e.Message); }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_block_template_builds_with_its_top_marker()
    {
        using var rt = new Runtime();
        using var entered = rt.Enter();
        BlockTemplates.Register(rt);
        for (int k = 2; k <= 58; k++)
        {
            var t = Resources.LoadTemplate("Blocos/" + k);
            Assert.NotNull(t);
            // 24 is three rows of the 8 units that the create-level test below expects for each
            // row.
            Assert.Equal(24, t.Transform.Find("Fim")!.LocalPosition.Y);
            Assert.Contains(t.Transform.Children, c => c.SceneObject.CompareTag(CourseLoader.WallTag));
        }
    }

    [Fact]
    public void A_missing_or_broken_block_file_is_logged_and_gives_no_template()
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-blocks").FullName;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // Only block 3 gets a file, so block 2 stands for the missing case and block 3, with a
            // kind the format does not know, for the broken one. File names pad the number to two
            // digits; template names do not.
            Directory.CreateDirectory(Path.Combine(dir, "blocks"));
            File.WriteAllText(Path.Combine(dir, "blocks", "03.json"), "{ \"version\": 1, \"pieces\": [ { \"kind\": \"lava\" } ] }");
            using var rt = new Runtime { ContentRoot = dir };
            using var entered = rt.Enter();
            BlockTemplates.Register(rt);
            Assert.Null(Resources.LoadTemplate("Blocos/2"));
            Assert.Null(Resources.LoadTemplate("Blocos/3"));
            // Both fragments must occur in the same message, so the log has to tie the failure to
            // its file.
            Assert.Contains(log.Messages(), m => m.Contains("Block template file not found") && m.Contains("02.json"));
            Assert.Contains(log.Messages(), m => m.Contains("03.json") && m.Contains("not a valid course"));
        }
        finally
        {
            // The runtime is declared inside the try, so it is disposed before the sink is removed
            // and its content folder deleted.
            Log.RemoveSink(log);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_committed_courses_are_what_the_generator_makes_from_the_committed_catalogue()
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-courses").FullName;
        try
        {
            string levels = Path.Combine(dir, "levels"), blocks = Path.Combine(dir, "blocks");
            Assert.Equal(0, ToolsCli.Run(["gen-courses", "--levels-dir", levels, "--blocks-dir", blocks], new StringWriter(), new StringWriter()));
            var stale = new List<string>();
            foreach (var file in Directory.GetFiles(levels).Concat(Directory.GetFiles(blocks)))
            {
                // Keeps the last folder and the file name, so a fresh levels/x.json is compared
                // with levels/x.json under the content root.
                var committed = Path.Combine(GameContent.ContentRoot, Path.GetFileName(Path.GetDirectoryName(file))!, Path.GetFileName(file));
                // The comparison is of exact text, so a change in formatting alone also counts as
                // out of date.
                if (!File.Exists(committed) || File.ReadAllText(committed) != File.ReadAllText(file)) stale.Add(committed);
            }
            Assert.True(stale.Count == 0, "rerun zelvor-tools gen-courses; out of date: " + string.Join(", ", stale));
            // The loop above passes when nothing was generated; these counts rule that out.
            Assert.Equal(50 - CourseCommands.HandBuiltLevels.Length, Directory.GetFiles(levels).Length);
            Assert.Equal(58, Directory.GetFiles(blocks).Length);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(new[] { "create-level", "--amount", "-1", "--out", "x.json" }, "--amount must be from 1 to 500")]
    [InlineData(new[] { "create-level", "--amount", "0", "--out", "x.json" }, "a course needs at least one row")]
    [InlineData(new[] { "create-level", "--group", "7", "--out", "x.json" }, "--group must be from 0 to 4")]
    [InlineData(new[] { "create-level", "--amount", "3" }, "--out")]
    [InlineData(new[] { "prove", "--levels", "0-3" }, "levels must be from 1 to 50")]
    [InlineData(new[] { "prove", "--levels", "seven" }, "is not a level number or range")]
    [InlineData(new[] { "prove", "--time-limit", "0" }, "--time-limit must be a positive number")]
    [InlineData(new[] { "prove", "--band", "pro" }, "no skill band \"pro\" (the bands: beginner, practised, expert)")]
    [InlineData(new[] { "difficulty", "--bands", "practised,novice" }, "no skill band \"novice\"")]
    [InlineData(new[] { "difficulty", "--blocks", "1-9" }, "blocks must be from 2 to 58")]
    [InlineData(new[] { "difficulty", "--jobs", "0" }, "--jobs must be from 1 to 1024")]
    public void Bad_command_line_values_fail_with_a_message(string[] args, string message)
    {
        var err = new StringWriter();
        int code = ToolsCli.Run(args, new StringWriter(), err);
        Assert.NotEqual(0, code);
        // Only a fragment is compared, so the wording around it may change freely.
        Assert.Contains(message, err.ToString());
    }

    // a course longer than the pilot's copy flies in two minutes is still laid (200 rows once failed)
    [Theory]
    [InlineData(12, 7, 2)]
    [InlineData(200, 1, 4)]
    public void Create_level_writes_a_course_of_the_requested_rows_that_the_game_can_load(int rows, int seed, int group)
    {
        // The file name matters: the loaded course is expected to be called level17, its name
        // without the extension.
        var path = Path.Combine(Directory.CreateTempSubdirectory("zelvor-level").FullName, "level17.json");
        try
        {
            Assert.Equal(0, ToolsCli.Run(["create-level", "--amount", rows.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--group", group.ToString(CultureInfo.InvariantCulture), "--features", "--out", path], new StringWriter(), new StringWriter()));
            var course = CourseFile.Load(path);
            // With 8 units to a row, 12 rows finish at 96 and 200 rows at 1600.
            Assert.Equal(rows * 8, course.Finish!.Y);
            Assert.Equal("level17", course.Name);
            // the rows on each side plus the lead-out above the finish
            Assert.Equal(2 * rows + 4, course.Pieces.Count(p => p.Kind == PieceKind.Wall));
            // One moving, deadly, breakable or speed-up piece is enough; a shaft of bare walls
            // fails.
            Assert.Contains(course.Pieces, p => p.Move is not null || p.Kind is PieceKind.Deadly or PieceKind.Breakable or PieceKind.Speedup);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    [Fact]
    public void A_content_folder_without_courses_is_said_once_with_the_way_to_name_one()
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-nocontent").FullName;
        try
        {
            var err = new StringWriter();
            Assert.False(CourseCommands.HasCourses(dir, err));
            Assert.Contains("no course files in " + Path.Combine(dir, "levels"), err.ToString());
            Assert.Contains("ZELVOR_CONTENT_DIR", err.ToString());
            // The committed content is the counter-case, so a check that answered false for every
            // folder would fail here.
            Assert.True(CourseCommands.HasCourses(GameContent.ContentRoot, new StringWriter()));
        }
        finally { Directory.Delete(dir, true); }
    }
}
