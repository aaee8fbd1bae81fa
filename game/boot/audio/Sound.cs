using Engine;

namespace XOL.Boot.Audio;

/// <summary>One named sound of the audio manager; <see cref="source"/> is filled when the manager is created.</summary>
public sealed class Sound : ICloneRemappable
{
    public string name = "";
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public AudioSource? source;

    // Each copy of a template gets its own entries, so its sources never land in the template's.
    public object CloneRemapped(CloneMap map) => new Sound { name = name, clip = clip, loop = loop, volume = volume };
}
