/*
 * Turns the command-line arguments into a checked ZelvorOptions, or into an error line and an exit
 * code. Parse first tries Plain, which splits the common spellings by hand, and otherwise calls
 * ParseFully, which uses System.CommandLine. Both routes only collect texts and flags and give
 * Build a lookup by option name, so a value meets the same checks and messages either way. Build
 * and its helpers report a bad value by throwing UsageException, which each route catches and
 * prints. An option must therefore have the same name in Build, in ParseFully and, to take the
 * quick route, in the name arrays.
 */
using System.CommandLine;
using System.Globalization;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>The `zelvor` command line's options and their checks; the program picks the window or the headless run from them.</summary>
public static class Cli
{
    public const int BadUsage = UsageException.ExitCode;

    /// <summary>
    /// Reads and checks the arguments. Returns null options when there is nothing to run (help shown, or a
    /// bad value reported on one line of <paramref name="stderr"/> with exit code 2).
    /// </summary>
    public static int Parse(string[] args, TextWriter stdout, TextWriter stderr, out ZelvorOptions? options)
    {
        // the usual command lines are read without the parser library, whose first use costs a fiftieth of a
        // second at start-up; anything else (help, other spellings, errors it reports) goes to it
        if (Plain(args) is not { } plain) return ParseFully(args, stdout, stderr, out options);
        // Set before the try, so that a UsageException from Build leaves the caller with null
        // options.
        options = null;
        try { options = Build(n => plain.Texts.GetValueOrDefault(n), plain.Flags.Contains, plain.Shots.Count > 0 ? plain.Shots.ToArray() : null); }
        catch (UsageException e)
        {
            // The message may quote what the user typed, so it goes through LogText.Escape before
            // it is printed.
            stderr.WriteLine(LogText.Escape("zelvor: " + e.Message));
            return BadUsage;
        }
        return 0;
    }

    /// <summary>
    /// Names that Plain accepts. One missing here still works, because Plain gives up on it and
    /// ParseFully reads it; one listed here but unknown to ParseFully would be absent from the help
    /// and fail in other spellings.
    /// </summary>
    private static readonly string[] TextOptions = ["--data-dir", "--seed", "--screen", "--seconds", "--fps", "--input", "--replay"];
    private static readonly string[] FlagOptions = ["--offline", "--mute", "--headless", "--verbose", "--practice", "--no-ghosts"];

