namespace Engine;

/// <summary>One clip sounding on a source: its play position in sample frames and its volume scale.</summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    public double Position;
    public float VolumeScale = 1f;
    public bool Playing, Paused, OneShot;

    public void Start(AudioClip clip, float volumeScale, bool oneShot)
    {
        Clip = clip;
        Position = 0;
        VolumeScale = volumeScale;
        Playing = true;
        Paused = false;
        OneShot = oneShot;
    }

    public void Stop()
    {
        Playing = false;
        Paused = false;
        Position = 0;
    }

    /// <summary>Moves the play position on; false when a non-looping voice ran past its clip's end.</summary>
    public bool Advance(double frames, bool loop)
    {
        if (!Playing || Paused || Clip == null) return Playing;
        Position += frames;
        int length = Clip.LengthSamples;
        if (Position < length) return true;
        if (loop && length > 0)
        {
            Position %= length;
            return true;
        }
        Stop();
        return false;
    }
}
