using System.Numerics;
using Engine;

/// <summary>Bobs a 3D marker up and down around where it stood when enabled.</summary>
public sealed class ZeqFlotar : Component
{
    Vector3 base0;
    float fase;

    protected override void OnEnable()
    {
        base0 = Transform.LocalPosition;
        fase = Rng.Range(0f, 6f);
    }

    protected override void Update() =>
        Transform.LocalPosition = base0 + Vector3.UnitY * (0.15f * MathF.Sin(Time.Now * 1.6f + fase));
}
