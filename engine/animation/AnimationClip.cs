/*
 * Collects the keyframes of one clip, grouped in one track per transform path. The key-adding
 * methods go through Track, which finds or creates the track, and hand the key to
 * TransformTrack.Insert, which keeps it in time order.
 */
using System.Numerics;

namespace Engine;

/// <summary>A named set of transform tracks. Its length is the last key's time unless set.</summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<TransformTrack> tracks = new();
    float? length;

    public AnimationClip(string name) => Name = name;

    public IReadOnlyList<TransformTrack> Tracks => tracks;

    /// <summary>Bumped when tracks are added, so players re-bind.</summary>
    internal int Version { get; private set; }

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public float Length
    {
        get
        {
            // A length that was set wins, even over later keys; otherwise it is worked out on each
            // read, so new keys count at once.
            if (length is { } l) return l;
            float max = 0;
            foreach (var t in tracks) max = MathF.Max(max, t.LastKeyTime);
            return max;
        }
        set => length = Math.Max(0f, value);
    }

    public TransformTrack Track(string path)
    {
        path ??= "";
        foreach (var t in tracks) if (t.Path == path) return t;
        var track = new TransformTrack(path);
        tracks.Add(track);
        // Only a new track changes the version. Keys added to an existing track need no re-bind,
        // since players read the track itself, and appending keeps earlier track indexes valid.
        Version++;
        return track;
    }

    public AnimationClip AddPositionKey(string path, float time, Vector3 value) { TransformTrack.Insert(Track(path).positions, time, value); return this; }
    public AnimationClip AddRotationKey(string path, float time, Quaternion value) { TransformTrack.Insert(Track(path).rotations, time, value); return this; }
    public AnimationClip AddScaleKey(string path, float time, Vector3 value) { TransformTrack.Insert(Track(path).scales, time, value); return this; }
}
