using System.Numerics;
using Engine;

/// <summary>Spins a model about its own vertical axis on real time.</summary>
public sealed class ZeqGirarModelo : Component
{
    public float velocidadGrados = 32f;
    public int fpsMaximos = 30;

    float siguiente;

    protected override void Update()
    {
        if (!ZeqTopeFotogramas.Permite(ref siguiente, fpsMaximos)) return;
        Transform.Rotate(Vector3.UnitY, velocidadGrados * Time.UnscaledDelta);
    }
}
