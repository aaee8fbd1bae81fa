namespace Engine;

/// <summary>
/// Plays clips: one main clip (play, pause, stop, loop) plus one-shots that overlap it and each other
/// without cutting anything. Sources are 2D: spatial blend is stored only.
/// </summary>
public sealed class AudioSource : Component
{
    internal readonly AudioVoice main = new();
    internal readonly List<AudioVoice> oneShots = new();
    float volume = 1f, pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1, may change while playing.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate (1 = as recorded); applies to the clip and to the one-shots sounding.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(value, 0f, 3f);
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    public float SpatialBlend { get; set; }

    /// <summary>The main clip is playing (not paused or stopped).</summary>
    public bool IsPlaying => main.Playing && !main.Paused;

    /// <summary>One-shots still sounding on this source.</summary>
    public int OneShotsPlaying => oneShots.Count;

    /// <summary>Play position of the main clip in seconds.</summary>
    public float Time
    {
        get => main.Clip == null ? 0f : (float)(main.Position / main.Clip.Frequency);
        set { if (main.Clip != null) main.Position = Math.Clamp(value, 0f, main.Clip.Length) * main.Clip.Frequency; }
    }

    public int TimeSamples => (int)main.Position;

    AudioSystem System => EngineHost.RequireCurrent().Service<AudioSystem>();

    /// <summary>Starts the clip from the beginning (a paused clip resumes).</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (main.Playing && main.Paused && main.Clip == Clip) main.Paused = false;
        else main.Start(Clip, 1f, false);
        System.Record(AudioEventKind.Play, this, Clip, volume);
    }

    public void Stop()
    {
        main.Stop();
        System.Record(AudioEventKind.Stop, this, Clip, volume);
    }

    public void Pause()
    {
        if (main.Playing) main.Paused = true;
    }

    public void UnPause() => main.Paused = false;

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var voice = System.RentVoice();
        voice.Start(clip, Math.Max(0f, volumeScale), true);
        oneShots.Add(voice);
        System.Record(AudioEventKind.OneShot, this, clip, volume * volumeScale);
    }

    protected internal override void OnEnable()
    {
        System.Add(this);
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        main.Stop();
        System.ReleaseOneShots(this);
        System.Remove(this);
    }
}