    /// <summary>
    /// The arguments when they are only these options, each once, in their plain form ("--name value", "--flag",
    /// "--screenshot-at T PATH"), with no value that starts like an option or a response file; else null.
    /// </summary>
    private static (Dictionary<string, string> Texts, HashSet<string> Flags, List<string> Shots)? Plain(string[] args)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        var shots = new List<string>();
        // True when there is an argument at i that can be taken as a plain value. A negative seed
        // such as "--seed -5" fails this test and so goes to the parser library.
        bool Value(int i) => i < args.Length && !args[i].StartsWith('-') && !args[i].StartsWith('@');
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (Array.IndexOf(FlagOptions, a) >= 0)
            {
                // A flag followed by a value, such as "--mute true", is left to the library, as is
                // a repeated flag.
                if (!flags.Add(a) || Value(i + 1)) return null;
            }
            else if (Array.IndexOf(TextOptions, a) >= 0)
            {
                // The value is consumed by ++i: for "--seed 7" at i = 0, the text "7" is stored
                // and the loop goes on at 2. TryAdd fails on a repeated option, which sends the
                // whole line to the library.
                if (!Value(i + 1) || !texts.TryAdd(a, args[++i])) return null;
            }
            else if (a == "--screenshot-at")
            {
                // Both values must be there before either is taken. Times and paths go alternately
                // into one list, the flat layout ParseShots expects, and unlike the other options
                // this one may be repeated.
                if (!Value(i + 1) || !Value(i + 2)) return null;
                shots.Add(args[++i]);
                shots.Add(args[++i]);
            }
            else return null;
        }
        // With no arguments at all the collections are empty but not null, so a bare start also
        // takes the quick route.
        return (texts, flags, shots);
    }

    /// <summary>The options from the values given, checked; a bad one throws <see cref="UsageException"/>.</summary>
    private static ZelvorOptions Build(Func<string, string?> text, Func<string, bool> flag, string[]? shots)
    {
        // Null stands for "not given" and is passed on, so the program can choose its own default.
        // The values are checked in the order written here and the first bad one ends the work, so
        // one error is reported at a time. The seed's lower bound is int.MinValue, which lets
        // every int through.
        var chosen = new ZelvorOptions
        {
            DataDir = NonEmpty(text("--data-dir"), "--data-dir"),
            Offline = flag("--offline"),
            Seed = text("--seed") is { } s ? ParseInt(s, "--seed", int.MinValue) : null,
            Screen = text("--screen") is { } sc ? ParseScreen(sc) : null,
            Mute = flag("--mute"),
            Headless = flag("--headless"),
            Seconds = text("--seconds") is { } sec ? ParsePositive(sec, "--seconds") : null,
            Fps = text("--fps") is { } f ? ParseFps(f) : null,
            InputFile = NonEmpty(text("--input"), "--input"),
            Screenshots = ParseShots(shots),
            Verbose = flag("--verbose"),
            ReplayFile = NonEmpty(text("--replay"), "--replay"),
            Ghosts = !flag("--no-ghosts"),
            FirstScene = flag("--practice") ? Zelvor.Game.Scenes.ZelvorScenes.PracticeIndex : 0,
        };
        if (chosen.ReplayFile is { } rf && !File.Exists(rf)) throw new UsageException($"--replay: no such file '{rf}'");
        // A headless run needs an end: either a number of seconds or a replay to play.
        if (chosen.Headless && chosen.Seconds is null && chosen.ReplayFile is null) throw new UsageException("--headless needs --seconds S");
        // ParseShots sorts by time, so the last entry is the latest and the only one to compare. A
        // picture exactly at the end is allowed: with --seconds 10, a time of 10 passes and 10.5
        // is refused.
        if (chosen is { Seconds: { } end } && chosen.Screenshots.Count > 0 && chosen.Screenshots[^1].Time is var at && at > end)
            throw new UsageException(FormattableString.Invariant($"--screenshot-at {at} is after the end of the run (--seconds {end})"));
        if (chosen.InputFile is { } file && !File.Exists(file)) throw new UsageException($"--input: no such file '{file}'");
        // Checked before the run starts, so a path that names a folder or a device is refused now
        // and not when the picture is due.
        foreach (var (_, shotPath) in chosen.Screenshots)
            if (Zelvor.Engine.FileKinds.Of(Path.GetFullPath(shotPath)) is var kind
                && kind is not (Zelvor.Engine.FileKind.Missing or Zelvor.Engine.FileKind.Regular))
                throw new UsageException($"--screenshot-at: '{shotPath}' is {Zelvor.Engine.FileKinds.Describe(kind)}; a screenshot is written only to a new file or over a regular file");
        return chosen;
    }

    /// <summary>Reads the arguments with the parser library (help, every spelling it accepts, its own errors).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static int ParseFully(string[] args, TextWriter stdout, TextWriter stderr, out ZelvorOptions? options)
    {
        // Stays null on every early return below. The method is marked NoInlining so that its use
        // of the parser library's types is not compiled into Parse, where the quick route would
        // pay for it.
        options = null;
        // Options with a value are declared as strings, even the numeric ones, so that Build
        // parses them and words the errors as on the quick route.
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, analytics, leaderboard and screenshots (default $ZELVOR_DATA_DIR, else $XDG_DATA_HOME/zelvor, else ~/.local/share/zelvor)", HelpName = "DIR" };
        var offline = new Option<bool>("--offline") { Description = "Start with no internet: the online services never become usable" };
        var seed = new Option<string?>("--seed") { Description = "Seed for the game's random numbers", HelpName = "N" };
        var screen = new Option<string?>("--screen") { Description = "Screen size in pixels (window: fitted to the screen, or as last time; headless 1080x1920)", HelpName = "WxH" };
        var mute = new Option<bool>("--mute") { Description = "Start with sound off" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, GL or audio device at a fixed frame delta, printing the log and what a player would see" };
        var seconds = new Option<string?>("--seconds") { Description = "Game seconds to run, then exit 0 (required with --headless; optional for the window; with --replay, from the start of playback)", HelpName = "S" };
        var fps = new Option<string?>("--fps") { Description = "Frames per game second: the game steps by a fixed 1/N s each frame, in the window as headless (default 60)", HelpName = "N" };
        var input = new Option<string?>("--input") { Description = "Script of timed input, one per line: 'T down X Y', 'T move X Y', 'T up' (X, Y fractions from the top-left), 'T key NAME' (a press for one frame), 'T keydown NAME' … 'T keyup NAME' (held between), 'T press \"Caption\"'; '#' starts a comment", HelpName = "FILE" };
        // Each use takes exactly two values, a time and a path, which arrive in a flat array for
        // ParseShots to pair up.
        var shot = new Option<string[]>("--screenshot-at")
        {
            Description = "Save a PNG of the frame at game time T to PATH (the window's back buffer, or drawn on the CPU when headless; a replay counts T from the start of playback); give it again for more pictures",
            HelpName = "T PATH",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };

        var replay = new Option<string?>("--replay") { Description = "Play a recorded attempt (a .replay file, e.g. from replays/ in the data folder) and print the result it reproduces; with --headless, without a window", HelpName = "FILE" };
        var noGhosts = new Option<bool>("--no-ghosts") { Description = "Do not fly the best run of a level beside the rocket" };
        var verbose = new Option<bool>("--verbose") { Description = "With the window: print every log line here too (otherwise only warnings, errors and one start-up line; the rest goes to the log file in the data folder)" };
        var practice = new Option<bool>("--practice") { Description = "Open the practice shaft (tap left or right to punch a ball up) instead of the game" };

        var root = new RootCommand("Zelvor: launch a rocket up a vertical course. Hold the left or right half of the screen (or Left/Right, A/D) to steer.")
        {
            dataDir, offline, seed, screen, mute, headless, seconds, fps, input, shot, practice, verbose, replay, noGhosts,
        };

        // Build asks for options by name through these two maps. The indexer throws on an unknown
        // name, so an option that Build reads must be entered here as well as in the root command.
        var texts = new Dictionary<string, Option<string?>>
        {
            [dataDir.Name] = dataDir, [seed.Name] = seed, [screen.Name] = screen, [seconds.Name] = seconds, [fps.Name] = fps,
            [input.Name] = input, [replay.Name] = replay,
        };
        var flags = new Dictionary<string, Option<bool>>
        {
            [offline.Name] = offline, [mute.Name] = mute, [headless.Name] = headless, [verbose.Name] = verbose,
            [practice.Name] = practice, [noGhosts.Name] = noGhosts,
        };
        // A lambda cannot capture an out parameter, so the action leaves its result in these
        // locals and the method copies it out at the end.
        ZelvorOptions? chosen = null;
        string? error = null;
        // Runs only when Invoke reaches the root command's own action; a request for help runs the
        // library's action instead and leaves chosen null.
        root.SetAction(pr =>
        {
            // The exception is caught inside the action so that it does not reach the library's
            // own handling; the text is kept and printed after Invoke.
            try { chosen = Build(n => pr.GetValue(texts[n]), n => pr.GetValue(flags[n]), pr.GetValue(shot)); }
            catch (UsageException e)
            {
                error = e.Message;
                chosen = null;
            }
            return 0;
        });

        var result = root.Parse(args);
        // Syntax errors are dealt with before Invoke, so Build never sees a line the library could
        // not read. Only the first error is printed, to keep the report to one line.
        if (result.Errors.Count > 0)
        {
            stderr.WriteLine(LogText.Escape("zelvor: " + result.Errors[0].Message + " (see --help)"));
            return BadUsage;
        }
        var code = result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        // The action returns 0 even for a bad value, so the kept message, not the code, decides
        // whether this was a usage error.
        if (error is not null)
        {
            stderr.WriteLine(LogText.Escape("zelvor: " + error));
            return BadUsage;
        }
        // After help this is still null, which tells the caller that there is nothing to run.
        options = chosen;
        return code;
    }

    /// <summary>Time and path pairs, as many as given, earliest first; two pictures to one file are refused.</summary>
    private static List<ScheduledShot> ParseShots(string[]? values)
    {
        // For example, the values 5, b.png, 2, a.png become the pairs (5, b.png) and (2, a.png),
        // and the sort then puts a.png first.
        var shots = new List<ScheduledShot>();
        if (values is null) return shots;
        if (values.Length % 2 != 0) throw new UsageException("--screenshot-at needs a time and a path each time it is given");
        for (int i = 0; i < values.Length; i += 2)
        {
            var shot = new ScheduledShot(ParseTime(values[i], "--screenshot-at"), NonEmpty(values[i + 1], "--screenshot-at")!);
            // Full paths are compared, so "a.png" and "./a.png" count as the same file.
            if (shots.Exists(s => Path.GetFullPath(s.Path) == Path.GetFullPath(shot.Path)))
                throw new UsageException($"--screenshot-at: '{shot.Path}' is given twice; each picture needs its own file");
            shots.Add(shot);
        }
        // Build relies on this order when it compares only the last picture with the end of the
        // run.
        shots.Sort((a, b) => a.Time.CompareTo(b.Time));
        return shots;
    }

    /// <summary>
    /// Null passes through as "not given", while an empty or blank value is an error. The value is
    /// returned untrimmed, so spaces around a path are kept.
    /// </summary>
    private static string? NonEmpty(string? value, string name)
    {
        if (value is null) return null;
        if (value.Trim().Length == 0) throw new UsageException($"{name}: empty value");
        return value;
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces, in the invariant culture. A number beyond the range
    /// of int, such as 3000000000, also fails in TryParse and is reported as not a whole number.
    /// </summary>
    private static int ParseInt(string s, string name, int min)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new UsageException($"{name}: '{s}' is not a whole number");
        if (v < min) throw new UsageException($"{name}: {v} is too small (at least {min})");
        return v;
    }

    /// <summary>
    /// Accepts 3 to 1000 inclusive: ParseInt refuses 2 through its lower bound, and the check here
    /// refuses 1001.
    /// </summary>
    private static int ParseFps(string s)
    {
        // the engine cuts a frame to a third of a second, so fewer frames would slow game time down
        int v = ParseInt(s, "--fps", 3);
        if (v > 1000) throw new UsageException($"--fps: {v} is too large (at most 1000)");
        return v;
    }

    /// <summary>
    /// Zero is allowed, so a picture can be asked for at the very start. TryParse can yield NaN or
    /// infinity, which would upset the later comparisons and the sort, so only finite numbers pass.
    /// Exponents are read too: "1e2" is 100.
    /// </summary>
    private static float ParseTime(string s, string name)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new UsageException($"{name}: '{s}' is not a number of seconds");
        if (v < 0) throw new UsageException($"{name}: {s} is negative");
        return v;
    }

    /// <summary>
    /// A negative number already fails in ParseTime with its own message, so the check here is left
    /// to catch zero.
    /// </summary>
    private static float ParsePositive(string s, string name)
    {
        float v = ParseTime(s, name);
        if (v <= 0) throw new UsageException($"{name}: must be more than 0");
        return v;
    }

    /// <summary>
    /// Either case of the separator works: "540X960" gives (540, 960). NumberStyles.None admits
    /// digits only, so a sign or a space beside the x is refused, and "540x960x2" fails because it
    /// splits into three parts.
    /// </summary>
    internal static (int, int) ParseScreen(string s)
    {
        var parts = s.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new UsageException($"--screen: '{s}' is not WIDTHxHEIGHT (for example 540x960)");
        // Both limits are inclusive, so 64x64 and 16384x16384 pass.
        if (w < 64 || h < 64 || w > 16384 || h > 16384)
            throw new UsageException($"--screen: {w}x{h} is out of range (64 to 16384 per side)");
        return (w, h);
    }
}
