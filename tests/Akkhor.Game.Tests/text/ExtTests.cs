/*
 * Pins down the string extension methods that follow JavaScript's substring, substr, replace and
 * charCodeAt, whose index and pattern rules differ from the .NET methods of similar name.
 */
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Text;

public class ExtTests
{
    /// <summary>
    /// Bounds are clamped to the string and swapped when reversed: (4, 1) is read as (1, 4), -3 as
    /// 0 and 99 as 6.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 1, 4, "bcd")]
    [InlineData("abcdef", 4, 1, "bcd")]
    [InlineData("abcdef", -3, 2, "ab")]
    [InlineData("abcdef", 3, 99, "def")]
    public void Substring_takes_from_up_to_not_including_to(string s, int from, int to, string expected) =>
        Assert.Equal(expected, s.substring(from, to));

    /// <summary>
    /// A negative start counts from the end, so -2 in six characters is index 4.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 1, 3, "bcd")]
    [InlineData("abcdef", 4, 10, "ef")]
    [InlineData("abcdef", -2, 1, "e")]
    [InlineData("abcdef", 9, 1, "")]
    public void Substr_takes_length_units_from_start(string s, int start, int length, string expected) =>
        Assert.Equal(expected, s.substr(start, length));

    [Fact]
    public void Replace_is_a_global_regex_replace_with_templates()
    {
        Assert.Equal("x-x-x", "a-aa-a".replace("a+", "x"));
        Assert.Equal("[ab][ab]", "abab".replace("(a)(b)", "[$1$2]"));
        Assert.Equal("$.", "a.".replace("a", "$$"));
        Assert.Equal("a*b", "a.b".replace("\\.", "*"));
    }

    [Fact]
    public void CharCodeAt_reads_code_units_and_minus_one_outside()
    {
        Assert.Equal(0x0995, "ক".charCodeAt(0));
        Assert.Equal(-1, "ক".charCodeAt(1));
        Assert.Equal(-1, "ক".charCodeAt(-1));
    }
}
