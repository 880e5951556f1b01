/*
 * Plays short headless games inside the test process and checks the lines they print and the files
 * they leave. HeadlessRunner.Run gets options, a writer and a callback that installs TinyCatalog,
 * whose scene 0 holds TinyStartup and whose scene 2 holds a menu for scripted presses. TinyStartup
 * moves the game from the first to the second at 1 s of game time, so a script must wait until
 * then to press a menu button. The steering test passes no callback and runs the game's own
 * content. Each test has a temporary folder that Dispose deletes.
 */
using System.Numerics;
using Zelvor.Desktop;
using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Desktop.Tests;

/// <summary>Scene 0 greets, stores a value, shows a dialog and a service screen at 0.5 s and loads scene 2 at 1 s.</summary>
internal sealed class TinyStartup : Behaviour
{
    /// <summary>
    /// OnFrame runs again after each threshold has passed; these flags make the dialog and the
    /// scene load happen once.
    /// </summary>
    private bool _dialog, _loaded;

    protected override void OnCreate()
    {
        Log.Info("tiny: hello");
        Log.Warning("tiny: careful");
        // Adds one per run, so the stored number tells how many runs have shared a data folder.
        Preferences.SetInt("tiny_runs", Preferences.GetInt("tiny_runs") + 1);
    }

    protected override void OnFrame()
    {
        // Compares with >= because a frame need not fall on exactly 0.5 s.
        if (!_dialog && GameTime.Time >= 0.5f)
        {
            _dialog = true;
            Popup.Instance.ShowPopup(false, "Hi", "Two\nlines", "Ok", "", null, null, false);
            Zelvor.Game.Platform.PlatformServices.RaiseOverlayOpened("share sheet");
        }
        if (!_loaded && GameTime.Time >= 1f)
        {
            _loaded = true;
            SceneManager.LoadScene(2);
        }
    }
}

