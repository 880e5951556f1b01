using BenchmarkDotNet.Running;
using Zelvor.Bench.Quick;

// --quick prints the budget table in a few minutes; anything else goes to BenchmarkDotNet.
if (args.Contains("--quick"))
    return QuickReport.Run(args);
if (args.Contains("--server-load"))
    return await Zelvor.Bench.ServerLoad.ServerLoadReport.RunAsync(args);

BenchmarkSwitcher.FromAssembly(typeof(QuickReport).Assembly).Run(args);
return 0;
