using System.Text.RegularExpressions;

namespace UnicodeAsciiConverter;

/// <summary>
/// String helpers in the manner of a script language's string methods. Out-of-range positions
/// never throw: they are clamped, and <see cref="charCodeAt"/> reads -1 (no character).
/// </summary>
public static class Ext
{
    /// <summary>Code units from <paramref name="from"/> up to, not including, <paramref name="to"/>;
    /// both are clamped to the text and swapped when <paramref name="from"/> is the larger.</summary>
    public static string substring(this string str, int from, int to)
    {
        int len = str.Length;
        from = Math.Clamp(from, 0, len);
        to = Math.Clamp(to, 0, len);
        if (from > to) (from, to) = (to, from);
        return str.Substring(from, to - from);
    }

    /// <summary><paramref name="length"/> code units from <paramref name="start"/> (a negative start counts from the end).</summary>
    public static string substr(this string str, int start, int length)
    {
        int len = str.Length;
        if (start < 0) start = Math.Max(0, len + start);
        if (start >= len || length <= 0) return string.Empty;
        return str.Substring(start, Math.Min(length, len - start));
    }

    /// <summary>Every match of the regular expression <paramref name="pattern"/>, left to right and
    /// without overlap, replaced by the template <paramref name="replacement"/>.</summary>
    public static string replace(this string str, string pattern, string replacement) =>
        Regex.Replace(str, pattern, replacement);

    /// <summary>The 16-bit code unit at <paramref name="index"/>, or -1 outside the text.</summary>
    public static int charCodeAt(this string str, int index) =>
        (uint)index < (uint)str.Length ? str[index] : -1;
}
