using System.Numerics;
using Engine;

/// <summary>Turns its object about its own y axis at <see cref="rotSpeed"/> degrees a second.</summary>
public sealed class Rotate : Component
{
    public float rotSpeed = 3f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, rotSpeed * Time.Delta);
}
