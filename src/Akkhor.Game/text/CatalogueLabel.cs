using Akkhor.Engine;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Localization;

/// <summary>
/// Binds a text label to a catalogue line: English is written as it stands in the Latin font,
/// Bengali through <see cref="UnicodeToBijoy"/> in the Bijoy label font. The label follows a
/// language change while it is shown and catches up when it is shown again. When code has written
/// something else into the label since, the binding leaves it alone.
/// </summary>
public sealed class CatalogueLabel : Behaviour
{
    public Line? line;
    public object?[] args = [];
    public Text? label;

    private string? _written;
    private FontKind _latinFont = FontKind.Latin;
    private bool _subscribed;

    protected override void Awake()
    {
        label ??= GetComponent<Text>();
    }

    protected override void OnEnable()
    {
        if (!_subscribed) { Catalogue.Changed += Refresh; _subscribed = true; }
        Refresh();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed) { Catalogue.Changed -= Refresh; _subscribed = false; }
    }

    /// <summary>Shows <paramref name="newLine"/> (formatted with <paramref name="newArgs"/>) now.</summary>
    public void Show(Line newLine, object?[] newArgs)
    {
        line = newLine;
        args = newArgs;
        _written = null;
        Write();
    }

    /// <summary>Empties the label and forgets its line.</summary>
    public void Clear()
    {
        line = null;
        _written = null;
        label ??= GetComponent<Text>();
        if (label != null) { label.text = ""; label.font = _latinFont; }
    }

    public void Refresh()
    {
        label ??= GetComponent<Text>();
        if (line == null || label == null || label.IsDestroyed) return;
        // somebody else wrote the label since: it is theirs now
        if (_written != null && label.text != _written) { line = null; _written = null; return; }
        Write();
    }

    private void Write()
    {
        label ??= GetComponent<Text>();
        if (line == null || label == null) return;
        if (label.font != FontKind.Bijoy) _latinFont = label.font;
        var language = line.Fixed ?? Catalogue.Current;
        var text = line.Format(language, args);
        if (language == Language.Bengali && HasLatinWord(args))
        {
            // Bijoy has no Latin letters: a Bengali line that carries an English word (a word game's
            // clue) is written in Unicode, and the shaper draws the English run in the Latin face.
            label.font = FontKind.Bengali;
            label.text = text;
        }
        else if (language == Language.Bengali)
        {
            var writer = GetComponent<UnicodeToBijoy>() ?? GameObject.AddComponent<UnicodeToBijoy>();
            writer.output = label;
            writer.SetText(text);
        }
        else
        {
            label.font = _latinFont;
            label.text = text;
        }
        _written = label.text;
    }

    /// <summary>True when an argument holds Latin letters, which the Bijoy encoding cannot carry.</summary>
    internal static bool HasLatinWord(object?[] args)
    {
        foreach (var a in args)
            if (a is string s && s.Any(char.IsAsciiLetter)) return true;
        return false;
    }
}

/// <summary>Short forms for scene builders and handlers.</summary>
public static class CatalogueText
{
    /// <summary>Shows <paramref name="line"/> in <paramref name="label"/> in the current language and keeps it following the language.</summary>
    public static T Say<T>(this T label, Line line, params object?[] args) where T : Text
    {
        var binding = label.GameObject.GetComponent<CatalogueLabel>() ?? label.GameObject.AddComponent<CatalogueLabel>();
        binding.label = label;
        binding.Show(line, args);
        return label;
    }

    /// <summary>Null-safe <see cref="Say{T}"/> for optional labels of handlers.</summary>
    public static void Show(Text? label, Line line, params object?[] args)
    {
        if (label != null && !label.IsDestroyed) label.Say(line, args);
    }

