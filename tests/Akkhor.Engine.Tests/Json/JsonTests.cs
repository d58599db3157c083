/*
 * Covers reading JSON through nodes, and writing and filling plain objects. Member, Item and the
 * As methods can be chained on missing or wrongly shaped values: they hand on null, an empty text
 * or the caller's fallback. Broken text is reported by the Try methods as false and by FromJson as
 * an exception. Two of the reading tests run their cases against the shared Doc, while the object
 * tests use the small classes declared between them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Akkhor.Engine.Json;

namespace Akkhor.Engine.Tests.Json;

public class JsonTests
{
    /// <summary>
    /// Numbers are spelled in ways that a round trip through a numeric type would lose, such as
    /// 2.50, 1E3 and -0.0. Objects and arrays inside are written without spaces, so their text can
    /// be compared as it stands.
    /// </summary>
    private const string Doc = """
        {"i":3,"d":2.50,"e":1E3,"neg":-0.0,"s":"আম","t":true,"f":false,"n":null,
         "o":{"b":[1,"x"],"c":"অ"},"a":[10,"20",{"k":1}],"code":"422","num":"3.9","big":1e20}
        """;

    [Theory]
    [InlineData("i", "3")]
    [InlineData("d", "2.50")]
    [InlineData("e", "1E3")]
    [InlineData("neg", "-0.0")]
    [InlineData("s", "আম")]
    [InlineData("t", "true")]
    [InlineData("f", "false")]
    [InlineData("n", "")]
    [InlineData("absent", "")]
    [InlineData("o", "{\"b\":[1,\"x\"],\"c\":\"অ\"}")]
    [InlineData("a", "[10,\"20\",{\"k\":1}]")]
    public void Any_value_reads_as_its_text_in_the_document(string key, string expected)
    {
        // Numbers keep their spelling from the source, and strings lose their quotes. A JSON null
        // and an absent key both read as empty text, so AsText cannot tell them apart.
        var root = JsonUtil.Parse(Doc);
        Assert.Equal(expected, root.Member(key).AsText());
    }

    [Theory]
    [InlineData("i", 3, 3f)]
    [InlineData("d", 2, 2.5f)]
    [InlineData("code", 422, 422f)]
    [InlineData("num", 3, 3.9f)]
    [InlineData("s", -1, -1f)]
    [InlineData("t", -1, -1f)]
    [InlineData("n", -1, -1f)]
    [InlineData("absent", -1, -1f)]
    [InlineData("o", -1, -1f)]
    [InlineData("big", -1, 1e20f)]
    public void Numbers_read_from_numbers_or_text(string key, int asInt, float asFloat)
    {
        // The -1 passed in is the fallback. Fractions are cut, not rounded, so "3.9" gives 3, and
        // text holding a number counts as one. A bool does not, and 1e20 is too large for an int
        // but fits a float.
        var root = JsonUtil.Parse(Doc);
        Assert.Equal(asInt, root.Member(key).AsInt(-1));
        Assert.Equal(asFloat, root.Member(key).AsFloat(-1f));
    }

    [Fact]
    public void Walking_the_wrong_shape_gives_null_not_an_exception()
    {
        var root = JsonUtil.Parse(Doc);
        // ItemCount counts the elements of an array and the members of an object, and gives 0 for
        // a plain value.
        Assert.Equal(3, root.Member("a").ItemCount());
        Assert.Equal(20, root.Member("a").Item(1).AsInt());
        Assert.Equal(1, root.Member("a").Item(2).Member("k").AsInt());
        Assert.Null(root.Member("a").Item(3));
        Assert.Null(root.Member("a").Item(-1));
        Assert.Null(root.Member("s").Item(0));
        Assert.Null(root.Member("a").Member("k"));
        // The first Member already gives null here, and the second has to accept that null.
        Assert.Null(root.Member("i").Member("x").Member("y"));
        Assert.Equal(0, root.Member("s").ItemCount());
        Assert.Equal(2, root.Member("o").ItemCount());
        Assert.Null(root!["absent"]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"a\":")]
    [InlineData("{'a':1}")]
    [InlineData("[1,2,]")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"a\":1}}")]
    public void Malformed_text_does_not_parse(string? text)
    {
        // A failed parse must also leave the node null. The cases include a complete object
        // followed by one brace too many.
        Assert.False(JsonUtil.TryParse(text, out var node));
        Assert.Null(node);
    }

    [Fact]
    public void Deep_nesting_does_not_parse()
    {
        // The brackets balance, so only the depth can make this fail.
        Assert.False(JsonUtil.TryParse(new string('[', 5000) + new string(']', 5000), out _));
        // The text null parses to a null node, so callers must go by the returned bool and not by
        // the node.
        Assert.True(JsonUtil.TryParse("null", out var n) && n == null);
    }

    public class Base
    {
        public int id = 1;
    }

    /// <summary>
    /// Mixes fields, properties, an inherited field, an empty array, a null and a private field;
    /// the private one must not appear in the output.
    /// </summary>
    public class Mixed : Base
    {
        public string name = "আম \"x\" <b>";
        public int Count { get; set; } = 2;
        public float ratio = 0.1f;
        public double third = 1.0 / 3;
        public float whole = 3f;
        public int Doubled => Count * 2;
        public List<Item> list = [new("a", 0.5f), new("b", 1e-7f)];
        public int[] empty = [];
        public Item? none;
        private int hidden = 9;
        public int Hidden() => hidden;
    }

    /// <summary>
    /// A record compares by value, which lets a parsed item be checked against a new one.
    /// </summary>
    public record Item(string tag, float weight);

    [Fact]
    public void ToJson_writes_members_in_declaration_order_compactly()
    {
        // The inherited id comes first, then the writable members as declared. The read-only
        // Doubled comes last, although it stands before list in the class. Only the quotes inside
        // the name are escaped, not the Bengali letters or the angle brackets.
        Assert.Equal(
            "{\"id\":1,\"name\":\"আম \\\"x\\\" <b>\",\"Count\":2,\"ratio\":0.1,\"third\":0.3333333333333333,\"whole\":3," +
            "\"list\":[{\"tag\":\"a\",\"weight\":0.5},{\"tag\":\"b\",\"weight\":1E-07}],\"empty\":[],\"none\":null,\"Doubled\":4}",
            JsonUtil.ToJson(new Mixed()));
    }

    public class Score
    {
        public string user = "";
        public int stage;
        public float time;
        public List<Item> items = [];
        public string untouched = "default";
    }

    [Fact]
    public void FromJson_fills_public_fields_and_keeps_defaults_for_missing_ones()
    {
        // The unknown member extra is ignored, and untouched, missing from the text, keeps its
        // initial value. Writing the object back therefore drops the one and adds the other.
        var s = JsonUtil.FromJson<Score>("{\"user\":\"মা\",\"stage\":4,\"time\":12.5,\"items\":[{\"tag\":\"z\",\"weight\":2}],\"extra\":1}");
        Assert.NotNull(s);
        Assert.Equal(("মা", 4, 12.5f, "default"), (s.user, s.stage, s.time, s.untouched));
        Assert.Equal(new Item("z", 2f), Assert.Single(s.items));
        Assert.Equal("{\"user\":\"মা\",\"stage\":4,\"time\":12.5,\"items\":[{\"tag\":\"z\",\"weight\":2}],\"untouched\":\"default\"}", JsonUtil.ToJson(s));

        Assert.Throws<JsonException>(() => JsonUtil.FromJson<Score>("{\"stage\":"));
        // Valid JSON with a value of the wrong type also counts as a failure.
        Assert.False(JsonUtil.TryFromJson<Score>("{\"stage\":\"four\"}", out _));
        Assert.True(JsonUtil.TryFromJson<Score>("{\"stage\":5}", out var ok) && ok!.stage == 5);
    }

    [Fact]
    public void Nodes_made_in_code_read_as_text_too()
    {
        // These nodes hold .NET values and no source text, so AsText has to format them itself.
        var o = new JsonObject { ["n"] = 2.5, ["s"] = "x", ["b"] = false, ["arr"] = new JsonArray(1, "আ") };
        Assert.Equal(("2.5", "x", "false", "[1,\"আ\"]"), (o.Member("n").AsText(), o.Member("s").AsText(), o.Member("b").AsText(), o.Member("arr").AsText()));
        Assert.Equal(2, o.Member("n").AsInt());
    }
}
