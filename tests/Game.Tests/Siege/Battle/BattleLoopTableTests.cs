/*
 * Drives the battle's walking, wave and wall rules one call at a time and compares the state left
 * behind with worked figures. Each test lays its own BattleField, whose root is switched off, so
 * time passes for the waves and walkers only through the seconds handed to ActualizarOleadas or
 * Avanzar. Campaign lays the shared two-wave plan and StepsUntil turns a delay into a count of
 * quarter-second steps. Enemies walk towards falling z, from a far end at 52 or more down to the
 * wall line near 1.5.
 */
using System.Numerics;
using Engine;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege.Battle;

/// <summary>The battle loop's rules by tables: steering round obstacles, the wave schedule, the wall by mode.</summary>
public class BattleLoopTableTests
{
    /// <summary>
    /// The figures in the steering table follow from this step: 2 m/s for 0.1 s is the 0.2 from z
    /// 10 to 9.8. Changing it means working the rows out again.
    /// </summary>
    const float Dt = 0.1f;

    // An enemy at (x, 10) walking at 2 m/s with radius 0.3 and clearance 0.2 towards lane 1: an obstacle of radius 0.5
    // has a core of 0.8 and keeps it 1.0 away; a frame moves it 0.28 aside, 0.07 back to its lane, 0.2 forward.
    [Theory]
    [InlineData("no obstacle: back towards the lane", 0f, 1f, false, "", 0.07f, 9.8f)]
    [InlineData("pressed against one: slides round and stops", 0f, 1f, false, "0.3,9.5", -0.28f, 10f)]
    [InlineData("one ahead within reach: slides round and walks", 0f, 1f, false, "0.3,8.5", -0.28f, 9.8f)]
    [InlineData("one too far ahead: ignored", 0f, 1f, false, "0.3,6", 0.07f, 9.8f)]
    [InlineData("one already passed: ignored", 0f, 1f, false, "0.3,10.6", 0.07f, 9.8f)]
    [InlineData("one clear to the side: ignored", 0f, 1f, false, "1.2,9.5", 0.07f, 9.8f)]
    [InlineData("the near side is off the road: round the other side", 2.6f, 2.6f, false, "2.4,9.5", 2.32f, 10f)]
    [InlineData("two in a row: both steer, no lane return", 0f, 1f, false, "0.3,9.5;-0.5,9", 0f, 10f)]
    [InlineData("off the road: clamped", 3.5f, 3.5f, false, "", 3.1f, 9.8f)]
    [InlineData("a flyer keeps its line", 1f, -2f, true, "0.9,9.5", 1f, 9.8f)]
    public void Steering(string why, float x, float lane, bool flyer, string obstacles, float expectedX, float expectedZ)
    {
        // Two rows need their sums spelt out. From x 2.6 the near way round the obstacle at 2.4
        // would lead to 2.4 + 1.0 = 3.4, beyond the 3.1 the road allows, so the step goes to 2.6 -
        // 0.28 = 2.32. With two obstacles the pushes of 0.28 oppose each other and x stays 0.
        using var f = new BattleField();
        var e = f.Enemy(x, 10f, lane: lane, flyer: flyer);
        // An empty string yields no entries at all, so the rows without obstacles never reach the
        // parser.
        foreach (var o in obstacles.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // The comma parts x from z and the point is the decimal mark, so the parse must not
            // follow the machine's own culture.
            var p = o.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            f.B.Oleadas.estorbos.Add(new AsedioPreview.Estorbo(p[0], p[1], 0.5f));
        }
        f.Run(() => f.B.Oleadas.Avanzar(e, Dt, 1f));
        var at = f.Run(() => e.t!.LocalPosition);
        Assert.True(MathF.Abs(at.X - expectedX) < 1e-4f && MathF.Abs(at.Z - expectedZ) < 1e-4f, $"{why}: at ({at.X}, {at.Z})");
    }

    /// <summary>
    /// The enemy is laid already facing -z, so the z bound only shows that it still looks down the
    /// road. The x bound is what proves a turn, towards the lane on its +x side.
    /// </summary>
    [Fact]
    public void A_walker_turns_towards_where_it_steps()
    {
        using var f = new BattleField();
        var e = f.Enemy(0f, 10f, lane: 2.8f);
        for (int i = 0; i < 30; i++) f.Run(() => f.B.Oleadas.Avanzar(e, Dt, 1f));
        var forward = f.Run(() => e.t!.Forward);
        Assert.True(forward.Z < -0.9f && forward.X > 0.05f, $"faces {forward}");
    }