    /// <summary>
    /// Writes a message a handler composed: a catalogue line (found by its English words) in the
    /// current language, anything else (a service's own message) as it came, in the Latin font.
    /// </summary>
    public static void Put(Text? label, string english)
    {
        if (label == null || label.IsDestroyed) return;
        if (string.IsNullOrEmpty(english)) { Clear(label); return; }
        var line = Catalogue.ByEnglish(english);
        if (line != null) { label.Say(line); return; }
        var binding = label.GameObject.GetComponent<CatalogueLabel>();
        binding?.Clear();
        label.font = FontKind.Latin;
        label.text = english;
    }

    /// <summary>Empties a label written through the catalogue (or directly).</summary>
    public static void Clear(Text? label)
    {
        if (label == null || label.IsDestroyed) return;
        var binding = label.GameObject.GetComponent<CatalogueLabel>();
        if (binding != null) binding.Clear(); else label.text = "";
    }

    /// <summary>The caption of a button (its first label), bound to <paramref name="line"/>.</summary>
    public static Button Say(this Button button, Line line, params object?[] args)
    {
        var text = button.GetComponentInChildren<Text>(includeInactive: true);
        if (text == null)
        {
            text = Ui.FillLabel(button.Transform, "", Ui.DefaultFontSize);
        }
        text.Say(line, args);
        return button;
    }

    /// <summary>The placeholder of a text field.</summary>
    public static InputField Say(this InputField field, Line line)
    {
        if (field.placeholder is Text p) p.Say(line);
        return field;
    }

    /// <summary>True when the label shows <paramref name="line"/> as the current language writes it (tests and checks).</summary>
    public static bool Shows(this Text label, Line line, params object?[] args)
    {
        var language = line.Fixed ?? Catalogue.Current;
        var text = line.Format(language, args);
        if (language == Language.Bengali && CatalogueLabel.HasLatinWord(args))
            return label.font == FontKind.Bengali && label.text == text;
        return language == Language.English
            ? label.text == text && label.font != FontKind.Bijoy
            : label.font == FontKind.Bijoy && label.text == new Converter().Convert(text);
    }
}

/// <summary>
/// Options of a drop-down that come from the catalogue (the others, such as names a service sent,
/// stay as they are); they follow a language change while the drop-down is shown.
/// </summary>
public sealed class CatalogueOptions : Behaviour
{
    private readonly Dictionary<Dropdown.OptionData, Line> _lines = new();
    private bool _subscribed;

    public Dropdown? dropdown;

    /// <summary>An option showing <paramref name="line"/> in the current language.</summary>
    public static Dropdown.OptionData Option(Line line)
    {
        var language = line.Fixed ?? Catalogue.Current;
        var text = line.In(language);
        return language == Language.Bengali
            ? new Dropdown.OptionData(new Converter().Convert(text)) { font = FontKind.Bijoy }
            : new Dropdown.OptionData(text) { font = FontKind.Latin };
    }

    /// <summary>Appends catalogue options to <paramref name="d"/> and keeps them in the current language.</summary>
    public static void Append(Dropdown d, params Line[] lines)
    {
        var keeper = d.GameObject.GetComponent<CatalogueOptions>() ?? d.GameObject.AddComponent<CatalogueOptions>();
        keeper.dropdown = d;
        var items = new List<Dropdown.OptionData>();
        foreach (var line in lines)
        {
            var o = Option(line);
            keeper._lines[o] = line;
            items.Add(o);
        }
        d.AddOptions(items);
    }

    protected override void OnEnable()
    {
        if (!_subscribed) { Catalogue.Changed += Refresh; _subscribed = true; }
        Refresh();
    }

    protected override void OnDisable() => Unsubscribe();
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed) { Catalogue.Changed -= Refresh; _subscribed = false; }
    }

    public void Refresh()
    {
        dropdown ??= GetComponent<Dropdown>();
        if (dropdown == null) return;
        foreach (var o in dropdown.options)
        {
            if (!_lines.TryGetValue(o, out var line)) continue;
            var fresh = Option(line);
            o.text = fresh.text;
            o.font = fresh.font;
        }
        dropdown.RefreshShownValue();
    }
}
