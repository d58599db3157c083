using System.Collections.Concurrent;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;

namespace Akkhor.Game.Scenes;

/// <summary>
/// The one look of every scene: the palette, our pictures under content/art, the kinds of button
/// (colour, round, panel, icon), cards, and the sound-settings row. The home, the stages and the
/// lesson build their screens from these, so a colour or a button changes in one place.
/// </summary>
public static class Look
{
    // ---- palette ----
    public static readonly Color Sky = Color.Hex("#9FDDFB");
    public static readonly Color Grass = Color.Hex("#7ED957");
    public static readonly Color Sand = Color.Hex("#F6DFA4");
    public static readonly Color Water = Color.Hex("#4FC3F7");
    public static readonly Color Orange = Color.Hex("#FFB938");
    public static readonly Color Green = Color.Hex("#5CCB5F");
    public static readonly Color Blue = Color.Hex("#4A9DF8");
    public static readonly Color Red = Color.Hex("#F2545B");
    public static readonly Color Pink = Color.Hex("#F27BB0");
    public static readonly Color Yellow = Color.Hex("#F5C542");
    public static readonly Color Cream = new(1f, 0.98f, 0.92f, 0.97f);
    /// <summary>Opaque card white: nothing behind a card shows through its text.</summary>
    public static readonly Color CardWhite = Color.white;
    public static readonly Color Ink = Color.Hex("#2B2B2B");
    /// <summary>The see-through shade behind a panel that covers the screen.</summary>
    public static readonly Color Shade = new(0.05f, 0.1f, 0.2f, 0.55f);

    // ---- sizes (reference units, 1920x1080) ----
    public static readonly Vector2 PanelButtonSize = new(260, 130);
    public const float RoundButtonSize = 130;

    // ---- pictures ----

    private static readonly ConcurrentDictionary<string, Sprite?> Pictures = new();

    /// <summary>"icons/home" gives content/art/icons/home.png, decoded once per run; null when missing or unreadable.</summary>
    public static Sprite? Art(string name)
    {
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        return Pictures.GetOrAdd(Path.Combine(Resources.ContentRoot, "art", name.Replace('/', Path.DirectorySeparatorChar) + ".png"), Load);
    }

    public static Sprite? IconArt(string icon) => Art("icons/" + icon);

