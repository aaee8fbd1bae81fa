/*
 * Plays offline battles whole: missions opened from the list, the endless test battle, and a field
 * with the siege team mounted. Each test starts an offline harness, loads the models, seeds the
 * random numbers before the battle opens, and then lets BattlePlay or single frames drive it.
 * Missions are judged by their outcome and the saved progress, the test battle by its horde coming
 * back. The team test also sets a static switch, which must be on before the battle opens and is
 * put back at the end.
 */
using Engine;
using Game.Tests.Harness;
using static Game.Tests.Siege.Battle.SiegeBattleFixture;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege.Battle;

/// <summary>Local missions and the test battle played whole, headless, with scripted touches.</summary>
public class MissionBattleTests
{
    const string List = "AsedioMisiones/";

    static async Task<AsedioPreview> FromTheListAsync(GameHarness h, int id)
    {
        // The list needs two frames to appear before its buttons can be tapped. Using the
        // mission's number as the seed gives each mission its own repeatable battle.
        h.Main(AsedioMisiones.Abrir);
        h.Step(2);
        Rng.Seed(id);
        h.Tap(List + "Mision" + id);
        return await h.FieldAsync();
    }

    [Fact]
    public async Task Aiming_wins_the_first_mission_and_the_list_then_offers_the_second()
    {
        await using var h = await OfflineAsync();
        h.WithModels();
        var b = await FromTheListAsync(h, 1);
        Assert.Equal((1, 500), (b.mision!.id, b.muro));
        Assert.Null(b.Jefe.jefe);
        h.PlayUntilTheEnd(b, aim: true);

        Assert.Equal(Desenlace.Victoria, b.fin);
        // Equality, not "at least", shows that the battle stops at the very kill that meets the
        // mission's goal.
        Assert.Equal(b.mision.bajas, b.bajas);
        Assert.Equal(1, h.Main(AsedioPreview.Superadas));
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: misión 1 SUPERADA con " + b.bajas + " bajas y muralla " + b.muro));

        // The button is found by its translated text, so the lookup follows the language in use.
        h.TapButton(h.Main(() => XOL.Core.Loc.T("siege.exit")));
        Assert.Null(h.Main(() => AsedioPreview.instancia));
        h.Main(AsedioMisiones.Abrir);
        h.Step(2);
        // One mission cleared opens only the next, so the third stays locked.
        Assert.Equal(("Cleared", "Play", "Locked"), (SiegeFixture.TextOf(List + "Mision1/Der"), SiegeFixture.TextOf(List + "Mision2/Der"), SiegeFixture.TextOf(List + "Mision3/Der")));
    }

    [Fact]
    public async Task Not_aiming_loses_the_boss_mission_when_the_boss_reaches_the_wall_and_the_progress_stays()
    {
        await using var h = await OfflineAsync();
        h.WithModels();
        // Four missions cleared make the fifth playable. The same 4 is read back after the defeat
        // to show that losing doesn't change the progress.
        h.Main(() => Prefs.SetInt(AsedioPreview.ClaveAvance, 4));
        var b = await FromTheListAsync(h, 5);
        Assert.True(b.mision!.jefe);
        Assert.NotNull(b.Jefe.jefe);
        h.PlayUntilTheEnd(b, aim: false);

        // In a local mission the boss's arrival leaves the wall at 0.
        Assert.Equal((Desenlace.Derrota, 0), (b.fin, b.muro));
        Assert.True(h.Main(() => b.Jefe.jefe!.t!.LocalPosition.Z) < AsedioPreview.Meta + 0.5f, "the boss did not reach the wall");
        Assert.Equal(4, h.Main(AsedioPreview.Superadas));
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: misión 5 PERDIDA con"));
    }

