switch (args.FirstOrDefault())
{
    case "compare":
        Akkhor.Benchmarks.Compare.CompareAccuracy.Run(args[1..]);
        break;
    case "compare-sweep":
        Akkhor.Benchmarks.Compare.CompareSweep.Run();
        break;
    case "server":
        await Akkhor.Benchmarks.Server.ServerLoad.RunAsync(args[1..]);
        break;
    default:
        Console.WriteLine("usage: Akkhor.Benchmarks compare [--verbose] [--calibrate] | compare-sweep | server [seconds] [clients]");
        break;
}
