/*
 * Takes courses from JSON text to scene objects. CourseFile.Parse turns text into a course or
 * throws CourseFormatException; CourseLoader.TryLoadLevel finds a level's file under the entered
 * runtime's ContentRoot and gives null and a message on failure; CourseLoader.Build makes the
 * objects, inside a scene callback that runs on Load. Tests that change files use a temporary
 * directory and a Runtime of their own and delete the directory in a finally block.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.Level;

public class CourseFileTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The extra text goes straight before "pieces", so it must bring its own trailing comma, as in
    /// "\"camMaxY\": 77,".
    /// </summary>
    private static string Course(string pieces, string extra = "") =>
        "{ \"version\": 1, " + extra + " \"pieces\": [" + pieces + "] }";

    /// <summary>
    /// The second value is a fragment of the expected message. Syntax errors, misspelt properties
    /// such as "pices" and unknown kinds share the general "not a valid course"; faults in a known
    /// piece give its path, as in pieces[0].children[0], so an author can find it in a nested file.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"wall\", \"box\": [1, 1] } ", "not a valid course")]
    [InlineData("{ \"version\": 2, \"pieces\": [] }", "version 2 is not supported")]
    [InlineData("{ \"version\": 1, \"camMinY\": 20, \"camMaxY\": 20 }", "camMinY and camMaxY must be different")]
    [InlineData("{ \"version\": 1, \"pices\": [] }", "not a valid course")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"lava\", \"box\": [1, 1] } ] }", "not a valid course")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"wall\" } ] }", "pieces[0] (wall) needs a shape")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"wall\", \"box\": [1, 1], \"circle\": 1 } ] }", "more than one shape")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"deadly\", \"points\": [[0,0],[1,1]] } ] }", "at least 3 points")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"deadly\", \"points\": [[0,0],[1,1],[2,2]] } ] }", "no area")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"wall\", \"box\": [0, 1] } ] }", "positive width and height")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"wall\", \"box\": [1, 1], \"position\": [1] } ] }", "a point must be [x, y]")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"switch\", \"box\": [1, 1], \"enables\": [\"gate\"] } ] }", "pieces[0] (switch) enables unknown id \"gate\"")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"switch\", \"box\": [1, 1] } ] }", "needs 'enables'")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"breakable\", \"box\": [1, 1] } ] }", "needs 'parts'")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"wall\", \"id\": \"a\", \"box\": [1, 1] }, { \"kind\": \"wall\", \"id\": \"a\", \"box\": [1, 1] } ] }", "pieces[1] (wall) repeats the id \"a\"")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"wall\", \"box\": [1, 1], \"move\": { \"to\": [0, 1], \"ease\": \"Wobbly\" } } ] }", "unknown ease \"Wobbly\"")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"wall\", \"box\": [1, 1], \"move\": { \"to\": [0, 1], \"tempo\": 0 } } ] }", "positive tempo")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"wall\", \"box\": [1, 1], \"enabled\": false } ] }", "disabled but has no move or rotate")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"group\", \"children\": [ { \"kind\": \"decor\" } ] } ] }", "pieces[0].children[0] (decor) needs a shape")]
    [InlineData("{ \"version\": 1, \"pieces\": [ { \"kind\": \"wall\", \"box\": [1, 1], \"color\": \"red\" } ] }", "is not #RRGGBB")]
    [InlineData("{ \"version\": 1, \"finish\": { \"y\": 10, \"width\": 0 } }", "finish needs")]
    [InlineData("null", "holds no course")]
    public void Malformed_courses_are_rejected_naming_the_file_and_the_fault(string json, string expected)
    {
        var e = Assert.Throws<CourseFormatException>(() => CourseFile.Parse(json, "test.json"));
        // The source name given to Parse must lead the message, since the text alone does not tell
        // which file is at fault.
        Assert.StartsWith("test.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    // values that passed the form check but hung the physics or overflowed the stack
    [Theory]
    [InlineData("{ \"kind\": \"wall\", \"points\": [[9,-2],[9,144],[4,144],[4,0],[2.5,66],[2.5,56],[4,50],[4,-2]] }", "pieces[0] (wall) has an outline that crosses")]
    [InlineData("{ \"kind\": \"deadly\", \"circle\": 3.4e38 }", "pieces[0] (deadly) circle radius is larger than 1000")]
    [InlineData("{ \"kind\": \"wall\", \"box\": [2000, 1] }", "box is larger than 1000")]
    [InlineData("{ \"kind\": \"wall\", \"box\": [1, 1], \"position\": [0, 1e30] }", "lies further than 100000")]
    [InlineData("{ \"kind\": \"group\", \"scale\": [100, 100], \"children\": [ { \"kind\": \"wall\", \"scale\": [100, 100], \"circle\": 20 } ] }", "pieces[0].children[0] (wall) reaches further than 100000")]
    [InlineData("{ \"kind\": \"wall\", \"box\": [1, 1], \"scale\": [1e-9, 1] }", "scale outside")]
    [InlineData("{ \"kind\": \"wall\", \"box\": [1, 1], \"rotate\": { \"speed\": 1e9 } }", "rotate needs a speed of at most")]
    [InlineData("{ \"kind\": \"wall\", \"box\": [1, 1], \"move\": { \"to\": [0, 1], \"tempo\": 1e-6 } }", "move needs a tempo from")]
    [InlineData("{ \"kind\": \"wall\", \"box\": [1, 1], \"move\": { \"to\": [1e38, 1] } }", "lies further than")]
    [InlineData("{ \"kind\": \"speedup\", \"box\": [1, 1], \"speedUP\": 1e20 }", "speedUP is beyond")]
    [InlineData("{ \"kind\": \"breakable\", \"box\": [1, 1], \"parts\": [ { \"kind\": \"decor\", \"circle\": 1e6 } ] }", "pieces[0].parts[0] (decor) circle radius")]
    public void Values_out_of_sane_range_are_refused_naming_the_file_and_the_piece(string piece, string expected)
    {
        // Limits hold for the combined result as well as for single values. In the group row a
        // circle of radius 20 is scaled by 100 twice and reaches 200000, past the 100000 allowed,
        // and the message is about that reach, not about the radius or a scale.
        var e = Assert.Throws<CourseFormatException>(() => CourseFile.Parse(Course(piece), "block.json"));
        Assert.StartsWith("block.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("\"camMaxY\": 1e9,", "camMinY and camMaxY must lie within")]
    [InlineData("\"start\": [0, -1e9],", "start lies further")]
    [InlineData("\"finish\": { \"y\": 10, \"width\": 1e5 },", "finish must lie within")]
    public void Course_wide_values_out_of_range_are_refused(string extra, string expected)
    {
        // The piece list is empty, so only the course-wide value can cause the refusal.
        var e = Assert.Throws<CourseFormatException>(() => CourseFile.Parse(Course("", extra), "level.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_file_gives_a_message_not_an_exception()
    {
        // The loader reports a missing file through its return value and the out text, so a caller
        // has to check for null instead of catching.
        var course = CourseLoader.TryLoadLevel(49_999, out var error);
        Assert.Null(course);
        Assert.Contains("Course file not found", error);
    }

    // a death reloads its level: the copy read before serves while the file is unchanged, and only then
    [Fact]
    public void A_level_read_again_comes_from_the_copy_until_its_file_changes()
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-courses").FullName;
        // The file tests point ContentRoot at their own directory, so the shipped levels are not
        // touched. Locals declared with using are disposed in reverse order, so the scope is left
        // before its runtime is disposed.
        using var rt = new Runtime { ContentRoot = dir };
        using var entered = rt.Enter();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "levels"));
            var path = Path.Combine(dir, "levels", CourseLoader.LevelFileName(3));
            File.WriteAllText(path, Course(""));
            var first = CourseLoader.TryLoadLevel(3, out _);
            Assert.NotNull(first);
            // Assert.Same compares references: an equal course parsed a second time would fail
            // here.
            Assert.Same(first, CourseLoader.TryLoadLevel(3, out _));

            File.WriteAllText(path, Course("", "\"camMaxY\": 77,"));
            // Two writes in quick succession can get the same time on a coarse file system clock.
            // Moving the time a minute ahead makes the change visible however fast the test runs.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
            var changed = CourseLoader.TryLoadLevel(3, out _);
            Assert.NotSame(first, changed);
            Assert.Equal(77, changed!.CamMaxY);

            // A damaged file must give its error and not fall back to the good copy read before.
            // Its time is set to two minutes ahead, so it differs from the last one as well.
            File.WriteAllText(path, "{ damaged");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(2));
            Assert.Null(CourseLoader.TryLoadLevel(3, out var error));
            Assert.Contains("not a valid course", error);
        }
        finally { Directory.Delete(dir, true); }
    }

    // the window reads the level the start will open while its GL context opens; the level's load then parses nothing
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_course_read_ahead_is_the_one_the_level_loads(bool damaged)
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-courses").FullName;
        using var rt = new Runtime { ContentRoot = dir };
        using var entered = rt.Enter();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "levels"));
            // a fresh install opens level 1
            var path = Path.Combine(dir, "levels", CourseLoader.LevelFileName(1));
            // Both kinds of content are tried because reading ahead must cope with a damaged file
            // too: the call below may not throw, and the fault has to surface at the real load.
            File.WriteAllText(path, damaged ? "{ damaged }" : Course("", "\"camMaxY\": 77,"));
            // Kept so that the later rewrite can be given the same time and pass for an unchanged
            // file.
            var written = File.GetLastWriteTimeUtc(path);
            // The first call returns a delegate and the second pair of parentheses runs it. Here
            // that happens on the test's own thread, so the reading is over before the checks
            // start.
            AppOpen.ReadAhead()();
            if (damaged)
            {
                Assert.Null(CourseLoader.TryLoadLevel(1, out var error));
                Assert.Contains("not a valid course", error);
                return;
            }
            // other bytes of the same length and time: only a course kept ahead still reads 77
            File.WriteAllText(path, Course("", "\"camMaxY\": 88,"));
            // 77 and 88 have the same number of digits, so length and time both match the first
            // version. A fresh read would give 88; getting 77 shows that the level came from the
            // course read ahead.
            File.SetLastWriteTimeUtc(path, written);
            Assert.Equal(77, CourseLoader.TryLoadLevel(1, out _)!.CamMaxY);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_shipped_course_loads_and_round_trips()
    {
        var dir = Path.Combine(GameContent.ContentRoot, "levels");
        var files = Directory.GetFiles(dir, "level*.json");
        // Without this check an empty directory would pass, as the loop would have nothing to
        // test.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var course = CourseFile.Load(f);
            // Writing the course out and parsing it again runs ToJson's output through the same
            // checks as a file from disk. Only the number of top-level pieces is compared, so a
            // lost property inside a piece would show up only if it made the text invalid.
            var again = CourseFile.Parse(course.ToJson(), f + " (written back)");
            Assert.Equal(course.Pieces.Length, again.Pieces.Length);
            Assert.NotNull(course.Finish);
        }
    }

    [Fact]
    public void Pieces_get_their_tags_colliders_behaviours_and_switch_wiring()
    {
        // The order of the pieces matters: the checks below address them by index, from 0 for the
        // wall to 6 for the ground. The switch names "spinner" and "gate", both of which start
        // disabled.
        var course = CourseFile.Parse(Course("""
            { "kind": "wall", "points": [[0,0],[2,0],[2,2],[1,1],[0,2]] },
            { "kind": "deadly", "id": "spinner", "position": [0, 10], "circle": 0.5, "enabled": false,
              "rotate": { "speed": 90 }, "children": [ { "kind": "deadly", "position": [1, 0], "box": [1, 0.2] } ] },
            { "kind": "group", "id": "gate", "position": [0, 20], "enabled": false,
              "move": { "to": [3, 0], "tempo": 1.5, "delay": 0.5, "ease": "Linear" } },
            { "kind": "switch", "box": [8, 1], "position": [0, 5], "enables": ["spinner", "gate"] },
            { "kind": "speedup", "box": [2, 4], "rotation": -90, "speedUP": 1500 },
            { "kind": "breakable", "position": [0, 30], "box": [2, 0.5],
              "parts": [ { "kind": "decor", "position": [-0.5, 0], "box": [1, 0.5] }, { "kind": "wall", "position": [0.5, 0], "box": [1, 0.5] } ] },
            { "kind": "ground", "edge": [[-1, 0], [1, 0]] }
            """), "wiring");

        SceneObject root = null!;
        // The callback assigns root during Load(1), so it can be read only after that call.
        _game.Scene(1, _ => root = CourseLoader.Build(course));
        _game.Load(1);
        var kids = root.Transform.Children.Select(t => t.SceneObject).ToArray();

        // Only wall, deadly and breakable pieces get a tag with a meaning; group, switch, speedup
        // and ground stay "Untagged". Other behaviours go by these tags: Sparks, for one, starts
        // no run on an untagged obstacle.
        Assert.Equal(["Wall", "DestroyOnCollision", "Untagged", "Untagged", "Untagged", "Destroyable", "Untagged"], kids.Select(k => k.Tag));
        // The outline has a notch at (1, 1), so it is concave and a box could not represent it.
        Assert.IsType<PolygonCollider2D>(kids[0].GetComponent<Collider2D>());
        Assert.False(kids[0].GetComponent<Collider2D>()!.IsTrigger);
        // A child is found by its kind and index, here Deadly0, and gets its own tag, not only its
        // parent.
        Assert.Equal("DestroyOnCollision", kids[1].Transform.Find("Deadly0")!.SceneObject.Tag);
        // The group has no shape of its own and therefore no collider; it only carries its
        // movement.
        Assert.Null(kids[2].GetComponent<Collider2D>());
        // The switch and the speedup zone are triggers: they report a touch without blocking the
        // way, unlike the wall above.
        Assert.True(kids[3].GetComponent<Collider2D>()!.IsTrigger);
        Assert.True(kids[4].GetComponent<Collider2D>()!.IsTrigger);
        Assert.IsType<EdgeCollider2D>(kids[6].GetComponent<Collider2D>());

        var rotator = kids[1].GetComponent<AutoRotate>()!;
        var mover = kids[2].GetComponent<AutoMove>()!;
        // "enabled": false in the file switches off the behaviour that moves or turns the piece.
        // This is why a disabled piece without move or rotate is refused by the parser.
        Assert.False(rotator.Enabled);
        Assert.False(mover.Enabled);
        // The target is the "to" value as written, (3, 0), without the group's position (0, 20)
        // added to it.
        Assert.Equal(new Vector3(3, 0, 0), mover.posicaoFinal);
        Assert.Equal(Ease.Linear, mover.ease);
        Assert.Equal(1500f, kids[4].GetComponent<SpeedUPOnTrigger>()!.speedUP);
        // The ids become references to the behaviours themselves, in the order of the "enables"
        // list: the spinner's AutoRotate, then the gate's AutoMove.
        Assert.Equal(new Behaviour[] { rotator, mover }, kids[3].GetComponent<EnableOnTrigger>()!.componentsList!);

        var broken = kids[5].GetComponent<Destroyable>()!.destroyedParts!;
        // The parts are built along with the piece but kept inactive below it, so they are ready
        // when it breaks. The decor part has a rigid body, while the wall part keeps the tag
        // "Wall".
        Assert.False(broken.ActiveSelf);
        Assert.Same(kids[5].Transform, broken.Transform.Parent);
        Assert.NotNull(broken.Transform.GetChild(0).SceneObject.GetComponent<RigidBody2D>());
        Assert.Equal("Wall", broken.Transform.GetChild(1).SceneObject.Tag);
    }

    [Fact]
    public void Each_kind_of_piece_shows_what_it_does()
    {
        var course = CourseFile.Parse(Course("""
            { "kind": "deadly", "box": [2, 1] },
            { "kind": "breakable", "position": [0, 5], "box": [4, 0.5], "parts": [ { "kind": "decor", "box": [1, 0.5] } ] },
            { "kind": "speedup", "id": "zone", "position": [0, 10], "box": [2, 4], "rotation": -90, "speedUP": 1500 },
            { "kind": "switch", "position": [0, 20], "box": [6, 0.5], "enables": ["slider"] },
            { "kind": "deadly", "id": "slider", "position": [0, 26], "box": [1, 0.4], "enabled": false, "move": { "to": [2, 0], "tempo": 1 } }
            """), "looks");
        SceneObject root = null!;
        _game.Scene(1, _ => root = CourseLoader.Build(course));
        _game.Load(1);
        var kids = root.Transform.Children.Select(t => t.SceneObject).ToArray();

        // deadly: a ring of spikes standing out of the body, by shape and not only by colour
        var spikes = kids[0].Transform.Find("Spikes")!.SceneObject.GetComponent<ShapeRenderer>()!;
        Assert.True(spikes.Points.Length >= 2 * 4 * 3);
        // The box is 2 wide, so its right edge is at x = 1, and the furthest spike point must lie
        // exactly one SpikeHeight beyond it.
        Assert.Equal(1 + CourseLooks.SpikeHeight, spikes.Points.Max(q => q.X), 3);
        // The spikes sort below the body they belong to, so the two do not compete for the same
        // place in the drawing order.
        Assert.True(spikes.SortingOrder < kids[0].GetComponent<ShapeRenderer>()!.SortingOrder);
        Assert.NotNull(kids[1].Transform.Find("Cracks"));

        // the zone is turned to push right: its chevrons point and drift right
        var chevron = kids[2].Transform.Find("Chevron0")!;
        _game.Frames(2);
        float before = chevron.Position.X;
        _game.Frames(6);
        Assert.True(chevron.Position.X > before, "drifts the way the zone pushes");
        // A rotation of -90 degrees turns the zone's local up to the right. Drifting along local
        // up therefore changes X alone, and Y stays at the zone's centre, 10.
        Assert.Equal(10f, chevron.Position.Y, 3);

        // the switch and what it starts share a colour and a dotted line between them
        var plate = kids[3].GetComponent<ShapeRenderer>()!.Color;
        var dot = kids[4].Transform.Find("SwitchLink/Dot")!.SceneObject.GetComponent<ShapeRenderer>()!.Color;
        // The dot's alpha is replaced by the plate's before comparing, so the two must agree in
        // colour but may differ in transparency.
        Assert.Equal(dot.WithAlpha(plate.A), plate);
        // The line hangs below the switch and its dots are its children; at least five are wanted
        // over the 6 units from the switch at y = 20 to the slider at y = 26.
        Assert.True(kids[3].Transform.Find("SwitchLine0")!.ChildCount >= 5);
    }
}
