/*
 * Pins how WorldmapApi reads map info, chunk and entity replies, and how it writes the chunk
 * request. Unlike the territory parsers, these read only an object under Body and give null for a
 * reply they cannot use, with no partial result and no log entry. Absent members are no failure:
 * they become zero, null or an empty list. ParseChunk and ParseEntities are tried on the same
 * reply text to show which members the second one leaves alone.
 */
using Engine;
using XOL.Network;

namespace Game.Tests.Requests;

public class WorldmapParserTests
{
    public WorldmapParserTests() => Log.ToConsole = false;

    /// <summary>
    /// The blue platform and the snow biome leave members out, so one reply covers both complete
    /// and sparse elements.
    /// </summary>
    const string Info = """
        {"Status":"1","Message":"","Body":{"MapSize":1200,"PlatformSize":16,"FlagSize":5,"CenterSize":40,"Center":{"X":600,"Y":601},
         "Platforms":[{"Id":"green","Name":"Green Platform","NameKey":"map.platform.green","Color":"#2ecc40","X":850,"Y":600,"AngleDeg":0},
                      {"Id":"blue","X":777,"Y":777,"AngleDeg":45.7}],
         "Biomes":[{"Id":"forest","Name":"Forest","Corner":"top-left"},{"Id":"snow","Corner":"bottom-right"}]}}
        """;

    [Fact]
    public void Info_reads_sizes_centre_platforms_and_biomes_in_order()
    {
        var info = WorldmapApi.ParseInfo(Info)!;
        Assert.Equal((1200, 16, 5, 40, 600, 601), (info.MapSize, info.PlatformSize, info.FlagSize, info.CenterSize, info.CenterX, info.CenterY));
        // Order matters as well as content, since the sequences are compared element by element.
        Assert.Equal(["green", "blue"], info.Platforms!.Select(p => p.Id));
        var green = info.Platforms![0];
        Assert.Equal(("Green Platform", "map.platform.green", "#2ecc40", 850, 600, 0), (green.Name, green.NameKey, green.Color, green.X, green.Y, green.AngleDeg));
        var blue = info.Platforms[1];
        // The angle 45.7 is cut, not rounded, so it reads 45.
        Assert.Equal(45, blue.AngleDeg);
        // An absent text stays null here, whereas the territory parser turns one into an empty
        // string.
        Assert.Null(blue.Name);
        Assert.Null(blue.Color);
        Assert.Equal([("forest", "Forest", "top-left"), ("snow", null, "bottom-right")], info.Biomes!.Select(b => (b.Id, b.Name, b.Corner)));
    }

