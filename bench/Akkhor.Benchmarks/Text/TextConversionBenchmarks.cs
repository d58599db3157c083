/*
 * Measures Bengali words going through Converter, and their converted forms going back through
 * BijoyDecoder. Setup makes the shared converter and the converted words before anything is timed,
 * and Decode reads those. Each benchmark returns the summed result lengths, so the work cannot be
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using UnicodeAsciiConverter;

namespace Akkhor.Benchmarks.Text;

/// <summary>Short words through the converter and back; one operation is one word.</summary>
[MemoryDiagnoser]
public class TextConversionBenchmarks
{
    private static readonly string[] Words =
    {
        "আমার", "বাংলা", "সোনার", "পাখি", "কি", "বই", "ফুল", "তুমি", "রুটি", "গুরু", "কৌশল", "মৌমাছি",
        "প্রথম", "গ্রাম", "দ্রুত", "চন্দ্র", "বিশ্ব", "স্বাধীন", "আত্মা", "লক্ষ্মী", "ক্ষমা", "শিক্ষক",
        "সূর্য", "অর্থ", "কর্মে", "ধর্মের", "কার্তিক", "চাঁদ", "দুঃখ", "বৃষ্টি", "ব্যাঙ", "হৃদয়", "পাহাড়",
        "রাষ্ট্র", "মন্ত্রী", "বিদ্যালয়", "স্কুল", "মা", "বাবা", "ভাই", "বোন", "গাছ", "নদী", "আকাশ",
        "হাতি", "বাঘ", "মাছ", "ভাত", "কলম", "খাতা", "ছবি", "লাল", "নীল", "সবুজ", "ক", "খ", "গ", "অ",
    };
    /// <summary>
    /// The attributes need a constant, so the count stands here too; Setup throws if it differs
    /// from the array, because the time per word is divided by it.
    /// </summary>
    private const int N = 58;

    private Converter converter = null!;
    private string[] bijoy = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (Words.Length != N) throw new InvalidOperationException($"word count {Words.Length} != {N}");
        converter = new Converter();
        bijoy = Words.Select(converter.Convert).ToArray();
        // One call up front keeps first-call costs such as JIT compilation out of the setup's
        // later measurements.
        BijoyDecoder.Decode(bijoy[0]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int Convert()
    {
        int total = 0;
        foreach (var w in Words) total += converter.Convert(w).Length;
        return total;
    }

    /// <summary>
    /// Compared with Convert, this shows what building a converter for each word adds.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N)]
    public int ConvertWithNewConverter()
    {
        int total = 0;
        foreach (var w in Words) total += new Converter().Convert(w).Length;
        return total;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int Decode()
    {
        int total = 0;
        foreach (var b in bijoy) total += BijoyDecoder.Decode(b).Length;
        return total;
    }
}