    // The walk keeps the heading of its last step's direction for the next: the rotation must still be, bit for bit,
    // the plain ease of the last one towards this step's heading, through a straight walk, a steer round an obstacle,
    // a new frame step, a new speed and a fresh placement.
    [Fact]
    public void A_walker_s_facing_is_the_plain_ease_of_every_step_bit_for_bit()
    {
        using var f = new BattleField();
        var e = f.Enemy(0f, 20f, lane: 0f);
        f.B.Oleadas.estorbos.Add(new AsedioPreview.Estorbo(0.3f, 15f, 0.5f));
        // Comparing the raw bits lets no rounding difference through, and it even tells 0 from -0,
        // which float equality does not.
        static int[] Bits(Quaternion q) => [BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];
        for (int i = 0; i < 60; i++)
        {
            // The changes come at separate frames, the time step at 30, the speed at 40 and the
            // placement at 48, so a heading wrongly kept from before shows up at the frame that
            // should have replaced it.
            float dt = i < 30 ? Dt : 0.05f;
            if (i == 40) e.velocidad = 3f;
            if (i == 48) f.Run(() => f.B.Colocar(e, 20f));
            // The snapshot has to follow Colocar: taken earlier, the jump of the placement would
            // count as sideways walking and spoil the expected direction.
            var (p0, q0) = f.Run(() => (e.t!.LocalPosition, e.t.LocalRotation));
            f.Run(() => f.B.Oleadas.Avanzar(e, dt, 1f));
            var (p1, q1) = f.Run(() => (e.t!.LocalPosition, e.t.LocalRotation));
            // The sideways part comes from the distance really moved, but the forward part is the
            // full speed even on frames where an obstacle stops the walk. The ease below then
            // covers 0.8 of the turn at 0.1 s and 0.4 at 0.05 s.
            var dir = new Vector3((p1.X - p0.X) / MathF.Max(dt, 0.0001f), 0, -e.velocidad);
            var expected = Quaternion.Normalize(Rotation.Slerp(q0, Rotation.LookRotation(dir, Vector3.UnitY), dt * 8f));
            Assert.True(Bits(expected).SequenceEqual(Bits(q1)), $"frame {i}: {q1} for {expected}");
        }
    }

    /// <summary>
    /// The first step ends at 24.1 - 0.05 = 24.05 and shows the far mesh; the second ends at 23.95
    /// and brings the near one back. The distance is therefore judged after the move.
    /// </summary>
    [Fact]
    public void The_far_mesh_shows_beyond_24()
    {
        using var f = new BattleField();
        var e = f.Enemy(0f, 24.1f, speed: 1f);
        f.Run(() =>
        {
            e.mallaCerca = new SceneObject("c").AddComponent<MeshRenderer>();
            e.mallaLejos = new SceneObject("l").AddComponent<MeshRenderer>();
            // Starts from the near state, so the first step has to flip both meshes and not just
            // leave them as they were.
            e.mallaLejos.Enabled = false;
            f.B.Oleadas.Avanzar(e, 0.05f, 1f);
        });
        Assert.True(e.lejos && e.mallaLejos!.Enabled && !e.mallaCerca!.Enabled);
        f.Run(() => f.B.Oleadas.Avanzar(e, 0.1f, 1f));
        Assert.True(!e.lejos && !e.mallaLejos.Enabled && e.mallaCerca.Enabled);
    }

    /// <summary>A campaign of two waves (two enemies, then one) and a boss with 5000 health and a 7 s attack.</summary>
    static (BattleField f, AsedioPreview.Enemigo[] w0, AsedioPreview.Enemigo w1, AsedioPreview.Enemigo? boss) Campaign(int waves = 2, bool withBoss = true)
    {
        // The caller receives this field undisposed and must dispose it, which is why each test
        // puts it in a using variable.
        var f = new BattleField();
        AsedioPreview.Enemigo? boss = null;
        if (withBoss)
        {
            // Laid asleep at a speed and place unlike those of waking, so a test can tell that
            // waking sets them.
            boss = f.Enemy(0f, 27f, speed: 0.75f, active: false, health: 5000f);
            f.B.Jefe.jefe = boss;
        }
        var a = f.Enemy(0f, 30f, active: false);
        var b = f.Enemy(0f, 31f, active: false);
        var c = f.Enemy(0f, 32f, wave: 1, active: false);
        f.B.enCampaña = true;
        f.B.wavesCampaña = [.. Enumerable.Range(0, waves).Select(i => new AsedioPreview.Oleada { waveIndex = i })];
        f.B.jefeData = new AsedioPreview.JefeData { health = 5000f, attack = new AsedioPreview.AtaqueJefe { cooldown = 7f } };
        f.B.muro = 500;
        return (f, [a, b], c, boss);
    }

