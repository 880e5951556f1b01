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
        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private static Command GenAudio(TextWriter stdout)
    {
        var outOpt = new Option<string>("--out")
        {
            Description = "folder for the WAV files",
            DefaultValueFactory = _ => Path.Combine(GameContent.ContentRoot, "audio"),
        };
        var cmd = new Command("gen-audio", "Synthesise the sound effects and the music loop as mono 16-bit WAV files.");
        cmd.Options.Add(outOpt);
        cmd.SetAction(pr =>
        {
            foreach (var path in AudioGenerator.WriteAll(pr.GetValue(outOpt)!))
                stdout.WriteLine("wrote " + path + " (" + new FileInfo(path).Length + " bytes)");
            return 0;
        });
        return cmd;
    }
}
