using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A half-line from an origin along a unit direction (camera picks, ray casts).</summary>
public struct Ray
{
    Vector3 direction;

    public Vector3 Origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        this.direction = Normalized(direction);
    }

    /// <summary>Always unit length (a zero vector stays zero).</summary>
    public Vector3 Direction
    {
        readonly get => direction;
        set => direction = Normalized(value);
    }

    public readonly Vector3 GetPoint(float distance) => Origin + direction * distance;

    static Vector3 Normalized(Vector3 v)
    {
        float l = v.Length();
        return l > 0f ? v / l : Vector3.Zero;
    }

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Ray(origin {Origin.X:0.##}, {Origin.Y:0.##}, {Origin.Z:0.##}; direction {direction.X:0.###}, {direction.Y:0.###}, {direction.Z:0.###})");
}
