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
        root.Subcommands.Add(DebugStats(stdout));
        var parse = root.Parse(args);
        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private static Command DebugStats(TextWriter stdout)
    {
        var cmd = new Command("course-stats", "Generate every course in memory and print its size and narrowest line.");
        cmd.SetAction(_ =>
        {
            var gen = new Courses.CourseGenerator(Courses.ChunkCatalogue.CreateDefault());
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int n = 6; n <= 50; n++)
            {
                var d = gen.Level(n);
                var line = gen.Planner.Plan(d.Pieces, d.Start, d.FinishY);
                stdout.WriteLine($"level {n}: pieces {d.Pieces.Count} kinds {string.Join(",", d.Pieces.GroupBy(p => p.Kind).Select(g => g.Key + "=" + g.Count()))} finish {d.FinishY} line {(line is null ? "NONE" : line.MinWidth.ToString("0.00"))} t={sw.ElapsedMilliseconds}");
            }
            for (int b = 2; b <= 58; b++)
            {
                var d = gen.Block(b);
                var line = gen.Planner.Plan(d.Pieces, d.Start, d.FinishY);
                stdout.WriteLine($"block {b}: pieces {d.Pieces.Count} kinds {string.Join(",", d.Pieces.GroupBy(p => p.Kind).Select(g => g.Key + "=" + g.Count()))} line {(line is null ? "NONE" : line.MinWidth.ToString("0.00"))} t={sw.ElapsedMilliseconds}");
            }
            return 0;
        });
        return cmd;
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
