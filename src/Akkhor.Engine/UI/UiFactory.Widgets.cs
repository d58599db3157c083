/*
 * Builds the composite controls out of the plain rect, image and label builders. Each method makes
 * the child objects first, adds the control's component to the root object, hands it references to
 * those children and returns it. Where there is a callback, it is subscribed after the starting
 * value is set, so building a control does not call it. The drop-down arrow is the one shared
 * resource: it is drawn in code on first use and kept.
 */
using System.Numerics;

namespace Akkhor.Engine;

public static partial class Ui
{
    /// <summary>A horizontal slider: children "Background", "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static Slider Slider(Transform parent, string name, Vector2 pos, Vector2? size = null, float min = 0, float max = 1,
        float value = 0, bool wholeNumbers = false, Action<float>? onChanged = null)
    {
        var rt = Rect(parent, name, pos, size ?? new Vector2(600, 60));
        var bg = Stretch(rt, "Background").GameObject.AddComponent<Image>();
        bg.color = new Color(0.85f, 0.85f, 0.85f);
        bg.rectTransform.Stretch(0, 15, 0, 15);
        var fillArea = Stretch(rt, "Fill Area");
        fillArea.Stretch(0, 15, 0, 15);
        var fill = Stretch(fillArea, "Fill");
        fill.GameObject.AddComponent<Image>().color = ButtonColor;
        var handleArea = Stretch(rt, "Handle Slide Area");
        // The side margins of 30 are half the handle's width of 60, so a handle centred on the end
        // of its area stays within the slider. Change the two together.
        handleArea.Stretch(30, 0, 30, 0);
        var handle = Rect(handleArea, "Handle", Vector2.Zero, new Vector2(60, 0));
        // Anchored along the area's left edge from bottom to top: the height of 0 means nothing
        // added to the area's own height, not a flat handle.
        handle.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(60, 0));
        var himg = handle.GameObject.AddComponent<Image>();
        himg.color = Color.white;
        var s = rt.GameObject.AddComponent<Slider>();
        s.fillRect = fill; s.handleRect = handle; s.targetGraphic = himg;
        s.minValue = min; s.maxValue = max; s.wholeNumbers = wholeNumbers;
        // The range and whole-number setting go in before the value, so the value is applied
        // against the final limits and not the component's defaults.
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        if (onChanged != null) s.onValueChanged.AddListener(onChanged);
        return s;
    }

    /// <summary>A check box with a caption: children "Background/Checkmark" and "Label".</summary>
    public static Toggle Toggle(Transform parent, string name, string label, Vector2 pos, bool isOn = false, Action<bool>? onChanged = null,
        Vector2? size = null, FontKind font = FontKind.Latin)
    {
        var sz = size ?? new Vector2(420, 90);
        var rt = Rect(parent, name, pos, sz);
        rt.GameObject.AddComponent<Image>().color = Color.clear; // the whole row takes the tap
        var box = Rect(rt, "Background");
        // A square at the left edge, as wide as the row is high. The default 420x90 row gives a
        // 90x90 box, a 62x62 check mark inside its margins of 14, and a caption starting at 90 +
        // 16 = 106.
        box.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(sz.Y, sz.Y));
        var bimg = box.GameObject.AddComponent<Image>();
        bimg.color = Color.white;
        var check = Stretch(box, "Checkmark");
        check.Stretch(14, 14, 14, 14);
        var cimg = check.GameObject.AddComponent<Image>();
        cimg.color = Color.Hex("#3CB371");
        var text = Label(rt, "Label", label, Vector2.Zero, Vector2.Zero, DefaultFontSize, font, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(sz.Y + 16, 0, 0, 0);
        var t = rt.GameObject.AddComponent<Toggle>();
        t.targetGraphic = bimg; t.graphic = cimg;
        t.SetIsOnWithoutNotify(isOn);
        // Needed for a toggle that starts off: it is already off when created, so
        // SetIsOnWithoutNotify(false) returns early without touching the mark, which would stay
        // visible.
        cimg.enabled = isOn;
        if (onChanged != null) t.onValueChanged.AddListener(onChanged);
        return t;
    }

    /// <summary>A text field: children "Placeholder" and "Text".</summary>
    public static InputField InputField(Transform parent, string name, Vector2 pos, Vector2? size = null, string placeholder = "",
        InputField.ContentType contentType = Engine.InputField.ContentType.Standard, int characterLimit = 0, int fontSize = DefaultFontSize)
    {
        var img = Image(parent, name, pos, size ?? new Vector2(700, 110), null, Color.white);
        var ph = Label(img.Transform, "Placeholder", placeholder, Vector2.Zero, Vector2.Zero, fontSize, FontKind.Latin, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.5f, 0.8f));
        ph.rectTransform.Stretch(24, 8, 24, 8);
        ph.horizontalOverflow = HorizontalWrapMode.Overflow;
        var text = Label(img.Transform, "Text", "", Vector2.Zero, Vector2.Zero, fontSize, FontKind.Latin, TextAnchor.MiddleLeft);
        // Same margins as the placeholder, so typed text starts exactly where the hint stood.
        text.rectTransform.Stretch(24, 8, 24, 8);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var f = img.GameObject.AddComponent<InputField>();
        f.targetGraphic = img; f.textComponent = text; f.placeholder = ph;
        f.contentType = contentType; f.characterLimit = characterLimit;
        f.Refresh();
        return f;
    }

    /// <summary>
    /// Drawn when the first drop-down is built, then shared by them all; colour therefore belongs
    /// on each Image, not in the texture.
    /// </summary>
    private static readonly Lazy<Sprite> DownArrow = new(() => Triangle(64));

    /// <summary>A white triangle pointing down with soft edges, tinted by the image.</summary>
    private static Sprite Triangle(int size)
    {
        var tex = new Texture2D(size, size, "arrow");
        // For size 64 the wide edge lies at y 14.08, the point at y 51.2, and the sides start 7.68
        // in from the left and right.
        float inset = size * 0.12f, top = size * 0.22f, bottom = size * 0.8f, mid = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // row 0 is the top: the wide edge at "top", the point at "bottom"
                float px = x + 0.5f, py = y + 0.5f;
                // Half the triangle's width at this row, shrinking evenly from mid - inset at the
                // top edge to 0 at the point. For size 64, row 30 (py 30.5) gives 24.32 * 20.7 /
                // 37.12, about 13.56.
                float half = (mid - inset) * (bottom - py) / (bottom - top);
                // Alpha is the smaller of the distances to the top or bottom limit (times 1.5) and
                // to the slanted side, measured along the row. It is negative outside and clamped
                // to 0. In row 30 of size 64, x 44 gives 1.06, so full alpha, and x 45 gives 0.06,
                // the soft edge.
                float a = MathF.Min(MathF.Min(py - top, bottom - py) * 1.5f, half - MathF.Abs(px - mid));
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(a, 0f, 1f)));
            }
        tex.Apply();
        return new Sprite(tex, name: "arrow");
    }

    /// <summary>A drop-down with a caption child "Label" and an "Arrow".</summary>
    public static Dropdown Dropdown(Transform parent, string name, Vector2 pos, IEnumerable<string>? options = null, Vector2? size = null,
        Action<int>? onChanged = null, FontKind font = FontKind.Latin, int fontSize = DefaultFontSize)
    {
        var img = Image(parent, name, pos, size ?? new Vector2(600, 100), null, Color.white);
        var caption = Label(img.Transform, "Label", "", Vector2.Zero, Vector2.Zero, fontSize, font, TextAnchor.MiddleLeft);
        caption.rectTransform.Stretch(24, 6, 90, 6);
        // drawn, not typed: the Latin font has no arrow glyph
        var arrow = Image(img.Transform, "Arrow", Vector2.Zero, new Vector2(40, 40), DownArrow.Value, Color.Hex("#3D5A80"));
        arrow.preserveAspect = true;
        // Lets a tap on the arrow reach the drop-down's own image beneath it.
        arrow.raycastTarget = false;
        // The right edge sits 28 in from the drop-down's, so the arrow takes up the last 68 units.
        // The caption's right margin of 90 leaves a gap of 22; widen it if the arrow grows.
        arrow.rectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(40, 40));
        var d = img.GameObject.AddComponent<Dropdown>();
        d.targetGraphic = img; d.captionText = caption; d.textFont = font;
        if (options != null) d.AddOptions(options.ToList());
        // Comes after the options are added, because the caption was created empty and has to show
        // the current choice.
        d.RefreshShownValue();
        if (onChanged != null) d.onValueChanged.AddListener(onChanged);
        return d;
    }

    /// <summary>A vertical scrolling list: children "Viewport" (clipping) and "Viewport/Content" (a column that grows with its rows).</summary>
    public static ScrollRect ScrollList(Transform parent, string name, Vector2 pos, Vector2 size, float spacing = 12, bool horizontal = false)
    {
        var img = Image(parent, name, pos, size, null, new Color(1, 1, 1, 0.35f));
        var viewport = Stretch(img.Transform, "Viewport");
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Rect(viewport, "Content");
        ContentSizeFitter fit = content.GameObject.AddComponent<ContentSizeFitter>();
        if (horizontal)
        {
            // Pinned to the viewport's left edge at full height with the pivot on that edge, so
            // added width extends to the right.
            content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
            var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
            row.spacing = spacing; row.childForceExpandWidth = false; row.childControlWidth = false;
            fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            // Pinned to the viewport's top at full width with the pivot on that edge, so the
            // column grows downwards and its first row stays at the top.
            content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            var col = content.GameObject.AddComponent<VerticalLayoutGroup>();
            // Rows keep the height they were built with, and the fitter sizes the content to their
            // sum: three rows of 100 with spacing 12 need 324, padding aside.
            col.spacing = spacing; col.childForceExpandHeight = false; col.childControlHeight = false;
            fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        var s = img.GameObject.AddComponent<ScrollRect>();
        s.viewport = viewport; s.content = content;
        s.horizontal = horizontal; s.vertical = !horizontal;
        return s;
    }

    /// <summary>The on-screen joystick, anchored bottom-left by default: children "Background/Handle".</summary>
    public static Joystick Joystick(Transform parent, string name = "Joystick", Vector2? pos = null, float diameter = 320)
    {
        // The position is that of the joystick's centre, measured from the parent's bottom-left
        // corner because of the anchors set next, and a caller's own pos is read the same way. The
        // default diameter of 320 gives (220, 220), leaving 60 free on both sides.
        var rt = Rect(parent, name, pos ?? new Vector2(60 + diameter / 2, 60 + diameter / 2), new Vector2(diameter, diameter));
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        var back = Stretch(rt, "Background");
        var bimg = back.GameObject.AddComponent<Image>();
        bimg.color = new Color(1, 1, 1, 0.45f);
        var handle = Rect(back, "Handle", Vector2.Zero, new Vector2(diameter * 0.45f, diameter * 0.45f));
        var himg = handle.GameObject.AddComponent<Image>();
        himg.color = new Color(1, 1, 1, 0.9f);
        // Touches on the handle fall through to the background image, so the knob never gets in
        // the way of the area behind it.
        himg.raycastTarget = false;
        var j = rt.GameObject.AddComponent<Joystick>();
        j.background = back; j.handle = handle;
        return j;
    }
}
