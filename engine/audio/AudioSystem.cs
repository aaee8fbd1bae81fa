namespace Engine;

public enum AudioEventKind { Play, Stop, OneShot }

/// <summary>A recorded sound request: what the silent back end keeps so that tests can check the calls.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Source, string? Clip, float Volume, float Pitch);

/// <summary>
/// One host's sound: the enabled sources and listeners, the master volume, and the clock of every
/// voice. Play positions advance with unscaled time whether or not a device listens, so the silent
/// back end (no output) and a real device show the same state; with an output and an enabled
/// listener, each frame's voices are also mixed into it.
/// </summary>
public sealed class AudioSystem
{
    const int JournalCapacity = 512;
    readonly List<AudioSource> sources = new();
    readonly Stack<AudioVoice> pool = new();
    readonly Queue<AudioEvent> journal = new();
    float[] mix = new float[4096];
    double carry;
    internal int listeners;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>The device; null is the silent back end.</summary>
    public IAudioOutput? Output { get; set; }

    public int ListenerCount => listeners;
    public IReadOnlyCollection<AudioEvent> Journal => journal;

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    internal AudioVoice RentVoice() => pool.Count > 0 ? pool.Pop() : new AudioVoice();

    internal void ReleaseOneShots(AudioSource s)
    {
        foreach (var v in s.oneShots) { v.Stop(); pool.Push(v); }
        s.oneShots.Clear();
    }

    internal void Record(AudioEventKind kind, AudioSource source, AudioClip? clip, float volume)
    {
        if (journal.Count == JournalCapacity) journal.Dequeue();
        journal.Enqueue(new AudioEvent(kind, source.SceneObject.Name, clip?.Name, volume, source.Pitch));
    }

    /// <summary>Mixes (when heard) and advances every voice by <paramref name="seconds"/> of unscaled time.</summary>
    public void Step(float seconds)
    {
        if (seconds <= 0) return;
        int frames = 0;
        var output = Output;
        if (output != null)
        {
            double exact = seconds * output.SampleRate + carry;
            frames = (int)exact;
            carry = exact - frames;
            if (mix.Length < frames * 2) mix = new float[frames * 2];
            Array.Clear(mix, 0, frames * 2);
        }
        bool heard = output != null && listeners > 0;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            float gain = s.Mute ? 0f : s.Volume * MasterVolume;
            if (heard && gain > 0) MixVoice(s.main, s, gain, frames, output!.SampleRate);
            s.main.Advance(Frames(s.main, s, seconds), s.Loop);
            for (int k = s.oneShots.Count - 1; k >= 0; k--)
            {
                var v = s.oneShots[k];
                if (heard && gain > 0) MixVoice(v, s, gain, frames, output!.SampleRate);
                if (!v.Advance(Frames(v, s, seconds), false))
                {
                    s.oneShots.RemoveAt(k);
                    pool.Push(v);
                }
            }
        }
        if (output != null && frames > 0) output.Submit(mix, frames);
    }

    static double Frames(AudioVoice v, AudioSource s, float seconds) => v.Clip == null ? 0 : seconds * (double)v.Clip.Frequency * s.Pitch;

    void MixVoice(AudioVoice v, AudioSource s, float gain, int frames, int rate)
    {
        var clip = v.Clip;
        if (!v.Playing || v.Paused || clip == null || clip.LengthSamples == 0) return;
        var data = clip.Data;
        int channels = clip.Channels, length = clip.LengthSamples;
        bool loop = !v.OneShot && s.Loop;
        double step = clip.Frequency * (double)s.Pitch / rate, p = v.Position;
        gain *= v.VolumeScale;
        for (int n = 0; n < frames; n++, p += step)
        {
            if (p >= length)
            {
                if (!loop) break;
                p %= length;
            }
            int i0 = (int)p, i1 = i0 + 1 < length ? i0 + 1 : (loop ? 0 : i0);
            float t = (float)(p - i0);
            float left = Lerp(data[i0 * channels], data[i1 * channels], t);
            float right = channels > 1 ? Lerp(data[i0 * channels + 1], data[i1 * channels + 1], t) : left;
            mix[n * 2] += left * gain;
            mix[n * 2 + 1] += right * gain;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
