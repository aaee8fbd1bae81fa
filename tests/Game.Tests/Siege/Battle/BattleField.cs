using System.Numerics;
using Engine;

namespace Game.Tests.Siege.Battle;

/// <summary>
/// A battle object on a bare host whose field a test lays by hand: its root stays switched off, so nothing of the
/// battle runs by itself and the test calls the step it checks.
/// </summary>
sealed class BattleField : IDisposable
{
    readonly HeadlessHost host = new();
    public AsedioPreview B = null!;

    public BattleField()
    {
        Rng.Seed(20);
        Run(() =>
        {
            var o = new SceneObject("AsedioPreview");
            o.SetActive(false);
            B = o.AddComponent<AsedioPreview>();
        });
    }

    public HeadlessHost Host => host;
    public void Run(Action a) => host.RunOnMain(a);
    public T Run<T>(Func<T> f)
    {
        T r = default!;
        host.RunOnMain(() => r = f());
        return r;
    }

    /// <summary>An enemy on the road at local (x, 0, z).</summary>
    public AsedioPreview.Enemigo Enemy(float x, float z, float speed = 2f, float radius = 0.3f, float clearance = 0.2f, float lane = 0f, bool flyer = false, int wave = 0, bool active = true, float health = 100f)
    {
        AsedioPreview.Enemigo e = null!;
        Run(() =>
        {
            var o = new SceneObject("Enemigo");
            o.Transform.SetParent(B.Transform, false);
            o.Transform.LocalPosition = new Vector3(x, 0, z);
            o.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            o.SetActive(active);
            e = new AsedioPreview.Enemigo
            {
                t = o.Transform, velocidad = speed, velocidadBase = speed, radio = radius, holgura = clearance, carril = lane,
                vuela = flyer, oleada = wave, activo = active, vida = health, vidaMax = health,
            };
            B.Oleadas.enemigos.Add(e);
        });
        return e;
    }

    /// <summary>A turret whose head stands at <paramref name="head"/> with its muzzle one metre along +z.</summary>
    public AsedioPreview.Torreta Turret(Vector3 head, string name = "Bateria_L1_cabeza", float cadence = 0.9f, bool heavy = false)
    {
        AsedioPreview.Torreta t = null!;
        Run(() =>
        {
            var h = new SceneObject(name).Transform;
            h.SetParent(B.Transform, false);
            h.LocalPosition = head;
            var m = new SceneObject("boca").Transform;
            m.SetParent(h, false);
            m.LocalPosition = new Vector3(0, 0, 1);
            t = new AsedioPreview.Torreta { cabeza = h, boca = m, cadencia = cadence, pesada = heavy };
            B.Defensas.torretas.Add(t);
        });
        return t;
    }

    /// <summary>The heading of a turret's muzzle from its head, degrees about the vertical (0 along +z).</summary>
    public float Heading(AsedioPreview.Torreta t) => Run(() =>
    {
        var d = t.boca!.Position - t.cabeza!.Position;
        return MathF.Atan2(d.X, d.Z) * Rotation.Rad2Deg;
    });

    public void Dispose() => host.Dispose();
}
