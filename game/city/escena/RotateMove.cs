using System.Numerics;
using Engine;

/// <summary>Turns its object about its own z axis by <see cref="Speed"/> degrees every frame (a step per frame, not per second).</summary>
public sealed class RotateMove : Component
{
    public float Speed;

    protected override void Update() => Transform.Rotate(Vector3.UnitZ, Speed);
}
