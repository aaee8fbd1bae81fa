using Engine;

namespace XOL.Boot.Audio;

/// <summary>Sound settings carried by a scene object; no behaviour of its own.</summary>
public sealed class SoundSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public AudioSource? source;
}
