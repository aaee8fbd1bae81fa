/*
 * Checks the boss's part of a siege battle by calling the battle's methods on a small hand-made
 * field. The attack tests build a BattleRig, add a boss and, inside rig.Main, set the wall and the
 * attack before they call the method under test. Attack time is the argument of
 * ActualizarAtaqueJefe, so long waits pass in a loop without frames; rig.Seconds is used only
 * where the beam has to expire. Results are read from the wall, the outcome, the horde list and
 * the captured log, whose capture must open before the action. The stroke tests need only a bare
 * pixel array.
 */
using System.Numerics;
using Engine;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege.Battle;

/// <summary>The boss's attack cadence, its wall strikes, the summon room, the crack texture and the arm rig.</summary>
public class BossAttackTests
{
    /// <summary>
    /// The small default damage lets the wall's loss count the strikes: 21 lost means three strikes
    /// of 7. The unit and count are filled in for all kinds, but only the "spawn" test depends on
    /// them.
    /// </summary>
    static AsedioPreview.AtaqueJefe Attack(string kind, float cooldown = 10, int damage = 7, int percent = 0, float duration = 0)
        => new() { kind = kind, cooldown = cooldown, damage = damage, percent = percent, duration = duration, unit = "runner", count = 5 };

    /// <summary>
    /// Expected walls are written as 1000 less strikes times damage. With a cooldown of 12 the
    /// third attack would come at 36 s, past the 35 s played, so two strikes land. An order or a
    /// spit leaves the wall whole, and a cooldown of zero or less means no strike at all, even
    /// though the timer then starts at or below zero.
    /// </summary>
    [Theory]
    [InlineData("slam", 10f, 1000 - 3 * 7)]
    [InlineData("rain", 10f, 1000 - 3 * 7)]
    [InlineData("beam", 10f, 1000 - 3 * 7)]
    [InlineData("aura", 10f, 1000 - 3 * 7)]
    [InlineData("aura", 12f, 1000 - 2 * 7)]
    [InlineData("order", 10f, 1000)]
    [InlineData("spit", 10f, 1000)]
    [InlineData("slam", 0f, 1000)]
    [InlineData("slam", -1f, 1000)]
    public void Attacks_come_every_cooldown_from_the_wake_and_strike_the_wall_by_kind(string kind, float cooldown, int wallAfter35s)
    {
        using var rig = new BattleRig();
        rig.Boss();
        rig.Main(() =>
        {
            rig.B.muro = rig.B.muroMax = 1000;
            rig.B.jefeData!.attack = Attack(kind, cooldown);
            // Starting with a full cooldown puts the first strike at 10 s; a timer left at zero
            // would add a strike at the start and upset the counts.
            rig.B.Jefe.m_timerJefe = cooldown;
            // 35 s in steps of 0.5 s: attacks at 10, 20 and 30 s (or 12 and 24 s).
            for (int i = 0; i < 70; i++) rig.B.ActualizarAtaqueJefe(0.5f);
        });
        Assert.Equal(wallAfter35s, rig.B.muro);
        Assert.Equal(Desenlace.EnCurso, rig.B.fin);
    }

    /// <summary>
    /// A step of 3 s on a timer with 1 s left overruns by 2 s. The timer restarts at the full 10,
    /// not at 8, so the next 9.5 s leave 0.5 and the wall stays at 993. Had the overrun been
    /// carried over, a second strike would have taken it to 986.
    /// </summary>
    [Fact]
    public void A_timer_overrun_is_not_carried_into_the_next_wait()
    {
        using var rig = new BattleRig();
        rig.Boss();
        var timers = rig.Main(() =>
        {
            rig.B.muro = 1000;
            rig.B.jefeData!.attack = Attack("slam", 10);
            rig.B.Jefe.m_timerJefe = 1;
            rig.B.ActualizarAtaqueJefe(3);
            var first = (rig.B.Jefe.m_timerJefe, rig.B.muro);
            rig.B.ActualizarAtaqueJefe(9.5f);
            return (first, second: (rig.B.Jefe.m_timerJefe, rig.B.muro));
        });
        Assert.Equal((10f, 993), timers.first);
        Assert.Equal((0.5f, 993), timers.second);
    }

