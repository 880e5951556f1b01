/*
 * Assembles the subcommands under one root, parses the arguments against it and runs the one
 * chosen. Run adds the commands before it parses, since the parser knows only what the root holds
 * by then. The gen-audio command is built here, while the others come from CourseCommands,
 * ReplayCommands and ArtCommands. The writers are handed in rather than taken from the console, so
 * a caller can capture the output.
 */
using System.CommandLine;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Audio;

namespace Zelvor.Tools;

/// <summary>The course designer's command line. Each subcommand returns 0 on success, 1 on bad input or failure.</summary>
public static class ToolsCli
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("Zelvor course designer tools: sounds, level builder, course generator, autopilot.");
        root.Subcommands.Add(GenAudio(stdout));
        root.Subcommands.Add(CourseCommands.GenChunks(stdout));
        root.Subcommands.Add(CourseCommands.GenCourses(stdout, stderr));
        root.Subcommands.Add(CourseCommands.CreateLevel(stdout, stderr));
        root.Subcommands.Add(CourseCommands.Prove(stdout, stderr));
        root.Subcommands.Add(CourseCommands.DifficultyCommand(stdout, stderr));
        root.Subcommands.Add(CourseCommands.TuneCurve(stdout, stderr));
        root.Subcommands.Add(ReplayCommands.Replay(stdout, stderr));
        root.Subcommands.Add(ArtCommands.CookArt(stdout, stderr));
        var parse = root.Parse(args);
        // The library's own help and parse errors go to the same writers as the commands' output.
        // The result is the action's return value, or nonzero when parsing fails.
        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private static Command GenAudio(TextWriter stdout)
    {
        var outOpt = new Option<string>("--out")
        {
            Description = "folder for the sounds (the music goes into its music/ folder)",
            DefaultValueFactory = _ => Path.Combine(GameContent.ContentRoot, "audio"),
        };
        var effectsOpt = new Option<bool>("--effects-only") { Description = "write the five effects only (the music takes a minute)" };
        // Null when the option is absent, and passed on as such to WriteAll.
        var wavOpt = new Option<string?>("--wav") { Description = "also write each piece, decoded as the game plays it, as a stereo WAV into this folder" };
        var cmd = new Command("gen-audio", "Synthesise the sound effects (mono 16-bit WAV) and the music (compressed stereo loops).");
        cmd.Options.Add(outOpt);
        cmd.Options.Add(effectsOpt);
        cmd.Options.Add(wavOpt);
        cmd.SetAction(pr =>
        {
            // The size is read back from disk, so each piece must already be written when it is
            // listed.
            foreach (var w in AudioGenerator.WriteAll(pr.GetValue(outOpt)!, pr.GetValue(effectsOpt), pr.GetValue(wavOpt)))
                stdout.WriteLine($"wrote {w.Path} ({new FileInfo(w.Path).Length} bytes, {w.Seconds:0.00} s, {w.Lufs:0.0} LUFS, {w.TruePeakDb:0.0} dBTP{(w.Detail is null ? "" : "; " + w.Detail)})");
            return 0;
        });
        return cmd;
    }
}
