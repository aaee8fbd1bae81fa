/*
 * Tests the turrets, the heavy cannon, the damage rounding and the aiming finger one rule at a
 * time. A test that needs a battle builds a BattleField, places turrets and enemies at known
 * angles and distances, and calls one defence method through f.Run with a chosen time step. Turret
 * shots are judged by the enemy's lost health, cannon shots by the first shell in the pool. The
 * remaining tests call pure functions directly. The due time, the outcome and the aiming flag are
 * set before the call because they gate the shot.
 */
using System.Numerics;
using Engine;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege.Battle;

/// <summary>The defenders' rules by tables: when turrets and the heavy cannon fire, what they do, and how damage rounds.</summary>
public class DefendersTableTests
{
    /// <summary>
    /// One step of 0.1 s at 120 degrees a second lets a turret turn by at most 12 degrees, the
    /// heading expected for the enemy behind it.
    /// </summary>
    const float Dt = 0.1f;

    /// <summary>
    /// Zero degrees is +z and positive angles lean towards +x. The height of 1 matches the
    /// turret's, so only the flat angle matters: At(180, 5) is (0, 1, -5).
    /// </summary>
    static Vector3 At(float degrees, float distance) =>
        new(MathF.Sin(degrees * Rotation.Deg2Rad) * distance, 1f, MathF.Cos(degrees * Rotation.Deg2Rad) * distance);

    // A turret at (0, 1, 0) facing +z and an enemy at an angle and a distance; its next shot is due at 0.
    [Theory]
    [InlineData("straight ahead: fires at once", 0f, 5f, 0f, 0f, true, 0f)]
    [InlineData("7 degrees off: turns and fires", 7f, 5f, 0f, 0f, true, 7f)]
    [InlineData("9 degrees off: turns, holds fire", 9f, 5f, 0f, 0f, false, 9f)]
    [InlineData("behind: turns 120 degrees a second", 180f, 5f, 0f, 0f, false, 12f)]
    [InlineData("beyond 14 m: idle", 0f, 14.1f, 0f, 0f, false, 0f)]
    [InlineData("its time not come: holds fire", 0f, 5f, 1f, 0f, false, 0f)]
    [InlineData("silenced: frozen", 30f, 5f, 0f, 5f, false, 0f)]
    public void Turret_gates(string why, float degrees, float distance, float due, float silenced, bool fires, float heading)
    {
        using var f = new BattleField();
        var t = f.Turret(new Vector3(0, 1, 0));
        t.proximo = due;
        t.silenciadaHasta = silenced;
        var p = At(degrees, distance);
        var e = f.Enemy(p.X, p.Z);
        // The clock given is 0.5, so a shot due at 0 is allowed, one due at 1 is not, and a
        // silence until 5 still holds.
        f.Run(() => f.B.Defensas.DispararTorretas(Dt, 0.5f));
        // At 9 degrees the turret ends the step on its target yet holds fire, so the angle that
        // counts is the one before the turn.
        Assert.True(fires == e.vida < 100f, $"{why}: health {e.vida}");
        // The sign is dropped, because an enemy straight behind may be approached from either
        // side.
        Assert.True(MathF.Abs(MathF.Abs(f.Heading(t)) - heading) < 0.01f, $"{why}: heading {f.Heading(t)}");
        // A shot sets the next one to the clock plus the turret's cadence, 0.5 + 0.9 = 1.4.
        if (fires) Assert.Equal(0.5f + 0.9f, t.proximo);
    }

    [Fact]
    public void A_turret_shoots_the_nearest_candidate_and_never_a_sleeping_boss_or_an_unreleased_enemy()
    {
        using var f = new BattleField();
        f.Turret(new Vector3(0, 1, 0));
        // The far enemy is added first, so a turret that simply took the first in the list would
        // fail.
        var far = f.Enemy(0f, 9f);
        var near = f.Enemy(0f, 6f);
        f.Run(() => f.B.Defensas.DispararTorretas(Dt, 0.5f));
        Assert.Equal((100f, true), (far.vida, near.vida < 100f));

        using var c = new BattleField();
        var turret = c.Turret(new Vector3(0, 1, 0));
        c.B.enCampaña = true;
        c.B.wavesCampaña = [];
        var boss = c.Enemy(0f, 4f, active: true, health: 9000f);
        // The boss is the nearest at 4 m but hidden, which is how a sleeping boss looks here. The
        // inactive enemy at 5 m must be passed over too, which leaves the one at 12 m.
        c.Run(() => boss.t!.SceneObject.SetActive(false));
        c.B.Jefe.jefe = boss;
        var unreleased = c.Enemy(0f, 5f, active: false);
        var released = c.Enemy(0f, 12f);
        c.Run(() => c.B.Defensas.DispararTorretas(Dt, 0.5f));
        Assert.Equal((9000f, 100f, true), (boss.vida, unreleased.vida, released.vida < 100f));
    }

