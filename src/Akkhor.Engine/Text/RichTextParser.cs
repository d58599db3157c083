/*
 * Splits label text into styled spans in one pass from left to right. Parse collects characters in
 * a buffer and, at each '<', asks TryTag whether the text up to the next '>' is a known tag. A
 * known tag first flushes the buffer as a span in the style so far, then changes the bold count or
 * the colour and size stacks. Strip reuses Parse and joins the span texts.
 */
using System.Globalization;
using System.Text;

namespace Akkhor.Engine;

/// <summary>One stretch of label text with one style.</summary>
public readonly record struct TextSpan(string Text, bool Bold, Color? Color, float? Size);

/// <summary>
/// The rich-text subset labels understand: &lt;b&gt;, &lt;color=#rrggbb[aa]&gt; (or a colour name),
/// &lt;size=n&gt; and their closing tags. Anything else that looks like a tag stays as text.
/// </summary>
public static class RichTextParser
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = Color.red, ["green"] = Color.green,
        ["blue"] = Color.blue, ["yellow"] = Color.yellow, ["cyan"] = Color.cyan, ["magenta"] = Color.magenta,
        ["grey"] = Color.gray, ["gray"] = Color.gray, ["orange"] = new Color(1, 0.65f, 0),
    };

    public static List<TextSpan> Parse(string text, bool rich)
    {
        var spans = new List<TextSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        if (!rich || text.IndexOf('<') < 0) { spans.Add(new TextSpan(text, false, null, null)); return spans; }

        // A count and two stacks let tags nest: closing an inner colour brings back the outer one.
        // The three are independent, so tags of different kinds may close in any order.
        int bold = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var sb = new StringBuilder();
        // Reads the style in force now, so it must run before a tag's action changes it. An empty
        // buffer adds nothing: "<b></b>" gives no span.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), bold > 0, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (TryTag(tag, out var apply))
                    {
                        Flush();
                        apply(ref bold, colors, sizes);
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only one character is consumed when no tag matched, so a real tag further on is
            // still found. In "a < b <b>c", the first '<' pairs with the only '>' and gives "b
            // <b", which is unknown; the later '<' then gives "b".
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text with the understood tags removed.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text, true)) sb.Append(s.Text);
        return sb.ToString();
    }

    /// <summary>
    /// A custom delegate because the bold count is passed by ref, which Action cannot do.
    /// </summary>
    private delegate void TagAction(ref int bold, Stack<Color> colors, Stack<float> sizes);

    /// <summary>
    /// Hands back the style change instead of making it, so Parse can flush first. When it returns
    /// false, apply may be null and must not be called.
    /// </summary>
    private static bool TryTag(string tag, out TagAction apply)
    {
        apply = null!;
        var lower = tag.ToLowerInvariant();
        switch (lower)
        {
            case "b": apply = (ref int b, Stack<Color> c, Stack<float> s) => b++; return true;
            // A closing tag with nothing open changes no style, but is still removed from the
            // text.
            case "/b": apply = (ref int b, Stack<Color> c, Stack<float> s) => { if (b > 0) b--; }; return true;
            case "/color": apply = (ref int b, Stack<Color> c, Stack<float> s) => { if (c.Count > 0) c.Pop(); }; return true;
            case "/size": apply = (ref int b, Stack<Color> c, Stack<float> s) => { if (s.Count > 0) s.Pop(); }; return true;
        }
        if (lower.StartsWith("color="))
        {
            var v = tag[6..].Trim().Trim('"', '\'');
            Color col;
            // Lengths count the '#': 7 is #rrggbb and 9 adds alpha. A short form such as "#fff"
            // falls through to the name lookup, fails there and stays as text.
            if (v.StartsWith('#') && (v.Length == 7 || v.Length == 9) && IsHex(v.AsSpan(1))) col = Color.Hex(v);
            else if (!Named.TryGetValue(v, out col)) return false;
            apply = (ref int b, Stack<Color> c, Stack<float> s) => c.Push(col);
            return true;
        }
        if (lower.StartsWith("size="))
        {
            var v = tag[5..].Trim().Trim('"', '\'');
            // Parsed with the invariant culture, so "12.5" works under any locale. "size=0" is
            // refused and shown as text.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            apply = (ref int b, Stack<Color> c, Stack<float> s) => s.Push(size);
            return true;
        }
        return false;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (!Uri.IsHexDigit(c)) return false;
        return true;
    }
}
