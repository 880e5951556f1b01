return Zelvor.Desktop.Cli.Run(args, Console.Out, Console.Error);