    /// <summary>Decodes every picture in these folders of content/art now (for a thread other than the game's), so later <see cref="Art"/> calls find them ready.</summary>
    public static void ArtFolders(params string[] folders)
    {
        foreach (var folder in folders)
        {
            var dir = Path.Combine(Resources.ContentRoot, "art", folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.png"))
                Art(folder + "/" + Path.GetFileNameWithoutExtension(file));
        }
    }

    private static Sprite? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var tex = Texture2D.FromFile(path);
            return tex == null ? null : new Sprite(tex, name: Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e)
        {
            Log.Warning($"art: {Path.GetFileName(path)} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The button picture of a palette colour (drawn with a white tint), or the plain colour where there is none.</summary>
    public static (Sprite? Sprite, Color Tint) ButtonArt(Color color)
    {
        string name = color == Blue ? "button_blue" : color == Green ? "button_green" : color == Orange ? "button_orange"
            : color == Red || color == Pink ? "button_pink" : "button_grey";
        var sprite = Art("buttons/" + name);
        return (sprite, sprite != null ? Color.white : color);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    // ---- pieces ----

    /// <summary>A picture that takes no taps; a flat colour where the picture is missing.</summary>
    public static Image Icon(Transform parent, string name, string icon, Vector2 pos, float size, Color? fallback = null)
    {
        var sprite = IconArt(icon);
        var img = Ui.Image(parent, name, pos, V(size, size), sprite, sprite != null ? Color.white : fallback ?? Orange);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A button in a palette colour, with an optional caption.</summary>
    public static Button ColourButton(Transform parent, string name, Vector2 pos, Vector2 size, Color color, Action? onClick = null,
        string label = "", int fontSize = 48)
    {
        var (sprite, tint) = ButtonArt(color);
        return Ui.Button(parent, name, label, pos, size, onClick, tint, fontSize: fontSize, sprite: sprite);
    }

    /// <summary>A round coloured button carrying an icon, anchored at <paramref name="anchor"/> of its parent.</summary>
    public static Button RoundButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, float size, Color color, Action? onClick = null)
    {
        var b = ColourButton(parent, name, pos, V(size, size), color, onClick);
        var rt = b.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = pos;
        Icon(b.Transform, "Icon", icon, V(0, size * 0.04f), size * 0.58f, Color.white);
        return b;
    }

    /// <summary>An icon that is a button of its own (our icons are round pictures); a coloured square with the initial without one.</summary>
    public static Button IconButton(Transform parent, string name, string icon, Vector2 pos, Action? onClick, Color? color = null, float size = RoundButtonSize)
    {
        var pic = IconArt(icon);
        var b = Ui.Button(parent, name, "", pos, V(size, size), onClick, pic != null ? Color.white : color ?? Orange, sprite: pic);
        if (pic == null) Ui.FillLabel(b.Transform, icon[..1].ToUpperInvariant(), 64);
        return b;
    }

    /// <summary>A panel button: an icon that says what it does, and a short caption beside it.</summary>
    public static Button PanelButton(Transform parent, string name, string icon, string caption, Vector2 pos, Color color, Action onClick)
    {
        var b = ColourButton(parent, name, pos, PanelButtonSize, color, onClick);
        // the icon's disc ends where the caption's box begins, so a long caption never runs under it
        Icon(b.Transform, "Icon", icon, V(-80, 0), 72, Color.white);
        var label = Ui.Label(b.Transform, "Caption", caption, V(45, 0), V(160, 110), 40, color: Color.white);
        // One line, smaller where the words are long (Bengali captions are), never over the button's edge.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 24;
        label.resizeTextMaxSize = 40;
        return b;
    }

    /// <summary>A panel button whose caption is a catalogue line (it follows the language).</summary>
    public static Button PanelButton(Transform parent, string name, string icon, Localization.Line caption, Vector2 pos, Color color, Action onClick)
    {
        var b = PanelButton(parent, name, icon, "", pos, color, onClick);
        Localization.CatalogueText.Say(b.Transform.Find("Caption")!.GetComponent<Text>()!, caption);
        return b;
    }

    /// <summary>A card: our panel picture, or an opaque cream box without it.</summary>
    public static Image Card(Transform parent, string name, Vector2 size, Vector2? pos = null)
    {
        var card = Ui.Box(parent, name, pos ?? Vector2.Zero, size, CardWhite);
        if (Art("panels/panel") is { } sprite) { card.sprite = sprite; card.type = Image.Type.Sliced; card.color = Color.white; }
        return card;
    }

    /// <summary>A screen-covering panel in <paramref name="shade"/>.</summary>
    public static GameObject FullPanel(Transform root, string name, Color shade) => Ui.Panel(root, name, shade).GameObject;

    /// <summary>
    /// One row of the sound settings: a mute toggle (two looks, one shown: the greyed, crossed one
    /// unmutes when tapped, the sounding one mutes) and a 0..100 slider, bound to the settings panel.
    /// </summary>
    public static void SoundSettingsRow(Transform card, string name, string icon, float y, AudioSettingsPanel panel, bool music)
    {
        var row = Ui.Rect(card, name, V(0, y), V(1100, 140));
        var slider = Ui.Slider(row, "Slider", V(100, 0), V(760, 80), 0, 100, 0, wholeNumbers: true);
        var muted = RoundButton(row, "Muted", icon, V(0.5f, 0.5f), V(-440, 0), 120, Blue);
        if (muted.image != null) muted.image.material = UIMaterial.Greyscale();
        Icon(muted.Transform, "Cross", "cross", V(0, 0), 96, Red);
        var sounding = RoundButton(row, "Unmuted", icon, V(0.5f, 0.5f), V(-440, 0), 120, Green);
        muted.onClick.AddListener(() => { if (music) panel.ConfigureMusic(false); else panel.ConfigureSFX(false); });
        sounding.onClick.AddListener(() => { if (music) panel.ConfigureMusic(true); else panel.ConfigureSFX(true); });
        if (music)
        {
            panel.musicSlider = slider; panel.musicMutedButton = muted.GameObject; panel.musicUnmutedButton = sounding.GameObject;
            slider.onValueChanged.AddListener(_ => panel.OnMusicSliderValueChange());
        }
        else
        {
            panel.sfxSlider = slider; panel.sfxMutedButton = muted.GameObject; panel.sfxUnmutedButton = sounding.GameObject;
            slider.onValueChanged.AddListener(_ => panel.OnSFXSliderValueChange());
        }
    }
}
