using System.Numerics;

namespace Akkhor.Engine;

public enum FontStyle { Normal, Bold }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What the backend draws for a label: a texture over a screen rect, multiplied by a tint.</summary>
public readonly record struct TextRender(Texture2D Texture, Rect ScreenRect, Color Tint);

/// <summary>
/// A text label. It holds <see cref="text"/> as given (Bijoy labels hold Bijoy codes) and shows it
/// shaped: Latin in Andika, Bengali in Noto Sans Bengali, Bijoy decoded through
/// <see cref="TextShaper.BijoyDecoder"/>. Sizes are in canvas units; widths come from the shaped runs.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private TextLayout? _layout;
    // the picture drawn last time and what it was drawn from: most frames show the same text
    private Texture2D? _rendered;
    private (string, TextSettings, float, Color) _renderedKey;
    private (string, TextSettings) _layoutKey;
    private (string, TextSettings, Vector2, int, int) _fitKey;
    private int _fitSize;

    public string text { get => _text; set => _text = value ?? ""; }
    public FontKind font { get; set; } = FontKind.Latin;
    public int fontSize { get; set; } = 40;
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool supportRichText { get; set; } = true;
    public bool resizeTextForBestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 40;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float lineSpacing { get; set; } = 1;

    /// <summary>Bijoy labels: the Unicode text shown; others: the text itself.</summary>
    public string displayText => TextShaper.DisplayText(_text, font);

    private TextSettings Settings(float size, float wrap) => new(font, size, supportRichText, wrap, lineSpacing, fontStyle == FontStyle.Bold);

    private TextLayout LayoutFor(TextSettings s)
    {
        var key = (_text, s);
        if (_layout == null || _layoutKey != key) { _layout = TextShaper.Layout(_text, s); _layoutKey = key; }
        return _layout;
    }

    private float WrapWidth => horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(1, rectTransform.rect.width) : 0;

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or the best fit inside the rect.</summary>
    public int fontSizeUsed
    {
        get
        {
            if (!resizeTextForBestFit) return fontSize;
            var size = rectTransform.rect.size;
            var key = (_text, Settings(0, 0), size, resizeTextMinSize, resizeTextMaxSize);
            if (_fitKey == key && _fitSize > 0) return _fitSize;
            int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                var l = TextShaper.Layout(_text, Settings(mid, WrapWidth));
                bool fits = l.Width <= size.X + 0.01f && l.Height <= size.Y + 0.01f;
                if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            _fitKey = key; _fitSize = best;
            return best;
        }
    }

    /// <summary>The laid-out text at the drawn size, in canvas units.</summary>
    public TextLayout GetLayout() => LayoutFor(Settings(fontSizeUsed, WrapWidth));

    /// <summary>Width of the text on one line at <see cref="fontSize"/> (the widest line when it has breaks).</summary>
    public float preferredWidth => LayoutFor(Settings(fontSize, 0)).Width;
    /// <summary>Height of the text wrapped at the rect's width (when wrapping) at <see cref="fontSize"/>.</summary>
    public float preferredHeight => LayoutFor(Settings(fontSize, WrapWidth)).Height;

    public float minWidth => 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public override void SetNativeSize()
    {
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(preferredWidth, LayoutFor(Settings(fontSize, 0)).Height);
    }

    /// <summary>Offset of the text box inside the rect, from its upper-left corner (units), per alignment.</summary>
    public Vector2 TextOrigin(TextLayout layout)
    {
        var r = rectTransform.rect;
        float h = ((int)alignment % 3) * 0.5f, v = ((int)alignment / 3) * 0.5f;
        return new Vector2(r.xMin + (r.width - layout.Width) * h, r.yMax - (r.height - layout.Height) * v);
    }

    /// <summary>The picture of this label for the backend (cached; redrawn only when text, size, face or baked colour change).</summary>
    public TextRender GetRender()
    {
        float s = canvas?.EffectiveScaleFactor ?? 1;
        int size = fontSizeUsed;
        var unitLayout = GetLayout();
        var pxSettings = Settings(size * s, horizontalOverflow == HorizontalWrapMode.Wrap ? WrapWidth * s : 0);
        bool baked = supportRichText && _text.Contains("<color", StringComparison.OrdinalIgnoreCase);
        var draw = DrawColor;
        var bakeColor = baked ? new Color(color.r * transitionTint.r, color.g * transitionTint.g, color.b * transitionTint.b, 1) : Color.white;
        var tint = baked ? new Color(1, 1, 1, draw.a) : draw;
        float align = ((int)alignment % 3) * 0.5f;
        Texture2D tex;
        var renderKey = (_text, pxSettings, align, bakeColor);
        if (_rendered != null && _renderedKey == renderKey) tex = _rendered;
        else
        {
            tex = TextShaper.Render(_text, pxSettings, align, bakeColor);
            _rendered = tex;
            _renderedKey = renderKey;
        }

        const float pad = 2;
        var origin = TextOrigin(unitLayout);
        float left = origin.X - pad / s, top = origin.Y + pad / s;
        float w = tex.Width / s, hgt = tex.Height / s;
        var m = rectTransform.LocalToWorld;
        var c0 = Vector3.Transform(new Vector3(left, top - hgt, 0), m);
        var c1 = Vector3.Transform(new Vector3(left, top, 0), m);
        var c2 = Vector3.Transform(new Vector3(left + w, top, 0), m);
        var c3 = Vector3.Transform(new Vector3(left + w, top - hgt, 0), m);
        if (rectTransform.RootCanvas?.renderMode == RenderMode.WorldSpace && Canvas.WorldToScreenPoint is { } project)
        {
            c0 = project(c0); c1 = project(c1); c2 = project(c2); c3 = project(c3);
        }
        float x0 = MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X)), x1 = MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X));
        float y0 = MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y)), y1 = MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y));
        return new TextRender(tex, new Rect(x0, y0, x1 - x0, y1 - y0), tint);
    }

    /// <summary>Horizontal offset (units, from the text box's left) of the caret before character <paramref name="index"/> of the shown text (single line).</summary>
    public float CaretOffset(string shown, int index)
    {
        index = Math.Clamp(index, 0, shown.Length);
        return TextShaper.Layout(shown[..index], new TextSettings(font == FontKind.Bijoy ? FontKind.Bengali : font, fontSizeUsed, false, 0, lineSpacing, fontStyle == FontStyle.Bold)).Lines[0].Runs.Sum(r => r.Width);
    }
}
