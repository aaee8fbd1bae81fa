/*
 * Plays campaign battle "s1_1" from the tap on its button to the end, then compares the client's
 * result with what the server stored. StartS11Async signs in, opens the campaign, seeds the random
 * numbers and starts the battle; each test owns the harness it gets back and disposes it. The
 * first two tests share a seed and differ only in whether the player aims, so aiming alone
 * separates victory from defeat. The third plays part of a battle twice and compares snapshots.
 */
using Engine;
using Game.Tests.Harness;
using static Game.Tests.Siege.SiegeFixture;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege.Battle;

/// <summary>Whole campaign battles of "s1_1" against the in-process server, played with scripted touches.</summary>
public class CampaignBattleTests
{
    static async Task<(GameHarness h, AsedioPreview b)> StartS11Async(int seed)
    {
        var h = await SignedInAsync();
        h.WithModels();
        await h.OpenCampaignAsync();
        // The seed is set just before the tap, so random draws made while signing in and loading
        // can't shift the battle's own sequence.
        Rng.Seed(seed);
        Assert.True(await h.AfterAsync("ZEQ-ASEDIO: campaña sg_", () => h.Tap(Cell(1, "s1_1") + "Btn_Jugar")));
        return (h, await h.FieldAsync());
    }

    /// <summary>
    /// Single throws unless exactly one stored session belongs to "s1_1", so a duplicate would fail
    /// the test too.
    /// </summary>
    static async Task<XolServer.Game.SiegeSession> SessionAsync(GameHarness h) =>
        (await h.StoredStateAsync()).Siege.Sessions.Single(s => s.SiegeId == "s1_1");

    [Fact]
    public async Task Aiming_at_the_horde_and_the_boss_wins_s1_1_and_the_server_takes_the_stars()
    {
        var (h, b) = await StartS11Async(seed: 11);
        await using var _ = h;
        Assert.Equal((4, 600), (b.wavesCampaña!.Count, b.muro));
        Assert.Equal("Rompecasco", b.Jefe.claveRetratoJefe);
        Assert.NotNull(b.Jefe.retratoJefe);
        var frames = h.PlayUntilTheEnd(b, aim: true);
        Assert.True(b.bajas > 40, "kills " + b.bajas + " in " + frames + " frames");

        Assert.Equal(Desenlace.Victoria, b.fin);
        Assert.True(b.Oleadas.m_jefeDespertado);
        Assert.Equal(0f, h.Main(() => Time.Scale));
        Assert.Equal(1, h.Logged.Count("ZEQ-ASEDIO: campaña terminada VICTORIA"));
        Assert.True(b.estrellasGanadas >= 1);
        // The end of the battle reaches the server some time after the client shows it, so the
        // stored session is polled before the stars are read.
        Assert.True(await h.UntilAsync(() => SessionAsync(h).Result.Ended), "siege_end never reached the server");
        var state = await h.StoredStateAsync();
        Assert.Equal(b.estrellasGanadas, state.Siege.BestStars["s1_1"]);
        Assert.Equal(1, h.Logged.Count("ZEQ-ASEDIO: siege_end enviado"));
    }

    [Fact]
    public async Task Not_aiming_loses_s1_1_and_the_server_closes_the_session_without_stars()
    {
        var (h, b) = await StartS11Async(seed: 11);
        await using var _ = h;
        h.PlayUntilTheEnd(b, aim: false);
        // Every pending defence landed on the way: the batteries and snipers shot part of the horde and hurt the boss.
        Assert.Equal((0, 5), (b.Defensas.defensasPendientes.Count, b.Defensas.torretas.Count));
        Assert.InRange(b.bajas, 1, 44);
        Assert.True(b.Jefe.jefe!.vida is > 0 and < 4500f, "boss health " + b.Jefe.jefe.vida);

        // The walkers that reached the wall took only part of it: the awake boss walking into it lost the battle.
        Assert.Equal((Desenlace.Derrota, 0), (b.fin, b.estrellasGanadas));
        Assert.True(b.Oleadas.m_jefeDespertado && !b.Jefe.jefe!.Visible, "the boss never reached the wall");
        // The wall still stands, somewhere between 1 and 599 of its 600, which shows that the
        // defeat came from the boss's arrival and not from an emptied wall.
        Assert.InRange(b.muro, 1, 599);
        Assert.Equal(1, h.Logged.Count("ZEQ-ASEDIO: campaña terminada DERROTA"));
        Assert.True(await h.UntilAsync(() => SessionAsync(h).Result.Ended), "siege_end never reached the server");
        // A missing entry reads as 0, so the check holds whether or not the server records a lost
        // battle.
        Assert.Equal(0, (await h.StoredStateAsync()).Siege.BestStars.GetValueOrDefault("s1_1"));
    }

    [Fact]
    public async Task A_seeded_battle_replays_exactly()
    {
        async Task<string> Run()
        {
            var (h, b) = await StartS11Async(seed: 5);
            await using var _ = h;
            for (int i = 0; i < 20; i++)
            {
                h.Host.Step(30, BattlePlay.Frame);
            }
            // The snapshot after 600 frames joins each enemy's position and health, the wall and
            // the wave, so a drift in any of them makes the strings differ.
            return h.Main(() => string.Join(";", b.Oleadas.enemigos.Select(e => e.t!.LocalPosition.ToString() + e.vida)) + "|" + b.muro + "|" + b.Oleadas.m_oleadaActual);
        }
        Assert.Equal(await Run(), await Run());
    }
}