    [Theory]
    [InlineData("""{"Body":{}}""", 0, 0)]
    [InlineData("""{"Body":{"MapSize":1200}}""", 1200, 0)]
    [InlineData("""{"Body":{"Center":null,"Platforms":null,"Biomes":null}}""", 0, 0)]
    [InlineData("""{"Body":{"MapSize":"1200","Center":{"X":"5","Y":7.9}}}""", 1200, 5)]
    [InlineData("""{"Body":{"MapSize":-12.9,"Center":{"Y":3}}}""", -12, 0)]
    public void Info_defaults_absent_members_and_always_has_both_lists(string reply, int mapSize, int centerX)
    {
        var info = WorldmapApi.ParseInfo(reply)!;
        // Numbers sent as text are accepted, so "1200" and "5" count. Fractions are cut toward
        // zero: -12.9 becomes -12, not -13. A Center that is null or lacks X gives 0.
        Assert.Equal((mapSize, centerX), (info.MapSize, info.CenterX));
        // Both lists exist even when the reply leaves them out or sends null, so callers can loop
        // over them without a check once the info itself is not null.
        Assert.NotNull(info.Platforms);
        Assert.NotNull(info.Biomes);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"Body":{"MapSize":1200""")]                       // truncated
    [InlineData("""{"Body":null}""")]
    [InlineData("""{"MapSize":1200,"Platforms":[]}""")]              // fields at the root: no fallback
    [InlineData("""{"Status":"1","Message":""}""")]
    [InlineData("""{"Body":5}""")]
    [InlineData("""{"Body":[1,2]}""")]
    [InlineData("""{"Body":{"Platforms":{"Id":"green"}}}""")]        // present but not an array
    [InlineData("""{"Body":{"Biomes":"forest"}}""")]
    [InlineData("""{"Body":{"Platforms":[{"Id":"a"},7]}}""")]        // an element that is not an object
    [InlineData("""{"Body":{"Center":[600,600]}}""")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"Body\"")]
    public void Info_is_null_for_an_unusable_reply(string? reply)
    {
        // One bad element spoils the whole reply: with [{"Id":"a"},7] the result is null, not a
        // list holding "a". A member that is present with the wrong type is treated the same way,
        // while an absent or null one is fine.
        Assert.Null(WorldmapApi.ParseInfo(reply));
    }

    // Callers test for null; an unusable reply is not worth a log line of its own.
    [Theory]
    [InlineData("""{"Body":{"Platforms":3,"Entities":3}}""")]
    [InlineData("not json")]
    [InlineData("""{"Body":null}""")]
    [InlineData("""{"Body":[1]}""")]
    public void An_unusable_reply_is_null_and_logs_nothing(string reply)
    {
        // One capture spans both parsers, so an entry from either would fail the test. The first
        // row breaks Platforms and Entities together, which makes it unusable for both.
        using var capture = Log.Capture();
        Assert.Null(WorldmapApi.ParseInfo(reply));
        Assert.Null(WorldmapApi.ParseChunk(reply));
        Assert.Empty(capture.Entries);
    }

    /// <summary>
    /// Cells mixes an empty text, a null and a number among the names, and the second entity
    /// carries fractions, a numeric string and a Player that is text, so the lenient and the strict
    /// readings meet in one reply.
    /// </summary>
    const string Chunk = """
        {"Status":"1","Message":"","Body":{"MapSize":1200,"Count":9,"X":612,"Y":588,"Radius":60,"Cells":["a","","b",null,3],
         "Entities":[{"Id":"u1","Kind":"city","Type":"player_city","Name":"Ana","Portrait":"","X":612,"Y":588,"Level":7,"Resource":"","Amount":0,"Elite":false,"Size":2,"Shielded":true,"Player":true},
                     {"Id":"mine_1","Kind":"mine","X":640.9,"Y":-570.9,"Level":"2","Resource":"metal","Amount":24000,"Elite":true,"Player":"true"}]}}
        """;

    [Fact]
    public void Chunk_reads_the_echo_the_cells_without_empty_texts_and_every_entity()
    {
        var chunk = WorldmapApi.ParseChunk(Chunk)!;
        // Count is the reply's own number 9, not the length of the entity list, which is 2.
        Assert.Equal((1200, 9, 612, 588, 60), (chunk.MapSize, chunk.Count, chunk.X, chunk.Y, chunk.Radius));
        // The empty text and the null are dropped and the number 3 becomes "3", so positions in
        // Cells do not match positions in the reply.
        Assert.Equal(["a", "b", "3"], chunk.Cells);
        Assert.Equal(2, chunk.Entities!.Count);
        var city = chunk.Entities[0];
        Assert.Equal(("u1", "city", "player_city", "Ana", "", 612, 588, 7), (city.Id, city.Kind, city.Type, city.Name, city.Portrait, city.X, city.Y, city.Level));
        Assert.Equal((false, 2, true, true), (city.Elite, city.Size, city.Shielded, city.Player));
        var mine = chunk.Entities[1];
        // Cutting goes toward zero on both sides: 640.9 gives 640 and -570.9 gives -570. The level
        // "2" is read as a number.
        Assert.Equal((640, -570, 2, "metal", 24000, true), (mine.X, mine.Y, mine.Level, mine.Resource, mine.Amount, mine.Elite));
        Assert.Null(mine.Name);
        Assert.Equal(0, mine.Size);
        Assert.False(mine.Player); // only JSON true is true
    }

    [Fact]
    public void Entities_reads_only_size_count_and_entities_and_never_the_player_flag()
    {
        var all = WorldmapApi.ParseEntities(Chunk)!;
        // X, Y and Radius stay 0 although the reply holds 612, 588 and 60, so these fields mean
        // nothing in a result from ParseEntities.
        Assert.Equal((1200, 9, 0, 0, 0), (all.MapSize, all.Count, all.X, all.Y, all.Radius));
        // Cells is an empty list rather than null, even though the reply has cells.
        Assert.Empty(all.Cells!);
        Assert.Equal(2, all.Entities!.Count);
        // The city has "Player":true in this reply, so the flag is left unread rather than merely
        // absent.
        Assert.All(all.Entities, e => Assert.False(e.Player));
    }

    [Theory]
    [InlineData("""{"Body":null}""")]
    [InlineData("""{"MapSize":1200,"Entities":[]}""")]
    [InlineData("""{"Body":{"Cells":"c_1_1"}}""")]
    [InlineData("""{"Body":{"Entities":[{"Id":"a"},"b"]}}""")]
    [InlineData("""{"Body":{"Entities":{}}}""")]
    [InlineData("""{"Body":{"Entities":[{"Id":"a"}""")]
    public void Chunk_and_entities_are_null_for_an_unusable_reply(string reply)
    {
        Assert.Null(WorldmapApi.ParseChunk(reply));
        // The row with bad Cells is left out because ParseEntities does not read that member and
        // so accepts the reply.
        if (!reply.Contains("Cells")) Assert.Null(WorldmapApi.ParseEntities(reply));
    }

    [Fact]
    public void Entities_ignores_cells_of_any_shape()
    {
        // Covers the row skipped above: a Cells that is plain text fails a chunk but not the
        // entity list.
        Assert.NotNull(WorldmapApi.ParseEntities("""{"Body":{"Cells":"c_1_1"}}"""));
    }

    [Theory]
    [InlineData(-3, 10, 5, """{"x":-3,"y":10,"radius":5}""")]
    [InlineData(0, 0, 0, """{"x":0,"y":0,"radius":0}""")]
    [InlineData(int.MinValue, int.MaxValue, 60, """{"x":-2147483648,"y":2147483647,"radius":60}""")]
    public void Chunk_payload_is_compact_plain_decimal(int x, int y, int radius, string expected)
    {
        // The current culture outlives this method on its thread, so it is saved here and restored
        // in the finally block even when the assertion fails.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture whose minus sign is not "-" must not change the payload.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            // The text is compared whole, so added spaces, digit grouping or another member order
            // would fail. The row with int.MinValue and int.MaxValue shows that the full int range
            // is written without loss.
            Assert.Equal(expected, WorldmapApi.ChunkPayload(x, y, radius));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
