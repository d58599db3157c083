/*
 * Checks Converter, which turns Unicode Bengali into Bijoy codes in two steps: SplitAndReorder
 * puts the signs in place, then the table's regex pairs run one after another. A word list fixes
 * the output of the shipped table, and small tables made with FromTableJson fix the rules of
 * order. Two tests compare Convert with a plain loop over the pairs, so a shortcut inside Convert
 * may not change a result.
 */
using System.Text.RegularExpressions;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Text;

public class ConverterTests
{
    // Expected strings written from the Bijoy (SutonnyMJ-style) layout.
    [Theory]
    [InlineData("আমার", "Avgvi")]
    [InlineData("বাংলা", "evsjv")]
    [InlineData("বাংলাদেশ", "evsjv‡`k")]
    [InlineData("সোনার", "‡mvbvi")]
    [InlineData("পাখি", "cvwL")]
    [InlineData("কি", "wK")]
    [InlineData("বই", "eB")]
    [InlineData("ফুল", "dzj")]
    [InlineData("তুমি", "Zzwg")]
    [InlineData("নতুন", "bZzb")]
    [InlineData("মুখ", "gyL")]
    [InlineData("রু", "iz")]
    [InlineData("হু", "nz")]
    [InlineData("শু", "kz")]
    [InlineData("গু", "Mz")]
    [InlineData("রুটি", "izwU")]
    [InlineData("গুরু", "Mziz")]
    [InlineData("কৌশল", "‡KŠkj")]
    [InlineData("মৌমাছি", "‡gŠgvwQ")]
    [InlineData("বৌ", "‡eŠ")]
    [InlineData("প্রথম", "cÖ_g")]
    [InlineData("গ্রাম", "MÖvg")]
    [InlineData("শ্রাবণ", "kÖveY")]
    [InlineData("ট্রেন", "‡Uªb")]
    [InlineData("দ্রুত", "`ªyZ")]
    [InlineData("চন্দ্র", "P›`ª")]
    [InlineData("বিশ্ব", "wek¦")]
    [InlineData("স্বাধীন", "¯^vaxb")]
    [InlineData("আত্মা", "AvZ¥v")]
    [InlineData("লক্ষ্মী", "j¶¥x")]
    [InlineData("ক্ষমা", "¶gv")]
    [InlineData("শিক্ষক", "wk¶K")]
    [InlineData("উজ্জ্বল", "D¾¡j")]
    [InlineData("সন্ধ্যা", "mÜ¨v")]
    [InlineData("সূর্য", "m~h©")]
    [InlineData("অর্থ", "A_©")]
    [InlineData("কর্মে", "K‡g©")]
    [InlineData("ধর্মী", "ag©x")]
    [InlineData("ধর্মের", "a‡g©i")]
    [InlineData("কার্তিক", "KvwZ©K")]
    [InlineData("কর্তব্য", "KZ©e¨")]
    [InlineData("পূর্ব", "c~e©")]
    [InlineData("বর্ষা", "el©v")]
    [InlineData("চাঁদ", "Pvu`")]
    [InlineData("দুঃখ", "`ytL")]
    [InlineData("বৃষ্টি", "e„wó")]
    [InlineData("ব্যাঙ", "e¨vO")]
    [InlineData("হৃদয়", "ü`q")]
    [InlineData("পাহাড়", "cvnvo")]
    [InlineData("রূপ", "iƒc")]
    [InlineData("উৎসব", "Drme")]
    [InlineData("বিদ্যালয়", "we`¨vjq")]
    [InlineData("স্কুল", "¯‹yj")]
    [InlineData("রাষ্ট্র", "ivóª")]
    [InlineData("মন্ত্রী", "gš¿x")]
    [InlineData("স্ত্রী", "¯¿x")]
    [InlineData("ঐক্য", "HK¨")]
    [InlineData("ঔষধ", "Jla")]
    [InlineData("ক্", "K&")]
    [InlineData("২০২৪", "2024")]
    [InlineData("আমি ভাত খাই।", "Avwg fvZ LvB|")]
    [InlineData("Hello, world! 12", "Hello, world! 12")]
    public void Converts_words_to_Bijoy(string unicode, string bijoy)
    {
        // Codes follow the order on the page, not the order of speech: কি gives "wK", with the i
        // sign before its consonant, and অর্থ gives "A_©", with the reph after the letter it sits
        // on.
        var got = new Converter().Convert(unicode);
        Assert.True(bijoy == got, $"{unicode}: expected \"{bijoy}\", got \"{got}\"");
    }

    [Fact]
    public void Nukta_and_atomic_spellings_convert_alike()
    {
        var c = new Converter();
        // U+09DC and the pair U+09A1 U+09BC are the same letter in two spellings.
        Assert.Equal(c.Convert("\u09AA\u09BE\u09B9\u09BE\u09DC"), c.Convert("\u09AA\u09BE\u09B9\u09BE\u09A1\u09BC"));
        // The nukta has to stay with its letter when the e sign moves to the front.
        Assert.Equal("‡q", c.Convert("\u09AF\u09BC\u09C7"));
    }

    [Fact]
    public void Conversion_is_deterministic_and_converted_text_is_left_alone()
    {
        foreach (var w in Words.Common)
        {
            var once = new Converter().Convert(w);
            Assert.Equal(once, new Converter().Convert(w));
            // Holds only while no table key matches text made of Bijoy codes.
            Assert.True(once == new Converter().Convert(once), $"{w}: converting \"{once}\" again changed it");
        }
    }

