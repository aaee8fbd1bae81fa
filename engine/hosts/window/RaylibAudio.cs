/*
 * Carries mixed sound from the engine to the audio device. Submit puts stereo frames into a ring
 * buffer and then refills the stream buffers Raylib has finished playing, so playback depends on
 * Submit being called regularly. Install opens the device and stream and makes the object the
 * AudioSystem's output; Uninstall takes these down again. The OGG decoder is registered apart from
 * the output and needs no device.
 */
using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>
/// Plays the engine's mixed voices through one Raylib audio stream (44.1 kHz stereo float). Without an
/// audio device (CI, Xvfb) the engine stays on its silent back end. Also lends Raylib's OGG decoder
/// to the resource loader.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput
{
    /// <summary>
    /// Counted in frames: the queue holds 11025, a quarter of a second, and a chunk is about 23 ms.
    /// </summary>
    const int Rate = 44100, Chunk = 1024, MaxQueued = Rate / 4;
    readonly float[] queue = new float[MaxQueued * 2];
    readonly float[] chunk = new float[Chunk * 2];
    /// <summary>
    /// Ring position and fill level in frames; a frame is two neighbouring floats, hence the
    /// doubled indices.
    /// </summary>
    int queueStart, queued;
    AudioStream stream;

    public int SampleRate => Rate;

    public static void Install(WindowHost host)
    {
        // Set before the early returns, so OGG files still load when sound is off or there is no
        // device.
        AudioModule.OggDecoder = DecodeWithRaylib;
        if (!host.Options.Audio) return;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("[Audio] no audio device: sound stays silent");
            return;
        }
        var audio = new RaylibAudio();
        // Must precede loading the stream, which takes its buffer size from this default; Submit
        // then fills buffers of exactly that many frames.
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        audio.stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(audio.stream);
        host.Service<AudioSystem>().Output = audio;
    }

    public static void Uninstall(WindowHost host)
    {
        var system = host.Service<AudioSystem>();
        if (system.Output is RaylibAudio audio)
        {
            // Detached before the stream is unloaded, so the audio system no longer holds an
            // output whose stream is gone.
            system.Output = null;
            Raylib.UnloadAudioStream(audio.stream);
        }
        if (host.Options.Audio && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        AudioModule.OggDecoder = null;
    }

    public void Submit(float[] stereo, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (queued == MaxQueued) { queueStart = (queueStart + 1) % MaxQueued; queued--; } // too far behind: drop the oldest
            // Wraps past the end: start 11000 with 100 queued writes at 11100 - 11025 = 75.
            int at = (queueStart + queued) % MaxQueued;
            queue[at * 2] = stereo[i * 2];
            queue[at * 2 + 1] = stereo[i * 2 + 1];
            queued++;
        }
        // Each update refills one finished buffer, so the loop ends when none is left waiting.
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            for (int i = 0; i < Chunk; i++)
            {
                if (queued > 0)
                {
                    // Clamped because mixed voices can add up to more than full scale.
                    chunk[i * 2] = Math.Clamp(queue[queueStart * 2], -1f, 1f);
                    chunk[i * 2 + 1] = Math.Clamp(queue[queueStart * 2 + 1], -1f, 1f);
                    queueStart = (queueStart + 1) % MaxQueued;
                    queued--;
                }
                else chunk[i * 2] = chunk[i * 2 + 1] = 0f;
            }
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
    }

    static AudioClip? DecodeWithRaylib(byte[] bytes, string name)
    {
        var wave = Raylib.LoadWaveFromMemory(".ogg", bytes);
        // Raylib-cs names raylib's frameCount "SampleCount": it counts frames, not channel samples.
        if (wave.SampleCount == 0 || wave.Channels == 0)
        {
            Log.Warning($"[Audio] {name}: the OGG file could not be decoded");
            return null;
        }
        try
        {
            float* samples = Raylib.LoadWaveSamples(wave);
            // Samples are interleaved, so the length is frames times channels. They are copied to
            // managed memory before Raylib's buffer is freed.
            var data = new float[wave.SampleCount * wave.Channels];
            new ReadOnlySpan<float>(samples, data.Length).CopyTo(data);
            Raylib.UnloadWaveSamples(samples);
            return AudioClip.Create(name, (int)wave.SampleCount, (int)wave.Channels, (int)wave.SampleRate, data);
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
