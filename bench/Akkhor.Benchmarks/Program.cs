using Akkhor.Benchmarks;
using BenchmarkDotNet.Running;

// "frames" runs the headless frame-cost harness (ms per simulated frame);
// anything else goes to BenchmarkDotNet (e.g. --filter '*Convert*' --job short).
if (args.Length > 0 && args[0] == "frames")
{
    FrameCost.Run(args.Skip(1).ToArray());
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameCost).Assembly).Run(args);
