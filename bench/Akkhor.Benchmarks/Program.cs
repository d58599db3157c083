/*
 * Picks a benchmark harness by the first argument and hands it the remaining ones. The harnesses
 * whose result is returned decide the exit code themselves; after the others, and after
 * BenchmarkDotNet, the program ends with 0. The harness word is cut off with args[1..], so code
 * that starts this program again has to put it back.
 */
using Akkhor.Benchmarks;
using BenchmarkDotNet.Running;

// Harnesses that print their own figures; anything else goes to BenchmarkDotNet
// (e.g. --filter '*Convert*' --job short).
switch (args.FirstOrDefault())
{
    case "frames":
        FrameCost.Run(args[1..]);
        break;
    case "window":
        return WindowFrames.Run(args[1..]);
    case "compare":
        Akkhor.Benchmarks.Compare.CompareAccuracy.Run(args[1..]);
        break;
    case "compare-files":
        Akkhor.Benchmarks.Compare.CompareAccuracy.Files(args[1..]);
        break;
    case "stages":
        return StageAutoplayFrames.Run(args[1..]);
    case "autoplay":
        await StageAutoplay.RunAsync(args[1..]);
        break;
    case "mixed-load":
        return await Akkhor.Benchmarks.Server.MixedLoad.RunAsync(args[1..]);
    case "server":
        return await Akkhor.Benchmarks.Server.ServerLoad.RunAsync(args[1..]);
    default:
        // With no arguments FirstOrDefault gives null, which also lands here. The list is printed
        // first, and BenchmarkDotNet then gets the arguments uncut.
        Console.WriteLine("harnesses: frames [n] | stages [buildIndex,...] [normal|child] | autoplay [runs] [child|normal] [build index …] | window [--rounds N] [--frames N] [--scene name=flags] | compare [--seed N] [--verbose] [--dump sheet.png] [--failures folder] | compare-files reference.jpg drawing.jpg | server [seconds] [clients] [phases] [--process] [--server-cpus LIST] [--client-cpus LIST] [--storage sqlite|postgres] [--runs N] | mixed-load [--storage sqlite|postgres|both] [--rate N] [--seconds N] [--seed N] [--find-max]; otherwise BenchmarkDotNet arguments");
        BenchmarkSwitcher.FromAssembly(typeof(FrameCost).Assembly).Run(args);
        break;
}
return 0;
