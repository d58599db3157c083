using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// Short builders for scene code. Positions and sizes are in reference units (1920x1080) relative
/// to the parent's centre unless anchors say otherwise; defaults are big, friendly touch targets.
/// Every builder returns the main component; its object is named as given.
/// </summary>
public static partial class Ui
{
    public static Color PanelColor = new(1, 1, 1, 0.92f);
    public static Color ButtonColor = Color.Hex("#FFB938");
    public static Color LabelColor = Color.Hex("#2B2B2B");
    public const int DefaultFontSize = 44;
    public static readonly Vector2 ButtonSize = new(360, 120);

    /// <summary>A screen-overlay canvas scaled from 1920x1080 (match 0.5).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>A bare rect child (no graphic).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2? pos = null, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos ?? Vector2.Zero, size ?? new Vector2(100, 100));
        return rt;
    }

    /// <summary>A rect stretched over its whole parent.</summary>
    public static RectTransform Stretch(Transform parent, string name)
    {
        var rt = Rect(parent, name);
        rt.Stretch();
        return rt;
    }

    /// <summary>A full-parent panel with an image background and a canvas group (for fading and blocking).</summary>
    public static Image Panel(Transform parent, string name, Color? color = null)
    {
        var rt = Stretch(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.color = color ?? PanelColor;
        rt.GameObject.AddComponent<CanvasGroup>();
        return img;
    }

    /// <summary>A panel of a given size at a position (a box, a dialog).</summary>
    public static Image Box(Transform parent, string name, Vector2 pos, Vector2 size, Color? color = null)
    {
        var rt = Rect(parent, name, pos, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.color = color ?? PanelColor;
        return img;
    }

    public static Image Image(Transform parent, string name, Vector2 pos, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        var rt = Rect(parent, name, pos, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        return img;
    }

    /// <summary>A label, centred, wrapping inside its rect.</summary>
    public static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size,
        int fontSize = DefaultFontSize, FontKind font = FontKind.Latin, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = Rect(parent, name, pos, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.font = font;
        t.alignment = align;
        t.color = color ?? LabelColor;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A label filling its parent (button captions).</summary>
    public static Text FillLabel(Transform parent, string text, int fontSize = DefaultFontSize, FontKind font = FontKind.Latin, Color? color = null, string name = "Text")
    {
        var t = Label(parent, name, text, Vector2.Zero, Vector2.Zero, fontSize, font, TextAnchor.MiddleCenter, color);
        t.rectTransform.Stretch(8, 4, 8, 4);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = Math.Min(18, fontSize);
        t.resizeTextMaxSize = fontSize;
        return t;
    }

    /// <summary>A button with a caption child "Text" (child 0). <paramref name="onClick"/> is added as a listener.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 pos, Vector2? size = null, Action? onClick = null,
        Color? color = null, FontKind font = FontKind.Latin, int fontSize = DefaultFontSize, Sprite? sprite = null)
    {
        var img = Image(parent, name, pos, size ?? ButtonSize, sprite, color ?? ButtonColor);
        var b = img.GameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (!string.IsNullOrEmpty(label)) FillLabel(img.Transform, label, fontSize, font);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A button showing only a picture (icons, arrows).</summary>
    public static Button IconButton(Transform parent, string name, Sprite? sprite, Vector2 pos, Vector2 size, Action? onClick = null, Color? color = null)
        => Button(parent, name, "", pos, size, onClick, color ?? Color.white, sprite: sprite);
}
