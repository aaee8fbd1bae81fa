/*
 * Keeps the position, rotation and scale keys of one transform as separate lists sorted by time,
 * and samples them. Insert maintains the order and keeps times distinct; Sample relies on both for
 * its binary search and its division.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Keyframes of one transform, found by its path below the animated object ("" is the object itself).
/// Each channel is optional; values between keys are linear (rotations spherical), clamped at the ends.
/// </summary>
public sealed class TransformTrack
{
    internal readonly List<(float time, Vector3 value)> positions = new(), scales = new();
    internal readonly List<(float time, Quaternion value)> rotations = new();

    public TransformTrack(string path) => Path = path ?? "";

    public string Path { get; }
    public bool HasPosition => positions.Count > 0;
    public bool HasRotation => rotations.Count > 0;
    public bool HasScale => scales.Count > 0;

    /// <summary>
    /// Sorted lists make the last entry the latest; an empty channel counts as 0.
    /// </summary>
    public float LastKeyTime => MathF.Max(Last(positions), MathF.Max(Last(scales), rotations.Count > 0 ? rotations[^1].time : 0f));
    static float Last(List<(float time, Vector3 value)> keys) => keys.Count > 0 ? keys[^1].time : 0f;

    internal static void Insert<T>(List<(float time, T value)> keys, float time, T value)
    {
        // Searches from the back, so keys added in time order are appended without moving others.
        // A key at an existing time replaces the old value.
        int i = keys.Count;
        while (i > 0 && keys[i - 1].time > time) i--;
        if (i > 0 && keys[i - 1].time == time) keys[i - 1] = (time, value);
        else keys.Insert(i, (time, value));
    }

    public Vector3 SamplePosition(float t) => Sample(positions, t, Vector3.Lerp);
    public Vector3 SampleScale(float t) => Sample(scales, t, Vector3.Lerp);
    public Quaternion SampleRotation(float t) => Sample(rotations, t, Quaternion.Slerp);

    static T Sample<T>(List<(float time, T value)> keys, float t, Func<T, T, float, T> lerp)
    {
        // Needs at least one key, so callers check HasPosition, HasRotation or HasScale first.
        if (keys.Count == 1 || t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        int lo = 0, hi = keys.Count - 1;
        // Keeps keys[lo].time <= t < keys[hi].time until the two are neighbours.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid; else hi = mid;
        }
        var a = keys[lo]; var b = keys[hi];
        // Keys at 1 and 3 sampled at 1.5 give a fraction of 0.25. The divisor is above zero
        // because no two keys share a time.
        return lerp(a.value, b.value, (t - a.time) / (b.time - a.time));
    }
}