    [Fact]
    public void An_order_speeds_the_horde_up_for_its_duration_without_touching_the_wall()
    {
        using var rig = new BattleRig();
        rig.Boss();
        using var logged = Log.Capture();
        var (buff, end, now) = rig.Main(() =>
        {
            rig.B.muro = 1000;
            rig.B.jefeData!.attack = Attack("order", 20, percent: 50, duration: 6);
            // The timer isn't set here, so the test relies on a fresh rig's attack being due
            // within this first 0.1 s.
            rig.B.ActualizarAtaqueJefe(0.1f);
            // The clock is read in the same main-thread call as the buff's end, so the two can be
            // compared as now + 6.
            return (rig.B.Jefe.m_buffVelocidad, rig.B.Jefe.m_buffFin, Time.Now);
        });
        // The attack's percent is stored as a fraction: 50 becomes 0.5.
        Assert.Equal(0.5f, buff);
        Assert.Equal(now + 6, end, 4);
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: jefe orden — horda +50% velocidad por 6s"));
        Assert.Equal(1000, rig.B.muro);
    }

    /// <summary>
    /// The blow of 300 on a wall of 250 must stop at 0 and not show -50. The rain that follows
    /// falls on a battle already lost and must change neither the wall nor the outcome.
    /// </summary>
    [Fact]
    public void A_slam_that_empties_the_wall_shows_0_and_loses_the_battle_once()
    {
        using var rig = new BattleRig();
        rig.Boss();
        rig.Main(() =>
        {
            rig.B.muro = 250;
            rig.B.jefeData!.attack = Attack("slam", 10, damage: 300);
            rig.B.ActualizarAtaqueJefe(10);
            rig.B.MuroLluvia(50);
        });
        Assert.Equal((0, Desenlace.Derrota, 0), (rig.B.muro, rig.B.fin, rig.B.estrellasGanadas));
        // Neither the fatal slam nor the late rain may leave a strike effect behind on the boss.
        Assert.Null(rig.B.Jefe.efectoJefe);
    }

    [Fact]
    public void The_beam_is_a_line_from_the_boss_to_the_wall_that_goes_after_0_3_s()
    {
        using var rig = new BattleRig();
        var boss = rig.Boss(z: 30);
        rig.Main(() =>
        {
            rig.B.muro = 500;
            rig.B.MuroRayo(20);
        });
        var line = rig.Main(() => rig.B.Transform.Find("rayo_jefe")!.SceneObject.GetComponent<LineRenderer>()!);
        Assert.Equal(480, rig.B.muro);
        Assert.Equal(rig.Main(() => boss.t!.Position), line.GetPosition(0));
        // The far end of the beam is a fixed point relative to Origen, while the near end is taken
        // from the boss's position.
        Assert.Equal(AsedioPreview.Origen + new Vector3(0, 0.5f, 1.5f), line.GetPosition(1));
        Assert.Equal((0.15f, 0.08f, true, ShadowCastingMode.Off), (line.StartWidth, line.EndWidth, line.UseWorldSpace, line.ShadowCastingMode));
        // The two waits straddle the limit: at 0.25 s the beam must still be there, and at 0.35 s
        // it must be gone.
        rig.Seconds(0.25f);
        Assert.NotNull(rig.Main(() => rig.B.Transform.Find("rayo_jefe")));
        rig.Seconds(0.1f);
        Assert.Null(rig.Main(() => rig.B.Transform.Find("rayo_jefe")));
    }

    /// <summary>The room counts the living only: the fallen of a long plan leave room, 14 summoned alive at most.</summary>
    [Theory]
    [InlineData(49, 0, 0, 14)]
    [InlineData(200, 0, 0, 14)]
    [InlineData(49, 0, 10, 4)]
    [InlineData(0, 0, 14, 0)]
    [InlineData(0, 65, 0, 4)]
    [InlineData(0, 69, 0, 0)]
    [InlineData(0, 60, 5, 4)]
    public void The_summon_room_counts_live_entries_only(int fallen, int liveWave, int summoned, int room)
    {
        // The rows fit the smaller of two limits: 14 less the summoned alive, and 69 less the live
        // entries added here. With 60 from a wave and 5 summoned that is min(9, 4) = 4. The fallen
        // weigh on neither.
        using var rig = new BattleRig();
        rig.Boss();
        var sitio = rig.Main(() =>
        {
            for (int i = 0; i < fallen; i++) rig.B.Oleadas.enemigos.Add(new AsedioPreview.Enemigo { activo = false, vida = 0 });
            for (int i = 0; i < liveWave; i++) rig.B.Oleadas.enemigos.Add(new AsedioPreview.Enemigo { activo = true, vida = 90, oleada = 2 });
            // An oleada of -1 marks a summoned enemy, so these entries count towards both limits,
            // whereas those of a wave count only towards the total.
            for (int i = 0; i < summoned; i++) rig.B.Oleadas.enemigos.Add(new AsedioPreview.Enemigo { activo = true, vida = 45, oleada = -1 });
            return rig.B.Jefe.SitioParaInvocados();
        });
        Assert.Equal(room, sitio);
    }

