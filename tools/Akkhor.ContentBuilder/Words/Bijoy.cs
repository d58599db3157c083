namespace Akkhor.ContentBuilder.Words;

// TEMPORARY until the converter lands: a letter-by-letter table, no reordering.
public static class Bijoy
{
    private static readonly Dictionary<string, string> Map = new()
    {
        ["ক"]="K",["খ"]="L",["গ"]="M",["ঘ"]="N",["ঙ"]="O",["চ"]="P",["ছ"]="Q",["জ"]="R",["ঝ"]="S",["ঞ"]="T",["ট"]="U",["ঠ"]="V",["ড"]="W",["ঢ"]="X",["ণ"]="Y",["ত"]="Z",["থ"]="_",["দ"]="`",["ধ"]="a",["ন"]="b",["প"]="c",["ফ"]="d",["ব"]="e",["ভ"]="f",["ম"]="g",["য"]="h",["র"]="i",["ল"]="j",["শ"]="k",["ষ"]="l",["স"]="m",["হ"]="n",["\u09DC"]="o",["\u09DD"]="p",["\u09DF"]="q",["ৎ"]="r",["ং"]="s",["ঃ"]="t",["ঁ"]="u",["া"]="v",["ি"]="w",["ী"]="x",["ু"]="z",["ূ"]="~",["ৃ"]="…",["ে"]="‡",["ৈ"]="‰",["ৌ"]="‡Š",["ো"]="‡v",
        ["অ"]="A",["আ"]="Av",["ই"]="B",["ঈ"]="C",["উ"]="D",["ঊ"]="E",["ঋ"]="F",["এ"]="G",["ঐ"]="H",["ও"]="I",["ঔ"]="J",
    };
    public static string Convert(string s) => string.Concat(s.Select(c => Map.TryGetValue(c.ToString(), out var v) ? v : (c >= '\u09E6' && c <= '\u09EF' ? ((char)('0' + c - '\u09E6')).ToString() : c.ToString())));
    public static string Decode(string s) => s;
    public static bool Available => false;
}
