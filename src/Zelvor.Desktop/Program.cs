using Zelvor.Desktop;
using Zelvor.Hosting;

// a window's cooked art starts being read before anything else: the first frame needs most of it
using var art = args.Contains("--headless") ? null : ArtWarmup.Start(Path.Combine(Zelvor.Engine.ContentFolder.Find(), "art"));
int code = Cli.Parse(args, Console.Out, Console.Error, out var options);
if (options is null) return code;
if (options is { ReplayFile: { } replay, Headless: true }) return Zelvor.Hosting.ReplayRunner.Run(replay, Console.Out, options.Screenshots);
return options.Headless ? HeadlessRunner.Run(options, Console.Out, errors: Console.Error) : WindowHost.Run(options, Console.Out, verbose: options.Verbose, errors: Console.Error, art: art);