    // Turret damage: the team's value, else 55–74 for a slow turret and 11–17 for a fast one; times the mission's
    // multiplier, to the nearest integer with halves to even, and at least 1 when it comes from the base.
    [Theory]
    [InlineData(55f, 0.9f, 0.5f, 28, 28)]
    [InlineData(45f, 0.9f, 0.5f, 22, 22)]
    [InlineData(11f, 0.9f, 0.1f, 1, 1)]
    [InlineData(66f, 3f, 1.5f, 99, 99)]
    [InlineData(0f, 3f, 1f, 55, 74)]
    [InlineData(0f, 0.9f, 1f, 11, 17)]
    [InlineData(0f, 3f, 0.5f, 28, 37)]
    [InlineData(0f, 0.45f, 2f, 22, 34)]
    [InlineData(0f, 0.9f, 0.01f, 1, 1)]
    public void Turret_damage_rounds_halves_to_even(float fromTeam, float cadence, float multiplier, int min, int max)
    {
        // The rows without a team value roll at random, so 200 seeded draws test the whole range.
        // Halves go to the even neighbour: 55 * 0.5 = 27.5 gives 28, while 45 * 0.5 = 22.5 gives
        // 22. With a tiny multiplier, 11 * 0.1 = 1.1 gives 1.
        Rng.Seed(3);
        for (int i = 0; i < 200; i++)
        {
            var d = AsedioPreview.DanoTorreta(fromTeam, cadence, multiplier);
            Assert.InRange(d, min, max);
        }
    }

    [Theory]
    [InlineData("Bateria_L1_cabeza", 14f)]
    [InlineData("Francotirador_L1_cabeza", 66f)]
    [InlineData("Artilleria_cabeza", 40f)]
    [InlineData("Barricada_L1", 0f)]
    [InlineData("Soldado", 0f)]
    public void A_defence_finds_its_damage_by_its_head_name(string head, float expected)
    {
        var table = new Dictionary<string, float> { ["battery"] = 14, ["sniper"] = 66, ["artillery"] = 40 };
        Assert.Equal(expected, AsedioPreview.GetDefensaFloat(table, head));
        // A team without a table, or with an empty one, gives 0 and no exception.
        Assert.Equal(0f, AsedioPreview.GetDefensaFloat(null, head));
        Assert.Equal(0f, AsedioPreview.GetDefensaFloat(new Dictionary<string, float>(), head));
    }

