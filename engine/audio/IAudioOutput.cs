namespace Engine;

/// <summary>A sound device that takes the mixed stereo samples of each frame. None means silence.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }

    /// <summary>Interleaved left/right samples of one frame (<paramref name="frames"/> pairs).</summary>
    void Submit(float[] stereo, int frames);
}
