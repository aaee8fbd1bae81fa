/*
 * Recomputes a marker's position and scale each frame from centro, talla and the time since Start,
 * so it must be moved through centro, not its transform.
 */
using System.Numerics;
using Engine;

/// <summary>One upgrade beacon: faces the camera, bobs and pulses on unscaled time.</summary>
public sealed class ZeqBalizaMejora : Component
{
    public Vector3 centro;
    public float talla = 10f;
    float inicio;

    protected override void Start() => inicio = Time.Unscaled;

    protected override void LateUpdate()
    {
        float t = Time.Unscaled - inicio;
        if (Camera.Main is { } cam) Transform.WorldRotation = cam.Transform.WorldRotation;
        Transform.Position = centro + new Vector3(0, MathF.Sin(2.2f * t) * talla * 0.08f, 0);
        // Swings between 0.65 and 1.05 times talla, so 6.5 to 10.5 at the default 10.
        float k = (0.85f + 0.2f * MathF.Sin(4.4f * t)) * talla;
        Transform.LocalScale = new Vector3(k, k, 1);
    }
}