    [Fact]
    public void Summons_come_beside_the_boss_every_cooldown_until_14_are_alive_and_again_when_some_fall()
    {
        using var rig = new BattleRig(models: true);
        var boss = rig.Boss(z: 40);
        using var logged = Log.Capture();
        rig.Main(() =>
        {
            boss.t!.LocalPosition = new Vector3(1, 1.65f, 40);
            rig.B.enemigosData = [new AsedioPreview.EnemigoData { type = "runner", baseHP = 30, speed = 2.1f, damage = 3 }];
            // These fallen entries stay in the list through the test, so a room worked out from
            // the list's length would come out too small.
            for (int i = 0; i < 49; i++) rig.B.Oleadas.enemigos.Add(new AsedioPreview.Enemigo { activo = false, vida = 0 });
            rig.B.jefeData!.attack = Attack("spawn", 10);
            rig.B.Jefe.m_timerJefe = 10;
        });
        int Summoned() => rig.B.Oleadas.enemigos.Count(e => e.oleada == -1 && e.activo);
        var counts = new List<int>();
        for (int s = 0; s < 4; s++)
        {
            // Twenty steps of 0.5 s make exactly one cooldown, so each pass brings one attack.
            rig.Main(() => { for (int i = 0; i < 20; i++) rig.B.ActualizarAtaqueJefe(0.5f); });
            counts.Add(Summoned());
        }
        // The third attack finds room for 4 of its 5, and the fourth finds none. The log lines
        // agree: two births of 5, one of 4, and nothing written for the attack that summoned
        // nobody.
        Assert.Equal(new[] { 5, 10, 14, 14 }, counts);
        Assert.Equal(2, logged.Count("ZEQ-ASEDIO: jefe pare 5 Corredor"));
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: jefe pare 4 Corredor"));
        Assert.Equal(3, logged.Count("ZEQ-ASEDIO: jefe pare "));

        // The list is copied now, before the later summons, so the checks and the three deaths
        // below apply to the first 14.
        var summoned = rig.B.Oleadas.enemigos.Where(e => e.oleada == -1).ToList();
        rig.Main(() =>
        {
            foreach (var e in summoned)
            {
                var p = e.t!.LocalPosition;
                // The boss stands at x = 1, so the summoned appear 2 to one side or 1.8 to the
                // other, and within 2 of its z of 40.
                Assert.Contains(p.X, new[] { -1f, 2.8f });
                Assert.InRange(p.Z, 38f, 42f);
                Assert.Equal((30f, 30f, 3, 0f, 0f, false), (e.vida, e.vidaMax, e.danoMuralla, e.carril, e.holgura, e.vuela));
                // Speed varies by up to 8 % around the plan's 2.1, which gives 1.932 to 2.268. The
                // base speed has to lie in the same band.
                Assert.InRange(e.velocidad, 2.1f * 0.92f, 2.1f * 1.08f);
                Assert.InRange(e.velocidadBase, 2.1f * 0.92f, 2.1f * 1.08f);
                // A newcomer starts on its near mesh, with the far one switched off.
                Assert.EndsWith("_LOD2", e.mallaCerca!.SceneObject.Name);
                Assert.False(e.mallaLejos!.Enabled);
            }
        });

        // Three summoned fall: the next summons fill the room again.
        rig.Main(() =>
        {
            // Eleven remain alive, so the next attack has room for 3 of its 5 and logs a birth of
            // 3.
            foreach (var e in summoned.Take(3)) e.activo = false;
            for (int i = 0; i < 20; i++) rig.B.ActualizarAtaqueJefe(0.5f);
        });
        Assert.Equal(14, Summoned());
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: jefe pare 3 Corredor"));
    }

