namespace Engine;

/// <summary>
/// Sound as float samples (-1..1), interleaved by channel. Loaded from WAV files (OGG where the host
/// has a decoder) or made at run time from sample arrays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    float[] samples;

    AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        samples = new float[lengthSamples * channels];
    }

    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int LengthSamples => samples.Length / Channels;
    public float Length => LengthSamples / (float)Frequency;

    internal float[] Data => samples;

    /// <summary>A clip of <paramref name="lengthSamples"/> frames, silent unless <paramref name="data"/> fills it from the start.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, float[]? data = null)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        var clip = new AudioClip(name, lengthSamples, channels, frequency);
        if (data != null) clip.SetData(data, 0);
        return clip;
    }

    /// <summary>Copies interleaved samples in from frame <paramref name="offsetSamples"/>; what does not fit is dropped.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (data == null || start < 0 || start > samples.Length) return false;
        Array.Copy(data, 0, samples, start, Math.Min(data.Length, samples.Length - start));
        return true;
    }

    /// <summary>Copies interleaved samples out from frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (data == null || start < 0 || start > samples.Length) return false;
        Array.Copy(samples, start, data, 0, Math.Min(data.Length, samples.Length - start));
        return true;
    }
}
