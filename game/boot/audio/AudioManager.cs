using Engine;
using XOL;

namespace XOL.Boot.Audio;

/// <summary>
/// The game's named sounds, one audio source each, and the background music "BGM". Persistent; the first
/// copy wins and a later one removes its own object. Entry 0 is the sound effects, entry 1 the music.
/// </summary>
public sealed class AudioManager : Component
{
    public const string Musica = "BGM";

    public static AudioManager? instance { get => GameState.Current.Instance<AudioManager>(); set => GameState.Current.SetInstance(value); }

    public Sound[] sounds = [];

    protected override void Awake()
    {
        if (Persistentes.EsCopia(instance, this)) return;
        instance = this;
        SceneObject.KeepAcrossLoads();
        foreach (var s in sounds)
        {
            if (s == null) continue;
            var source = SceneObject.AddComponent<AudioSource>();
            source.Clip = s.clip;
            source.Volume = s.volume;
            source.Loop = s.loop;
            s.source = source;
        }
    }

    protected override void Start()
    {
        if (instance == this) Play(Musica);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Plays the first sound of that name; an unknown name only logs.</summary>
    public void Play(string name)
    {
        foreach (var s in sounds)
        {
            if (s == null || s.name != name) continue;
            s.source?.Play();
            return;
        }
        Log.Warning("AudioManager: no hay sonido '" + name + "'");
    }

    public void Vibrate() => Vibrar();

    /// <summary>The desktop has no vibrator: the request is only written to the log.</summary>
    public static void Vibrar() => Log.Info("AudioManager: vibrar (sin vibrador en el escritorio)");

    /// <summary>Sets a sound's volume and its source's at once, so the change is heard now.</summary>
    public static void FijarVolumen(int entrada, float valor)
    {
        var m = instance;
        if (m == null || entrada < 0 || entrada >= m.sounds.Length || m.sounds[entrada] == null) return;
        var s = m.sounds[entrada];
        s.volume = Math.Clamp(valor, 0f, 1f);
        if (s.source != null) s.source.Volume = s.volume;
    }
}
