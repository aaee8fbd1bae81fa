using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's shared random generator. Integer ranges exclude the upper bound; float ranges include
/// both ends. Callers that need an inclusive integer range pass max + 1. Tests can seed it.
/// </summary>
public static class Rng
{
    static SeededRandom shared = new(Environment.TickCount);

    public static void Seed(int seed) => shared = new SeededRandom(seed);

    public static int Range(int minInclusive, int maxExclusive) => shared.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => shared.Range(minInclusive, maxInclusive);
    public static float Value => shared.Value;
    public static Quaternion RotationValue => shared.RotationValue;
    public static Vector2 InsideUnitCircle => shared.InsideUnitCircle;
}

/// <summary>A generator with its own seed, for the parts that must repeat the same sequence.</summary>
public sealed class SeededRandom
{
    readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>Uniform in [min, max], both ends reachable.</summary>
    public float Range(float minInclusive, float maxInclusive)
        => minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>Uniform in [0, 1], both ends reachable.</summary>
    public float Value => (float)(random.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    public Quaternion RotationValue
    {
        get
        {
            // Uniform random rotation (Shoemake).
            double u1 = random.NextDouble(), u2 = random.NextDouble() * 2 * Math.PI, u3 = random.NextDouble() * 2 * Math.PI;
            double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
            return new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3)));
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            double r = Math.Sqrt(random.NextDouble()), t = random.NextDouble() * 2 * Math.PI;
            return new Vector2((float)(r * Math.Cos(t)), (float)(r * Math.Sin(t)));
        }
    }
}
