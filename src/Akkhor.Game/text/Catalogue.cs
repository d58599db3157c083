using System.Globalization;
using System.Reflection;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Localization;

public enum Language { English, Bengali }

/// <summary>
/// One user-visible text in both languages. Bengali is written as Unicode; labels get it through
/// the Bijoy converter. <see cref="Spoken"/> lines have a voice clip in each language (the content
/// builder makes them), played when their panel opens and again from its speaker button.
/// Texts with "{0}" take arguments; numbers in a Bengali text are shown as Bengali digits.
/// </summary>
public sealed class Line
{
    public string Key { get; internal set; } = "";
    public string English { get; }
    public string Bengali { get; }
    /// <summary>Read (or heard) by a child, not only by a grown-up.</summary>
    public bool ForChild { get; }
    public bool Spoken { get; }
    /// <summary>Always shown in this language (the names of the languages on their own buttons).</summary>
    public Language? Fixed { get; }

    public Line(string english, string bengali, bool child = false, bool spoken = false, Language? fixedLanguage = null)
    {
        English = english;
        Bengali = bengali;
        ForChild = child || spoken;
        Spoken = spoken;
        Fixed = fixedLanguage;
    }

    public string In(Language language) => (Fixed ?? language) == Language.English ? English : Bengali;

    public string Format(Language language, params object?[] args)
    {
        var text = In(language);
        if (args.Length == 0) return text;
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException)
        {
            Log.Error($"catalogue: \"{Key}\" does not take {args.Length} argument(s)");
            return text;
        }
    }

    public override string ToString() => Key;
}

/// <summary>
/// Every user-visible text of the game, grouped by where it appears (the nested classes of the
/// partial files next to this one). <see cref="Current"/> is the language shown; changing it
/// re-labels every live label bound to a line.
/// </summary>
public static partial class Catalogue
{
    private static Language _current = Language.English;
    private static IReadOnlyList<Line>? _all;

    public static Language Current => _current;

    /// <summary>Raised after <see cref="Current"/> changed.</summary>
    public static event Action? Changed;

    public static void Use(Language language)
    {
        if (_current == language) return;
        _current = language;
        Changed?.Invoke();
    }

    public static string Text(Line line, params object?[] args) => line.Format(_current, args);

    /// <summary>Every line, keyed "Group.Name" after its nested class and field.</summary>
    public static IReadOnlyList<Line> All => _all ??= Collect();

    public static Line? Find(string key) => All.FirstOrDefault(l => l.Key == key);

    private static Dictionary<string, Line>? _byEnglish;

    /// <summary>The line whose English words are <paramref name="english"/> (the first one, when several share them).</summary>
    public static Line? ByEnglish(string english)
    {
        _byEnglish ??= All.Where(l => l.Fixed == null).GroupBy(l => l.English, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        return _byEnglish.GetValueOrDefault(english);
    }

    private static List<Line> Collect()
    {
        var lines = new List<Line>();
        foreach (var group in typeof(Catalogue).GetNestedTypes(BindingFlags.Public | BindingFlags.Static).OrderBy(t => t.Name, StringComparer.Ordinal))
            foreach (var f in group.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(Line)).OrderBy(f => f.MetadataToken))
            {
                var line = (Line)f.GetValue(null)!;
                line.Key = group.Name + "." + f.Name;
                lines.Add(line);
            }
        return lines;
    }

    /// <summary>Makes sure every line knows its key (keys are given on first use of <see cref="All"/>).</summary>
    internal static void EnsureKeys() => _ = All;

    /// <summary>The clip name of a spoken line: its key in lower case ("lesson.writetheletter").</summary>
    public static string VoiceName(Line line)
    {
        EnsureKeys();
        return line.Key.ToLowerInvariant();
    }

    /// <summary>The language the system asks for: Bengali when LC_ALL, LC_MESSAGES or LANG (the
    /// first one set) starts with "bn", else English.</summary>
    public static Language FromLocale(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (string.IsNullOrEmpty(v)) continue;
            return v.StartsWith("bn", StringComparison.OrdinalIgnoreCase) ? Language.Bengali : Language.English;
        }
        return Language.English;
    }

    /// <summary>"bn"/"bengali"/"বাংলা" and "en"/"english" (any case); null for anything else.</summary>
    public static Language? Parse(string? value)
    {
        var v = (value ?? "").Trim().ToLowerInvariant();
        return v switch
        {
            "bn" or "bengali" or "bangla" or "বাংলা" => Language.Bengali,
            "en" or "english" => Language.English,
            _ => null,
        };
    }

    public static string Code(Language language) => language == Language.Bengali ? "bn" : "en";
}

/// <summary>
/// An argument of a catalogue line that has its own words in each language (a stage-1 clue: its
/// romanised form in English, the Bengali word in Bengali); it formats as the current language's.
/// </summary>
public sealed record InLanguage(string English, string Bengali)
{
    public override string ToString() => Catalogue.Current == Language.Bengali ? Bengali : English;
}
