namespace Engine;

/// <summary>Registers the sound file kinds and steps every voice once a frame, after the frame's updates.</summary>
public static class AudioModule
{
    /// <summary>Decodes compressed files the engine cannot read itself (the window host installs OGG through its audio library).</summary>
    public static Func<byte[], string, AudioClip?>? OggDecoder { get; set; }

    public static void Install(EngineHost host)
    {
        Resources.RegisterKind<AudioClip>(new[] { ".wav", ".ogg" }, Load);
        var audio = host.Service<AudioSystem>();
        host.AddPhaseHandler(FramePhase.Render, () => audio.Step(host.Clock.UnscaledDelta));
    }

    static AudioClip? Load(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var bytes = File.ReadAllBytes(path);
        if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return WavCodec.Decode(bytes, name);
        if (OggDecoder is { } ogg) return ogg(bytes, name);
        Log.Warning($"[Audio] {name}: no OGG decoder in this host");
        return null;
    }
}
