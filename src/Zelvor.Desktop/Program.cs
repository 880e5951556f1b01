using Zelvor.Desktop;
using Zelvor.Hosting;

int code = Cli.Parse(args, Console.Out, Console.Error, out var options);
if (options is null) return code;
return options.Headless ? HeadlessRunner.Run(options, Console.Out) : WindowHost.Run(options, Console.Out, verbose: options.Verbose, errors: Console.Error);