    [Fact]
    public void Null_and_empty_convert_to_empty()
    {
        // Null is accepted and gives an empty string instead of an exception.
        Assert.Equal("", new Converter().Convert(null!));
        Assert.Equal("", new Converter().Convert(""));
    }

    [Fact]
    public void Shipped_table_keys_and_values_are_escaped_literals_in_a_safe_order()
    {
        var pairs = new Converter().Table;
        // The loops below would pass on an empty table, so its size is checked first.
        Assert.True(pairs.Count > 150, $"only {pairs.Count} pairs");
        for (int i = 0; i < pairs.Count; i++)
        {
            var (k, v) = (pairs[i].Key, pairs[i].Value);
            // Every key matches exactly itself: no regex metacharacter left unescaped.
            var m = Regex.Match(Regex.Unescape(k), k);
            Assert.True(m.Success && m.Length == Regex.Unescape(k).Length, $"key \"{k}\" is not a literal pattern");
            // In a replacement "$$" stands for one dollar sign. A value holding a group reference
            // such as "$0" would expand to "x" here and fail.
            Assert.Equal(v.Replace("$$", "$"), Regex.Replace("x", "x", v));
            // A key inside a later key would eat that key's text first.
            for (int j = i + 1; j < pairs.Count; j++)
                Assert.False(pairs[j].Key.Contains(k), $"\"{k}\" stands before \"{pairs[j].Key}\", which contains it");
            // Values must not be re-matched by later keys, or the pass would not be stable.
            for (int j = i + 1; j < pairs.Count; j++)
                Assert.False(v.Contains(pairs[j].Key), $"value of \"{k}\" holds the later key \"{pairs[j].Key}\"");
        }
        // Two keys with the same value could not be told apart when codes are decoded back.
        Assert.Equal(pairs.Count, pairs.Select(p => p.Value).Distinct().Count());
    }

    [Fact]
    public void Table_pairs_run_in_order_as_regex_and_template()
    {
        // The text goes from "ababb.c" to "XXb.c", "XXY.c", "[XX]Y.c", "[XX]Y$c" and last
        // "[XX]Y$b".
        var c = Converter.FromTableJson("""
            { "ab": "X", "b": "Y", "X+": "[$0]", "\\.": "$$", "c": "b" }
            """);
        // "ab" goes first; "b" then only sees the lone b; the regex pair wraps runs of X;
        // the escaped dot is a literal; a later pair's output is not seen by earlier pairs.
        Assert.Equal("[XX]Y$b", c.Convert("ababb.c"));
    }

    [Fact]
    public void Repeated_member_keeps_its_first_place_and_last_value()
    {
        var c = Converter.FromTableJson("""{ "a": "1", "ab": "2", "a": "3" }""");
        Assert.Equal(new[] { "a", "ab" }, c.Table.Select(p => p.Key));
        // The pair for "a" runs first with its last value, 3, so "ab" becomes "3b" and the key
        // "ab" finds nothing left to match.
        Assert.Equal("3b", c.Convert("ab"));
    }

    [Fact]
    public void Table_pass_with_filters_equals_plain_pair_by_pair_regex_replace()
    {
        var c = new Converter();
        foreach (var w in Words.Common)
        {
            // The reference result: the same first step, then each pair in table order with none
            // left out.
            var s = Converter.SplitAndReorder(w);
            foreach (var p in c.Table) s = Ext.replace(s, p.Key, p.Value);
            Assert.Equal(s, c.Convert(w));
        }
    }

    [Fact]
    public void Skipping_pairs_never_changes_the_result_even_when_values_bring_in_letters()
    {
        // Here pairs make the text that later pairs need: "কা" becomes "ম", then "গ$", then "ট",
        // then "<ট>". Skipping a pair because its letters are missing from the input would break
        // this chain.
        var table = """{ "কা": "ম", "ম": "গ$$", "গ\\$": "ট", "[টখ]+": "<$0>", "ক": "খ", "x": "ক" }""";
        var converters = new[] { Converter.FromTableJson(table), new Converter() };
        // The fixed seed gives the same strings on each run, so a failure can be repeated.
        var rnd = new Random(11);
        var alphabet = "কখগমাটিেরx্ ".ToCharArray();
        foreach (var c in converters)
            for (int t = 0; t < 3000; t++)
            {
                // Lengths run from 1 to 8, and signs may stand first or alone, so malformed words
                // are tried too.
                var w = new string(Enumerable.Range(0, rnd.Next(1, 9)).Select(_ => alphabet[rnd.Next(alphabet.Length)]).ToArray());
                var expected = Converter.SplitAndReorder(w);
                foreach (var p in c.Table) expected = Ext.replace(expected, p.Key, p.Value);
                Assert.True(expected == c.Convert(w), $"{w}: expected {expected}, got {c.Convert(w)}");
            }
        Assert.Equal("<ট>", converters[0].Convert("কা"));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"a\": 1}")]
    [InlineData("{\"a\": ")]
    [InlineData("{\"(\": \"x\"}")]
    public void Malformed_tables_are_rejected_with_a_clear_error(string json)
    {
        // The cases are an array, a value that is no string, JSON that is cut off and a key that
        // is no valid regex. Assert.Throws wants this exact type, so JSON and regex errors must
        // not come through as they are.
        var e = Assert.Throws<BijoyTableException>(() => Converter.FromTableJson(json));
        Assert.Contains("Bijoy table", e.Message);
    }
}
