/*
 * Puts FIFOs, devices, links, folders, damaged files and a held lock where the game expects plain
 * files, and checks that it answers with an error and leaves them as they were. Headless runs the
 * game inside the test process under a time limit, with separate writers for output and errors.
 * GameProcess starts it as a process of its own, for the tests where two games compete for one
 * data folder. Scripts, bad data folders and command-line targets stop a run with code 2, while a
 * bad preference file or a failed screenshot is only logged and the run still ends with 0.
 */
using System.Diagnostics;
using SkiaSharp;
using Zelvor.Engine;
using Zelvor.Tests;

namespace Zelvor.Desktop.Tests;

/// <summary>Scripts and screenshot targets that are not what they seem: one error line and exit 2, nothing replaced, nothing blocked.</summary>
public sealed class HostileFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-hostile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    // the run goes aside, so a read that blocks fails the test instead of hanging it
    private async Task<(int Code, string Out, string Err)> Headless(ZelvorOptions options, Action<Runtime>? content = null)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // WaitAsync throws after 30 s but does not stop the blocked read; it only lets the test
        // move on and fail. Content defaults to TinyCatalog.
        int code = await Task.Run(() => HeadlessRunner.Run(options, output, content ?? (rt => rt.Catalog = new TinyCatalog()), errors))
            .WaitAsync(TimeSpan.FromSeconds(30));
        return (code, output.ToString(), errors.ToString());
    }

    private ZelvorOptions Options(string? input = null) =>
        new() { Headless = true, Seconds = 0.5f, DataDir = At("data"), InputFile = input, Seed = 1 };

    [Theory]
    [InlineData("fifo", "a FIFO, device or socket")]
    [InlineData("zero", "a FIFO, device or socket")]
    [InlineData("mem", "cannot be read")]
    [InlineData("folder", "a folder")]
    [InlineData("huge", "is larger than")]
    [InlineData("latin1", "line 2: is not UTF-8 text: \"1 press \\xE9t\\xE9\"")]
    public async Task A_script_that_cannot_be_read_is_one_error_line_on_stderr_and_exit_2(string kind, string expected)
    {
        string path = At("script.txt");
        switch (kind)
        {
            // Opening a FIFO for reading normally blocks until someone opens it for writing, and
            // nobody does here.
            case "fifo": SpecialFiles.MakeFifo(path); break;
            // A link to an endless device: the kind has to be judged by what the link leads to, or
            // the read would find no end.
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Linux presents this as a regular file, so a check of the kind lets it through and
            // the read itself fails, hence the different message.
            case "mem": path = "/proc/self/mem"; break;
            case "folder": Directory.CreateDirectory(path); break;
            // "0 up\n" is five bytes, so one repeat more than fits always passes the limit: a
            // limit of 12 would give 3 repeats, 15 bytes.
            case "huge": File.WriteAllText(path, string.Concat(Enumerable.Repeat("0 up\n", InputScript.MaxFileBytes / 5 + 1))); break;
            default: File.WriteAllBytes(path, [.. "0 up\n1 press "u8, 0xE9, (byte)'t', 0xE9, (byte)'\n']); break; // Latin-1 "été"
        }

        var (code, output, errors) = await Headless(Options(path));

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zelvor: --input ", line);
        Assert.Contains(expected, line);
    }

    [Theory]
    [InlineData("damaged", "is damaged")]
    [InlineData("fifo", "will not save progress")]
    public async Task A_damaged_or_unreadable_preference_file_is_said_in_the_run_s_log(string kind, string expected)
    {
        Directory.CreateDirectory(At("data"));
        var prefs = Path.Combine(At("data"), DataFolder.PreferencesFile);
        // The damage is a repeated key: the text is well formed, but it gives two values for one
        // counter.
        if (kind == "fifo") SpecialFiles.MakeFifo(prefs);
        else File.WriteAllText(prefs, "{\"ints\":{\"player_deaths\":1,\"player_deaths\":2}}");

        var (code, output, _) = await Headless(Options());

        // Unlike a bad script, bad preferences do not stop the game; the error goes to the run's
        // log in the ordinary output.
        Assert.Equal(0, code);
        Assert.Contains(output.Split('\n'), l => l.StartsWith("ERROR: Preferences: " + prefs) && l.Contains(expected));
    }

    [Fact]
    public async Task Window_settings_and_a_replay_at_a_fifo_are_refused_without_blocking()
    {
        Directory.CreateDirectory(At("data"));
        SpecialFiles.MakeFifo(Path.Combine(At("data"), HostSettings.FileName));
        SpecialFiles.MakeFifo(At("run.zrp"));
        // Runs aside with a time limit for the same reason as Headless: loading, saving or reading
        // could each block on the FIFO.
        await Task.Run(() =>
        {
            var settings = HostSettings.Load(At("data"));
            settings.Save();
            Assert.ThrowsAny<IOException>(() => Zelvor.Replays.ReplayFile.ReadBytes(At("run.zrp")));
        }).WaitAsync(TimeSpan.FromSeconds(20));
        // The FIFO is still there, so Save did not replace it with a regular file.
        Assert.Equal(FileKind.Special, FileKinds.Of(Path.Combine(At("data"), HostSettings.FileName)));

        // and a link at the temporary name does not carry a save out of the folder
        Directory.CreateDirectory(At("data2"));
        // The link's target does not exist yet, so a save that wrote through the link would create
        // victim.json.
        File.CreateSymbolicLink(Path.Combine(At("data2"), HostSettings.FileName + ".tmp"), At("victim.json"));
        var fresh = HostSettings.Load(At("data2"));
        fresh.MusicVolume = 0.5f;
        fresh.Save();
        Assert.False(File.Exists(At("victim.json")));
        // The save must still succeed despite the link, which a fresh load from the folder proves.
        Assert.Equal(0.5f, HostSettings.Load(At("data2")).MusicVolume);
    }

    // the game as a process of its own, so the data folder's lock is held by another process (this one)
    private static async Task<(int Code, string Err)> GameProcess(bool window, params string[] args)
    {
        // A window runs under xvfb-run when that is available, otherwise on the display already
        // present; a headless game needs neither.
        var psi = window && WindowSmokeTests.XvfbRun is { } xvfb ? StagedDisplay.Start(xvfb, null, "dotnet") : new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(WindowSmokeTests.Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; left unread, a full pipe would block the
        // game and it would not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90));
        await stdout;
        return (p.ExitCode, await stderr);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_second_game_on_the_same_data_folder_is_refused_with_one_line(bool window)
    {
        // With neither xvfb-run nor a display no window can open, so the windowed case ends here.
        if (window && WindowSmokeTests.XvfbRun is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string data = At("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"ints\":{\"player_deaths\":3}}");
        string[] args = window ? ["--seconds", "1", "--data-dir", data] : ["--headless", "--seconds", "1", "--data-dir", data];
        // The test itself plays the first game by holding the lock. The text it stores, 4242, is
        // the process number the refusal must quote.
        using (var first = LockFile.TryTake(Path.Combine(data, DataFolderLock.FileName), data, "4242\n", out _))
        {
            Assert.NotNull(first);
            var (code, errors) = await GameProcess(window, args);
            Assert.Equal(2, code);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"zelvor: data folder {data} is in use by another Zelvor game (process 4242); close it first, or give this one another --data-dir", line.TrimEnd('\r'));
            // The refusal comes before anything in the folder is touched: preferences are
            // unchanged and no log folder has been made.
            Assert.Equal("{\"ints\":{\"player_deaths\":3}}", File.ReadAllText(Path.Combine(data, "preferences.json")));
            Assert.False(Directory.Exists(Path.Combine(data, LogFile.Folder)));
        }
        // once the first game has gone (a crash lets go too), the folder is free
        Assert.Equal(0, (await GameProcess(window, args)).Code);
    }

    [Fact]
    public void A_bad_data_folder_is_reported_on_stderr()
    {
        File.WriteAllText(At("data"), "a file where the folder should be");
        var output = new StringWriter();
        var errors = new StringWriter();
        // Options points the data folder at the path just written as a file, so the folder cannot
        // be created and the run ends before any output.
        Assert.Equal(2, HeadlessRunner.Run(Options(), output, rt => rt.Catalog = new TinyCatalog(), errors));
        Assert.Equal("", output.ToString());
        Assert.StartsWith("zelvor: data folder ", errors.ToString());
    }

    [Fact]
    public void A_screenshot_target_that_is_not_a_regular_file_is_refused_before_the_run()
    {
        SpecialFiles.MakeFifo(At("fifo.png"));
        // The link dangles: victim.png does not exist, so its absence at the end shows that
        // nothing was written through the link.
        File.CreateSymbolicLink(At("link.png"), At("victim.png"));
        Directory.CreateDirectory(At("folder.png"));
        var targets = new List<(string Path, string Kind)> { (At("fifo.png"), "a FIFO"), (At("link.png"), "a symbolic link"), (At("folder.png"), "a folder") };
        // a device node made here, never the system's /dev/null
        if (SpecialFiles.TryMakeNullDevice(At("null.png"))) targets.Add((At("null.png"), "device"));

        foreach (var (path, kind) in targets)
        {
            var err = new StringWriter();
            // Only the command line is parsed, so the refusal comes before a game exists, with one
            // error line for each target.
            int code = Cli.Parse(["--headless", "--seconds", "1", "--screenshot-at", "0.5", path], TextWriter.Null, err, out var options);
            Assert.Equal(2, code);
            Assert.Null(options);
            Assert.Contains(kind, err.ToString());
            Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        Assert.False(File.Exists(At("victim.png")));
        Assert.Equal(FileKind.Special, FileKinds.Of(At("fifo.png")));
    }

    [Fact]
    public async Task A_screenshot_is_never_written_over_a_special_file_or_through_a_link_out_of_the_data_folder()
    {
        // what the command line refuses can still appear before the shot is taken: the write refuses it too
        string data = At("data"), outside = At("outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        // QuarterScene saves a picture under STORE at 0.5 s. The path looks as if it lies inside
        // the data folder, but this link takes it out.
        Directory.CreateSymbolicLink(Path.Combine(data, "STORE"), outside);
        SpecialFiles.MakeFifo(At("shot.png"));
        // Building the options directly bypasses the check in Cli.Parse, so the FIFO is first met
        // when the picture is written at 0.25 s.
        var options = new ZelvorOptions { Headless = true, Seconds = 1, Screen = (100, 200), DataDir = data, Screenshots = [new ScheduledShot(0.25f, At("shot.png"))] };

        var (code, output, _) = await Headless(options, rt => rt.Catalog = new QuarterScene());

        // Both pictures fail, yet the run ends normally; the failures appear only as the log lines
        // checked below.
        Assert.Equal(0, code);
        Assert.Equal(FileKind.Special, FileKinds.Of(At("shot.png")));
        // Even the screenshots subfolder must not appear on the far side of the link.
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.Contains("screenshot " + At("shot.png") + " failed", output);
        Assert.Contains("a link that leads outside", output);
    }
}
