/*
 * Checks how Cli.Parse turns arguments into an exit code, error text and a ZelvorOptions, which
 * stays null when there is no game to run. The Parse helper captures all three for most tests,
 * while the help test reads standard output instead. The last test runs the same line through
 * Cli.ParseFully and demands the same outcome from both, so a change to one reading has to be
 * matched in the other.
 */
using Zelvor.Desktop;

namespace Zelvor.Desktop.Tests;

public class CommandLineTests
{
    private static (int Code, ZelvorOptions? Options, string Err) Parse(params string[] args)
    {
        var err = new StringWriter();
        int code = Cli.Parse(args, TextWriter.Null, err, out var options);
        return (code, options, err.ToString());
    }

    [Fact]
    public void Every_option_reaches_the_options()
    {
        // GetTempFileName also creates the file, which matters because --input refuses a path that
        // does not exist.
        var script = Path.GetTempFileName();
        try
        {
            // The line holds awkward but valid forms: a negative seed that could pass for an
            // option, a capital X in the screen size, and screenshots given latest first.
            var (code, o, err) = Parse("--data-dir", "/tmp/z", "--offline", "--seed", "-7", "--screen", "720X1280", "--mute",
                "--headless", "--seconds", "2.5", "--fps", "30", "--input", script, "--screenshot-at", "1.5", "late.png",
                "--screenshot-at", "0.5", "early.png", "--verbose");
            Assert.Equal("", err);
            Assert.Equal(0, code);
            // Screenshots come out sorted by time, not in the order given.
            Assert.Equal([new ScheduledShot(0.5f, "early.png"), new ScheduledShot(1.5f, "late.png")], o!.Screenshots);
            // ZelvorOptions compares by value, but a list inside it compares by reference, so the
            // expected options borrow the parsed list, whose content was checked just above.
            Assert.Equal(new ZelvorOptions
            {
                DataDir = "/tmp/z", Offline = true, Seed = -7, Screen = (720, 1280), Mute = true, Headless = true,
                Seconds = 2.5f, Fps = 30, InputFile = script, Verbose = true, Screenshots = o.Screenshots,
            }, o);
        }
        finally { File.Delete(script); }
    }

    [Theory]
    [InlineData("--seed x", "--seed: 'x' is not a whole number")]
    [InlineData("--screen 540", "--screen: '540' is not WIDTHxHEIGHT")]
    [InlineData("--screen 10x10", "out of range")]
    [InlineData("--screen -5x100", "is not WIDTHxHEIGHT")]
    [InlineData("--seconds 0", "--seconds: must be more than 0")]
    [InlineData("--seconds NaN", "is not a number of seconds")]
    [InlineData("--fps 0", "--fps: 0 is too small")]
    [InlineData("--fps 100000", "too large")]
    [InlineData("--headless", "--headless needs --seconds")]
    [InlineData("--input /no/such/script.txt", "--input: no such file")]
    [InlineData("--screenshot-at 1", "--screenshot-at")]
    [InlineData("--screenshot-at -1 a.png", "is negative")]
    [InlineData("--screenshot-at 1 a.png --screenshot-at 2 a.png", "given twice")]
    [InlineData("--seconds 2 --screenshot-at 3 a.png", "--screenshot-at 3 is after the end of the run (--seconds 2)")]
    [InlineData("--frobnicate", "Unrecognized")]
    [InlineData("--seed x\u001b[2K\nzelvor:\u0007", @"--seed: 'x\x1B[2K\nzelvor:\x07' is not a whole number")] // a value is told escaped
    public void Bad_values_get_one_error_line_and_exit_code_2(string args, string expected)
    {
        // Rows are split at single spaces, so no value in them can contain one.
        var (code, options, err) = Parse(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Null(options);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // An offending value must not break the line: the last row's seed holds a newline, which
        // echoed raw would make two lines here.
        Assert.Single(lines);
        Assert.StartsWith("zelvor: ", lines[0]);
        Assert.Contains(expected, lines[0]);
        // The carriage return is trimmed first because a Windows line ending leaves one behind
        // after the split at the newline.
        Assert.DoesNotContain(lines[0].TrimEnd('\r'), char.IsControl);
    }

    [Fact]
    public void Help_lists_every_option_and_runs_nothing()
    {
        var output = new StringWriter();
        // Help shares its null options with a rejected line; the exit code, 0 against 2, tells the
        // two apart.
        int code = Cli.Parse(["--help"], output, TextWriter.Null, out var options);
        Assert.Equal(0, code);
        Assert.Null(options);
        foreach (var name in new[] { "--data-dir", "--offline", "--seed", "--screen", "--mute", "--headless", "--seconds", "--fps", "--input", "--screenshot-at" })
            Assert.Contains(name, output.ToString());
        // and every line an input script may hold
        foreach (var verb in new[] { "'T down", "'T move", "'T up'", "'T key NAME'", "'T keydown NAME'", "'T keyup NAME'", "'T press" })
            Assert.Contains(verb, output.ToString());
    }

    /// <summary>Plain command lines skip the parser library: whatever they say, it must come out as the library reads them.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("--seconds 1.5 --screen 540x960 --data-dir /tmp/z --verbose")]
    [InlineData("--data-dir /tmp/z --offline --seed 7 --mute --headless --seconds 2.5 --fps 30 --screenshot-at 1.5 late.png --screenshot-at 0.5 early.png")]
    [InlineData("--practice --no-ghosts --screen 720X1280")]
    [InlineData("--seed x")]
    [InlineData("--screen 10x10")]
    [InlineData("--seconds 0")]
    [InlineData("--headless")]
    [InlineData("--seconds 2 --screenshot-at 3 a.png")]
    [InlineData("--screenshot-at 1 a.png --screenshot-at 2 a.png")]
    [InlineData("--replay /no/such.replay")]
    [InlineData("--input /no/such/script.txt")]
    [InlineData("--seed -7")]
    [InlineData("--seed 1 --seed 2")]
    [InlineData("--seconds=2")]
    [InlineData("--verbose true")]
    [InlineData("--mute --mute")]
    [InlineData("--screenshot-at 1 a.png 2 b.png")]
    [InlineData("--frobnicate")]
    public void Plain_command_lines_read_as_the_parser_library_reads_them(string line)
    {
        // Dropping empty entries makes the empty row a command line with no arguments instead of
        // one empty argument.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var (code, options, err) = Parse(args);
        var fullErr = new StringWriter();
        int fullCode = Cli.ParseFully(args, TextWriter.Null, fullErr, out var full);
        // Code and error text must match exactly, so rejected lines are compared down to their
        // wording.
        Assert.Equal((fullCode, fullErr.ToString()), (code, err));
        Assert.Equal(full is null, options is null);
        if (full is not null)
        {
            // The lists are compared by element first; then one list is put into both options, so
            // the value comparison on the next line covers the remaining settings without failing
            // on two separate list objects.
            Assert.Equal(full.Screenshots, options!.Screenshots);
            Assert.Equal(full, options with { Screenshots = full.Screenshots });
        }
    }
}
