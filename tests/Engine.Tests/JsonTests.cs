/*
 * Pins down how JNode, Json and JsonMapper read, edit and write JSON text. Expected values are
 * often the exact written text, so member order, number format and escaping are part of what is
 * checked. Looking up an absent member does not throw but leads to the shared Missing node, while
 * invalid text raises FormatException. JsonMapper is tried on the sample types declared here,
 * whose defaults and member order show up in the expected values.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests;

public class JsonTests
{
    // One row per rule: document, member path ("a.b", "a.0" for an index, "" for the root), read, expected.
    [Theory]
    [InlineData("{\"a\":\"x\"}", "a", "string", "x")]
    [InlineData("{\"a\":12.5}", "a", "string", "12.5")]
    [InlineData("{\"a\":1e3}", "a", "string", "1000")]
    [InlineData("{\"a\":null}", "a", "string", "null")]
    [InlineData("{\"a\":true}", "a", "string", "true")]
    [InlineData("{}", "a", "string", "")]
    [InlineData("{\"a\":{\"b\":1}}", "a.b.c", "string", "")]
    [InlineData("{\"a\":[1,2]}", "a", "string", "")]
    [InlineData("{\"a\":7.9}", "a", "int", "7")]
    [InlineData("{\"a\":-7.9}", "a", "int", "-7")]
    [InlineData("{\"a\":\"42\"}", "a", "int", "42")]
    [InlineData("{\"a\":\"-3.7\"}", "a", "int", "-3")]
    [InlineData("{\"a\":\"abc\"}", "a", "int", "0")]
    [InlineData("{\"a\":true}", "a", "int", "0")]
    [InlineData("{\"a\":null}", "a", "int", "0")]
    [InlineData("{}", "a", "int", "0")]
    [InlineData("{\"a\":1e12}", "a", "int", "2147483647")]
    [InlineData("{\"a\":-1e12}", "a", "int", "-2147483648")]
    [InlineData("{\"a\":1700000000123}", "a", "long", "1700000000123")]
    [InlineData("{\"a\":1.7e12}", "a", "long", "1700000000000")]
    [InlineData("{\"a\":\"1700000000123.9\"}", "a", "long", "1700000000123")]
    [InlineData("{\"a\":9223372036854775807}", "a", "long", "9223372036854775807")]
    [InlineData("{\"a\":\"2.5\"}", "a", "double", "2.5")]
    [InlineData("{\"a\":\"x\"}", "a", "double", "0")]
    [InlineData("{\"a\":true}", "a", "bool", "True")]
    [InlineData("{\"a\":false}", "a", "bool", "False")]
    [InlineData("{\"a\":2}", "a", "bool", "True")]
    [InlineData("{\"a\":0}", "a", "bool", "False")]
    [InlineData("{\"a\":\"true\"}", "a", "bool", "True")]
    [InlineData("{\"a\":\"TRUE\"}", "a", "bool", "True")]
    [InlineData("{\"a\":\"1\"}", "a", "bool", "True")]
    [InlineData("{\"a\":\"yes\"}", "a", "bool", "False")]
    [InlineData("{}", "a", "bool", "False")]
    [InlineData("{\"a\":0}", "a", "present", "True")]
    [InlineData("{\"a\":\"\"}", "a", "present", "True")]
    [InlineData("{\"a\":null}", "a", "present", "False")]
    [InlineData("{}", "a", "present", "False")]
    [InlineData("{\"a\":null}", "a", "null", "True")]
    [InlineData("{}", "a", "null", "False")]
    [InlineData("{\"a\":[10,20,30]}", "a.1", "int", "20")]
    [InlineData("{\"a\":[10,20,30]}", "a.3", "present", "False")]
    [InlineData("{\"a\":[10,20,30]}", "a.-1", "int", "0")]
    [InlineData("{\"a\":[10,20,30]}", "a", "count", "3")]
    [InlineData("{\"a\":\"text\"}", "a", "count", "0")]
    [InlineData("{\"z\":1,\"a\":2,\"m\":3}", "", "keys", "z,a,m")]
    [InlineData("{\"k\":1,\"k\":2}", "k", "int", "2")]
    [InlineData("{\"s\":\"q\\\"b\\\\n\\u0001\\t\\u001f\"}", "", "json", "{\"s\":\"q\\\"b\\\\n\\u0001\\t\\u001f\"}")]
    [InlineData("{ \"b\" : [ 1 , 2.50 , null , false ] , \"a\" : { } }", "", "json", "{\"b\":[1,2.5,null,false],\"a\":{}}")]
    [InlineData("{\"big\":123456789012345678901234567890}", "", "json", "{\"big\":123456789012345678901234567890}")]
    [InlineData("{\"a\":999999999999999}", "", "json", "{\"a\":999999999999999}")]
    [InlineData("{\"a\":-999999999999999}", "a", "long", "-999999999999999")]
    [InlineData("{\"a\":9007199254740993}", "", "json", "{\"a\":9007199254740993}")]
    [InlineData("{\"a\":9007199254740993}", "a", "long", "9007199254740993")]
    [InlineData("{\"a\":-0}", "", "json", "{\"a\":-0}")]
    [InlineData("{\"a\":1700000000123}", "a", "string", "1700000000123")]
    [InlineData("[{\"name\":1,\"aabc\":2},{\"aabc\":3,\"name\":4}]", "", "json", "[{\"name\":1,\"aabc\":2},{\"aabc\":3,\"name\":4}]")]
    [InlineData("[{\"name\":1},{\"n\\u0061me\":2,\"nam\":3}]", "1", "keys", "name,nam")]
    [InlineData("[1,\"é😀\"]", "", "json", "[1,\"é😀\"]")]
    [InlineData("\"just text\"", "", "string", "just text")]
    public void Reads_follow_the_game_rules(string json, string path, string read, string expected)
    {
        var node = JNode.Parse(json);
        // An empty path yields no parts and leaves the root selected. A part that parses as an
        // integer, -1 included, uses the index form, so these rows cannot reach a member whose
        // name is a number. Stepping into a number, as a.b.c does where b is 1, does not throw.
        foreach (var part in path.Split('.', StringSplitOptions.RemoveEmptyEntries))
            node = int.TryParse(part, out var i) ? node[i] : node[part];
        // Numbers become text through the invariant culture, so the comparison does not depend on
        // the machine. Booleans go through bool.ToString and read True or False, unlike AsString,
        // which gives the JSON spelling true. An unknown read name throws, so a mistyped row
        // fails.
        string actual = read switch
        {
            "string" => node.AsString,
            "int" => node.AsInt.ToString(CultureInfo.InvariantCulture),
            "long" => node.AsLong.ToString(CultureInfo.InvariantCulture),
            "double" => node.AsDouble.ToString(CultureInfo.InvariantCulture),
            "bool" => node.AsBool.ToString(),
            "present" => node.IsPresent.ToString(),
            "null" => node.IsNull.ToString(),
            "count" => node.Count.ToString(CultureInfo.InvariantCulture),
            "keys" => string.Join(",", node.Keys),
            "json" => node.ToJson(),
            _ => throw new ArgumentException(read),
        };
        // The rows fix the conversion rules. Integers cut toward zero (-7.9 gives -7) and clamp at
        // the int limits (1e12 gives 2147483647). A long keeps digits a double cannot hold, such
        // as 9007199254740993, which is 2^53 + 1. A JSON null is null but not present; an absent
        // member is neither.
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1 2]")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":1} x")]
    [InlineData("NaN")]
    public void Invalid_text_is_refused(string text)
    {
        var e = Assert.Throws<FormatException>(() => JNode.Parse(text));
        Assert.StartsWith("Invalid JSON", e.Message);
        // TryParse reports the same failure without throwing and hands back a missing node rather
        // than null, so a caller can go on reading from it.
        Assert.False(JNode.TryParse(text, out var node));
        Assert.True(node.IsMissing);
    }

    [Fact]
    public void Editing_in_place_keeps_order_and_writes_invariant_numbers()
    {
        var previous = CultureInfo.CurrentCulture;
        // Spanish uses a decimal comma, so a number formatted with the current culture would come
        // out as 0,1 and break the JSON. The finally block restores the old culture for code that
        // runs later on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("es-ES");
        try
        {
            var root = JNode.Parse("{\"recursos\":{\"oro\":1,\"hierro\":2},\"nivel\":3}");
            root["recursos"]["oro"] = 12.5;
            root["recursos"].Set("cristal", 7);
            root["nivel"] = "cuatro";
            root.Set("lista", Json.Array().Add(1).Add(true).Add((string?)null));
            // Removing a member and setting it again moves it to the end, whereas assigning to
            // nivel above kept its place.
            Assert.True(root.Remove("recursos"));
            root.Set("recursos", JNode.Parse("{\"a\":1}"));
            Assert.Equal("{\"nivel\":\"cuatro\",\"lista\":[1,true,null],\"recursos\":{\"a\":1}}", root.ToJson());

            var again = JNode.Parse("{\"a\":1,\"b\":2,\"c\":3}");
            // The float must be written as 0.1; widened to double first, it would read
            // 0.10000000149011612.
            again["b"] = 0.1f;
            Assert.True(again.Remove("a"));
            Assert.False(again.Remove("a"));
            again.Set("a", 0);
            Assert.Equal("{\"b\":0.1,\"c\":3,\"a\":0}", again.ToJson());
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Missing_node_is_shared_and_cannot_be_changed()
    {
        var root = JNode.Parse("{\"a\":1}");
        Assert.Same(JNode.Missing, root["nope"]["deeper"][3]);
        // Missing is one instance handed out for failed lookups, so a write that went through
        // would show up in unrelated documents. It throws instead, as does Add on a number node,
        // and the document stays as it was.
        Assert.Throws<InvalidOperationException>(() => root["nope"]["x"] = 1);
        Assert.Throws<InvalidOperationException>(() => root["a"].Add(1));
        Assert.Equal("{\"a\":1}", root.ToJson());
        Assert.Equal(0, JNode.Missing.Count);
    }

    [Fact]
    public void Builder_escapes_every_control_character()
    {
        // The 32 characters below 0x20 may not stand raw in a JSON string. Checking the round trip
        // as well catches an escape that is legal but decodes to another character.
        var all = new string(Enumerable.Range(0, 0x20).Select(i => (char)i).ToArray()) + "\"\\/";
        var payload = Json.Object().Add("name", all).Add("n", 3).Add("ok", true).ToJson();
        Assert.DoesNotContain(payload, c => c < 0x20);
        Assert.Equal(all, JNode.Parse(payload)["name"].AsString);
        Assert.Equal("a\\\"b\\\\c\\n", Json.Escape("a\"b\\c\n"));
        Assert.Equal("\"\\ud800x\"", Json.Quote("\ud800x")); // a lone surrogate stays valid text
    }

    /// <summary>
    /// The defaults live in the constructor's parameters, not in field initialisers, so the mapper
    /// has to take the values of absent keys from there.
    /// </summary>
    public record ServerSettings(string Host = "127.0.0.1", int Port = 7350, bool UseSsl = false, string[]? Tags = null);

    /// <summary>
    /// Fields are written in declaration order and the property after them: Version is declared
    /// third but comes last in the expected text.
    /// </summary>
    public class TipsData
    {
        public string title = "Consejos";
        public List<string> tips = new();
        public int Version { get; set; } = 1;
        public Nested inner = new();
        public JNode? raw;
    }

    public class Nested { public float scale = 2f; public Kinds kind = Kinds.Plain; }
    public enum Kinds { Plain, Fancy }

    [Fact]
    public void Mapper_fills_records_and_keeps_defaults_for_missing_keys()
    {
        // Port arrives as text and is converted to 7351, tags matches Tags despite its case, and
        // unknown is ignored.
        var s = JsonMapper.FromJson<ServerSettings>("{\"Port\":\"7351\",\"tags\":[\"a\",\"b\"],\"unknown\":1}");
        // Record equality compares the array by reference, so s.Tags is passed into the expected
        // value and its contents are checked on the next line.
        Assert.Equal(new ServerSettings("127.0.0.1", 7351, false, s.Tags), s);
        Assert.Equal(["a", "b"], s.Tags!);

        // A null for the int Version counts like an absent key and keeps 1, and a nested object
        // given in part keeps its other defaults, here scale 2.
        var t = JsonMapper.FromJson<TipsData>("{\"tips\":[\"uno\",\"dos\"],\"inner\":{\"kind\":\"Fancy\"},\"raw\":{\"x\":[1]},\"Version\":null}");
        Assert.Equal("Consejos", t.title);
        Assert.Equal(["uno", "dos"], t.tips);
        Assert.Equal(1, t.Version);
        Assert.Equal(2f, t.inner.scale);
        Assert.Equal(Kinds.Fancy, t.inner.kind);
        Assert.Equal("{\"x\":[1]}", t.raw!.ToJson());
    }

    /// <summary>
    /// The array [1,2] is well-formed JSON, yet it is refused with the same exception, because the
    /// target type needs an object at the root.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Port\":")]
    [InlineData("[1,2]")]
    public void Mapper_throws_on_invalid_json(string text)
    {
        Assert.Throws<FormatException>(() => JsonMapper.FromJson<ServerSettings>(text));
    }

    [Fact]
    public void Mapper_round_trips()
    {
        var t = new TipsData { title = "T\n\"x\"", Version = 5 };
        t.tips.Add("a");
        t.inner.scale = 0.5f;
        var json = JsonMapper.ToJson(t);
        Assert.Equal("{\"title\":\"T\\n\\\"x\\\"\",\"tips\":[\"a\"],\"inner\":{\"scale\":0.5,\"kind\":\"Plain\"},\"raw\":null,\"Version\":5}", json);
        var back = JsonMapper.FromJson<TipsData>(json);
        Assert.Equal(t.title, back.title);
        Assert.Equal(5, back.Version);
        Assert.Equal(0.5f, back.inner.scale);
        Assert.Equal(json, JsonMapper.ToJson(back));

        var s = new ServerSettings("h", 1, true, ["x"]);
        Assert.Equal("{\"Host\":\"h\",\"Port\":1,\"UseSsl\":true,\"Tags\":[\"x\"]}", JsonMapper.ToJson(s));
        Assert.Equal("h", JsonMapper.FromJson<ServerSettings>(JsonMapper.ToJson(s)).Host);
    }

    [Fact]
    public void Parse_and_write_round_trip_keeps_text()
    {
        // The first write normalises: the escape for é becomes the plain letter, so the result
        // differs from the input. From then on parsing and writing change nothing.
        const string text = "{\"enemies\":{\"zeta\":{\"hp\":10},\"alfa\":{\"hp\":-0.5}},\"empty\":[],\"s\":\"\\u00e9\\\\\",\"n\":null}";
        var once = JNode.Parse(text).ToJson();
        Assert.Equal("{\"enemies\":{\"zeta\":{\"hp\":10},\"alfa\":{\"hp\":-0.5}},\"empty\":[],\"s\":\"é\\\\\",\"n\":null}", once);
        Assert.Equal(once, JNode.Parse(once).ToJson());
        Assert.Equal(["zeta", "alfa"], JNode.Parse(text)["enemies"].Keys);
    }

    // Members read, replace and remove alike below and above the size where an object starts indexing its names.
    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(40)]
    public void Objects_of_any_size_keep_their_members_in_order_through_edits(int count)
    {
        var o = JNode.NewObject();
        for (int i = 0; i < count; i++) o.Set("m" + i, i);
        // With count 9, m0 is overwritten in place, m4 is removed and late is appended, giving m0
        // to m3, m5 to m8, late. Half of the smallest count is 1, so the removed member is never
        // m0.
        o.Set("m0", "first");
        Assert.True(o.Remove("m" + (count / 2)));
        Assert.False(o.Remove("m" + (count / 2)));
        o.Set("late", 99);
        var expected = Enumerable.Range(0, count).Where(i => i != count / 2).Select(i => "m" + i).Append("late").ToList();
        Assert.Equal(expected, o.Keys);
        // Position and name must lead to the same node. A name index not updated after the removal
        // would be one place off for the members behind the gap.
        for (int k = 0; k < expected.Count; k++) Assert.Same(o.Items[k], o[expected[k]]);
        Assert.Equal("first", o["m0"].AsString);
        Assert.Equal(99, o["late"].AsInt);
        Assert.True(o["m" + (count / 2)].IsMissing);
        Assert.False(o.Has("m" + (count / 2)));
        Assert.True(o.Has("late"));
        Assert.Equal(o.ToJson(), JNode.Parse(o.ToJson()).ToJson());
    }

    // Parsing builds each object and array from members held aside; a text that fails half-way must leave
    // nothing behind for the next parse, and repeated keys keep their first place with the last value.
    [Theory]
    [InlineData("{\"a\":[1,2,{\"b\":")]
    [InlineData("[{\"a\":1},{\"b\":[true,")]
    [InlineData("{\"a\":{\"b\":{\"c\":1}}} trailing")]
    public void A_failed_parse_leaves_the_next_one_whole(string broken)
    {
        Assert.Throws<FormatException>(() => JNode.Parse(broken));
        var node = JNode.Parse("{\"x\":[1,{\"y\":2,\"z\":[]}],\"w\":{\"v\":1,\"u\":2,\"v\":3}}");
        // The repeated v keeps its first place and takes the last value, giving v 3, then u 2.
        // Members left over from the broken text would show up here or in the counts below.
        Assert.Equal("{\"x\":[1,{\"y\":2,\"z\":[]}],\"w\":{\"v\":3,\"u\":2}}", node.ToJson());
        Assert.Equal(2, node["x"].Count);
        Assert.Equal(2, node["w"].Count);
    }
}
