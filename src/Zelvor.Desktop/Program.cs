using Zelvor.Desktop;
using Zelvor.Hosting;

int code = Cli.Parse(args, Console.Out, Console.Error, out var options);
if (options is null) return code;
if (options is { ReplayFile: { } replay, Headless: true }) return Zelvor.Hosting.Replays.ReplayRunner.Run(replay, Console.Out);
return options.Headless ? HeadlessRunner.Run(options, Console.Out, errors: Console.Error) : WindowHost.Run(options, Console.Out, verbose: options.Verbose, errors: Console.Error);
