/*
 * Mixes the clips of the enabled states into one pose and writes it to the transforms they drive.
 * Apply is the entry: it calls Bind when the list of driven transforms is stale, walks the layers
 * from highest to lowest, then writes the result. Each layer takes two passes, one summing weights
 * per channel into layerSum and one adding samples scaled by Share; only then is left reduced for
 * the layers below. The accumulator arrays are shared fields indexed by a transform's place in
 * bindings, so they must be rebuilt together with that list.
 */
using System.Numerics;

namespace Engine;

public sealed partial class Animation
{
    // Every transform any clip drives, and per state which binding each track feeds (-1: not driven,
    // missing, or outside the state's mixing transforms). Rebuilt when clips or mixing change.
    readonly List<Transform> bindings = new();
    /// <summary>
    /// The slots are indexes into bindings, so Bind clears this cache whenever it refills that
    /// list. Both versions are part of the check because either new tracks or changed mixing
    /// transforms alter the result.
    /// </summary>
    readonly Dictionary<AnimationState, (int clipVersion, int mixingVersion, int[] slots)> stateSlots = new();
    bool bindingsDirty = true;
    Vector3[] position = Array.Empty<Vector3>(), scale = Array.Empty<Vector3>();
    /// <summary>
    /// Rotations are summed as plain four-component vectors and only normalised when written back.
    /// </summary>
    Vector4[] rotation = Array.Empty<Vector4>();
    /// <summary>
    /// Three entries per binding b: b * 3 is position, b * 3 + 1 rotation, b * 3 + 2 scale.
    /// </summary>
    float[] left = Array.Empty<float>(), layerSum = Array.Empty<float>();

    void Bind()
    {
        bindings.Clear();
        stateSlots.Clear();
        foreach (var s in states)
            foreach (var track in s.Clip.Tracks)
            {
                var t = Transform.Find(track.Path);
                // One entry per transform, however many clips drive it, so that all of them add
                // into the same accumulator.
                if (t != null && !bindings.Contains(t)) bindings.Add(t);
            }
        int n = bindings.Count * 3;
        position = new Vector3[bindings.Count];
        scale = new Vector3[bindings.Count];
        rotation = new Vector4[bindings.Count];
        left = new float[n];
        layerSum = new float[n];
        bindingsDirty = false;
    }

    int[] SlotsOf(AnimationState s)
    {
        if (stateSlots.TryGetValue(s, out var e) && e.clipVersion == s.Clip.Version && e.mixingVersion == s.MixingVersion) return e.slots;
        var tracks = s.Clip.Tracks;
        var slots = new int[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = Transform.Find(tracks[i].Path);
            // Mixing transforms are applied here and not in Bind, so changing them costs only new
            // slots for this state while bindings stays valid.
            slots[i] = t != null && s.Drives(t) ? bindings.IndexOf(t) : -1;
        }
        stateSlots[s] = (s.Clip.Version, s.MixingVersion, slots);
        return slots;
    }

    bool BindingsStale()
    {
        if (bindingsDirty) return true;
        // Bind adds only entries that compare as non-null, so a match here is a transform that has
        // gone since then and must leave the list before it is written to.
        foreach (var t in bindings) if (t == null) return true;
        foreach (var s in states)
            if (stateSlots.TryGetValue(s, out var e) && e.clipVersion != s.Clip.Version) return true;
        return false;
    }