    [Fact]
    public async Task The_test_battle_recycles_its_horde_at_the_wall_and_after_each_kill_and_never_ends()
    {
        await using var h = await OfflineAsync();
        h.WithModels();
        Rng.Seed(9);
        h.Main(() => AsedioPreview.Open(40, false, 0, null));
        var b = await h.FieldAsync();
        var (count, wall) = (b.Oleadas.enemigos.Count, b.muro);
        Assert.Equal(41, count); // the boss and the 40

        // Left alone for a minute of battle time, every walker that reaches the wall comes back at the far end.
        var z = h.Main(() => b.Oleadas.enemigos.Select(e => e.t!.LocalPosition.Z).ToArray());
        int back = 0;
        // A minute at 30 frames a second, 1800 frames.
        for (int i = 0; i < 60 * 30; i++)
        {
            h.Host.Step(1, BattlePlay.Frame);
            var now = h.Main(() => b.Oleadas.enemigos.Select(e => e.t!.LocalPosition.Z).ToArray());
            // Walkers approach with a falling z, so a leap of more than 20 upwards within one
            // frame can only be a return to the far end.
            back += now.Zip(z).Count(p => p.First > p.Second + 20f);
            z = now;
        }
        Assert.True(back > 10, "only " + back + " came back");
        // Walkers that reach the wall here neither damage it nor leave the list, so the wall and
        // the count stay as they began.
        Assert.Equal((Desenlace.EnCurso, wall, count), (b.fin, b.muro, b.Oleadas.enemigos.Count));
        Assert.All(b.Oleadas.enemigos, e => Assert.InRange(h.Main(() => e.t!.LocalPosition.Z), AsedioPreview.Meta, AsedioPreview.Fondo));

        // Shot down, they come back too, at full health.
        h.PlayUntilTheEnd(b, aim: true, maxSeconds: 20f);
        Assert.True(b.bajas > 5, "kills " + b.bajas);
        Assert.Equal((Desenlace.EnCurso, count), (b.fin, b.Oleadas.enemigos.Count));
        // No entry may remain dead or hidden, since a killed walker is put back into play.
        Assert.All(b.Oleadas.enemigos, e => Assert.True(e.vida > 0 && e.Visible));
    }
}

/// <summary>The siege team mounted on a real battlefield from the shipped "Asedio/equipo-demo".</summary>
public class SiegeTeamBattleTests
{
    [Fact]
    public async Task The_team_stands_round_the_cannon_in_file_order_and_the_ability_plays_on_the_tactics_general()
    {
        await using var h = await OfflineAsync();
        h.WithModels();
        Rng.Seed(4);
        h.Main(() =>
        {
            // The switch is static and is read when the battle opens, so it has to be set before
            // Open.
            AsedioPreview.ConEquipo = true;
            AsedioPreview.Open(20, false, 0, null);
        });
        var b = await h.FieldAsync();
        var mounted = string.Join(",", b.Defensas.animacionesGenerales.Select(g => g.pos));
        // The message carries the related log lines, so a failure shows which general or model
        // didn't load.
        Assert.True(mounted == "artillery,assault,engineering,support,tactics",
            mounted + ": " + string.Join(" | ", h.Logged.Lines.Where(l => l.Contains("equipo") || l.Contains("general") || l.Contains("modelo") || l.Contains("falta"))));
        Assert.All(b.Defensas.animacionesGenerales, g => Assert.Equal(("Shoot", "Reload", "Ability", "Hit"), (g.shoot, g.reload, g.ability, g.hit)));
        Assert.All(b.Defensas.animacionesGenerales, g => Assert.NotNull(g.idle));
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: equipo montado — defensas: 4 tipos"));
        Assert.Equal(1, h.Logged.Count("ZEQ-ASEDIO: general tactics (TropaCentro, arma Escudo) en Ancla_tactics"));
        var (hands, cannonX, teamX) = h.Main(() => (
            b.Defensas.equipo!.GetComponentsInChildren<Transform>(true).Count(t => t.SceneObject.Name == "DEF-hand.R" && t.ChildCount > 0),
            b.Defensas.canonRaiz!.Transform.Position.X, b.Defensas.equipo.Position.X));
        Assert.Equal(5, hands);
        Assert.Equal(cannonX, teamX, 3);
        // The heavy cannon is the field's only turret: no squads.
        Assert.Single(b.Defensas.torretas);

        // This only files a request; the next frame takes it up and clears the flag, which is why
        // one step follows.
        h.Main(AsedioPreview.HabilitarHabilidad);
        h.Host.Step(1, BattlePlay.Frame);
        Assert.False(b.Defensas.pedirHabilidad);
        // The tactics general is the last of the five in mounting order, hence the index from the
        // end.
        Assert.True(h.Main(() => b.Defensas.animacionesGenerales[^1].an!.IsPlayingClip("Ability")));
        Assert.Equal(1, h.Logged.Count("ZEQ-ASEDIO: habilidad ability reproducida en Táctica"));

        // The team drifts to the side where more of the horde walks, and the camera a fifth as far.
        h.Host.Step(60, BattlePlay.Frame);
        var (x, camX) = h.Main(() => (b.Defensas.equipo!.LocalPosition.X, b.camara!.LocalPosition.X));
        Assert.Equal(b.Defensas.m_equipoX, x);
        // The camera's place is its rest position plus a fifth of the team's drift: a drift of 1
        // moves it by 0.2.
        Assert.Equal(b.camaraEnReposo.X + 0.2f * b.Defensas.m_equipoX, camX, 4);
        // A static switch outlives this battle, so leaving it on would mount the team in later
        // tests.
        h.Main(() => AsedioPreview.ConEquipo = false);
    }
}
