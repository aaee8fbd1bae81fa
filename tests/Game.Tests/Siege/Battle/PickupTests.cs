/*
 * Checks what the player can gain on the road, and the traps laid there, by calling the battle's
 * update methods directly on a BattleRig. Orbs go from the catalogue through a weighted pick into
 * mejorasActivas, and a ray moves them from there to mejorasRecogidas. Barricades count the delta
 * passed to their update, whereas orbs and traps follow the battle clock, so their tests advance
 * it with rig.Seconds and then update with 0. A test catalogue has to be registered before the
 * battle first reads one, because the parsed list is kept. The last class plays the same pickup
 * through a running battle and real touch input.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;
using XOL.Core;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege.Battle;

/// <summary>Bonus orbs (catalogue, weighted pick, pickup by ray, effects), barricades and their prizes, traps and reinforcements.</summary>
public class PickupTests
{
    /// <summary>
    /// Weights of 0, 0 and 5 exercise the edge of the pick: a draw of 0 still takes repair, any
    /// higher draw takes soldierReinforce, and fireRateBoost can never come up because repair
    /// reaches the same sum first.
    /// </summary>
    const string Catalogue = """
        {"temporaryBonuses":[
          {"id":"repair","nameKey":"mejora.repair","weight":0,"effect":{"wall":200},"duration":0},
          {"id":"fireRateBoost","nameKey":"mejora.fireRateBoost","weight":0,"effect":{"x":2},"duration":8},
          {"id":"soldierReinforce","nameKey":"mejora.soldierReinforce","weight":5,"effect":null,"duration":0}
        ]}
        """;

    /// <summary>
    /// A null catalogue leaves the shipped one in place. The rig is a campaign by default because
    /// barricades and traps appear only there.
    /// </summary>
    static BattleRig Rig(string? catalogue = null, int seed = 7, bool campaign = true)
    {
        var rig = new BattleRig(seed, campaign);
        // Registered before the caller gets the rig, so the first read of the catalogue already
        // finds this text.
        if (catalogue != null) rig.Main(() => Resources.Register("Asedio/siege", new TextAsset(catalogue, "siege")));
        return rig;
    }

    /// <summary>
    /// With weights 3 and 1 the running sums are 3 and 4: a draw of 3 takes index 0, 4 takes index
    /// 1 and 5 is beyond the total, giving -1. A draw of 0 takes the first entry even at weight 0,
    /// and an empty list gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 5 }, 0, 0)]
    [InlineData(new[] { 0, 0, 5 }, 1, 2)]
    [InlineData(new[] { 0, 0, 5 }, 4, 2)]
    [InlineData(new[] { 0, 0, 0 }, 0, 0)]
    [InlineData(new[] { 3, 1 }, 3, 0)]
    [InlineData(new[] { 3, 1 }, 4, 1)]
    [InlineData(new[] { 3, 1 }, 5, -1)]
    [InlineData(new int[0], 0, -1)]
    public void The_weighted_pick_takes_the_first_entry_whose_running_sum_reaches_the_draw(int[] weights, int r, int picked)
        => Assert.Equal(picked, AsedioPreview.ElegirPorPeso(weights, r));

    [Fact]
    public void The_shipped_catalogue_lists_only_kinds_with_effects_each_named_in_both_languages()
    {
        using var rig = Rig();
        var entries = rig.Main(AsedioPreview.MejorasData);
        Assert.Equal(new[] { "repair", "fireRateBoost", "soldierReinforce" }, entries.Select(e => e["id"].AsString));
        Assert.All(entries, e => Assert.True(e["weight"].AsInt > 0));
        // Collecting a fire-rate orb grants at least 5 s, so a shorter duration in the catalogue
        // would not be the one the player gets.
        Assert.True(entries[1]["duration"].AsFloat >= 5);
        foreach (var lang in new[] { "en", "es" })
        {
            var names = rig.Main(() =>
            {
                // The language is changed and the names are read in one call, so each set of names
                // belongs to the language just chosen. An empty name or one starting with a
                // bracket counts as missing.
                Loc.Cambiar(lang);
                return entries.Select(e => Loc.T(e["nameKey"].AsString)).ToArray();
            });
            Assert.All(names, n => Assert.False(n.Length == 0 || n.StartsWith('['), lang + ": " + n));
        }
        // The second call must return the very same list, which shows that the catalogue is parsed
        // once and then kept.
        Assert.Same(entries, rig.Main(AsedioPreview.MejorasData));
    }

    [Fact]
    public void Orbs_are_drawn_by_weight_and_built_on_the_road_with_their_name_and_tap_hint()
    {
        using var rig = Rig(Catalogue);
        using var logged = Log.Capture();
        var now = rig.Main(() =>
        {
            // All sixty orbs are made in one call, with no frame between them, so the returned
            // time is the birth time of each and their lifetimes can be measured from it.
            for (int i = 0; i < 60; i++) rig.B.GenerarMejoraTemporal();
            return Time.Now;
        });
        var kinds = rig.B.mejorasActivas.GroupBy(m => m.id).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new[] { "repair", "soldierReinforce" }, kinds.Keys.Order());
        // Repair has weight 0 and comes up only on a draw of 0. The range is wide because the
        // exact count depends on the seed.
        Assert.InRange(kinds["repair"], 4, 24);
        Assert.Equal(60, logged.Count("ZEQ-ASEDIO: mejora temporal "));

        var orb = rig.B.mejorasActivas.First(m => m.id == "soldierReinforce");
        // The catalogue's null effect is kept as the text "null", not as a null reference.
        Assert.Equal(("soldierReinforce", "mejora.soldierReinforce", "null", 0f), (orb.id, orb.nameKey, orb.effectJson, orb.duracion));
        Assert.InRange(orb.fin - now, 20f, 30f);
        rig.Main(() =>
        {
            var root = orb.transform!.Transform;
            Assert.Equal("Mejora_soldierReinforce", root.SceneObject.Name);
            Assert.Same(rig.B.Transform, root.Parent);
            Assert.InRange(root.LocalPosition.X, -2.5f, 2.5f);
            Assert.InRange(root.LocalPosition.Z, 10f, 40f);
            Assert.Equal(0f, root.LocalPosition.Y);
            Assert.Equal(new Vector3(0, 1.35f, 0), root.Find("Orbe")!.LocalPosition);
            Assert.Same(orb.brillo, root.Find("Orbe")!.SceneObject.GetComponent<Renderer>());
            Assert.Equal(new Vector3(0, 0.02f, 0), root.Find("Base")!.LocalPosition);
            Assert.Equal("Reinforcements", root.Find("Nombre")!.SceneObject.GetComponent<WorldText>()!.Value);
            Assert.Equal("TOCA", root.Find("Toca")!.SceneObject.GetComponent<WorldText>()!.Value);
            // Both labels stand on a plate of their own, in the full dark that neither the road nor the fog shows through.
            foreach (var label in new[] { "Nombre", "Toca" })
            {
                var text = root.Find(label)!.SceneObject.GetComponent<WorldText>();
                // Looks through the plates of all sixty orbs for those tied to this label; Single
                // fails if the label has none or more than one.
                var plate = SceneObject.FindAll<PlacaDeRotulo>(false).Single(p => p.rotulo == text);
                var look = plate.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
                Assert.Equal((1f, 1f), (look.Color.a, look.GetFloat(Material.NoFogProperty)));
            }
            // The collider sits on the root, centred at 1.2, and the visible ball has none of its
            // own, so an orb offers one target and not two.
            var sphere = root.SceneObject.GetComponent<SphereCollider>()!;
            Assert.Equal((new Vector3(0, 1.2f, 0), 1.6f), (sphere.Center, sphere.Radius));
            Assert.Null(root.Find("Orbe")!.SceneObject.GetComponent<Collider>());
        });
    }

    /// <summary>
    /// The failed read is remembered: the second call places nothing either, but does not repeat
    /// the warning.
    /// </summary>
    [Fact]
    public void An_unreadable_catalogue_warns_once_and_places_no_orb()
    {
        using var rig = Rig("not a catalogue");
        using var logged = Log.Capture();
        rig.Main(() =>
        {
            rig.B.GenerarMejoraTemporal();
            rig.B.GenerarMejoraTemporal();
        });
        Assert.Empty(rig.B.mejorasActivas);
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: falta Resources/Asedio/siege.json", LogLevel.Warning));
    }

    [Fact]
    public void No_orb_is_placed_once_the_battle_has_ended()
    {
        using var rig = Rig(Catalogue);
        rig.Main(() =>
        {
            rig.B.fin = Desenlace.Victoria;
            rig.B.GenerarMejoraTemporal();
        });
        Assert.Empty(rig.B.mejorasActivas);
    }

    /// <summary>Places orbs of the given kinds, all at local (0, 0, 20), the last one latest.</summary>
    static void OrbsAt20(BattleRig rig, params string[] ids) => rig.Main(() =>
    {
        // These orbs skip the catalogue and have no collider, so a pickup here has to work from
        // the ray and the orb's position. Their effect text is {} for every kind, so what a pickup
        // grants does not come from that text. They live 25 s, longer than any test here runs.
        foreach (var id in ids)
        {
            var o = new SceneObject("Mejora_" + id);
            o.Transform.SetParent(rig.B.Transform, false);
            o.Transform.LocalPosition = new Vector3(0, 0, 20);
            rig.B.mejorasActivas.Add(new AsedioPreview.MejoraTemporal
            {
                id = id, duracion = id == "fireRateBoost" ? 8 : 0, effectJson = "{}", transform = o, fin = Time.Now + 25,
                color = AsedioPreview.ColorDeMejora(id).WithAlpha(1),
            });
        }
    });

    /// <summary>A tap ray from behind the wall through local (x, 1.2, 20).</summary>
    static Ray Through(float x) => new(AsedioPreview.Origen + new Vector3(x, 6.2f, -8.6f), new Vector3(0, 1.2f - 6.2f, 20 + 8.6f));

    /// <summary>
    /// The ray has no sideways part, so it passes (0, 1.2, 20) at exactly x. A tap at 2.3 misses
    /// and one at 2.1 hits, which puts the reach between the two. Both orbs stand on the same spot,
    /// so only the order in the list decides, and the later one wins.
    /// </summary>
    [Fact]
    public void A_tap_collects_only_the_latest_orb_in_reach_and_a_miss_collects_nothing()
    {
        using var rig = Rig();
        OrbsAt20(rig, "repair", "precisionBoost");
        rig.Main(() => rig.B.RecogerMejora(Through(2.3f)));
        Assert.Equal(2, rig.B.mejorasActivas.Count);
        using var logged = Log.Capture();
        rig.Main(() => rig.B.RecogerMejora(Through(2.1f)));
        Assert.Equal("repair", Assert.Single(rig.B.mejorasActivas).id);
        Assert.Equal(new AsedioPreview.MejoraRecogida("precisionBoost", 0), Assert.Single(rig.B.mejorasRecogidas));
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: mejora precisionBoost recogida, efecto {}, duracion 0"));
        // The orb leaves the list at once, but its object is gone from the scene only after a
        // frame.
        rig.Step();
        Assert.Null(rig.Main(() => rig.B.Transform.Find("Mejora_precisionBoost")));
        Assert.Equal("PRECISIÓN +", rig.Main(() => rig.B.Transform.Find("AvisoMision")!.SceneObject.GetComponent<WorldText>()!.Value));

        // An orb whose object has gone is dropped at the next tap.
        rig.Main(() => EngineObject.DestroyNow(rig.B.mejorasActivas[0].transform));
        rig.Main(() => rig.B.RecogerMejora(Through(0)));
        Assert.Empty(rig.B.mejorasActivas);
        // Still one: dropping an orb whose object is gone does not count as collecting it.
        Assert.Single(rig.B.mejorasRecogidas);
    }

    /// <summary>
    /// Repair adds 200 up to a cap, which is the wall's maximum, else the mission's wall, else
    /// 1200. So 950 stops at 1000, 500 reaches 700, 700 stops at the mission's 800, and 1100 with
    /// neither set stops at 1200. Other kinds leave the wall alone, and an unknown one shows the
    /// general notice.
    /// </summary>
    [Theory]
    [InlineData("repair", 950, 1000, 0, 1000, "MURALLA +200")]
    [InlineData("repair", 500, 1000, 0, 700, "MURALLA +200")]
    [InlineData("repair", 700, 0, 800, 800, "MURALLA +200")]
    [InlineData("repair", 1100, 0, 0, 1200, "MURALLA +200")]
    [InlineData("squadDamageBoost", 500, 1000, 0, 500, "DAÑO +")]
    [InlineData("mystery", 500, 1000, 0, 500, "MEJORA")]
    public void A_collected_orb_applies_its_effect_up_to_the_wall_cap_and_names_it(string id, int wall, int wallMax, int missionWall, int wallAfter, string notice)
    {
        using var rig = Rig();
        rig.Main(() =>
        {
            rig.B.muro = wall;
            rig.B.muroMax = wallMax;
            if (missionWall > 0) rig.B.mision = new AsedioPreview.Mision { id = 1, muro = missionWall };
        });
        OrbsAt20(rig, id);
        rig.Main(() => rig.B.RecogerMejora(Through(0)));
        Assert.Equal(wallAfter, rig.B.muro);
        Assert.Equal(notice, rig.Main(() => rig.B.Transform.Find("AvisoMision")!.SceneObject.GetComponent<WorldText>()!.Value));
    }

    /// <summary>
    /// A duration of 2 is raised to 5, while 8 stays 8. The second orb comes 3 s later and counts
    /// afresh from that moment: with 8 s, the 5 still left are not added, so the boost ends 8 s
    /// later and not 13.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f)]
    [InlineData(8f, 8f)]
    public void A_fire_rate_orb_boosts_the_cannon_for_its_duration_but_at_least_5_s_and_a_second_replaces_the_first(float duration, float boost)
    {
        using var rig = Rig();
        OrbsAt20(rig, "fireRateBoost");
        var (now, until) = rig.Main(() =>
        {
            rig.B.mejorasActivas[0].duracion = duration;
            rig.B.RecogerMejora(Through(0));
            return (Time.Now, rig.B.boostCadenciaHasta);
        });
        Assert.Equal(now + boost, until, 4);
        rig.Seconds(3);
        OrbsAt20(rig, "fireRateBoost");
        var (later, again) = rig.Main(() =>
        {
            rig.B.mejorasActivas[0].duracion = duration;
            rig.B.RecogerMejora(Through(0));
            return (Time.Now, rig.B.boostCadenciaHasta);
        });
        Assert.Equal(later + boost, again, 4);
    }

    /// <summary>
    /// The defence leaves the pending list and its obstacle is registered within the tap itself,
    /// without a frame in between. Walkers' obstacles are compared by value, so position and size
    /// must match exactly.
    /// </summary>
    [Fact]
    public void A_reinforcement_orb_lands_the_first_pending_defence_and_leaves_an_obstacle()
    {
        using var rig = Rig();
        rig.Main(() => rig.B.Defensas.defensasPendientes.AddRange([("Bateria_L1", -2.95f, 4.5f), ("Francotirador_L1", 2.95f, 7.5f)]));
        OrbsAt20(rig, "soldierReinforce");
        rig.Main(() => rig.B.RecogerMejora(Through(0)));
        Assert.Equal("Francotirador_L1", Assert.Single(rig.B.Defensas.defensasPendientes).nombre);
        Assert.Contains(new AsedioPreview.Estorbo(-2.95f, 4.5f, 0.6f), rig.B.Oleadas.estorbos);
        // Nothing pending: the notice still shows, nothing lands.
        rig.Main(() => rig.B.Defensas.defensasPendientes.Clear());
        var obstacles = rig.B.Oleadas.estorbos.Count;
        // Called directly with an empty list, which must be harmless and add no obstacle.
        rig.Main(rig.B.SpawnearRefuerzo);
        Assert.Equal(obstacles, rig.B.Oleadas.estorbos.Count);
    }

    [Fact]
    public void Orbs_pulse_once_a_second_and_go_when_their_time_is_up()
    {
        using var rig = Rig(Catalogue);
        rig.Main(rig.B.GenerarMejoraTemporal);
        var orb = rig.B.mejorasActivas[0];
        // Shortens the orb's random lifetime to 1 s so that the two waits below fall on either
        // side of its end, at 0.5 and about 1.1 s.
        rig.Main(() => orb.fin = Time.Now + 1);
        rig.Seconds(0.5f);
        var alpha = rig.Main(() =>
        {
            // A delta of 0 is enough because both pulse and expiry read the clock. The opacity
            // climbs from 0.3 towards 0.55 within each second and then starts over; at a clock of
            // 2.5 it is 0.3 + 0.25 * 0.5 = 0.425.
            rig.B.ActualizarMejorasTemporales(0);
            return (orb.brillo!.SharedMaterial!.Color.a, 0.3f + 0.25f * (Time.Now % 1f));
        });
        Assert.Equal(alpha.Item2, alpha.Item1, 4);
        rig.Seconds(0.6f);
        rig.Main(() => rig.B.ActualizarMejorasTemporales(0));
        Assert.Empty(rig.B.mejorasActivas);
        rig.Step();
        Assert.Null(rig.Main(() => rig.B.Transform.Find("Mejora_soldierReinforce")));
    }

    /// <summary>
    /// Destroyed barricades stay in the list with viva false, so the length of the list is not the
    /// number standing.
    /// </summary>
    static int Alive(BattleRig rig) => rig.B.barricadas.Count(b => b.viva);

    /// <summary>
    /// The first one is due after 6 s in total: 5.9 brings none and another 0.1 does. Each one
    /// placed sets the timer to a new wait of 12 to 20 s.
    /// </summary>
    [Fact]
    public void Barricades_come_6_s_into_a_campaign_then_every_12_to_20_s_with_at_most_three_alive()
    {
        using var rig = Rig();
        rig.Main(() => rig.B.ActualizarBarricadas(5.9f));
        Assert.Empty(rig.B.barricadas);
        rig.Main(() => rig.B.ActualizarBarricadas(0.1f));
        Assert.Equal(1, Alive(rig));
        Assert.InRange(rig.B.m_timerBarricada, 12f, 20f);
        rig.Main(() =>
        {
            // 25 s is longer than the longest wait, so a barricade is due on each call and only
            // the limit of three holds it back.
            for (int i = 0; i < 10; i++) rig.B.ActualizarBarricadas(25f);
        });
        Assert.Equal(3, Alive(rig));
        // One shot down: the next comes on the frame after.
        rig.Main(() =>
        {
            rig.B.barricadas[0].vida = 0;
            // This update clears the one without health but places none, leaving two. The timer
            // ran out while three stood and was not set again, so the next update fills the gap
            // after only 0.01 s.
            rig.B.ActualizarBarricadas(0.01f);
        });
        Assert.Equal(2, Alive(rig));
        rig.Main(() => rig.B.ActualizarBarricadas(0.01f));
        Assert.Equal(3, Alive(rig));
        // Four entries for three standing: the destroyed one is still in the list.
        Assert.Equal(4, rig.B.barricadas.Count);
    }

    /// <summary>
    /// 30 s is well past the first 6, so only the kind of battle, or its end, can explain the empty
    /// lists.
    /// </summary>
    [Fact]
    public void Barricades_stand_only_in_running_campaign_battles()
    {
        using var mission = Rig(campaign: false);
        mission.Main(() => mission.B.ActualizarBarricadas(30));
        Assert.Empty(mission.B.barricadas);
        using var ended = Rig();
        ended.Main(() =>
        {
            ended.B.fin = Desenlace.Derrota;
            ended.B.ActualizarBarricadas(30);
        });
        Assert.Empty(ended.B.barricadas);
    }

    [Fact]
    public void A_barricade_shows_its_health_on_a_bar_and_a_label_rounded_up()
    {
        using var rig = Rig();
        using var logged = Log.Capture();
        rig.Main(() => rig.B.ActualizarBarricadas(6));
        var b = Assert.Single(rig.B.barricadas);
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: barricada aparecida en ("));
        Assert.Contains(b.premio, AsedioPreview.s_premiosBarricada);
        rig.Main(() =>
        {
            var root = b.t!.Transform;
            Assert.Equal("Barricada", root.SceneObject.Name);
            Assert.InRange(root.LocalPosition.X, -2.5f, 2.5f);
            Assert.InRange(root.LocalPosition.Z, 10f, 35f);
            Assert.NotNull(b.cuerpo);
            Assert.Equal("150 / 150", root.Find("Etiqueta")!.SceneObject.GetComponent<WorldText>()!.Value);
            Assert.Same(b.halo, root.Find("HPFondo/HPBarra")!.SceneObject.GetComponent<Renderer>());
            // 104.2 is shown as 105, so a barricade with a fraction of a point left never reads 0.
            // The bar is scaled by the exact share instead, 104.2 / 150 * 0.95, or about 0.66, and
            // its height does not change.
            b.vida = 104.2f;
            rig.B.ActualizarBarricadas(0.01f);
            Assert.Equal("105 / 150", b.etiqueta!.Value);
            Assert.Equal(104.2f / 150f * 0.95f, b.halo!.Transform.LocalScale.X, 4);
            Assert.Equal(0.75f, b.halo.Transform.LocalScale.Y);
        });
        // Health below zero is shown as 0, since a last hit can take it past the end.
        Assert.Equal("0 / 150", AsedioPreview.EtiquetaVida(-12, 150));
    }

    /// <summary>
    /// Each prize must change its own value and leave the others alone, so all the checks run for
    /// every case. The unknown prize changes nothing and floats an empty white text.
    /// </summary>
    [Theory]
    [InlineData("refuerzo", "+2 REFUERZO", 0.4f, 0.8f, 1f)]
    [InlineData("muralla", "+500 MURALLA", 0.3f, 1f, 1f)]
    [InlineData("danoArea", "DAÑO 2000", 1f, 0.3f, 0.3f)]
    [InlineData("cadenciaBoost", "x2 CADENCIA 10s", 1f, 0.6f, 0.2f)]
    [InlineData("nada", "", 1f, 1f, 1f)]
    public void A_destroyed_barricade_grants_its_prize_and_floats_its_text(string prize, string text, float r, float g, float bl)
    {
        using var rig = Rig();
        var boss = rig.Boss(z: 40);
        var walkers = Enumerable.Range(0, 12).Select(i => rig.Enemy(0, 20 + i, vida: 90)).ToList();
        // Strong enough to survive the area damage: 2500 - 2000 = 500, which shows the exact
        // amount where the walkers with 90 only die.
        var strong = rig.Enemy(1, 30, vida: 2500);
        rig.Main(() =>
        {
            rig.B.muro = 600;
            rig.B.muroMax = 1000;
            // Three are pending so that a reinforcement of two leaves one, showing that it neither
            // stops at the first nor empties the list.
            rig.B.Defensas.defensasPendientes.AddRange([("Bateria_L1", -2.95f, 4.5f), ("Bateria_L1", 2.95f, 7.5f), ("Francotirador_L1", 1, 1)]);
            rig.B.ActualizarBarricadas(6);
            rig.B.barricadas[0].premio = prize;
            // Health below zero destroys a barricade just as 0 does. The prize is overwritten
            // first, because it is paid out in the update that finds the health gone.
            rig.B.barricadas[0].vida = -3;
        });
        using var logged = Log.Capture();
        var now = rig.Main(() =>
        {
            rig.B.ActualizarBarricadas(0.01f);
            return Time.Now;
        });
        var b = rig.B.barricadas[0];
        Assert.False(b.viva);
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: barricada destruida, premio=" + prize));
        Assert.Equal(prize == "refuerzo" ? 1 : 3, rig.B.Defensas.defensasPendientes.Count);
        // The prize of 500 would make 1100, but the wall stops at its maximum of 1000.
        Assert.Equal(prize == "muralla" ? 1000 : 600, rig.B.muro);
        Assert.Equal(prize == "cadenciaBoost" ? now + 10 : 0, rig.B.boostCadenciaHasta, 4);
        if (prize == "danoArea")
        {
            Assert.All(walkers, w => Assert.False(w.activo));
            // Area kills count as kills: the twelve walkers do, while the strong enemy and the
            // boss, which takes no damage at all, do not.
            Assert.Equal(12, rig.B.bajas);
            Assert.Equal(500, strong.vida);
            Assert.Equal(9000, boss.vida);
        }
        else
            Assert.All(walkers, w => Assert.Equal(90, w.vida));

        var label = rig.Main(() => rig.B.Transform.Find("PremioBarricada")!.SceneObject.GetComponent<WorldText>()!);
        Assert.Equal(text, label.Value);
        Assert.Equal((r, g, bl), (label.Color.r, label.Color.g, label.Color.b));
        // The text starts 2.5 above the barricade. This is read before any frame passes, while the
        // barricade's object still exists and the text has not begun to rise; 0.12 s later the
        // object is gone.
        Assert.Equal(rig.Main(() => b.t!.Transform.Position.Y) + 2.5f, rig.Main(() => label.Transform.Position.Y), 1);
        rig.Seconds(0.12f);
        Assert.Null(rig.Main(() => rig.B.Transform.Find("Barricada")));
    }

    /// <summary>
    /// Halfway, at 0.6 s, the text has risen 1.5 of its 3, from 2 to 3.5, and half its opacity is
    /// left. The comparison is to one decimal because time moves in whole frames. After 1.3 s in
    /// all, its object has been destroyed.
    /// </summary>
    [Fact]
    public void A_prize_text_rises_3_and_fades_over_1_2_s_then_goes()
    {
        using var rig = Rig();
        var label = rig.Main(() =>
        {
            var o = new SceneObject("Premio");
            o.Transform.SetParent(rig.B.Transform, false);
            o.Transform.LocalPosition = new Vector3(0, 2, 10);
            o.AddComponent<WorldText>();
            rig.B.StartRoutine(rig.B.AnimarPremio(o, new Color(1, 0.6f, 0.2f)));
            return o;
        });
        rig.Seconds(0.6f);
        var (y, a) = rig.Main(() => (label.Transform.LocalPosition.Y, label.GetComponent<WorldText>()!.Color.a));
        Assert.Equal(3.5f, y, 1);
        Assert.Equal(0.5f, a, 1);
        rig.Seconds(0.7f);
        Assert.False(rig.Main(() => EngineObject.IsAlive(label)));
    }

    /// <summary>
    /// Three enemies stand on the first trap, at (-1.6, 8). The hidden one is ignored, and of the
    /// other two the one listed first is hit although the second stands nearer, so order decides
    /// and not distance. The boss takes no damage.
    /// </summary>
    [Fact]
    public void Traps_are_laid_once_and_a_ready_one_hits_the_first_live_enemy_on_it_then_cools_down_2_5_s()
    {
        using var rig = Rig();
        rig.Boss(z: 8);
        var hidden = rig.Enemy(-1.6f, 8.2f);
        rig.Main(() => hidden.t!.SceneObject.SetActive(false));
        var first = rig.Enemy(-1.5f, 7.6f, vida: 400);
        var second = rig.Enemy(-1.7f, 8.3f);
        rig.Main(() =>
        {
            // The first call lays the traps and the second must not lay them again. One hit of 300
            // takes the first enemy from 400 to 100; a second hit within the cooldown would show
            // as -200.
            rig.B.ActualizarTrampas(0);
            rig.B.ActualizarTrampas(0);
        });
        Assert.Equal(5, rig.B.trampas.Count);
        Assert.Equal(
            new[] { (-1.6f, 8f), (1.6f, 12f), (0f, 18f), (-1.6f, 24f), (1.6f, 30f) },
            rig.Main(() => rig.B.trampas.Select(t => (t.t!.Transform.LocalPosition.X, t.t.Transform.LocalPosition.Z)).ToArray()));
        Assert.Equal(100, first.vida);
        Assert.Equal(90, second.vida);
        Assert.Equal(90, hidden.vida);
        Assert.Equal(9000, rig.B.Jefe.jefe!.vida);
        var trap = rig.B.trampas[0];
        // The ring shows readiness: it is off while this trap cools down and on at the next trap,
        // which has hit nobody.
        Assert.False(trap.anillo!.Enabled);
        Assert.True(rig.B.trampas[1].anillo!.Enabled);

        rig.Seconds(2.4f);
        // At 2.4 s the trap is still cooling down; the extra 0.15 s below takes it past 2.5.
        rig.Main(() => rig.B.ActualizarTrampas(0));
        Assert.False(trap.anillo.Enabled);
        rig.Seconds(0.15f);
        // Moves the first enemy off the trap, so the second becomes the first live one on it. Its
        // health goes to 90 - 300 = -210 and is not held at 0.
        rig.Main(() => first.t!.LocalPosition = new Vector3(3, 0, 50));
        rig.Main(() => rig.B.ActualizarTrampas(0));
        Assert.Equal(90 - 300, second.vida);
    }

    [Fact]
    public void No_traps_outside_campaigns()
    {
        using var rig = Rig(campaign: false);
        rig.Main(() => rig.B.ActualizarTrampas(0));
        Assert.Empty(rig.B.trampas);
    }
}

/// <summary>An orb on a running battle's road, collected by a finger on the screen.</summary>
public sealed class OrbTapTests
{
    [Fact]
    public void A_finger_on_an_orb_collects_it_and_a_finger_on_the_empty_road_does_not()
    {
        using var run = new RunningBattle(4, 10);
        var (b, host) = (run.B, run.Host);
        // Makes an orb due at once, so a single step places exactly one and the test need not wait
        // for the battle's own schedule.
        host.RunOnMain(() => b.proximaMejora = 0);
        host.Step(1, BattleRig.Frame);
        var orb = Assert.Single(b.mejorasActivas);
        var (onOrb, offRoad) = run.Main(() =>
        {
            var cam = b.camaraAsedio!;
            // Aims 1.2 above the orb's foot, at the height of its ball, and not at the ground
            // below it.
            var p = cam.WorldToScreenPoint(orb.transform!.Transform.Position + Vector3.UnitY * 1.2f);
            // The miss is aimed at z 60, beyond the 10 to 40 where orbs are placed, and on the
            // opposite side of the road from this one, so that wherever the orb landed the finger
            // is clear of it.
            var off = cam.WorldToScreenPoint(AsedioPreview.Origen + new Vector3(orb.transform.Transform.LocalPosition.X > 0 ? -3 : 3, 1.2f, 60));
            return (new Vector2(p.X, p.Y), new Vector2(off.X, off.Y));
        });
        var input = InputScript.For(host);

        // The finger goes down and up in separate frames, and the three steps below give the
        // script time to play both and the battle time to react. The miss comes first, since a hit
        // would leave no orb to miss.
        input.Touch(0, offRoad, TouchPhase.Began).Wait().Touch(0, offRoad, TouchPhase.Ended);
        host.Step(3, BattleRig.Frame);
        Assert.Single(b.mejorasActivas);

        input.Touch(0, onOrb, TouchPhase.Began).Wait().Touch(0, onOrb, TouchPhase.Ended);
        host.Step(3, BattleRig.Frame);
        Assert.Empty(b.mejorasActivas);
        Assert.Equal(orb.id, Assert.Single(b.mejorasRecogidas).id);
    }
}
