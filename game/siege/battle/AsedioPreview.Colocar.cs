using System.Numerics;
using Engine;

/// <summary>Placing an enemy on the road.</summary>
public sealed partial class AsedioPreview
{
    /// <summary>Puts an enemy at depth <paramref name="z"/> on a random lane, at full health, facing the wall.</summary>
    public void Colocar(Enemigo e, float z)
    {
        e.carril = Rng.Range(-2.8f, 2.8f);
        e.holgura = Rng.Range(0f, 0.9f);
        if (e.t != null) e.t.LocalPosition = new Vector3(e.carril, e.alto, z);
        if (e.vidaMax <= 0) e.vidaMax = e.radio > 0.5f ? 320f : 90f;
        e.vida = e.vidaMax;
        if (e.t != null) e.t.LocalEulerAngles = new Vector3(0, 180f, 0);
    }
}
