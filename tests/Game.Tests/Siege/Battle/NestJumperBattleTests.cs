using Engine;
using XOL.Core;

namespace Game.Tests.Siege.Battle;

/// <summary>The nest-jumper in a whole campaign battle: the field built, the loop running, its jumps taking over at 11.5.</summary>
public sealed class NestJumperBattleTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    T Main<T>(Func<T> f)
    {
        T r = default!;
        host.RunOnMain(() => r = f());
        return r;
    }

    /// <summary>A campaign battle with no waves and a nest-jumper boss without timed attacks, so only its jumps touch the wall.</summary>
    AsedioPreview Battle(int seed)
    {
        Rng.Seed(seed);
        host.RunOnMain(() =>
        {
            ZeqModelosAsedio.Registrar();
            Loc.Cambiar("en");
            var o = new SceneObject("Plan");
            o.SetActive(false);
            var plan = o.AddComponent<AsedioPreview>();
            plan.enCampaña = true;
            plan.sessionIdCampaña = "sg_test";
            plan.wavesCampaña = [];
            plan.enemigosData = [];
            plan.jefeData = new AsedioPreview.JefeData { type = AsedioPreview.TipoNidificador, name = "Nidificador", health = 90000 };
            plan.muroMax = 1000;
            AsedioPreview.Open(80, false, 0, plan);
        });
        host.Step(2, BattleRig.Frame);
        return Main(() => AsedioPreview.instancia!);
    }

    [Fact]
    public void The_nest_jumper_jumps_on_two_defences_at_11_5_cracks_the_screen_stands_at_4_and_then_plays_a_set_piece_every_9_to_15_s()
    {
        var b = Battle(9);
        using var logged = Log.Capture();
        Assert.NotNull(b.jefe);
        Assert.True(host.StepUntil(() => b.m_jefeDespertado, 600, delta: BattleRig.Frame), "the boss never woke");
        var defences = Main(() => b.torretas.Where(t => !t.pesada && t.cabeza != null).ToList());
        Assert.True(defences.Count >= 3, "defences landed: " + defences.Count);

        // About 22.8 s of walking from z 48 at 1.6.
        Assert.True(host.StepUntil(() => b.m_saltoNidificadorHecho, 60 * 30, delta: BattleRig.Frame), "no jump sequence");
        var woke = Main(() => Time.Now);
        Assert.True(b.m_saltandoNidificador);
        // The first jump has already taken its first step towards the first defence.
        Assert.InRange(Main(() => b.jefe!.t!.LocalPosition.Z), 10.8f, 11.5f);
        Assert.True(host.StepUntil(() => !b.m_saltandoNidificador, 60 * 10, delta: BattleRig.Frame), "the sequence never ended");
        var ended = Main(() => Time.Now);

        Assert.Equal(new[] { true, true }, defences.Take(2).Select(t => t.destruida));
        Assert.All(defences.Skip(2), t => Assert.False(t.destruida));
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: nidificador tumba una defensa (0/2); muralla -20"));
        Assert.Equal(1, logged.Count("ZEQ-ASEDIO: nidificador tumba una defensa (1/2); muralla -20"));
        Assert.Equal(960, b.muro);
        Assert.NotNull(b.m_texturaGrietas);
        Assert.True(Main(() => Time.Now < b.m_grietasHasta));
        var stand = Main(() => b.jefe!.t!.LocalPosition);
        Assert.Equal((0f, 4f), (stand.X, stand.Z));
        Assert.InRange(ended - woke, 1.5f, 4f);

        // It stands there until the next set piece starts, 9 to 15 s later.
        Assert.True(host.StepUntil(() => b.m_saltandoNidificador, 60 * 16, delta: BattleRig.Frame), "no set piece");
        Assert.InRange(Main(() => Time.Now) - ended, 9f, 15.05f);
        Assert.Equal(0, b.fin);
    }
}
