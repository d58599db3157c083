namespace Akkhor.ContentBuilder.Words;

/// <summary>The names a Bengali teacher gives the vowel signs and the other signs, written in
/// Bengali (what the lesson videos say and show) and in Latin letters (what a sound rock shows).</summary>
public static class SignNames
{
    private static readonly Dictionary<string, (string Bengali, string Latin)> Names = new()
    {
        ["া"] = ("আ-কার", "a-kar"),
        ["ি"] = ("হ্রস্ব ই-কার", "hroshsho i-kar"),
        ["ী"] = ("দীর্ঘ ই-কার", "dirgho i-kar"),
        ["ু"] = ("হ্রস্ব উ-কার", "hroshsho u-kar"),
        ["ূ"] = ("দীর্ঘ উ-কার", "dirgho u-kar"),
        ["ৃ"] = ("ঋ-কার", "ri-kar"),
        ["ে"] = ("এ-কার", "e-kar"),
        ["ৈ"] = ("ঐ-কার", "oi-kar"),
        ["ো"] = ("ও-কার", "o-kar"),
        ["ৌ"] = ("ঔ-কার", "ou-kar"),
        ["ং"] = ("অনুস্বার", "onusshar"),
        ["ঃ"] = ("বিসর্গ", "bishorgo"),
        ["ঁ"] = ("চন্দ্রবিন্দু", "chondrobindu"),
        ["ৎ"] = ("খণ্ড ত", "khondo to"),
        ["\u09CD"] = ("হসন্ত", "hoshonto"),
    };

    /// <summary>Letters a teacher calls by a longer name than their sound, so two that sound
    /// alike are told apart (হ্রস্ব ই and দীর্ঘ ঈ, দন্ত্য ন and মূর্ধন্য ণ).</summary>
    private static readonly Dictionary<string, string> LetterNames = new()
    {
        ["ই"] = "হ্রস্ব ই", ["ঈ"] = "দীর্ঘ ঈ", ["উ"] = "হ্রস্ব উ", ["ঊ"] = "দীর্ঘ ঊ",
        ["ন"] = "দন্ত্য ন", ["ণ"] = "মূর্ধন্য ণ", ["শ"] = "তালব্য শ", ["ষ"] = "মূর্ধন্য ষ", ["স"] = "দন্ত্য স",
        ["জ"] = "বর্গীয় জ", ["য"] = "অন্তঃস্থ য", ["\u09DF"] = "অন্তঃস্থ য়", ["\u09DC"] = "ড-য়ে শূন্য ড়", ["\u09DD"] = "ঢ-য়ে শূন্য ঢ়",
    };

    public static bool IsSign(string s) => Names.ContainsKey(s);

    /// <summary>What a lesson video says for a letter: a sign or a letter by its written name,
    /// anything else (a syllable, a conjunct, a digit) as it is written.</summary>
    public static string SpokenName(string letter) =>
        IsSign(letter) ? Spoken(letter) : LetterNames.TryGetValue(letter, out var name) ? name.Replace("-", " ") : letter;

    /// <summary>The written Bengali name ("হ্রস্ব উ-কার" for ু).</summary>
    public static string Bengali(string sign) => Names[sign].Bengali;

    public static string Latin(string sign) => Names[sign].Latin;

    /// <summary>What the voice is given to say the name: the written name without its hyphens.</summary>
    public static string Spoken(string sign) => Names[sign].Bengali.Replace("-", "");
}
