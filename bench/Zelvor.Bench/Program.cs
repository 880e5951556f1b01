using BenchmarkDotNet.Running;
using Zelvor.Bench.Quick;

// --quick prints the budget table in a few minutes; anything else goes to BenchmarkDotNet.
if (args.Contains("--quick"))
    return QuickReport.Run(args);

BenchmarkSwitcher.FromAssembly(typeof(QuickReport).Assembly).Run(args);
return 0;
