namespace Engine;

/// <summary>The ears of the scene. Sound is heard only while an enabled listener exists; the volume is global.</summary>
public sealed class AudioListener : Component
{
    static AudioSystem System => EngineHost.RequireCurrent().Service<AudioSystem>();

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => System.MasterVolume;
        set => System.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnEnable() => System.listeners++;
    protected internal override void OnDisable() => System.listeners--;
}
