/*
 * Checks BijoyDecoder.Decode, chiefly as the inverse of Converter.Convert: AssertRoundTrip sends
 * words to Bijoy codes and back. The words come from the common list, from the lexicon when there
 * is one, and from syllables built out of the converter's own table. The last tests give the
 * decoder codes directly.
 */
using System.Text;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Text;

public class BijoyDecoderTests
{
    private static readonly Converter C = new();

    private static void AssertRoundTrip(IEnumerable<string> words)
    {
        // Failures are gathered first, so one run names up to 40 bad words.
        var failures = new List<string>();
        foreach (var w in words)
        {
            var bijoy = C.Convert(w);
            var back = BijoyDecoder.Decode(bijoy);
            // FormC joins split signs but keeps U+09DC as U+09A1 U+09BC, so Decode has to return
            // that same form.
            if (back != w.Normalize(NormalizationForm.FormC))
                failures.Add($"{w} -> \"{bijoy}\" -> {back}");
        }
        Assert.True(failures.Count == 0, "round trip failed:\n" + string.Join("\n", failures.Take(40)));
    }

    [Fact]
    public void Common_words_round_trip() => AssertRoundTrip(Words.Common);

    [Fact]
    public void Lexicon_words_round_trip_when_the_lexicon_is_present()
    {
        var lexicon = Words.Lexicon();
        // Null passes without checking; an empty lexicon fails below.
        if (lexicon == null) return; // no lexicon in this checkout yet
        Assert.NotEmpty(lexicon);
        AssertRoundTrip(lexicon);
    }

    [Fact]
    public void Every_table_unit_round_trips_with_signs_phalas_and_reph()
    {
        var signs = new[] { "", "\u09BE", "\u09BF", "\u09C0", "\u09C1", "\u09C2", "\u09C3", "\u09C7", "\u09C8", "\u09CB", "\u09CC", "\u0982", "\u0981" };
        var units = C.Table.Select(p => p.Key).Where(IsConsonantUnit).ToList();
        // Keeps the test from passing on an almost empty list if the filter or the table changes.
        Assert.True(units.Count > 100);
        var words = new List<string>();
        foreach (var u in units)
            foreach (var phala in new[] { "", "\u09CD\u09AF", "\u09CD\u09B0" })
                foreach (var s in signs)
                {
                    // For the unit ক with no phala or sign, the three words are ক, র্ক and ককন.
                    words.Add(u + phala + s);
                    if (u[0] is not ('\u09B0' or '\u09DC' or '\u09DD'))
                        words.Add("\u09B0\u09CD" + u + phala + s);   // reph over it
                    words.Add("\u0995" + u + phala + s + "\u09A8"); // inside a word
                }
        AssertRoundTrip(words);
        // Also covers the keys that IsConsonantUnit leaves out.
        AssertRoundTrip(C.Table.Select(p => p.Key));
    }

    // A consonant or conjunct key: starts and ends with a consonant letter.
    private static bool IsConsonantUnit(string k)
    {
        // Four letters lie outside the main range and are named singly.
        static bool Consonant(char c) => c is (>= '\u0995' and <= '\u09B9') or '\u09DC' or '\u09DD' or '\u09DF' or '\u09CE';
        return k.Length > 0 && Consonant(k[0]) && Consonant(k[^1]);
    }

    [Fact]
    public void Ascii_punctuation_and_spaces_pass_unchanged()
    {
        Assert.Equal(" ,.?!;:'\"()-+=*/\n", BijoyDecoder.Decode(" ,.?!;:'\"()-+=*/\n"));
        Assert.Equal("কথা, কথা!", BijoyDecoder.Decode("K_v, K_v!"));
    }

    [Theory]
    [InlineData("†mvbvi", "সোনার")]   // the other e-kar glyph
    [InlineData("ˆekvL", "বৈশাখ")]
    [InlineData("¸", "গু")]
    [InlineData("", "")]
    public void Other_codes_of_the_layout_decode_too(string bijoy, string unicode) =>
        Assert.Equal(unicode, BijoyDecoder.Decode(bijoy));
}