    /// <summary>
    /// Blends the playing states into the driven transforms: higher layers first, each taking its share
    /// of what the layers above left; weights inside a layer above 1 are normalised, and whatever weight
    /// is left keeps the transform's own value.
    /// </summary>
    void Apply()
    {
        if (BindingsStale()) Bind();
        if (bindings.Count == 0) return;
        Array.Fill(left, 1f);
        Array.Clear(position);
        Array.Clear(scale);
        Array.Clear(rotation);

        int top = int.MinValue, bottom = int.MaxValue;
        foreach (var s in states)
            if (s.Enabled && s.Weight > 0) { top = Math.Max(top, s.Layer); bottom = Math.Min(bottom, s.Layer); }
        // With nothing enabled at a positive weight, the transforms are left as they are.
        if (top == int.MinValue) return;

        for (int layer = top; layer >= bottom; layer--)
        {
            Array.Clear(layerSum);
            bool any = false;
            // Share divides by the layer's full sum, so all weights have to be added up before the
            // first sample is scaled.
            foreach (var s in states)
            {
                if (!s.Enabled || s.Weight <= 0 || s.Layer != layer) continue;
                any = true;
                var slots = SlotsOf(s);
                var tracks = s.Clip.Tracks;
                for (int i = 0; i < slots.Length; i++)
                {
                    int b = slots[i];
                    if (b < 0) continue;
                    // Channels are counted apart: a clip with only rotation keys takes no share of
                    // position or scale from the others.
                    if (tracks[i].HasPosition) layerSum[b * 3] += s.Weight;
                    if (tracks[i].HasRotation) layerSum[b * 3 + 1] += s.Weight;
                    if (tracks[i].HasScale) layerSum[b * 3 + 2] += s.Weight;
                }
            }
            if (!any) continue;
            foreach (var s in states)
            {
                if (!s.Enabled || s.Weight <= 0 || s.Layer != layer) continue;
                var slots = SlotsOf(s);
                var tracks = s.Clip.Tracks;
                for (int i = 0; i < slots.Length; i++)
                {
                    int b = slots[i];
                    if (b < 0) continue;
                    var track = tracks[i];
                    if (track.HasPosition) position[b] += track.SamplePosition(s.sampleTime) * Share(b * 3, s.Weight);
                    if (track.HasScale) scale[b] += track.SampleScale(s.sampleTime) * Share(b * 3 + 2, s.Weight);
                    if (track.HasRotation)
                    {
                        var q = track.SampleRotation(s.sampleTime);
                        var v = new Vector4(q.X, q.Y, q.Z, q.W);
                        // q and -q are the same rotation but would cancel when summed. Comparing
                        // each sample with the same current rotation gives them all matching
                        // signs.
                        var current = bindings[b].LocalRotation;
                        if (Vector4.Dot(v, new Vector4(current.X, current.Y, current.Z, current.W)) < 0) v = -v; // same hemisphere
                        rotation[b] += v * Share(b * 3 + 1, s.Weight);
                    }
                }
            }
            // Done after the whole layer, so its states share the same remainder. A sum of 0.25
            // leaves 0.75 for lower layers; a sum of 1.5 leaves 0 and they add nothing.
            for (int k = 0; k < left.Length; k++) left[k] *= 1f - MathF.Min(1f, layerSum[k]);
        }

        for (int b = 0; b < bindings.Count; b++)
        {
            var t = bindings[b];
            // A remainder still at 1 means no clip touched this channel, so it is not written.
            // With a remainder of 0.25, a quarter of the present value is mixed in.
            if (left[b * 3] < 1f) t.LocalPosition = position[b] + t.LocalPosition * left[b * 3];
            if (left[b * 3 + 2] < 1f) t.LocalScale = scale[b] + t.LocalScale * left[b * 3 + 2];
            if (left[b * 3 + 1] < 1f)
            {
                var c = t.LocalRotation;
                var v = rotation[b] + new Vector4(c.X, c.Y, c.Z, c.W) * left[b * 3 + 1];
                // Opposed rotations can sum to almost zero, which has no direction to normalise;
                // the transform then keeps its rotation.
                if (v.LengthSquared() > 1e-12f) t.LocalRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
            }
        }
    }

    /// <summary>
    /// Valid only between the summing pass and the update of left. Weights 1 and 0.5 sum to 1.5 and
    /// become 0.67 and 0.33; with 0.4 left from above they give 0.27 and 0.13.
    /// </summary>
    float Share(int channel, float weight)
    {
        float sum = layerSum[channel];
        return (sum > 1f ? weight / sum : weight) * left[channel];
    }
}