    [Fact]
    public void The_distance_to_a_ray_is_to_its_whole_line()
    {
        // The direction has length 2, so a distance that forgot to normalise it would be wrong.
        // The second point lies behind the origin and is still 3 away, because the line runs both
        // ways.
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2));
        Assert.Equal(3f, AsedioPreview.DistanciaARayo(ray, new Vector3(3, 0, 5)), 4);
        Assert.Equal(3f, AsedioPreview.DistanciaARayo(ray, new Vector3(0, 3, -5)), 4);
    }

    /// <summary>A heavy cannon at (0, 1, 0) aiming along +z with no battle camera (the root's forward), with a shell pool.</summary>
    static (BattleField f, AsedioPreview.Torreta cannon) Cannon()
    {
        var f = new BattleField();
        var t = f.Turret(new Vector3(0, 1, 0), "Canon_cabeza", cadence: 0.11f, heavy: true);
        // Shots take their shells from this pool, and the tests look at the first entry. The
        // caller has to dispose the field.
        for (int i = 0; i < 3; i++) f.B.Efectos.balas.Add(new AsedioPreview.Bala());
        return (f, t);
    }

    // The cannon fires only while the battle runs, the player aims, it points within 6 degrees and its time has come.
    [Theory]
    [InlineData("aimed at an enemy: fires", 0f, true, Desenlace.EnCurso, 0f, true)]
    [InlineData("not aiming: holds fire", 0f, false, Desenlace.EnCurso, 0f, false)]
    [InlineData("the battle is over: holds fire", 0f, true, Desenlace.Victoria, 0f, false)]
    [InlineData("its time not come: holds fire", 0f, true, Desenlace.EnCurso, 5f, false)]
    [InlineData("the marker 5 degrees off: fires at the ground", 5f, true, Desenlace.EnCurso, 0f, true)]
    [InlineData("the marker 7 degrees off: holds fire", 7f, true, Desenlace.EnCurso, 0f, false)]
    public void Cannon_gates(string why, float markerDegrees, bool aiming, Desenlace fin, float due, bool fires)
    {
        var (f, cannon) = Cannon();
        using var _ = f;
        cannon.proximo = due;
        f.B.Defensas.apuntando = aiming;
        f.B.fin = fin;
        f.B.Defensas.alturaMira = -1.06f; // the marker stands on the ground point
        // At zero degrees an enemy stands on the line; otherwise the field is empty and the cannon
        // can only aim at the marker on the ground.
        if (markerDegrees == 0f) f.Enemy(0f, 10f);
        else f.B.Defensas.puntoMira = At(markerDegrees, 10f) with { Y = 0f };
        f.Run(() => f.B.DispararCanon(cannon, Dt));
        Assert.True(fires == f.B.Efectos.balas[0].viva, why);
        if (fires) Assert.True(markerDegrees == 0f == (f.B.Efectos.balas[0].a != null), why + ": target");
    }

    [Fact]
    public void A_cadence_prize_halves_the_cannon_interval()
    {
        var (f, cannon) = Cannon();
        using var _ = f;
        f.Enemy(0f, 10f);
        f.B.Defensas.apuntando = true;
        var now = f.Run(() => Time.Now);
        f.B.boostCadenciaHasta = now + 10f;
        f.Run(() => f.B.DispararCanon(cannon, Dt));
        // The prize turns 0.11 s into 0.055 s.
        Assert.Equal(now + 0.055f, cannon.proximo, 4);
        f.B.boostCadenciaHasta = 0f;
        // The first shot moved the due time forward. Without this reset the second call, made at
        // the same clock, would hold fire.
        cannon.proximo = 0f;
        f.Run(() => f.B.DispararCanon(cannon, Dt));
        Assert.Equal(now + 0.11f, cannon.proximo, 4);
    }

    [Fact]
    public void The_cannon_picks_the_boss_near_its_line_before_a_nearer_enemy()
    {
        var (f, cannon) = Cannon();
        using var _ = f;
        // At x = 0.5 and z = 20 the boss is about 1.4 degrees off the line, while the other enemy
        // stands exactly on it at half the distance.
        var boss = f.Enemy(0.5f, 20f, health: 9000f);
        f.B.Jefe.jefe = boss;
        f.B.Jefe.jefeAnimado = true;
        var e = f.Enemy(0f, 10f);
        f.B.Defensas.apuntando = true;
        f.Run(() => f.B.DispararCanon(cannon, Dt));
        Assert.Same(boss, f.B.Efectos.balas[0].a);
        Assert.NotNull(e);
    }

    // A shell that lands on a live target wounds it for 55–84, scaled by the team's cannon bonus; in a campaign
    // a target gone meanwhile makes it burst on the ground.
    [Theory]
    [InlineData(0f, false, 55, 84)]
    [InlineData(50f, false, 82, 126)]
    [InlineData(0f, true, 0, 0)]
    public void A_shell_wounds_what_it_was_fired_at(float bonusPct, bool goneMeanwhile, int min, int max)
    {
        var (f, cannon) = Cannon();
        using var _ = f;
        var e = f.Enemy(0f, 10f, health: 1000f);
        // A bonus of 50 % scales the roll of 55 to 84 by 1.5: 82.5 rounds to the even 82, and 84
        // becomes 126.
        if (bonusPct > 0) f.B.Defensas.raizEquipo = JNode.Parse("{\"bonuses\":{\"cannonDamagePct\":" + bonusPct + "}}");
        f.B.Defensas.apuntando = true;
        f.B.enCampaña = true;
        f.B.wavesCampaña = [];
        f.Run(() => f.B.DispararCanon(cannon, Dt));
        // The same bonus scales the recoil, from 0.16 to 0.24.
        Assert.Equal(bonusPct > 0 ? 0.16f * (1 + bonusPct / 100f) : 0.16f, f.B.Defensas.retroceso, 4);
        // The target goes after the shot but before the landing, so the shell must still end its
        // flight and take no health.
        if (goneMeanwhile) e.activo = false;
        // A clock one second ahead carries the shell past its landing without running frames.
        f.Run(() => f.B.Efectos.MoverBalas(Time.Now + 1f));
        Assert.False(f.B.Efectos.balas[0].viva);
        Assert.InRange(1000f - e.vida, min, max);
    }

    // A finger below 88 % of the screen height aims (the marker's height follows it); above it, it does not.
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.87f, true)]
    [InlineData(0.89f, false)]
    public void The_top_of_the_screen_does_not_aim(float heightShare, bool aims)
    {
        using var f = new BattleField();
        var y = f.Run(() => Screen.Height * heightShare);
        InputScript.For(f.Host).PointerDown(new Vector2(100, y));
        // The scripted touch needs one frame to reach the input before LeerMira can read it.
        f.Host.Step(1);
        f.Run(() => f.B.LeerMira(Dt, Time.Now));
        Assert.Equal(aims, f.B.Defensas.apuntando);
        // Half the screen height, for example, puts the marker at 0.5 / 0.88 * 7.3 + 0.2, about
        // 4.35.
        if (aims) Assert.Equal(heightShare / 0.88f * 7.3f + 0.2f, f.B.Defensas.alturaMira, 3);
    }
}
