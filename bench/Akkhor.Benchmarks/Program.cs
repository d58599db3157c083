switch (args.FirstOrDefault())
{
    case "compare":
        Akkhor.Benchmarks.Compare.CompareAccuracy.Run(args[1..]);
        break;
    case "compare-sweep":
        Akkhor.Benchmarks.Compare.CompareSweep.Run();
        break;
    default:
        Console.WriteLine("usage: Akkhor.Benchmarks compare [--verbose]");
        break;
}
