/*
 * Builds the replay command with its verify subcommand and checks recorded attempts. Replay wires
 * the parsed FILE arguments to Verify, which can also be called directly with its own writers.
 * Verify first expands the arguments into one list of paths, then turns each path into a verdict,
 * prints a line for it and finally derives the exit code from the count of reproduced ones.
 */
using System.CommandLine;
using System.Globalization;
using Zelvor.Game.Scenes;
using Zelvor.Replays;

namespace Zelvor.Tools;

/// <summary><c>zelvor-tools replay verify FILE…</c>: re-simulates recorded attempts headless and says for each whether it reproduces its own result.</summary>
public static class ReplayCommands
{
    public static Command Replay(TextWriter stdout, TextWriter stderr)
    {
        var files = new Argument<string[]>("FILE") { Description = "replay files, or folders whose .replay files are all verified", Arity = ArgumentArity.OneOrMore };
        var verify = new Command("verify", "Re-simulate each replay headless and say whether it reproduces its recorded result (finished or died, frame, points); a replay of another game version or another course is refused.");
        verify.Arguments.Add(files);
        verify.SetAction(pr => Verify(pr.GetValue(files)!, stdout, stderr));
        var cmd = new Command("replay", "Recorded attempts (.replay files).");
        cmd.Subcommands.Add(verify);
        return cmd;
    }

    /// <summary>0 when every file reproduces; 1 when any differs or is refused.</summary>
    public static int Verify(IEnumerable<string> args, TextWriter stdout, TextWriter stderr)
    {
        var paths = new List<string>();
        foreach (var a in args)
        {
            // Only the folder's top level is searched. GetFiles promises no order, so the ordinal
            // sort keeps the report the same from run to run.
            if (Directory.Exists(a)) paths.AddRange(Directory.GetFiles(a, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal));
            else paths.Add(a);
        }
        int good = 0;
        foreach (var path in paths)
        {
            ReplayVerdict verdict;
            // A malformed or unreadable file becomes a Refused verdict here, so one bad file
            // doesn't stop the rest from being checked. Other exceptions still end the run.
            try { verdict = ReplayVerifier.Verify(ReplayFile.ReadBytes(path), GameContent.ContentRoot); }
            catch (ReplayFormatException e) { verdict = new ReplayVerdict(ReplayVerdictKind.Refused, "refused: " + e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                verdict = new ReplayVerdict(ReplayVerdictKind.Refused, "refused: cannot be read: " + e.Message);
            }
            if (verdict.Reproduced) good++;
            // A verdict without a header, such as the two refusals built above, prints the path
            // without a level.
            var what = verdict.Header is { } h ? (h.Level == CourseHash.EndlessLevel ? " (endless)" : $" (level {h.Level})") : "";
            // a file's name in a folder is anyone's text
            stdout.WriteLine(Zelvor.Engine.LogText.Escape($"{path}{what}: {verdict.Message}"));
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{good} of {paths.Count} replays reproduce their recorded result"));
        if (paths.Count == 0) stderr.WriteLine("zelvor-tools replay verify: no replay files given");
        // An empty folder gives 0 of 0, which the equality alone would pass as success; the second
        // condition makes it 1.
        return good == paths.Count && paths.Count > 0 ? 0 : 1;
    }
}
