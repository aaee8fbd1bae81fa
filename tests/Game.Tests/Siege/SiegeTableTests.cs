/*
 * Checks siege parsing and rules without signing in or opening a connection. On starts a bare
 * host, runs one function on its main thread and hands the result back, and Parsed builds on it to
 * load a battle plan. The cases cover plan defaults, stars, enemy counts and placement, the
 * campaign status and cell widths. One further test compares the shipped campaign file with the
 * server's rules.
 */
using Engine;
using Game.Tests.Harness;
using XolServer.Game;

namespace Game.Tests.Siege;

/// <summary>The siege readers and rules by tables of cases, on a bare host.</summary>
public class SiegeTableTests
{
    static HeadlessHost Host() => new();

    /// <summary>
    /// A fresh host for each call keeps cases apart, and the finally block disposes it even when an
    /// assertion inside f throws. The returned object outlives its host, so callers read plain
    /// fields from it afterwards.
    /// </summary>
    static T On<T>(Func<T> f)
    {
        var host = Host();
        try
        {
            var result = default(T)!;
            host.RunOnMain(() => result = f());
            return result;
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// Asserts that the plan was accepted, so the tests using it check values and not acceptance.
    /// Refused texts need a direct call to ParseCampaña.
    /// </summary>
    static AsedioPreview Parsed(string text) => On(() =>
    {
        var b = new SceneObject("p").AddComponent<AsedioPreview>();
        Assert.True(b.ParseCampaña(text));
        return b;
    });

    [Fact]
    public void An_empty_plan_takes_every_default()
    {
        // The objects are present but empty, which reaches the defaults inside each one; leaving
        // out boss or waves would skip them.
        var b = Parsed("{\"boss\":{\"attack\":{}},\"enemies\":{\"brute\":{}},\"waves\":[{\"enemies\":[{}]}]}");
        Assert.Equal("", b.sessionIdCampaña);
        var wave = Assert.Single(b.wavesCampaña!);
        Assert.Equal((0, 0), (wave.waveIndex, wave.earlyBonus));
        var group = Assert.Single(wave.enemigos);
        Assert.Equal(("", 0, "center"), (group.type, group.count, group.lane));
        Assert.Equal(("brute", "Bruto", 9000f, "brute"), (b.jefeData!.type, b.jefeData.name, b.jefeData.health, b.jefeData.kind));
        var attack = b.jefeData.attack!;
        // Damage is the one number here that defaults to 1; the others fall back to 0 and the
        // texts to empty.
        Assert.Equal(("", "", 0f, 0f, 0, 0, 1), (attack.kind, attack.unit, attack.cooldown, attack.duration, attack.count, attack.percent, attack.damage));
        var stats = Assert.Single(b.enemigosData!);
        Assert.Equal(("brute", 45, 1.5f, 1), (stats.type, stats.baseHP, stats.speed, stats.damage));
        Assert.Equal(0, b.muroMax);
    }

    /// <summary>
    /// A JSON null session reads as the text "null", while a missing one is empty. Values are taken
    /// from Body when it is an object and from the root when Body is null. Waves given as an object
    /// count as none, and a boss needs no more than its type to exist.
    /// </summary>
    [Theory]
    [InlineData("{\"sessionId\":null}", "null", 0, false)]
    [InlineData("{\"Body\":{\"sessionId\":\"sg_1\",\"playerStrengths\":{\"gateHP\":900}}}", "sg_1", 900, false)]
    [InlineData("{\"Body\":null,\"sessionId\":\"root\",\"playerStrengths\":{}}", "root", 0, false)]
    [InlineData("{\"waves\":{\"a\":1},\"boss\":{\"type\":\"nidificador\"}}", "", 0, true)]
    public void Session_wall_and_boss_follow_their_rules(string text, string session, int wall, bool boss)
    {
        var b = Parsed(text);
        Assert.Equal(session, b.sessionIdCampaña);
        Assert.Equal(wall, b.muroMax);
        Assert.Equal(boss, b.jefeData != null);
        Assert.Empty(b.wavesCampaña!);
    }

    /// <summary>
    /// Broken text, an array at the root and empty text all give false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void An_unreadable_plan_is_refused(string text)
        => Assert.False(On(() => new SceneObject("p").AddComponent<AsedioPreview>().ParseCampaña(text)));

    /// <summary>
    /// Two bounds are pinned: 400 of 500 (80%) is enough for three stars and 200 of 500 (40%) for
    /// two, while 199 drops to one. Without a maximum, 300 still earns two, as it would against
    /// 500. A defeat earns none, even with the wall intact.
    /// </summary>
    [Theory]
    // wall, maximum (0: none in the plan), victory, stars
    [InlineData(400, 500, true, 3)]
    [InlineData(200, 500, true, 2)]
    [InlineData(199, 500, true, 1)]
    [InlineData(1, 500, true, 1)]
    [InlineData(500, 0, true, 3)]
    [InlineData(300, 0, true, 2)]
    [InlineData(500, 500, false, 0)]
    public void Stars_follow_the_wall_left(int wall, int max, bool victory, int stars) => Assert.Equal(stars, On(() =>
    {
        var b = new SceneObject("p").AddComponent<AsedioPreview>();
        // The campaign state is set by hand because no plan is loaded; muro and muroMax must be in
        // place before Terminar works out the stars.
        b.enCampaña = true;
        b.muroMax = max;
        b.muro = wall;
        b.Terminar(victory);
        return b.estrellasGanadas;
    }));

    /// <summary>
    /// Zero and negative requests become 800, 5000 is cut to 3000, and 120 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 800)]
    [InlineData(-3, 800)]
    [InlineData(5000, 3000)]
    [InlineData(120, 120)]
    public void A_battle_counts_its_enemies_within_bounds(int asked, int count) => Assert.Equal(count, On(() =>
    {
        AsedioPreview.Open(asked, false, 0, null);
        return AsedioPreview.instancia!.cuantos;
    }));

    /// <summary>
    /// A vidaMax of zero or less is replaced by a value that goes with the radius: 320 at 0.6 and
    /// 90 at 0.5. A positive one, 150, is kept whatever the radius.
    /// </summary>
    [Theory]
    // health before, radius, health after
    [InlineData(0f, 0.6f, 320f)]
    [InlineData(-1f, 0.5f, 90f)]
    [InlineData(150f, 0.9f, 150f)]
    public void An_enemy_is_placed_on_the_road_at_full_health_facing_the_wall(float before, float radius, float after)
    {
        var (e, position, yaw) = On(() =>
        {
            var b = new SceneObject("p").AddComponent<AsedioPreview>();
            // vida starts at 1 so that the test can tell that Colocar fills it up to vidaMax.
            var e = new AsedioPreview.Enemigo { t = new SceneObject("e").Transform, alto = 0.4f, vidaMax = before, vida = 1, radio = radius };
            b.Colocar(e, 30f);
            return (e, e.t!.LocalPosition, e.t.LocalEulerAngles.Y);
        });
        Assert.Equal((after, after), (e.vidaMax, e.vida));
        // carril and holgura are checked by range, and the position is then compared with the
        // carril stored on the enemy, so the test doesn't depend on which lane was chosen.
        Assert.InRange(e.carril, -2.8f, 2.8f);
        Assert.InRange(e.holgura, 0f, 0.9f);
        Assert.Equal(new System.Numerics.Vector3(e.carril, 0.4f, 30f), position);
        Assert.Equal(180f, yaw, 2);
    }

    [Fact]
    public void The_status_is_grouped_by_section_and_sorted()
    {
        var screen = On(() =>
        {
            var s = new SceneObject("c").AddComponent<AsedioCampañaScreen>();
            // The sieges arrive as b2, a3, b1, a1, with section 2 first, so neither the sections
            // nor their rows come out right unless both are sorted.
            s.ParseStatus("{\"Body\":{\"sieges\":[{\"siegeId\":\"b2\",\"tramo\":2,\"orden\":2,\"bestStars\":1},{\"siegeId\":\"a3\",\"tramo\":1,\"orden\":3}," +
                          "{\"siegeId\":\"b1\",\"tramo\":2,\"orden\":1},{\"siegeId\":\"a1\",\"tramo\":1,\"orden\":1,\"bestStars\":3}]}}");
            return s;
        });
        // The status has no attemptsLeft, so the default of five applies.
        Assert.Equal(5, screen.intentosRestantes);
        Assert.Equal([1, 2], screen.tramos.Select(t => t.numero));
        Assert.Equal(["a1", "a3"], screen.tramos[0].asedios.Select(a => a.id));
        Assert.Equal(["b1", "b2"], screen.tramos[1].asedios.Select(a => a.id));
        Assert.Equal(3, screen.tramos[0].asedios[0].bestStars);
    }

    /// <summary>
    /// A null counts as missing and gives five, but a real 0 must stay 0, or a player with no
    /// attempts left would be shown five.
    /// </summary>
    [Theory]
    [InlineData("{\"attemptsLeft\":2}", 2, 0)]
    [InlineData("{\"attemptsLeft\":null,\"sieges\":null}", 5, 0)]
    [InlineData("{\"Body\":{\"attemptsLeft\":0,\"sieges\":[]}}", 0, 0)]
    public void Attempts_default_to_five(string text, int attempts, int sections)
    {
        var screen = On(() =>
        {
            var s = new SceneObject("c").AddComponent<AsedioCampañaScreen>();
            s.ParseStatus(text);
            return s;
        });
        Assert.Equal((attempts, sections), (screen.intentosRestantes, screen.tramos.Count));
    }

    /// <summary>
    /// The expected widths fit a gap of 0.01 between cells: two share 0.99, giving 0.495 each, and
    /// four share 0.97, giving 0.2425. Zero cells gives the full width, with no division by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 1f)]
    [InlineData(2, 0.495f)]
    [InlineData(4, 0.2425f)]
    public void Cells_share_the_row(int n, float width) => Assert.Equal(width, AsedioCampañaScreen.AnchoCelda(n), 5);

    [Fact]
    public void The_shipped_campaign_and_the_server_rules_agree()
    {
        // The campaign is read from the resources folder beside the test build, so the file has to
        // be copied there.
        var root = Path.Combine(AppContext.BaseDirectory, "resources", "Asedio", "campania.json");
        var file = JNode.Parse(File.ReadAllText(root))["sieges"].Items
            .Select(e => (e["id"].AsString, e["tramo"].AsInt, e["orden"].AsInt, e["requiredStars"].AsInt)).OrderBy(x => x.Item1).ToList();
        // Both lists are ordered by id before comparing, so the order of entries may differ but an
        // id, section, place or star requirement may not.
        var rules = GameRules.Load(null).Siege.Campaign.Select(e => (e.SiegeId, e.Tramo, e.Orden, e.RequiredStars)).OrderBy(x => x.Item1).ToList();
        Assert.Equal(rules, file);
        Assert.True(file.Select(x => x.Item2).Distinct().Count() >= 3);
        Assert.All(file.GroupBy(x => x.Item2), g => Assert.True(g.Count() >= 3));
        // Ids are built from the section and the place in it: section 2, place 3 must be "s2_3".
        Assert.All(file, x => Assert.Equal($"s{x.Item2}_{x.Item3}", x.Item1));
        // The first siege must ask for no stars, since a new player has none to open it with.
        Assert.Equal(0, file.Single(x => x.Item1 == "s1_1").Item4);
    }

    // The battle's end state keeps the numbers it has always had: running 0, won 1, lost 2.
    [Theory]
    [InlineData(AsedioPreview.Desenlace.EnCurso, 0)]
    [InlineData(AsedioPreview.Desenlace.Victoria, 1)]
    [InlineData(AsedioPreview.Desenlace.Derrota, 2)]
    public void The_end_states_keep_their_numbers(AsedioPreview.Desenlace fin, int numero) => Assert.Equal(numero, (int)fin);
}
