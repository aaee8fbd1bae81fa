using Engine;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege.Battle;

/// <summary>The nest-jumper in a whole campaign battle: the field built, the loop running, its jumps taking over at 11.5.</summary>
public sealed class NestJumperBattleTests
{
    /// <summary>A campaign battle with no waves and a nest-jumper boss without timed attacks, so only its jumps touch the wall.</summary>
    static RunningBattle Battle(int seed) => new(seed, 80, plan =>
    {
        plan.enCampaña = true;
        plan.sessionIdCampaña = "sg_test";
        plan.wavesCampaña = [];
        plan.enemigosData = [];
        plan.jefeData = new AsedioPreview.JefeData { type = AsedioPreview.TipoNidificador, name = "Nidificador", health = 90000 };
        plan.muroMax = 1000;
    });

    [Fact]
    public void The_nest_jumper_jumps_on_two_defences_at_11_5_cracks_the_screen_stands_at_4_and_then_plays_a_set_piece_every_9_to_15_s()
    {
        using var run = Battle(9);
        var b = run.B;
        using var logged = Log.Capture();
        Assert.NotNull(b.Jefe.jefe);
        Assert.True(run.StepUntil(() => b.Oleadas.m_jefeDespertado, 600), "the boss never woke");
        var defences = run.Main(() => b.Defensas.torretas.Where(t => !t.pesada && t.cabeza != null).ToList());
        Assert.True(defences.Count >= 3, "defences landed: " + defences.Count);

        // About 22.8 s of walking from z 48 at 1.6.
        Assert.True(run.StepUntil(() => b.Jefe.m_saltoNidificadorHecho, 60 * 30), "no jump sequence");
        var woke = run.Main(() => Time.Now);
        Assert.True(b.Jefe.m_saltandoNidificador);
        // The first jump has already taken its first step towards the first defence.
        Assert.InRange(run.Main(() => b.Jefe.jefe!.t!.LocalPosition.Z), 10.8f, 11.5f);
        Assert.True(run.StepUntil(() => !b.Jefe.m_saltandoNidificador, 60 * 10), "the sequence never ended");
        var ended = run.Main(() => Time.Now);

        Assert.Equal(new[] { true, true }, defences.Take(2).Select(t => t.destruida));
        Assert.All(defences.Skip(2), t => Assert.False(t.destruida));
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: nidificador tumba una defensa (0/2); muralla -20"));
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: nidificador tumba una defensa (1/2); muralla -20"));
        Assert.Equal(960, b.muro);
        Assert.NotNull(b.Jefe.m_texturaGrietas);
        Assert.True(run.Main(() => Time.Now < b.Jefe.m_grietasHasta));
        var stand = run.Main(() => b.Jefe.jefe!.t!.LocalPosition);
        Assert.Equal((0f, 4f), (stand.X, stand.Z));
        Assert.InRange(ended - woke, 1.5f, 4f);

        // It stands there until the next set piece starts, 9 to 15 s later.
        Assert.True(run.StepUntil(() => b.Jefe.m_saltandoNidificador, 60 * 16), "no set piece");
        Assert.InRange(run.Main(() => Time.Now) - ended, 9f, 15.05f);
        Assert.Equal(Desenlace.EnCurso, b.fin);
    }
}
