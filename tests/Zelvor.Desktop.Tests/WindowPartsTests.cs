/*
 * Exercises the parts of the window host directly, with no window open: frame clock, window
 * placement, settings file, screenshot names, menu, statistics and about texts, and logging. Most
 * tests build one part, feed it plain values and read its state or its files back. The menu is
 * driven by keys, typed text or pointer positions, with callbacks that count or store what was
 * chosen. Where layout matters it is drawn into TextCalls, whose recorded rectangles are then
 * measured. Files go to a temporary folder that belongs to one test case.
 */
using Zelvor.Engine;
using Zelvor.Hosting;

namespace Zelvor.Desktop.Tests;

/// <summary>The window's clock, placement, settings file, log and pause screen, without a window.</summary>
public sealed class WindowPartsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so settings saved by one are not loaded by
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-window-parts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Time left over carries into the next update. At 144 Hz a game frame takes 2.4 updates: the
    /// third update runs one and leaves 0.6, and the fifth reaches 2.6 and runs the next. NaN,
    /// negative and zero times run nothing.
    /// </summary>
    [Theory]
    // wall seconds of successive updates → game frames each one runs
    [InlineData(new[] { 1 / 120.0, 1 / 120.0, 1 / 120.0, 1 / 120.0 }, new[] { 0, 1, 0, 1 })]
    [InlineData(new[] { 1 / 60.0, 1 / 60.0, 1 / 30.0 }, new[] { 1, 1, 2 })]
    [InlineData(new[] { 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0 }, new[] { 0, 0, 1, 0, 1 })]
    // a stall runs a few frames and drops the rest instead of owing them
    [InlineData(new[] { 2.0, 1 / 60.0 }, new[] { FixedFrames.MaxFramesPerUpdate, 1 })]
    [InlineData(new[] { double.NaN, -1, 0 }, new[] { 0, 0, 0 })]
    public void Fixed_frames_follow_wall_time_whatever_the_screen_rate(double[] walls, int[] frames)
    {
        var clock = new FixedFrames(1 / 60.0);
        // Advance keeps state between calls; ToArray calls it once per wall time, in order.
        Assert.Equal(frames, walls.Select(clock.Advance).ToArray());
    }

    [Fact]
    public void Game_time_stays_with_wall_time_at_any_drawing_rate()
    {
        foreach (int hz in new[] { 30, 59, 60, 75, 144, 240 })
        {
            // A new clock for each rate, so no leftover time passes from one to the next.
            var clock = new FixedFrames(1 / 60.0);
            int frames = 0;
            for (int i = 0; i < hz * 10; i++) frames += clock.Advance(1.0 / hz);
            // Ten seconds at 60 frames a second make 600. Adding up rounded fractions such as 1/59
            // may leave the last frame just short, hence 599.
            Assert.InRange(frames, 599, 600);
        }
    }

    /// <summary>
    /// Nine tenths of 768 is 691, and 9/16 of that is 389. On the 500 px wide screen the height
    /// would allow 1350, but nine tenths of the width is 450, which gives a height of 800.
    /// </summary>
    [Theory]
    // usable screen → first window (client area)
    [InlineData(1366, 768, 389, 691)]
    [InlineData(1920, 1080, 547, 972)]
    [InlineData(2560, 1400, 709, 1260)]
    // a screen narrower than its 9:16 share: the width decides
    [InlineData(500, 1500, 450, 800)]
    public void The_first_window_is_the_largest_portrait_one_in_nine_tenths_of_the_screen(int sw, int sh, int w, int h)
    {
        var screen = new ScreenRect(0, 0, sw, sh);
        // Null stands for no remembered window, so the choice rests on the screen alone.
        var r = WindowPlacement.Choose(null, [screen])!.Value;
        Assert.Equal((w, h), (r.Width, r.Height));
        Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= sw && r.Bottom <= sh, $"{r} is not inside the screen");
        // Centred from top to bottom, give or take a pixel for rounding: on 768 with a height of
        // 691, Y may be 37 to 39.
        Assert.InRange(r.Y, (sh - h) / 2 - 1, (sh - h) / 2 + 1);
    }

    [Fact]
    public void A_kept_window_comes_back_on_a_screen_still_there_and_never_hangs_off_it()
    {
        var left = new ScreenRect(0, 0, 1920, 1080);
        var right = new ScreenRect(1920, 0, 1366, 768);
        // Spans 2100 to 2500 across and 50 to 750 down, so it lies wholly on the right screen and
        // does not touch the left one.
        var kept = new ScreenRect(2100, 50, 400, 700);
        Assert.Equal(kept, WindowPlacement.Choose(kept, [left, right]));
        // the second screen is gone: start fresh on the first
        Assert.Equal(WindowPlacement.FirstWindow(left), WindowPlacement.Choose(kept, [left]));
        // half off the bottom right, and taller than the screen: pulled in and shrunk to fit
        var r = WindowPlacement.Choose(new ScreenRect(1200, 500, 500, 900), [new ScreenRect(0, 0, 1366, 768)])!.Value;
        // The height of 900 is cut to 768, which forces Y to 0; X moves back to 1366 - 500 = 866.
        Assert.Equal(new ScreenRect(866, 0, 500, 768), r);
    }

    [Fact]
    public void Window_settings_round_trip_and_a_damaged_file_is_kept_aside()
    {
        // The folder is still empty, so this shows the defaults used when there is no file.
        var s = HostSettings.Load(_dir);
        Assert.True(s.PauseOnFocusLoss);
        s.MusicVolume = 0.3f;
        s.FullScreen = true;
        s.Window = new HostSettings.WindowRect(10, 20, 300, 500);
        s.Save();
        var again = HostSettings.Load(_dir);
        // The sound volume was never set, so its default of 1 has to survive the round trip too.
        Assert.Equal((0.3f, 1f, true, true, s.Window), (again.MusicVolume, again.SoundVolume, again.FullScreen, again.PauseOnFocusLoss, again.Window));
        Assert.False(File.Exists(Path.Combine(_dir, "preferences.json")), "window settings went among the game's stored keys");

        // a repeated key is damage too, as in every file the game keeps
        string[] damaged = ["{ \"music_volume\": 7, ", "{ \"music_volume\": 0.2, \"music_volume\": 0.9 }"];
        foreach (var text in damaged)
        {
            File.WriteAllText(Path.Combine(_dir, HostSettings.FileName), text);
            var fresh = HostSettings.Load(_dir);
            Assert.Equal(1f, fresh.MusicVolume);
        }
        // Both damaged texts must still exist, so the second set aside may not overwrite the
        // first. Both sides are sorted because the order of the files found is not fixed.
        Assert.Equal(damaged.Order(), Directory.GetFiles(_dir, HostSettings.FileName + ".damaged-*").Select(File.ReadAllText).Order());

        // Well-formed but out of range: the values are pulled to the nearest end of 0 to 1,
        // instead of falling back to the default, which for sound would be 1.
        File.WriteAllText(Path.Combine(_dir, HostSettings.FileName), "{ \"music_volume\": 7, \"sound_volume\": -2 }");
        var clamped = HostSettings.Load(_dir);
        Assert.Equal((1f, 0f), (clamped.MusicVolume, clamped.SoundVolume));
    }

    [Fact]
    public void Screenshots_are_named_by_the_second_they_were_taken_with_a_suffix_for_a_second_one()
    {
        var when = new DateTime(2026, 12, 25, 14, 3, 7);
        var first = ScreenshotNames.Next(_dir, when);
        Assert.Equal("zelvor-2026-12-25-14-03-07.png", Path.GetFileName(first));
        // Next only proposes a name; the name counts as taken once a file stands there, so the
        // test creates an empty one.
        File.WriteAllText(first, "");
        var second = ScreenshotNames.Next(_dir, when);
        Assert.Equal("zelvor-2026-12-25-14-03-07-2.png", Path.GetFileName(second));
        File.WriteAllText(second, "");
        Assert.Equal("zelvor-2026-12-25-14-03-07-3.png", Path.GetFileName(ScreenshotNames.Next(_dir, when)));
    }

    [Fact]
    public void The_pause_screen_is_worked_by_keys_alone()
    {
        var settings = HostSettings.Load(_dir);
        var menu = new HostMenu(settings);
        // Counters rather than flags, so a callback that fires twice is noticed as well.
        int resumed = 0, quit = 0, changed = 0;
        bool? full = null;
        menu.Resumed = () => resumed++;
        menu.QuitChosen = () => quit++;
        menu.Changed = () => changed++;
        menu.FullScreenChosen = on => full = on;

        menu.Show(HostMenu.Page.Pause);
        Assert.Equal(["Resume", "Settings", "Quit"], menu.Captions);
        // Focus starts on Resume, and Up from the first row goes round to the last.
        menu.Key(MenuKey.Up);
        Assert.Equal("Quit", menu.FocusedCaption);
        // Choosing Quit only calls back; the page stays up, and the keys below go on from the Quit
        // row.
        menu.Key(MenuKey.Press);
        Assert.Equal(1, quit);

        // The first Down goes round from Quit to Resume, the second reaches Settings.
        menu.Key(MenuKey.Down);
        menu.Key(MenuKey.Down);
        Assert.Equal("Settings", menu.FocusedCaption);
        menu.Key(MenuKey.Press);
        Assert.Equal(HostMenu.Page.Settings, menu.Showing);
        Assert.Equal(["Music volume", "Sound volume", "Full screen", "Pause when the window loses focus", "Ghost of your best run", "Reduced motion", "Larger text", "Back"], menu.Captions);
        // Focus starts on the music row, and each Left takes a tenth off: 1 to 0.9 to 0.8.
        menu.Key(MenuKey.Left);
        menu.Key(MenuKey.Left);
        Assert.Equal(0.8f, settings.MusicVolume, 3);
        menu.Key(MenuKey.Down);
        menu.Key(MenuKey.Down);
        menu.Key(MenuKey.Press);
        Assert.True(full);
        menu.Key(MenuKey.Down);
        // Right flips an on/off row just as Press does.
        menu.Key(MenuKey.Right);
        Assert.False(settings.PauseOnFocusLoss);
        menu.Key(MenuKey.Down);
        menu.Key(MenuKey.Press);
        Assert.False(settings.Ghosts);
        menu.Key(MenuKey.Down);
        menu.Key(MenuKey.Press);
        menu.Key(MenuKey.Down);
        menu.Key(MenuKey.Press);
        // Two volume steps and five switches: full screen, pause on focus loss, ghost, reduced
        // motion and larger text. Moving the focus does not count as a change.
        Assert.Equal(7, changed);
        // the comfort settings reach the game's runtime
        using (var rt = new Runtime())
        {
            settings.ApplyTo(rt);
            Assert.Equal((true, HostSettings.LargerTextScale), (rt.ReducedMotion, rt.TextScale));
        }
        settings.Save();
        Assert.True(HostSettings.Load(_dir) is { ReducedMotion: true, LargerText: true });

        // Back walks out: settings → pause screen → the game
        menu.Key(MenuKey.Back);
        Assert.Equal(HostMenu.Page.Pause, menu.Showing);
        menu.Key(MenuKey.Back);
        // Back on the pause page resumes the game, and Resumed has fired just once in the whole
        // walk.
        Assert.Equal((HostMenu.Page.None, 1), (menu.Showing, resumed));
    }

    [Fact]
    public void The_players_name_is_typed_on_the_settings_page_under_the_servers_rules()
    {
        string name = "root";
        var menu = new HostMenu(HostSettings.Load(_dir))
        {
            NameOf = () => name,
            Rename = n =>
            {
                // The returned text is the reason for a refusal, shown on the row; null means the
                // name was accepted.
                if (n.Length == 0) return "blank";
                name = n;
                return null;
            },
            NameLength = 8,
        };
        menu.EditName();
        var entry = menu.Editing!;
        // Editing starts from the current name with the caret behind its last letter.
        Assert.Equal(("root", 4), (entry.Text, entry.Caret));
        menu.Edit(EditKey.Home);
        // Goes in at the caret, before "root"; the control character is dropped and the space
        // kept.
        menu.Type("Dr\u0007 ");
        Assert.Equal("Dr root", entry.Text);
        // Backspace at the end takes the "t", Left steps between the two o's, and Delete takes the
        // second, which leaves the caret at the end again.
        menu.Edit(EditKey.End);
        menu.Edit(EditKey.Backspace);
        menu.Edit(EditKey.Left);
        menu.Edit(EditKey.Delete);
        Assert.Equal(("Dr ro", "Dr ro|"), (entry.Text, entry.WithCaret));
        // past the limit (counted as the server counts) nothing more goes in; a letter and its accent go in whole
        menu.Type("e\u0301xyz");
        // "Dr ro" uses 5 of the 8; the "e" and its accent count as two, "x" fills the last place,
        // and "y" and "z" are refused.
        Assert.Equal("Dr roe\u0301x", entry.Text);
        // the server's answer stays on the row and typing goes on; Escape leaves the name as it was
        for (int i = 0; i < 10; i++) menu.Edit(EditKey.Backspace);
        // The row is empty by now, as ten presses are more than its eight characters need, so
        // Rename gets a blank name and refuses it.
        menu.Key(MenuKey.Press);
        Assert.Equal(("blank", "root"), (entry.Problem, name));
        menu.Type("  Mia ");
        menu.Key(MenuKey.Press);
        Assert.Null(menu.Editing);
        // Rename stores just what it is given, so the spaces around the name were trimmed before
        // the call.
        Assert.Equal("Mia", name);
        menu.EditName();
        menu.Type("x");
        // While a name is being typed, Back ends the typing and drops the "x", but does not leave
        // the settings page.
        menu.Key(MenuKey.Back);
        Assert.Equal(("Mia", HostMenu.Page.Settings), (name, menu.Showing));
    }

    /// <summary>
    /// A store that holds one level's points and nothing else, as for a player who has unlocked no
    /// further level.
    /// </summary>
    private static Zelvor.Engine.MemoryPreferenceStore Only(int level, int points)
    {
        var prefs = new Zelvor.Engine.MemoryPreferenceStore();
        prefs.SetInt(Zelvor.Game.Core.PlayerData.RecordKey(level), points);
        return prefs;
    }

    [Fact]
    public void The_statistics_page_reads_the_stored_progress_and_the_about_page_names_the_build_and_the_data_folder()
    {
        var prefs = new Zelvor.Engine.MemoryPreferenceStore();
        prefs.SetInt("player_deaths", 17);
        // levels 1 to 12 finished: 2 … 13 open
        for (int n = 2; n <= 13; n++) prefs.SetString(Zelvor.Game.Core.PlayerData.LockKey(n), "false");
        prefs.SetInt(Zelvor.Game.Core.PlayerData.RecordKey(1), 12);
        prefs.SetInt(Zelvor.Game.Core.PlayerData.RecordKey(12), 40);
        // Level 51 is reported as the endless best and must stay out of the 50 levels and their
        // point rows.
        prefs.SetInt(Zelvor.Game.Core.PlayerData.RecordKey(51), 230);
        var lines = PlayStatistics.Lines(prefs, replays: null, secondsPlayed: 2 * 3600 + 5 * 60 + 9);
        // Level 13 is open but not finished, so the second group ends there with a 0. The odd 9
        // seconds are cut from the time played.
        Assert.Equal(
            ["Deaths: 17", "Levels finished: 12 of 50", "Time played: 2 h 05 min", "Endless best: 230 points", "Best points per level:",
             "· levels 1–10: 12  0  0  0  0  0  0  0  0  0", "· levels 11–13: 0  40  0"], lines);
        // a player who has only met level 1 reads its points as that level's, not a group's
        Assert.Equal("· level 1: 12", PlayStatistics.Lines(Only(1, 12), replays: null, secondsPlayed: 0).Last());
        // Durations are cut, not rounded: 40.7 s reads as 40 s, and 12 minutes 59 seconds as 12
        // min.
        Assert.Equal(["40 s", "12 min"], new[] { PlayStatistics.Duration(40.7), PlayStatistics.Duration(12 * 60 + 59) });

        var about = AboutText.Lines("/home/p/.local/share/zelvor");
        Assert.Matches(@"^Zelvor \d+\.\d+\.\d+", about[0]);
        Assert.Contains("Data folder: /home/p/.local/share/zelvor", about);
        // One and the same line has to name both the library and its licence.
        Assert.Contains(about, l => l.Contains("MonoGame") && l.Contains("Ms-PL"));

        // Supplying the two texts is what adds the Statistics and About rows; without them the
        // pause page has three rows.
        var menu = new HostMenu(HostSettings.Load(_dir)) { StatisticsText = () => lines, AboutText = () => about, OpenDataFolder = () => { } };
        menu.Show(HostMenu.Page.Pause);
        Assert.Equal(["Resume", "Settings", "Statistics", "About", "Quit"], menu.Captions);
        menu.Press("About");
        Assert.Equal((HostMenu.Page.About, "Open the data folder"), (menu.Showing, menu.FocusedCaption));
        menu.Key(MenuKey.Back);
        Assert.Equal(HostMenu.Page.Pause, menu.Showing);
    }

    /// <summary>Keeps the text calls of a drawing.</summary>
    private sealed class TextCalls : IDrawTarget
    {
        public readonly List<(Rect Rect, string Text, float Size)> Texts = new();
        /// <summary>
        /// Kept so that a test can find things drawn as plain boxes, such as the volume bars.
        /// </summary>
        public readonly List<Rect> Fills = new();
        public void Clear(Color color) { }
        public void Picture(in WorldView view, string path, ReadOnlySpan<System.Numerics.Vector2> corners, Color color, bool flipX = false, bool flipY = false) { }
        public void Shape(in WorldView view, ReadOnlySpan<System.Numerics.Vector2> world, ReadOnlySpan<int> triangles, Color color) { }
        public void Ribbon(in WorldView view, ReadOnlySpan<System.Numerics.Vector2> world, ReadOnlySpan<float> along, float startWidth, float endWidth, Color startColor, Color endColor) { }
        public void Fill(Rect rect, Color color, float alpha = 1f) => Fills.Add(rect);
        public void Image(Rect rect, string path, Color color, float alpha = 1f, float fill = 1f, bool preserveAspect = false, float rotationDeg = 0) { }
        public void Text(Rect rect, string text, float pixelSize, Color color, TextAlign align, bool bold, float alpha = 1f, bool oneLine = false) => Texts.Add((rect, text, pixelSize));
        public void End() { }
    }

    [Fact]
    public void A_volume_bar_follows_a_drag_that_began_on_it_until_the_button_is_let_go()
    {
        var settings = HostSettings.Load(_dir);
        var menu = new HostMenu(settings);
        menu.Show(HostMenu.Page.Settings);
        var d = new TextCalls();
        // Drawn at 540×960 so that the pointer positions below come from the real layout rather
        // than from fixed numbers.
        menu.Draw(d, 540, 960);
        // the bar: the widest fill in the music row right of its label
        var label = d.Texts.Single(t => t.Text == "Music volume").Rect;
        var bar = d.Fills.Where(f => MathF.Abs(f.Center.Y - label.Center.Y) < 1 && f.X >= label.X + label.Width - 0.5f).MaxBy(f => f.Width);
        // Takes a share of the bar's width to an x position; shares below 0 or above 1 lie beyond
        // its ends.
        float At(float share) => bar.X + bar.Width * share;
        float y = bar.Center.Y;

        // The press sets the volume at once and also begins the drag that the loop goes on with.
        menu.Click(At(0.3f), y);
        Assert.Equal(0.3f, settings.MusicVolume, 3);
        // The drag keeps hold of the bar 300 px below it or 200 px above it; 0.62 snaps to 0.6,
        // and positions past the ends stop at 1 and 0.
        foreach (var (x, dy, want) in new[] { (At(0.8f), 0f, 0.8f), (At(0.62f), 300f, 0.6f), (At(3f), -200f, 1f), (At(-2f), 0f, 0f) })
        {
            menu.Drag(x, y + dy);
            Assert.Equal(want, settings.MusicVolume, 3);
        }
        menu.Release();
        // With the button let go the same movement does nothing, so the volume stays at the 0 the
        // loop ended with.
        menu.Drag(At(0.5f), y);
        Assert.Equal(0f, settings.MusicVolume, 3);
        // a drag that began off the bars moves none
        menu.Click(At(0.5f), label.Y + label.Height + 400);
        menu.Drag(At(0.9f), y);
        // Sound is still at its default of 1, so the stray drag moved neither bar.
        Assert.Equal((0f, 1f), (settings.MusicVolume, settings.SoundVolume));
    }

    [Fact]
    public void The_pause_screens_text_is_at_least_14_px_and_on_screen_in_the_smallest_window()
    {
        var menu = new HostMenu(HostSettings.Load(_dir));
        int w = WindowPlacement.MinWidth, h = WindowPlacement.MinHeight;
        foreach (var page in new[] { HostMenu.Page.Pause, HostMenu.Page.Settings })
        {
            menu.Show(page);
            var d = new TextCalls();
            menu.Draw(d, w, h);
            // Makes sure the page drew its own content; with no texts the loop below would pass
            // without checking anything.
            Assert.Contains(d.Texts, t => t.Text == (page == HostMenu.Page.Settings ? HostMenu.KeyList : "Resume"));
            foreach (var (r, text, size) in d.Texts)
            {
                Assert.True(size >= 14, $"{page}: \"{text}\" is {size:0.#} px");
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{page}: \"{text}\" at {r} runs off a {w}x{h} window");
            }
        }
        var notice = new TextCalls();
        SavedNotice.Draw(notice, w, h);
        Assert.True(notice.Texts.Single().Size >= 14);
    }

    [Fact]
    public void A_logs_folder_that_leads_out_of_the_data_folder_gets_no_log()
    {
        // Lies outside _dir, so Dispose does not remove it; the finally block does.
        var outside = Directory.CreateTempSubdirectory("zelvor-outside-").FullName;
        try
        {
            // The logs folder itself is the link, so a log opened by its ordinary path would land
            // in the outside folder.
            Directory.CreateSymbolicLink(Path.Combine(_dir, LogFile.Folder), outside);
            var console = new StringWriter();
            // Open gives null instead of throwing, and using accepts null, so a host can go on
            // without a log file.
            using (var file = LogFile.Open(_dir, console))
            {
                Assert.Null(file);
            }
            Assert.Contains("leads outside", console.ToString());
            Assert.Empty(Directory.GetFileSystemEntries(outside));
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void The_console_gets_warnings_errors_and_what_is_asked_the_log_file_gets_everything()
    {
        var console = new StringWriter();
        var logs = Path.Combine(_dir, LogFile.Folder);
        Directory.CreateDirectory(logs);
        // Stands for the log of an earlier run; Open has to move it to the ".1" name before a new
        // one begins.
        File.WriteAllText(Path.Combine(logs, LogFile.Name), "last run\n");
        using (var file = LogFile.Open(_dir, console))
        {
            var log = new ConsoleLog(new LineSink(console), file, verbose: false);
            log.Write(LogLevel.Info, "[AdsManager] Initializing ad network..");
            log.Write(LogLevel.Warning, "Sound: no audio device");
            log.Write(LogLevel.Error, "zelvor: drawing failed");
            log.WriteLine("scene: 1");
        }
        // Compared as a whole, which also proves that the info message and the scene line stayed
        // off the console.
        Assert.Equal("WARNING: Sound: no audio device\nERROR: zelvor: drawing failed\n", console.ToString().ReplaceLineEndings("\n"));
        // Read after the using block has closed the log, so whatever was still buffered has been
        // written.
        var written = File.ReadAllText(Path.Combine(logs, LogFile.Name));
        Assert.Contains("[AdsManager] Initializing ad network..", written);
        Assert.Contains("scene: 1", written);
        Assert.Equal("last run\n", File.ReadAllText(Path.Combine(logs, LogFile.Name + ".1")));

        var loud = new StringWriter();
        // Verbose sends info messages to the console as well, and a null file is accepted.
        new ConsoleLog(new LineSink(loud), null, verbose: true).Write(LogLevel.Info, "everything");
        Assert.Contains("everything", loud.ToString());
    }
}