    /// <summary>
    /// Returns the number of the step after which the condition first holds, counting from 1, or -1
    /// when it never does within max. The step of 0.25 s is exact in binary, so eight of them add
    /// up to exactly 2 s.
    /// </summary>
    static int StepsUntil(BattleField f, Func<bool> done, int max = 100)
    {
        for (int i = 1; i <= max; i++)
        {
            f.Run(() => f.B.ActualizarOleadas(0.25f));
            if (done()) return i;
        }
        return -1;
    }

    [Fact]
    public void Each_wave_comes_2_seconds_after_the_last_one_is_clear_then_the_boss_wakes()
    {
        var (f, w0, w1, boss) = Campaign();
        using var _ = f;
        using var logged = Log.Capture();
        // The first wave does not wait: a single step activates it and moves its enemies from z 30
        // and 31 to the far end.
        f.Run(() => f.B.ActualizarOleadas(0.25f));
        Assert.All(w0, e => Assert.True(e.activo && e.Visible));
        Assert.False(w1.activo);
        Assert.Contains("ZEQ-ASEDIO: oleada 0 activada", logged.Lines);
        Assert.True(w0.All(e => e.t!.LocalPosition.Z is >= 52f and <= 56f));

        // One enemy left holds the next wave back however long it takes.
        w0[0].vida = 0;
        Assert.Equal(-1, StepsUntil(f, () => w1.activo, max: 40));
        // An enemy counts as gone either by health at or below zero or by being inactive; this
        // test clears one each way, and the next wave's with a negative health.
        w0[1].activo = false;
        // The frame that sees the wave clear counts its own step: 8 steps of 0.25 s.
        Assert.Equal(8, StepsUntil(f, () => w1.activo));
        Assert.Equal(1, f.B.Oleadas.m_oleadaActual);

        w1.vida = -5;
        Assert.Equal(8, StepsUntil(f, () => f.B.Oleadas.m_jefeDespertado));
        Assert.True(boss!.Visible);
        // Waking replaces the speed 0.75 and the z 27 laid by Campaign, and starts the attack
        // timer at the plan's cooldown of 7 s.
        Assert.Equal((1.6f, 5000f, 5000f, 48f, 7f), (boss.velocidad, boss.vida, boss.vidaMax, boss.t!.LocalPosition.Z, f.B.Jefe.m_timerJefe));
        Assert.True(float.IsPositiveInfinity(f.B.Jefe.m_proximoEventoNidificador));
        Assert.Contains("ZEQ-ASEDIO: última oleada — jefe despertado (vida 5000)", logged.Lines);

        // The awake boss past the wall line loses the battle.
        f.Run(() => boss.t.LocalPosition = boss.t.LocalPosition with { Z = 1.4f });
        // Avanzar is not called here, so it is the wave step itself that finds the boss past the
        // line.
        f.Run(() => f.B.ActualizarOleadas(0.25f));
        Assert.Equal(Desenlace.Derrota, f.B.fin);
        Assert.False(boss.Visible);
    }

    /// <summary>
    /// The three enemies are still on the list, so it is the empty plan and not the lack of enemies
    /// that leads straight to the boss. The wait is the usual 2 s.
    /// </summary>
    [Fact]
    public void A_plan_without_waves_wakes_the_boss_2_seconds_in()
    {
        var (f, _, _, _) = Campaign(waves: 0);
        using var __ = f;
        Assert.Equal(8, StepsUntil(f, () => f.B.Oleadas.m_jefeDespertado));
    }

    [Fact]
    public void Without_a_boss_the_cleared_waves_win()
    {
        var (f, w0, w1, _) = Campaign(withBoss: false);
        using var __ = f;
        f.Run(() => f.B.ActualizarOleadas(0.25f));
        foreach (var e in w0) e.vida = 0;
        // StepsUntil gives -1 on failure, so a positive count proves the second wave came before
        // its enemy is struck down.
        Assert.True(StepsUntil(f, () => w1.activo) > 0);
        w1.vida = 0;
        Assert.Equal(8, StepsUntil(f, () => f.B.fin != 0));
        Assert.Equal(Desenlace.Victoria, f.B.fin);
    }