    [Fact]
    public void A_summoned_type_missing_from_the_plan_takes_its_models_own_stats()
    {
        using var rig = new BattleRig(models: true);
        rig.Boss(z: 30);
        rig.Main(() =>
        {
            // With an empty plan there is no entry to give "engram" its health, speed or damage,
            // so the values below have to come from its model.
            rig.B.enemigosData = [];
            rig.B.SpawnEnemigosJefe(2, "engram");
        });
        var e = rig.B.Oleadas.enemigos.Last();
        Assert.Equal((45f, 1, 0.75f), (e.vida, e.danoMuralla, e.radio));
        Assert.InRange(e.velocidad, 1.5f * 0.92f, 1.5f * 1.08f);
        // The boss itself is in the list, so two summoned make three entries.
        Assert.Equal(3, rig.B.Oleadas.enemigos.Count);
    }

    /// <summary>
    /// Breaking the glass twice must give the same texture object, and a Version of 1 shows that
    /// its pixels were uploaded a single time.
    /// </summary>
    [Fact]
    public void The_crack_texture_is_512_square_drawn_around_its_three_centres_and_uploaded_once()
    {
        using var rig = new BattleRig(seed: 3);
        var (tex, again) = rig.Main(() =>
        {
            rig.B.RomperVidrio();
            var first = rig.B.Jefe.m_texturaGrietas!;
            rig.B.RomperVidrio();
            return (first, rig.B.Jefe.m_texturaGrietas!);
        });
        Assert.Same(tex, again);
        Assert.Equal((512, 512, 1), (tex.Width, tex.Height, tex.Version));
        Assert.Equal((TextureWrapMode.Clamp, FilterMode.Bilinear), (tex.WrapMode, tex.FilterMode));
        var px = tex.PixelData.ToArray();
        // Every crack leaves its centre, so each centre's pixel is drawn; the corners stay clear.
        foreach (var (x, y) in new[] { (256, 266), (169, 317), (348, 205) })
            Assert.True(px[y * 512 + x].a > 0, $"centre ({x}, {y}) not drawn");
        foreach (var (x, y) in new[] { (0, 0), (511, 0), (0, 511), (511, 511) })
            Assert.Equal(default, px[y * 512 + x]);
        // Only the two stroke colours are ever drawn.
        var colours = px.Where(p => p.a > 0).Select(p => (p.r, p.g, p.b)).Distinct().OrderBy(c => c.r).ToArray();
        Assert.Equal(new[] { ((byte)8, (byte)20, (byte)34), ((byte)238, (byte)248, (byte)255) }, colours);
    }

    [Fact]
    public void The_crack_layout_is_fixed_but_its_detail_follows_the_seed_and_replays_exactly()
    {
        // Each call builds and disposes its own rig, so the random sequence starts afresh from the
        // seed and an equal seed must give equal pixels.
        Color32[] Draw(int seed)
        {
            using var rig = new BattleRig(seed);
            return rig.Main(() => AsedioPreview.GenerarTexturaGrietas().PixelData.ToArray());
        }
        var a = Draw(11);
        Assert.Equal(a, Draw(11));
        Assert.NotEqual(a, Draw(12));
    }

    /// <summary>
    /// The count is the longer of the two distances plus one: (0,0) to (3,7) gives 7 + 1 = 8, and a
    /// stroke without length gives 1. The last two rows also leave the 16 by 16 canvas, so points
    /// outside it must be counted without writing out of bounds.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 0, 4)]
    [InlineData(5, 5, 5, 5, 1)]
    [InlineData(0, 0, 3, 7, 8)]
    [InlineData(0, 0, 100000, 3, AsedioPreview.PasosMax)]
    [InlineData(-9000, -9000, 9000, 9000, AsedioPreview.PasosMax)]
    public void A_stroke_walks_start_to_end_inclusive_and_never_more_than_4096_points(int x0, int y0, int x1, int y1, int points)
    {
        var px = new Color32[16 * 16];
        Assert.Equal(points, AsedioPreview.Linea(px, 16, x0, y0, x1, y1, 0.8f, 0, new Color32(1, 2, 3)));
    }

