using Akkhor.Engine.Logging;
using Akkhor.Game.Core;

namespace Akkhor.Game.Localization;

/// <summary>
/// Which language the game speaks: the one picked on the settings screen (stored under
/// "language"), else the "language" setting (akkhor.json, AKKHOR_LANGUAGE, --language), else
/// Bengali when the system locale is Bengali, else English. The stored choice belongs to the
/// device, not to a player, so logging out keeps it.
/// </summary>
public static class LanguageChoice
{
    public const string PrefKey = Core.PrefKeys.language;

    public static Language Resolve(Func<string, string?>? env = null)
    {
        if (StoredPrefs.HasKey(PrefKeys.language))
        {
            var stored = Catalogue.Parse(StoredPrefs.GetString(PrefKeys.language));
            if (stored != null) return stored.Value;
            Log.Warning("language: the stored choice is not a language; ignored");
        }
        return Catalogue.Parse(Settings.Language) ?? Catalogue.FromLocale(env);
    }

    /// <summary>Shows the game in the resolved language (at start).</summary>
    public static void Apply() => Catalogue.Use(Resolve());

    /// <summary>The player picked <paramref name="language"/>: shown at once and kept.</summary>
    public static void Choose(Language language)
    {
        StoredPrefs.SetString(PrefKeys.language, Catalogue.Code(language));
        Catalogue.Use(language);
    }

    /// <summary>The stored choice, to put back after every stored preference was deleted.</summary>
    public static string? Stored => StoredPrefs.HasKey(PrefKeys.language) ? StoredPrefs.GetString(PrefKeys.language) : null;
}