internal sealed class TinyCatalog : ISceneCatalog
{
    /// <summary>
    /// Three scenes make index 2 valid; index 1 builds nothing.
    /// </summary>
    public int Count => 3;
    public void Build(Scene scene)
    {
        if (scene.BuildIndex == 2)
        {
            var menu = UiBuilder.CreateCanvas("Menu").SceneObject;
            // copies a player cannot click come first: one on a page slid off screen, one under a card
            UiBuilder.CreateButton("HiddenTab", menu, "Tab", new Vector2(-4000, 800), new Vector2(300, 100), () => Log.Info("clicked hidden Tab"));
            UiBuilder.CreateButton("CoveredTab", menu, "Tab", new Vector2(0, -400), new Vector2(300, 100), () => Log.Info("clicked covered Tab"));
            // The one copy of Tab that can be clicked. It comes after the other two, so a press
            // that simply took the first match would log a hidden or covered click.
            UiBuilder.CreateButton("Tab", menu, "Tab", new Vector2(0, 800), new Vector2(300, 100), () => Log.Info("clicked Tab"));
            UiBuilder.CreateButton("PlayButton", menu, "Play", new Vector2(0, 0), new Vector2(300, 100), () => Log.Info("clicked Play"));
            // Has no caption, so a scripted press can find it only by its object name.
            UiBuilder.CreateButton("Infinity", menu, null, new Vector2(0, 200), new Vector2(100, 100), () => Log.Info("clicked Infinity"));
            // Not interactable, so a press that names it must answer that there is no such button.
            UiBuilder.CreateButton("Locked", menu, "Locked", new Vector2(0, 400), new Vector2(300, 100), () => Log.Info("clicked Locked")).Interactable = false;
            // Starts switched on, so the first press logs "music False".
            UiBuilder.CreateToggle("Music", menu, true, new Vector2(0, 600), new Vector2(100, 100), on => Log.Info("music " + on));
            UiBuilder.CreateButton("Covered", menu, "Covered", new Vector2(0, -400), new Vector2(300, 100), () => Log.Info("clicked Covered"));
            var cover = UiBuilder.CreateCanvas("Cover", 10).SceneObject;
            // The card is larger than the buttons beneath it, lies on the higher canvas and is a
            // raycast target, so it takes the clicks meant for them.
            UiBuilder.CreatePanel("Card", cover, Color.Black, UiAnchor.Center, new Vector2(0, -400), new Vector2(400, 200)).RaycastTarget = true;
            return;
        }
        if (scene.BuildIndex != 0) return;
        new SceneObject("Startup").AddComponent<TinyStartup>();
        new SceneObject("Popup").AddComponent<Popup>();
    }
}

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-headless-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Repeated calls within one test share the data folder, so preferences carry over from run to
    /// run. A null script means no input file, and a null fps leaves the frame rate to the runner.
    /// </summary>
    private (int Code, List<string> Lines) Run(string? script = null, float seconds = 1.5f, int? fps = null)
    {
        string? file = null;
        if (script is not null) File.WriteAllText(file = Path.Combine(_dir, "input.txt"), script);
        var options = new ZelvorOptions { Headless = true, Seconds = seconds, Fps = fps, DataDir = Path.Combine(_dir, "data"), InputFile = file, Seed = 1 };
        var output = new StringWriter();
        int code = HeadlessRunner.Run(options, output, rt => rt.Catalog = new TinyCatalog());
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList());
    }

    /// <summary>The narration and the test scene's own lines (the local services may log lines of their own).</summary>
    private static bool IsStory(string line) =>
        line.Contains("tiny: ") || line.StartsWith("clicked ") || line.StartsWith("music ")
        || line.StartsWith("scene: ") || line.StartsWith("dialog: ") || line.StartsWith("overlay: ") || line.StartsWith("press: ");

    [Fact]
    public void Prints_the_log_and_narrates_scenes_dialogs_and_presses_then_exits_0()
    {
        // a caption is the script's text: echoed escaped, it cannot drive the terminal
        var (code, lines) = Run("0.2 press \"Nowhere\"\n0.2 press \"No\u001b[2Kwh\rere\u0007\"");
        Assert.Equal(0, code);
        // Covers the whole output, not only the story lines: the raw escape, carriage return and
        // bell from the script must not appear anywhere.
        Assert.DoesNotContain(lines, l => l.Any(char.IsControl));
        var story = lines.Where(IsStory).ToList();
        // The order follows game time: presses at 0.2 s, dialog and overlay at 0.5 s, scene 2 at 1
        // s. The startup object's own lines precede "scene: 0" because OnCreate runs before the
        // scene is announced.
        Assert.Equal(
        [
            "tiny: hello",
            "WARNING: tiny: careful",
            "scene: 0",
            "press: no button \"Nowhere\"",
            @"press: no button ""No\x1B[2Kwh\rere\x07""",
            "dialog: \"Hi\" \"Two\\nlines\"",
            "overlay: share sheet",
            "scene: 2",
        ], story);
    }

    [Fact]
    public void Runs_exactly_the_game_seconds_asked_and_keeps_preferences_in_the_data_folder()
    {
        // the load asked for at 1 s has not happened by 0.9 s and has by 1.1 s
        Assert.DoesNotContain("scene: 2", Run(seconds: 0.9f, fps: 20).Lines);
        // A second run on the same data folder. At 20 fps the two runs are about 18 and 22 frames
        // long, on either side of the load at 1 s.
        Assert.Contains("scene: 2", Run(seconds: 1.1f, fps: 20).Lines);
        var prefs = File.ReadAllText(Path.Combine(_dir, "data", DataFolder.PreferencesFile));
        // One increment from each of the two runs above; a count of 1 would mean the second did
        // not read what the first saved.
        Assert.Contains("\"tiny_runs\":2", prefs);
    }

    [Fact]
    public void A_scripted_press_lands_on_the_button_it_names()
    {
        // The presses start at 1.2 s, once scene 2 and its buttons exist. Lower-case "play" checks
        // that names match without regard to case.
        var (code, lines) = Run("1.2 press \"Play\"\n1.2 press \"Infinity\"\n1.3 press \"Locked\"\n1.3 press \"Music\"\n1.4 press \"play\"\n1.4 press \"Covered\"\n1.4 press \"Tab\"");
        Assert.Equal(0, code);
        // Reading starts just after the "scene: 2" line. Each press is followed by the click it
        // caused, and presses with the same time keep their script order.
        Assert.Equal(
        [
            "press: \"Play\"", "clicked Play",
            "press: \"Infinity\"", "clicked Infinity",
            "press: no button \"Locked\"",
            "press: \"Music\"", "music False",
            "press: \"play\"", "clicked Play",
            "press: no button \"Covered\"",
            "press: \"Tab\"", "clicked Tab",
        ], lines.SkipWhile(l => l != "scene: 2").Skip(1).Where(IsStory));
    }

    [Fact]
    public void Keys_held_by_keydown_steer_until_keyup_and_several_pictures_are_taken()
    {
        var data = Path.Combine(_dir, "game");
        var script = Path.Combine(_dir, "steer.txt");
        // Right stays down from 1 s to 2 s, with a tap of Space in between.
        File.WriteAllText(script, "1 keydown Right\n1.5 key Space\n2 keyup Right\n");
        var shots = new[] { Path.Combine(_dir, "a.png"), Path.Combine(_dir, "b.png") };
        var options = new ZelvorOptions
        {
            Headless = true, Seconds = 2.5f, DataDir = data, InputFile = script, Seed = 1, Screen = (270, 480),
            Screenshots = [new ScheduledShot(0.5f, shots[0]), new ScheduledShot(2.4f, shots[1])],
        };
        var output = new StringWriter();
        // With no callback the runner uses the real catalog, which is what writes the analytics
        // file read below.
        Assert.Equal(0, HeadlessRunner.Run(options, output));
        // holding Right is a finger on the right half: the first one launches the rocket
        Assert.Contains("level_start", File.ReadAllText(Path.Combine(data, "analytics", "events.jsonl")));
        Assert.All(shots, s => Assert.True(new FileInfo(s).Length > 0, s + " was not written"));
    }

    [Fact]
    public void A_malformed_script_stops_before_the_game_with_code_2()
    {
        var (code, lines) = Run("0 down 0.5 0.5\n1 wiggle");
        Assert.Equal(2, code);
        // The valid first line does not let the game begin: the error is the entire output, with
        // no "scene: 0" before it. Run passes no error writer, so the message arrives in the
        // ordinary output.
        Assert.Equal(["zelvor: --input input.txt line 2: unknown action 'wiggle' (down, move, up, key, keydown, keyup, press) in \"1 wiggle\""], lines);
    }
}