    /// <summary>
    /// Pixels are found at y * 16 + x. A stamp of radius 2 has its full opacity at the centre, 0.8
    /// * 255 = 204, and falls to 180 one pixel away, 156 at two, and 133 at the corner.
    /// </summary>
    [Fact]
    public void A_stamp_fades_towards_its_corners_and_never_lowers_what_is_drawn()
    {
        var px = new Color32[16 * 16];
        AsedioPreview.Linea(px, 16, 8, 8, 8, 8, 0.8f, 2, new Color32(8, 20, 34));
        Assert.Equal(new Color32(8, 20, 34, 204), px[8 * 16 + 8]);
        Assert.Equal(new Color32(8, 20, 34, 133), px[10 * 16 + 10]);
        Assert.Equal(new Color32(8, 20, 34, 156), px[8 * 16 + 10]);
        Assert.Equal(new Color32(8, 20, 34, 180), px[8 * 16 + 9]);
        // A light stroke over it takes the colour and keeps the stronger opacity.
        AsedioPreview.Linea(px, 16, 10, 10, 10, 10, 0.1f, 0, new Color32(238, 248, 255));
        Assert.Equal(new Color32(238, 248, 255, 133), px[10 * 16 + 10]);
        Assert.Equal(default, px[0]);
    }

    [Fact]
    public void Breaking_the_glass_shows_the_cracks_for_4_5_s_the_flash_for_0_28_s_and_shakes_the_camera()
    {
        using var rig = new BattleRig();
        var (now, cracks, flash, shake) = rig.Main(() =>
        {
            // A shake already due to last 5 s must survive: the glass may lengthen it but not cut
            // it to its own 0.55 s.
            rig.B.m_sacudidaHasta = Time.Now + 5;
            rig.B.RomperVidrio();
            return (Time.Now, rig.B.Jefe.m_grietasHasta, rig.B.Jefe.m_flashHasta, rig.B.m_sacudidaHasta);
        });
        Assert.Equal((now + 4.5f, now + 0.28f, now + 5f), (cracks, flash, shake));
        // Once the earlier shake is cleared, the glass's own length shows.
        rig.Main(() => rig.B.m_sacudidaHasta = 0);
        rig.Main(rig.B.RomperVidrio);
        Assert.Equal(rig.Main(() => Time.Now) + 0.55f, rig.B.m_sacudidaHasta, 4);
    }

    [Fact]
    public void The_arm_search_finds_arm_bones_hidden_ones_too_and_swings_them_70_degrees()
    {
        using var rig = new BattleRig();
        var boss = rig.Boss();
        using var logged = Log.Capture();
        var bones = rig.Main(() =>
        {
            SceneObject Child(string name, Transform parent)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(parent, false);
                return o;
            }
            var torso = Child("Torso", boss.t!);
            var hombro = Child("Hombro.L", torso.Transform);
            var mano = Child("Mano.L", hombro.Transform);
            Child("Leg.R", torso.Transform);
            var arm = Child("UpperArm.R", torso.Transform);
            // The inactive arm makes sure the search looks at hidden bones as well.
            arm.SetActive(false);
            // A rest pose other than zero shows whether the swing is added to the bone's own
            // rotation or replaces it.
            arm.Transform.LocalRotation = Rotation.Euler(0, 30, 0);
            rig.B.AnimarBrazos(1); // before the search: nothing
            return new[] { hombro.Transform, mano.Transform, arm.Transform };
        });
        Assert.True(Quaternion.Dot(Rotation.Euler(0, 30, 0), bones[2].LocalRotation) > 0.9999f);
        rig.Main(rig.B.BuscarBrazos);
        // A second search must neither list the bones twice nor write the log line again. Torso
        // and Leg.R stay out of the result.
        rig.Main(rig.B.BuscarBrazos);
        Assert.Equal(bones, rig.B.Jefe.m_brazosNid);
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: brazos del Nidificador encontrados: 3"));
        Assert.Same(rig.Main(() => boss.t!.SceneObject.GetComponent<Animation>()), rig.B.Jefe.m_animJefe);

        rig.Main(() => rig.B.AnimarBrazos(1));
        var expected = Rotation.Euler(0, 30, 0) * Rotation.AngleAxis(-70, Vector3.UnitX);
        Assert.True(Quaternion.Dot(expected, bones[2].LocalRotation) > 0.9999f);
        // Going back to 0 must restore the rest pose exactly, so the swing has to be worked out
        // from the stored rest rotation and not from the current one.
        rig.Main(() => rig.B.AnimarBrazos(0));
        Assert.True(Quaternion.Dot(Rotation.Euler(0, 30, 0), bones[2].LocalRotation) > 0.9999f);
    }
}
