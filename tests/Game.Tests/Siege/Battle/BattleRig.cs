using System.Collections;
using System.Numerics;
using Engine;
using XOL.Core;

namespace Game.Tests.Siege.Battle;

/// <summary>
/// A battle object on a bare headless host with the shared generator seeded and a fixed frame time. Its per-frame step
/// is switched off, so a test drives one piece of the battle by hand and sees nothing else move.
/// </summary>
sealed class BattleRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly HeadlessHost Host = new();
    public readonly AsedioPreview B = null!;

    public BattleRig(int seed = 7, bool campaign = true, bool models = false)
    {
        Rng.Seed(seed);
        Host.RunOnMain(() =>
        {
            if (models) ZeqModelosAsedio.Registrar();
            Loc.Cambiar("en");
            var o = new SceneObject("AsedioPreview");
            var b = o.AddComponent<AsedioPreview>();
            b.Enabled = false;
            o.Transform.Position = AsedioPreview.Origen;
            b.enCampaña = campaign;
            return b;
        }, out B);
    }

    public void Main(Action a) => Host.RunOnMain(a);

    public T Main<T>(Func<T> f)
    {
        var r = default(T)!;
        Host.RunOnMain(() => r = f());
        return r;
    }

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    public void Seconds(float s) => Host.Advance(s, Frame);

    /// <summary>Starts a routine on the battle object and steps until it has ended; false when it outlived the frames.</summary>
    public bool RunToEnd(IEnumerator body, int maxFrames = 3000)
    {
        var routine = Main(() => B.StartRoutine(body));
        for (int i = 0; i < maxFrames && routine is { IsDone: false }; i++) Step();
        return routine == null || routine.IsDone;
    }

    /// <summary>A boss standing on the road at local (0, y, z), with an arm rig and an animation player.</summary>
    public AsedioPreview.Enemigo Boss(float z = 11f, float y = 1.65f) => Main(() =>
    {
        var o = new SceneObject("NidificadorJefe");
        o.Transform.SetParent(B.Transform, false);
        o.Transform.LocalPosition = new Vector3(0, y, z);
        o.AddComponent<Animation>();
        var jefe = new AsedioPreview.Enemigo { t = o.Transform, vida = 9000, vidaMax = 9000, velocidad = 1.6f, activo = true };
        B.Jefe.jefe = jefe;
        B.Oleadas.enemigos.Insert(0, jefe);
        B.jefeData = new AsedioPreview.JefeData { type = AsedioPreview.TipoNidificador };
        return jefe;
    });

    /// <summary>A light turret at local (x, z): a root under the battle root with its head and a tracer.</summary>
    public AsedioPreview.Torreta Turret(float x, float z, bool heavy = false) => Main(() =>
    {
        var raiz = new SceneObject("Bateria_L1");
        raiz.Transform.SetParent(B.Transform, false);
        raiz.Transform.LocalPosition = new Vector3(x, 0, z);
        var cabeza = new SceneObject("Bateria_cabeza");
        cabeza.Transform.SetParent(raiz.Transform, false);
        cabeza.Transform.LocalPosition = new Vector3(0, 1, 0);
        var traza = new SceneObject("traza").AddComponent<LineRenderer>();
        traza.Transform.SetParent(B.Transform, false);
        var t = new AsedioPreview.Torreta { cabeza = cabeza.Transform, traza = traza, pesada = heavy };
        B.Defensas.torretas.Add(t);
        return t;
    });

    /// <summary>The battle camera behind the wall, looking down the road.</summary>
    public Transform Camera() => Main(() =>
    {
        var o = new SceneObject("Camara");
        o.Transform.SetParent(B.Transform, false);
        o.Transform.LocalPosition = new Vector3(0, 6.2f, -8.6f);
        o.Transform.LookAt(AsedioPreview.Origen + new Vector3(0, 0.4f, 11));
        B.camara = o.Transform;
        return o.Transform;
    });

    /// <summary>A walking enemy of the current wave at local (x, z).</summary>
    public AsedioPreview.Enemigo Enemy(float x, float z, float vida = 90f) => Main(() =>
    {
        var o = new SceneObject("Mutante");
        o.Transform.SetParent(B.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, 0, z);
        var e = new AsedioPreview.Enemigo { t = o.Transform, vida = vida, vidaMax = vida, activo = true, velocidad = 1.6f };
        B.Oleadas.enemigos.Add(e);
        return e;
    });

    public void Dispose() => Host.Dispose();
}

/// <summary>A whole battle on a bare host, opened the game's way with its field built; its loop runs as frames are stepped.</summary>
sealed class RunningBattle : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly AsedioPreview B;

    /// <param name="plan">Fills the campaign plan the battle takes over; without one it is a test battle.</param>
    public RunningBattle(int seed, int enemies, Action<AsedioPreview>? plan = null)
    {
        Rng.Seed(seed);
        Host.RunOnMain(() =>
        {
            ZeqModelosAsedio.Registrar();
            Loc.Cambiar("en");
            AsedioPreview? antigua = null;
            if (plan != null)
            {
                var o = new SceneObject("Plan");
                o.SetActive(false);
                antigua = o.AddComponent<AsedioPreview>();
                plan(antigua);
            }
            AsedioPreview.Open(enemies, false, 0, antigua);
        });
        Host.Step(2, BattleRig.Frame);
        B = Main(() => AsedioPreview.instancia!);
    }

    public T Main<T>(Func<T> f)
    {
        var r = default(T)!;
        Host.RunOnMain(() => r = f());
        return r;
    }

    public void Main(Action a) => Host.RunOnMain(a);

    public bool StepUntil(Func<bool> condition, int maxFrames) => Host.StepUntil(condition, maxFrames, delta: BattleRig.Frame);

    public void Dispose() => Host.Dispose();
}

static class HostExtensions
{
    public static void RunOnMain<T>(this EngineHost host, Func<T> f, out T result)
    {
        var r = default(T)!;
        host.RunOnMain(() => r = f());
        result = r;
    }
}