    /// <summary>
    /// A boost of 0.5 makes 2 * 1.5 = 3 for the active enemy, while the second wave's enemy and the
    /// boss, both inactive, keep their speeds. The order is over at the very instant m_buffFin, and
    /// the boost is then cleared.
    /// </summary>
    [Fact]
    public void A_speed_order_boosts_the_horde_and_its_end_gives_the_base_speed_back()
    {
        var (f, w0, w1, boss) = Campaign();
        using var _ = f;
        w0[0].activo = true;
        f.B.Jefe.m_buffVelocidad = 0.5f;
        f.B.Jefe.m_buffFin = 10f;
        f.Run(() => f.B.Oleadas.AplicarOrdenVelocidad(5f));
        Assert.Equal(3f, w0[0].velocidad);
        Assert.Equal(2f, w1.velocidad);
        Assert.Equal(0.75f, boss!.velocidad);
        f.Run(() => f.B.Oleadas.AplicarOrdenVelocidad(10f));
        Assert.Equal((2f, 0f), (w0[0].velocidad, f.B.Jefe.m_buffVelocidad));
    }

    // What an enemy reaching the wall line does in each mode: the wall left, whether the battle ended, where it went.
    [Theory]
    [InlineData("mission: one point, back to the far end", "mission", false, 10, 9, Desenlace.EnCurso, true)]
    [InlineData("mission: the last point loses", "mission", false, 1, 0, Desenlace.Derrota, false)]
    [InlineData("mission: the boss takes the whole wall", "mission", true, 10, 0, Desenlace.Derrota, false)]
    [InlineData("campaign: its damage, then off the field", "campaign", false, 10, 7, Desenlace.EnCurso, false)]
    [InlineData("campaign: the wall falls", "campaign", false, 3, 0, Desenlace.Derrota, false)]
    [InlineData("test battle: nothing is lost, back to the far end", "test", false, 10, 10, Desenlace.EnCurso, true)]
    public void At_the_wall(string why, string mode, bool isBoss, int wall, int wallAfter, Desenlace fin, bool backToTheEnd)
    {
        using var f = new BattleField();
        // One step of 0.1 m takes it from 1.55 to 1.45, across the line. Its damage of 3 counts
        // only in the campaign, 10 - 3 = 7; a mission takes one point whatever the damage.
        var e = f.Enemy(0f, 1.55f, speed: 1f);
        e.danoMuralla = 3;
        if (isBoss) f.B.Jefe.jefe = e;
        if (mode == "mission") f.B.mision = new AsedioPreview.Mision { id = 1, bajas = 10 };
        if (mode == "campaign")
        {
            f.B.enCampaña = true;
            f.B.wavesCampaña = [];
        }
        f.B.muro = wall;
        f.Run(() => f.B.Oleadas.Avanzar(e, 0.1f, 1f));
        var z = f.Run(() => e.t!.LocalPosition.Z);
        Assert.True((wallAfter, fin) == (f.B.muro, f.B.fin), $"{why}: wall {f.B.muro}, fin {f.B.fin}");
        // Checked both ways: a row that expects no return also fails if the enemy turns up at the
        // far end.
        Assert.True(backToTheEnd == z >= 52f, $"{why}: z {z}");
        if (mode == "campaign") Assert.False(e.activo || e.Visible, why);
    }

    /// <summary>
    /// Starts where the enemies of the wall table do, but with m_jefeDespertado never set. An exact
    /// z of 1.55 shows that the step was refused, not merely that the wall was spared.
    /// </summary>
    [Fact]
    public void The_asleep_campaign_boss_waits_at_the_wall_line_and_takes_nothing()
    {
        using var f = new BattleField();
        var boss = f.Enemy(0f, 1.55f, speed: 1f, health: 9000f);
        f.B.Jefe.jefe = boss;
        f.B.enCampaña = true;
        f.B.wavesCampaña = [];
        f.B.muro = 500;
        f.Run(() => f.B.Oleadas.Avanzar(boss, 0.1f, 1f));
        Assert.Equal((500, Desenlace.EnCurso, 1.55f), (f.B.muro, f.B.fin, f.Run(() => boss.t!.LocalPosition.Z)));
    }

    [Fact]
    public void A_shake_only_grows_and_the_banner_keeps_its_time()
    {
        using var f = new BattleField();
        // The calls and the readings share one Run, so no frame passes between them and the time
        // left equals the seconds asked for. The later shake of 0.5 s must not shorten the one of
        // 2 s.
        var (shake, banner) = f.Run(() =>
        {
            f.B.SacudirCamara(2f);
            f.B.SacudirCamara(0.5f);
            f.B.Aviso("¡CUIDADO!", 3f);
            return (f.B.m_sacudidaHasta - Time.Now, f.B.Hud.m_avisoHasta - Time.Now);
        });
        Assert.Equal((2f, "¡CUIDADO!", 3f), (shake, f.B.Hud.m_aviso, banner));
    }
}
