using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zelvor.Desktop.Tests;

/// <summary>Runs only where a desktop can be staged: xvfb-run, a window manager (openbox), xdotool and xprop (.ci/run installs them).</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        foreach (var tool in new[] { "xvfb-run", "openbox", "xdotool", "xprop" })
            if (WindowManagerTests.Find(tool) is null) Skip = $"no {tool} (.ci/run installs xvfb, openbox, xdotool and x11-utils)";
    }
}

/// <summary>
/// The window on a 1366×768 desktop with a window manager, driven as a player would: focus taken away in
/// the middle of a flight and given back, the pause screen worked by keys, the window resized, the game
/// quit and started again.
/// </summary>
// "xvfb-run -a" picks its display by a racy look at lock files: two started at once can share one
[Collection("Staged X display")]
public sealed class WindowManagerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-wm-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    // the game's log goes to out-N.txt; the driver's own lines (frame, geometry, exit codes) to its output
    private const string Driver = """
        set -u
        openbox >/dev/null 2>&1 &
        WM=$!
        # a busy machine may map the game's window before openbox manages the screen: wait for it to claim it
        for i in $(seq 300); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && break; sleep 0.1; done
        xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' || echo "never saw: a window manager"
        start() {  # start N: run N of the game in the background, its window id in W
          dotnet "$ZELVOR" --verbose --data-dir "$DATA" --input "$DIR/launch.txt" --seconds 60 > "$DIR/out-$1.txt" 2>&1 &
          GAME=$!
          # the first window of that name may be a passing one: wait for one that is mapped and stays
          W=""
          for i in $(seq 120); do
            for c in $(xdotool search --name '^Zelvor$' 2>/dev/null); do
              xwininfo -id "$c" 2>/dev/null | grep -q 'IsViewable' && W=$c
            done
            [ -n "$W" ] && break; sleep 0.5
          done
          sleep 1.5
          echo "frame $(xprop -id "$W" _NET_FRAME_EXTENTS | sed 's/.*= //')"
          echo "geometry $(xwininfo -id "$W" | awk '/Absolute upper-left X/{x=$NF} /Absolute upper-left Y/{y=$NF} /Width:/{w=$NF} /Height:/{h=$NF} END{print x, y, w, h}')"
        }
        waitfor() { for i in $(seq 600); do grep -q "$1" "$DIR/out-$2.txt" && return 0; sleep 0.1; done; echo "never saw: $1"; }
        quit() {  # quit N: Escape pauses (nothing else is open), Up goes round to Quit, Enter presses it
          xdotool key --window "$W" Escape
          waitfor 'paused (Escape)' $1; sleep 0.3
          xdotool key --window "$W" Up; sleep 0.3
          xdotool key --window "$W" Return
          if timeout 30 tail --pid=$GAME -f /dev/null; then wait $GAME; echo "exit $?"; else echo "still running"; kill $GAME; fi
        }

        start 1
        echo "class $(xprop -id "$W" WM_CLASS)"
        echo "icon $(xprop -id "$W" _NET_WM_ICON | head -1)"
        waitfor 'SendStartLevel' 1
        sleep 0.6
        xdotool windowminimize "$W"
        waitfor 'paused (focus lost)' 1; sleep 2
        xdotool windowactivate "$W"
        waitfor 'window focused' 1; sleep 0.5
        xdotool key --window "$W" Return
        waitfor 'pause: resumed' 1; sleep 1.5
        xdotool windowsize "$W" 360 640; sleep 1
        quit 1

        start 2
        waitfor 'scene: 1' 2
        quit 2
        kill $WM
        """;

    // twenty clicks on the settings gear at each length, the instant one first, then one on the pause button
    private const string Clicker = """
        set -u
        openbox >/dev/null 2>&1 &
        WM=$!
        for i in $(seq 300); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && break; sleep 0.1; done
        dotnet "$ZELVOR" --verbose --data-dir "$DATA" --seconds 600 > "$DIR/out-1.txt" 2>&1 &
        GAME=$!
        W=""
        for i in $(seq 120); do
          for c in $(xdotool search --name '^Zelvor$' 2>/dev/null); do xwininfo -id "$c" 2>/dev/null | grep -q 'IsViewable' && W=$c; done
          [ -n "$W" ] && break; sleep 0.5
        done
        for i in $(seq 600); do grep -q 'first frame drawn' "$DIR/out-1.txt" && break; sleep 0.1; done
        sleep 1
        eval "$(xdotool getwindowgeometry --shell "$W")"
        # the gear's middle, in a portrait window as wide as its play area
        xdotool mousemove --window "$W" $((WIDTH * 951 / 1080)) $((HEIGHT * 115 / 1920))
        want=0
        for ms in 0 12 25 40; do
          want=$((want + 20))
          for n in $(seq 20); do
            if [ "$ms" = 0 ]; then xdotool click 1; else xdotool mousedown 1; sleep "0.0$ms"; xdotool mouseup 1; fi
            sleep 0.15
          done
          # a loaded machine may be a few frames behind
          for i in $(seq 100); do [ "$(grep -c '^click: Settings$' "$DIR/out-1.txt")" -ge $want ] && break; sleep 0.1; done
          echo "held $ms ms: $(grep -c '^click: Settings$' "$DIR/out-1.txt") clicks so far"
        done
        xdotool mousemove --window "$W" $((WIDTH * 91 / 1080)) $((HEIGHT - HEIGHT * 245 / 1920)) click 1
        for i in $(seq 300); do grep -q 'paused (pause button)' "$DIR/out-1.txt" && break; sleep 0.1; done
        kill $GAME; wait $GAME
        kill $WM
        """;

    [WindowManagerFact]
    public void Every_click_reaches_the_game_however_short()
    {
        File.WriteAllText(Path.Combine(_dir, "clicker.sh"), Clicker);
        var psi = StagedDisplay.Start(Find("xvfb-run")!, "1366x768x24", "bash", Path.Combine(_dir, "clicker.sh"));
        psi.Environment["ZELVOR"] = WindowSmokeTests.Program;
        psi.Environment["DATA"] = Path.Combine(_dir, "data");
        psi.Environment["DIR"] = _dir;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        bool finished = p.WaitForExit(180_000);
        if (!finished) p.Kill(entireProcessTree: true);
        var log = Path.Combine(_dir, "out-1.txt");
        string all = $"{output.Result}{err.Result}\n--- game\n{(File.Exists(log) ? File.ReadAllText(log) : "")}";
        Assert.True(finished, "the staged desktop did not finish in 180 s:\n" + all);
        // each length's twenty clicks all landed, the instant ones too (the gear opens and closes its panel)
        Assert.Contains("held 0 ms: 20 clicks so far", all);
        Assert.Contains("held 12 ms: 40 clicks so far", all);
        Assert.Contains("held 25 ms: 60 clicks so far", all);
        Assert.Contains("held 40 ms: 80 clicks so far", all);
        // and the host's own button hears an instant click as well
        Assert.Contains("zelvor: paused (pause button)", all);
    }

    private static double Time(string log, string pattern)
    {
        var m = Regex.Match(log, pattern);
        Assert.True(m.Success, $"no line matching /{pattern}/ in:\n{log}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static int[] Numbers(Match m) => m.Groups.Values.Skip(1).Select(g => int.Parse(g.Value, CultureInfo.InvariantCulture)).ToArray();

    [WindowManagerFact]
    public void Focus_loss_freezes_the_flight_the_pause_screen_resumes_it_and_the_window_fits_and_is_remembered()
    {
        var data = Path.Combine(_dir, "data");
        File.WriteAllText(Path.Combine(_dir, "launch.txt"), "2 down 0.5 0.6\n2.1 up\n");
        var driver = Path.Combine(_dir, "driver.sh");
        File.WriteAllText(driver, Driver);
        var psi = StagedDisplay.Start(Find("xvfb-run")!, "1366x768x24", "bash", driver);
        psi.Environment["ZELVOR"] = WindowSmokeTests.Program;
        psi.Environment["DATA"] = data;
        psi.Environment["DIR"] = _dir;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        bool finished = p.WaitForExit(180_000);
        if (!finished) p.Kill(entireProcessTree: true);
        string driven = output.Result + err.Result;
        string Out(int n) => File.Exists(Path.Combine(_dir, $"out-{n}.txt")) ? File.ReadAllText(Path.Combine(_dir, $"out-{n}.txt")) : "";
        string first = Out(1), second = Out(2);
        string all = $"{driven}\n--- run 1\n{first}\n--- run 2\n{second}";
        Assert.True(finished, "the staged desktop did not finish in 180 s:\n" + all);
        Assert.DoesNotContain("never saw", driven);
        Assert.True(Regex.Matches(driven, "^exit 0$", RegexOptions.Multiline).Count == 2, all);

        // focus lost in flight: no frame reaches the game until the player resumes, and nobody died meanwhile
        double paused = Time(first, @"paused \(focus lost\) at game time ([\d.]+) s");
        double resumed = Time(first, @"resumed at game time ([\d.]+) s");
        Assert.Equal(paused, resumed);
        Assert.True(paused > 2.1, all);
        int launchAt = first.IndexOf("SendStartLevel", StringComparison.Ordinal);
        int pauseAt = first.IndexOf("paused (focus lost)", StringComparison.Ordinal), resumeAt = first.IndexOf("pause: resumed", StringComparison.Ordinal);
        Assert.True(launchAt < pauseAt && pauseAt < resumeAt, all);
        var between = first[pauseAt..resumeAt];
        Assert.DoesNotContain("DieAndRestart", between);
        Assert.DoesNotContain("scene:", between);
        // focus back shows the pause screen; only Enter on Resume lets the game go on, from the same frame
        Assert.Contains("window focused; the pause screen is up", between);
        double escaped = Time(first, @"paused \(Escape\) at game time ([\d.]+) s");
        Assert.True(escaped > resumed + 0.5, $"the flight did not go on after Resume ({resumed} → {escaped})\n{all}");
        foreach (var log in new[] { first, second })
            Assert.Contains("quit from the pause screen, everything stored", log);
        Assert.True(File.Exists(Path.Combine(data, "preferences.json")));

        // the desktop knows the window by the desktop entry's class, and shows the game's icon
        var entry = File.ReadAllText(Path.Combine(Zelvor.Game.Scenes.GameContent.ContentRoot, "..", "packaging", "zelvor.desktop"));
        string wmClass = Regex.Match(entry, @"^StartupWMClass=(.+)$", RegexOptions.Multiline).Groups[1].Value.Trim();
        Assert.Contains($"class WM_CLASS(STRING) = \"{wmClass}\", \"{wmClass}\"", driven);
        Assert.Contains("icon _NET_WM_ICON(CARDINAL) = \tIcon (128 x 128):", driven);

        // a fresh data folder on 1366×768: the whole window, frame included, is on the screen
        var frames = Regex.Matches(driven, @"^frame (\d+), (\d+), (\d+), (\d+)$", RegexOptions.Multiline);
        var geometry = Regex.Matches(driven, @"^geometry (-?\d+) (-?\d+) (\d+) (\d+)$", RegexOptions.Multiline);
        Assert.True(geometry.Count == 2, all);
        var g1 = Numbers(geometry[0]);
        var f1 = frames.Count > 0 ? Numbers(frames[0]) : [0, 0, 0, 0];   // left, right, top, bottom
        Assert.True(g1[0] - f1[0] >= 0 && g1[1] - f1[2] >= 0 && g1[0] + g1[2] + f1[1] <= 1366 && g1[1] + g1[3] + f1[3] <= 768,
            $"window {string.Join(",", g1)} with frame {string.Join(",", f1)} is not wholly on a 1366x768 screen\n{all}");
        Assert.True(g1[3] >= 600, $"the first window is small: {g1[2]}x{g1[3]}");

        // the size the player gave it comes back on the next start, in the same place
        var g2 = Numbers(geometry[1]);
        Assert.Equal((g1[0], g1[1], 360, 640), (g2[0], g2[1], g2[2], g2[3]));
    }
}
