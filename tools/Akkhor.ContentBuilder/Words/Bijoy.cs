using System.Text;
using UnicodeAsciiConverter;

namespace Akkhor.ContentBuilder.Words;

/// <summary>The game's own converter, reading the Bijoy table from this repository's content.</summary>
public static class Bijoy
{
    private static Converter? _converter;

    private static Converter Instance
    {
        get
        {
            if (_converter != null) return _converter;
            var content = Path.GetFullPath(Path.Combine(WordPaths.Root, "content"));
            // the decoder reads the table through the game's resources; point them here only when
            // they look elsewhere, so tests sharing the process keep their own setting
            if (Path.GetFullPath(Akkhor.Engine.Resources.ContentRoot) != content) Akkhor.Engine.Resources.ContentRoot = content;
            return _converter = Converter.FromTableJson(File.ReadAllText(Path.Combine(content, "Resources", "UnicodeConvert", "ar.json")));
        }
    }

    public static string Convert(string s) => Instance.Convert(s);

    /// <summary>Bijoy text back to Unicode (normalisation form C).</summary>
    public static string Decode(string s) { _ = Instance; return BijoyDecoder.Decode(s); }

    /// <summary>A word survives the round trip when decoding its converted form gives it back.</summary>
    public static bool RoundTrips(string word) => Decode(Convert(word)) == word.Normalize(NormalizationForm.FormC);
}
