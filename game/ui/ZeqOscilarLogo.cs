/*
 * Turns its object away from the rotation it had at Awake by a sine of unscaled time, so frames
 * skipped by the fps cap do not slow the sway.
 */
using System.Numerics;
using Engine;

/// <summary>Sways the 3D logo about its vertical axis on real time.</summary>
public sealed class ZeqOscilarLogo : Component
{
    public float amplitudGrados = 16f;
    public float segundosPorCiclo = 9f;
    public int fpsMaximos = 30;

    Quaternion baseRot = Quaternion.Identity;
    float siguiente;

    protected override void Awake() => baseRot = Transform.LocalRotation;

    protected override void Update()
    {
        if (!ZeqTopeFotogramas.Permite(ref siguiente, fpsMaximos)) return;
        // At 16 degrees and 9 s, 2.25 s gives the full 16; the 0.5 s floor prevents division by
        // zero.
        float angulo = amplitudGrados * MathF.Sin(Time.Unscaled * MathF.Tau / MathF.Max(segundosPorCiclo, 0.5f));
        Transform.LocalRotation = baseRot * Rotation.AngleAxis(angulo, Vector3.UnitY);
    }
}
