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

    public static bool IsSign(string s) => Names.ContainsKey(s);

    /// <summary>The written Bengali name ("হ্রস্ব উ-কার" for ু).</summary>
    public static string Bengali(string sign) => Names[sign].Bengali;

    public static string Latin(string sign) => Names[sign].Latin;

    /// <summary>What the voice is given to say the name: the written name without its hyphens.</summary>
    public static string Spoken(string sign) => Names[sign].Bengali.Replace("-", "");
}
