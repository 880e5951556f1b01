using System.Diagnostics;
using SkiaSharp;

namespace Zelvor.Desktop.Tests;

/// <summary>Runs only where a window can be opened: under xvfb-run (installed by .ci/run) or on a display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowSmokeTests.XvfbRun is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display and no xvfb-run (.ci/run installs xvfb)";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowSmokeTests.XvfbRun is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display and no xvfb-run (.ci/run installs xvfb)";
    }
}

// "xvfb-run -a" picks its display by a racy look at lock files: two started at once can share one
[Collection("Staged X display")]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The built program, which this project builds first without referencing it.</summary>
    internal static string Program => Path.GetFullPath(System.Reflection.CustomAttributeExtensions.GetCustomAttributes<System.Reflection.AssemblyMetadataAttribute>(typeof(WindowSmokeTests).Assembly)
        .Single(a => a.Key == "ZelvorProgram").Value!.Replace('\\', '/'));

    internal static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// The built program in a window (on a staged display where xvfb-run is at hand), sound to OpenAL's null
    /// device unless <paramref name="setUp"/> says otherwise; a window still open after 90 s fails the test.
    /// </summary>
    internal static async Task<(int Code, string Out, string Err)> RunInWindow(IEnumerable<string> args, string hung, Action<ProcessStartInfo>? setUp = null)
    {
        var psi = XvfbRun is { } xvfb ? StagedDisplay.Start(xvfb, "1024x1024x24", "dotnet") : new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        setUp?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail(hung);
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// With OpenAL's null device sound "plays" quietly; with its wave writer the game's music reaches the
    /// file (and nothing does with --mute); with no usable device the game says so once and goes on.
    /// </summary>
    [WindowTheory]
    [InlineData("null", false, 0)]
    [InlineData("wave", false, 0)]
    [InlineData("wave", true, 0)]
    [InlineData("no-such-driver", false, 1)]
    public async Task The_window_runs_draws_a_frame_and_exits_cleanly(string soundDriver, bool mute, int soundWarnings)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");
        // the Space key asks the level for a screenshot, which the window saves under the data folder
        var script = Path.Combine(_dir, "keys.txt");
        File.WriteAllText(script, "1.2 key Space\n");
        var args = new List<string> { "--verbose", "--screen", "540x960", "--seconds", "1.5", "--fps", "60", "--screenshot-at", "1", shot, "--data-dir", data, "--seed", "3", "--input", script };
        if (mute) args.Add("--mute");
        var recording = Path.Combine(_dir, "sound.wav");
        var (code, output, errors) = await RunInWindow(args, "the window did not exit within 90 s", psi =>
        {
            psi.Environment["ALSOFT_DRIVERS"] = soundDriver;
            if (soundDriver != "wave") return;
            var conf = Path.Combine(_dir, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={recording}\n");
            psi.Environment["ALSOFT_CONF"] = conf;
        });
        string log = output + errors;
        Assert.True(code == 0, $"exit code {code}:\n{log}");
        // the host's own errors (art, fonts, sound, screenshots); the game's are its owners' business
        foreach (var prefix in new[] { "ERROR: zelvor:", "ERROR: Art:", "ERROR: Fonts:", "ERROR: Sound:" })
            Assert.DoesNotContain(prefix, log);
        Assert.Equal(soundWarnings, log.Split('\n').Count(l => l.StartsWith("WARNING: Sound: no audio device")));
        // at the window's usual size every texture comes from the art's cooked rasters: nothing is rasterised
        Assert.DoesNotContain("WARNING: Art:", log);
        Assert.DoesNotContain("rasterised from its picture", log);
        // one line that says it all, pointing to no details that never come
        Assert.DoesNotContain("console output", log);
        Assert.Contains("scene: 0", log);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
        var (colours, commonest) = ColourSpread(bitmap);
        Assert.True(colours >= 16 && commonest < 0.9, $"the frame looks flat: {colours} colours, the commonest covers {commonest:P0}");

        var keyShots = Directory.Exists(Path.Combine(data, "STORE", "screenshots")) ? Directory.GetFiles(Path.Combine(data, "STORE", "screenshots"), "zelvor-*.png") : [];
        var keyShot = Assert.Single(keyShots);
        using var keyBitmap = SKBitmap.Decode(keyShot);
        Assert.Equal((540, 960), (keyBitmap.Width, keyBitmap.Height));

        if (soundDriver == "wave" && !mute)
            Assert.True(Loudest(recording) > 0.01, "the recording is silent: no sound reached the device");
        if (soundDriver == "wave" && mute)
            Assert.True(Loudest(recording) < 1e-4, "sound was heard with --mute");
    }

    /// <summary>
    /// A script's P pauses as the player's does; the run's clock goes on while the pause screen is up, so the
    /// script's next P (the pause screen's Back, as on the keyboard) resumes it and --seconds still comes.
    /// </summary>
    [WindowFact]
    public async Task A_scripted_P_pauses_the_window_and_the_scripts_next_keys_work_the_pause_screen()
    {
        var script = Path.Combine(_dir, "pause.txt");
        File.WriteAllText(script, "1 key P\n2.5 key P\n");
        string data = Path.Combine(_dir, "data"), shot = Path.Combine(_dir, "paused.png");
        var (code, output, errors) = await RunInWindow(["--verbose", "--screen", "540x960", "--seconds", "3.5", "--screenshot-at", "2", shot, "--data-dir", data, "--input", script],
            "the window did not exit within 90 s: the script never went on from the pause screen");
        string log = output + errors;
        Assert.True(code == 0, $"exit code {code}:\n{log}");
        var paused = System.Text.RegularExpressions.Regex.Match(log, @"zelvor: paused \(P\) at game time ([\d.]+) s");
        var resumed = System.Text.RegularExpressions.Regex.Match(log, @"zelvor: resumed at game time ([\d.]+) s");
        Assert.True(paused.Success && resumed.Success, log);
        // no frame reached the game while the pause screen was up
        Assert.Equal(paused.Groups[1].Value, resumed.Groups[1].Value);
        Assert.InRange(double.Parse(paused.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 1.1);
        Assert.True(log.IndexOf("screenshot saved", StringComparison.Ordinal) < resumed.Index, "the picture at 2 s was not taken on the pause screen\n" + log);
    }

    [Fact]
    public async Task Without_a_display_the_window_says_so_on_one_line_and_exits_1()
    {
        var psi = new ProcessStartInfo("dotnet") { ArgumentList = { Program, "--seconds", "1", "--data-dir", Path.Combine(_dir, "data") } };
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("SDL_VIDEODRIVER");
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the program waited instead of giving up");
        Assert.Equal(1, p.ExitCode);
        Assert.Equal("", await stdout);
        var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zelvor: cannot open a window: no display", line);
    }

    /// <summary>The loudest sample of a WAV file OpenAL's wave writer left (16-bit or float; its header is never finished, so read to the end).</summary>
    internal static double Loudest(string file)
    {
        var d = File.ReadAllBytes(file);
        int bits = BitConverter.ToUInt16(d, 34);
        int data = d.AsSpan().IndexOf("data"u8) + 8;
        double max = 0;
        for (int i = data; i + bits / 8 <= d.Length; i += bits / 8)
            max = Math.Max(max, bits == 32 ? Math.Abs(BitConverter.ToSingle(d, i)) : Math.Abs(BitConverter.ToInt16(d, i) / 32768.0));
        return max;
    }

    /// <summary>How many distinct colours (at 5 bits a channel) the picture has, and the share of the commonest.</summary>
    internal static (int Colours, double Commonest) ColourSpread(SKBitmap bitmap)
    {
        var counts = new Dictionary<int, int>();
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                int key = (c.Red >> 3) << 10 | (c.Green >> 3) << 5 | (c.Blue >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        int total = counts.Values.Sum();
        return (counts.Count, (double)counts.Values.Max() / total);
    }
}
