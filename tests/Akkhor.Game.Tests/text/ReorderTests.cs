using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Text;

public class ReorderTests
{
    private static string FromCodes(string codes) =>
        string.Concat(codes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => (char)Convert.ToInt32(c, 16)));

    private static string ToCodes(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Theory]
    [InlineData("0995 09BF", "09BF 0995")]                                   // কি
    [InlineData("0995 09CB", "09C7 0995 09BE")]                              // কো
    [InlineData("0995 09CC", "09C7 0995 09D7")]                              // কৌ
    [InlineData("0995 09CD 09B7 09BF", "09BF 0995 09CD 09B7")]               // ক্ষি
    [InlineData("09B8 09CD 09A4 09CD 09B0 09C7", "09C7 09B8 09CD 09A4 09CD 09B0")] // স্ত্রে
    [InlineData("09AA 09BE 0996 09BF", "09AA 09BE 09BF 0996")]               // পাখি
    [InlineData("0995 09C7 0020 0995 09BF", "09C7 0995 0020 09BF 0995")]     // two words
    [InlineData("0985 09B0 09CD 09A5", "0985 09A5 09B0 09CD")]               // অর্থ
    [InlineData("0995 09B0 09CD 09AE 09C7", "0995 09C7 09AE 09B0 09CD")]     // কর্মে
    [InlineData("09A7 09B0 09CD 09AE 09C0", "09A7 09AE 09B0 09CD 09C0")]     // ধর্মী
    // a word ending in র + hasanta + one consonant: the cluster ends with the text
    [InlineData("09B8 09C2 09B0 09CD 09AF", "09B8 09C2 09AF 09B0 09CD")]     // সূর্য
    // a reph over a conjunct with a pre-base sign after it
    [InlineData("0995 09BE 09B0 09CD 09A4 09CD 09A4 09BF 0995", "0995 09BE 09BF 09A4 09CD 09A4 09B0 09CD 0995")] // কার্ত্তিক
    // a pre-base sign that is the first character stays first
    [InlineData("09BF 0995", "09BF 0995")]
    [InlineData("09C7", "09C7")]
    // ra-phala + hasanta inside a cluster is no reph
    [InlineData("0995 09CD 09B0 09CD 09AF", "0995 09CD 09B0 09CD 09AF")]
    // a barrier left by the previous sign: the next sign does not cross it
    [InlineData("0995 09BF 0995 09CD 09B7 09BF", "09BF 0995 09BF 0995 09CD 09B7")] // কিক্ষি
    // reph at the very end (nothing follows) is left alone
    [InlineData("0995 09B0 09CD", "0995 09B0 09CD")]
    // the nukta spelling of য় moves as one letter
    [InlineData("09AF 09BC 09C7", "09C7 09DF")]
    public void Split_and_reorder(string input, string expected)
    {
        var got = Converter.SplitAndReorder(FromCodes(input));
        Assert.True(FromCodes(expected) == got, $"{input}: expected {expected}, got {ToCodes(got)}");
    }

    [Theory]
    [InlineData("Hello, world! 123")]
    [InlineData("")]
    [InlineData("Ünïcödé — “quotes” ‡†")]
    public void Text_without_Bengali_is_unchanged_by_split_and_reorder(string s) =>
        Assert.Equal(s, Converter.SplitAndReorder(s));

    [Fact]
    public void Reordering_never_changes_the_length()
    {
        var rnd = new Random(7);
        var alphabet = "\u0995\u09B0\u09CD\u09BF\u09C7\u09C8\u09BE\u09CB\u09CC\u0020\u0985\u09B7\u0981\u09DC".ToCharArray();
        for (int t = 0; t < 2000; t++)
        {
            var s = new string(Enumerable.Range(0, rnd.Next(1, 12)).Select(_ => alphabet[rnd.Next(alphabet.Length)]).ToArray());
            var expectedLength = s.Length + s.Count(c => c is '\u09CB' or '\u09CC');
            var got = Converter.SplitAndReorder(s);
            Assert.True(got.Length == expectedLength, $"{ToCodes(s)} -> {ToCodes(got)}");
            Assert.Equal(s.Replace("\u09CB", "\u09C7\u09BE").Replace("\u09CC", "\u09C7\u09D7").Order(), got.Order());
        }
    }
}
