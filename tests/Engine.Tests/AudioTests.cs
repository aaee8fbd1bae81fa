/*
 * Exercises audio clips, sources, one-shots, the listener and WAV decoding by stepping the host a
 * fixed time and reading back positions, flags or samples. A test makes a source on its own
 * object, gives it a generated clip and calls Host.Step, which is what moves the play clock, so no
 * real time has to pass. Mixed sound is checked by putting a Capture in place of the audio
 * system's output before stepping. The WAV tests build their files in memory and hand them to the
 * decoder, or write one to a temporary folder for the resource loader.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests;

public class AudioTests : HostTest
{
    /// <summary>
    /// Seconds per step. At the 44100 Hz of Capture one step is 2205 whole frames, which the mixing
    /// test counts.
    /// </summary>
    const float Frame = 0.05f;

    /// <summary>A mono clip of <paramref name="seconds"/> at 22050 Hz filled with a deterministic noise (seed 11).</summary>
    static AudioClip Noise(string name, float seconds)
    {
        // A half rounds to the even neighbour: 0.65 s is about 14332.5 samples and becomes 14332,
        // while 0.15 s is about 3307.5 and becomes 3308.
        int n = (int)MathF.Round(seconds * 22050f);
        // The generator is made anew on each call, so two clips of equal length hold equal
        // samples. The first test compares one clip with a second one on that ground.
        var rng = new Random(11);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = (float)(rng.NextDouble() * 2 - 1);
        return AudioClip.Create(name, n, 1, 22050, data);
    }

    /// <summary>
    /// The object's name is what the journal reports as the source of an event, hence the "voice"
    /// expected there.
    /// </summary>
    static AudioSource Source(string name = "voice")
    {
        var o = new SceneObject(name);
        return o.AddComponent<AudioSource>();
    }

    /// <summary>Collects what a device would receive.</summary>
    sealed class Capture : IAudioOutput
    {
        public readonly List<float> Samples = new();
        public int SampleRate => 44100;
        /// <summary>
        /// The buffer interleaves left and right, so a frame takes two values. Slicing to frames *
        /// 2 keeps whatever lies beyond the submitted frames out of the record.
        /// </summary>
        public void Submit(float[] stereo, int frames) => Samples.AddRange(stereo.AsSpan(0, frames * 2).ToArray());
    }

    [Fact]
    public void A_clip_made_from_float_samples_at_22050_hz_mono()
    {
        var clip = Noise("Rumor", 0.65f);
        Assert.Equal((14332, 1, 22050), (clip.LengthSamples, clip.Channels, clip.Frequency));
        Assert.Equal(14332 / 22050f, clip.Length, 5);
        var back = new float[3];
        clip.GetData(back, 10);
        var again = Noise("again", 0.65f);
        var expected = new float[3];
        again.GetData(expected, 10);
        Assert.Equal(expected, back);
    }

    [Fact]
    public void The_silent_back_end_runs_the_clock_so_playing_ends_with_the_clip()
    {
        var s = Source();
        s.Clip = Noise("shot", 0.2f); // 4410 frames
        Assert.False(s.IsPlaying);
        s.Play();
        Host.Step(2, Frame);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 3);
        Host.Step(2, Frame);
        Assert.False(s.IsPlaying); // 0.2 s reached
        // A clip that has run out goes back to 0 instead of holding its end position.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Loop_pause_stop_and_time_scale_zero()
    {
        var s = Source();
        s.Clip = Noise("loop", 0.1f);
        s.Loop = true;
        s.Play();
        Time.Scale = 0; // sound runs on unscaled time
        Host.Step(5, Frame);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.05f, s.Time, 3); // 0.25 s into a 0.1 s loop
        s.Pause();
        Host.Step(3, Frame);
        // Tuples compare exactly, so the time is rounded to three places first. The position must
        // survive three steps while paused.
        Assert.Equal((false, 0.05f), (s.IsPlaying, MathF.Round(s.Time, 3)));
        s.Play(); // resumes a paused clip
        Assert.True(s.IsPlaying);
        s.Stop();
        // Stop rewinds to 0, where Pause above kept 0.05.
        Assert.Equal((false, 0f), (s.IsPlaying, s.Time));
    }

    [Fact]
    public void Pitch_speeds_the_clip_up()
    {
        var s = Source();
        s.Clip = Noise("p", 1f);
        s.Pitch = 2f;
        s.Play();
        Host.Step(4, Frame);
        // Four steps of 0.05 s at double speed cover 0.4 s of the clip, well short of its 1 s end.
        Assert.Equal(0.4f, s.Time, 3);
    }

    [Fact]
    public void One_shots_overlap_without_cutting_each_other_or_the_clip()
    {
        var s = Source();
        s.Clip = Noise("loop", 1f);
        s.Loop = true;
        s.Play();
        // The clip's 3308 samples last a hair longer than 0.15 s, so a shot that is exactly three
        // steps old still counts as playing.
        var grunt = Noise("grunt", 0.15f);
        for (int i = 0; i < 3; i++)
        {
            s.PlayOneShot(grunt, 0.5f);
            Host.Step(1, Frame);
        }
        Assert.Equal(3, s.OneShotsPlaying); // started 0.15, 0.10 and 0.05 s ago
        Assert.True(s.IsPlaying);
        Host.Step(1, Frame);
        // The shots are now 0.20, 0.15 and 0.10 s old, so the first has ended. Two steps later the
        // youngest is 0.20 s old and none is left.
        Assert.Equal(2, s.OneShotsPlaying);
        Host.Step(2, Frame);
        Assert.Equal(0, s.OneShotsPlaying);
        Assert.True(s.IsPlaying);
        var journal = Host.Service<AudioSystem>().Journal;
        // The whole list is compared, so shots that ran out must not have added entries of their
        // own. Skip(1) below passes over the Play of the looping clip.
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.OneShot, AudioEventKind.OneShot, AudioEventKind.OneShot }, journal.Select(e => e.Kind));
        Assert.All(journal.Skip(1), e => Assert.Equal(("voice", "grunt", 0.5f), (e.Source, e.Clip, e.Volume)));
    }

    [Fact]
    public void Sound_is_mixed_only_while_an_enabled_listener_exists()
    {
        var capture = new Capture();
        Host.Service<AudioSystem>().Output = capture;
        var s = Source();
        // A constant signal keeps its value when resampled from 22050 to 44100 Hz, so each output
        // sample is simply 0.5 times the volumes applied.
        s.Clip = AudioClip.Create("dc", 22050, 1, 22050, Enumerable.Repeat(0.5f, 22050).ToArray());
        s.Volume = 0.5f;
        s.Play();
        Host.Step(1, Frame);
        // One step gives 2205 frames of two values. Silence is still submitted in full, not left
        // out.
        Assert.Equal(2205 * 2, capture.Samples.Count);
        Assert.All(capture.Samples, v => Assert.Equal(0f, v)); // no listener: silence
        var listener = new SceneObject("ears").AddComponent<AudioListener>();
        // Emptied before the step so that the check below sees the samples of this step alone.
        capture.Samples.Clear();
        Host.Step(1, Frame);
        Assert.All(capture.Samples, v => Assert.Equal(0.25f, v, 5));
        // A static factor on the whole mix, multiplied with the source's own volume: 0.5 * 0.5 *
        // 0.5 = 0.125.
        AudioListener.Volume = 0.5f;
        capture.Samples.Clear();
        Host.Step(1, Frame);
        Assert.All(capture.Samples, v => Assert.Equal(0.125f, v, 5));
        listener.Enabled = false;
        capture.Samples.Clear();
        Host.Step(1, Frame);
        Assert.All(capture.Samples, v => Assert.Equal(0f, v));
        Assert.Equal(0.2f, s.Time, 3); // the clock ran all along
    }

    [Fact]
    public void A_disabled_source_stops_its_voices()
    {
        var s = Source();
        s.Clip = Noise("a", 1f);
        s.Play();
        s.PlayOneShot(s.Clip);
        // Takes effect inside the setter: no step lies between this and the check, and both the
        // clip and the one-shot are gone.
        s.Enabled = false;
        Assert.Equal((false, 0), (s.IsPlaying, s.OneShotsPlaying));
    }

    /// <summary>
    /// Lays out a 44-byte header followed by the sample data: RIFF header at 0, "fmt " chunk at 12,
    /// "data" chunk at 36. Format 1 is integer PCM and 3 is IEEE float.
    /// </summary>
    static byte[] Wav(short format, short channels, int rate, short bits, byte[] data)
    {
        var f = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(f);
        // The RIFF size leaves out the tag and the size field itself, 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), f.Length - 8);
        "WAVEfmt "u8.CopyTo(f.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(20), format);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(24), rate);
        // Bytes per second: 44100 Hz, 2 channels and 16 bits give 176400. The next field is the
        // bytes of one frame, here 4.
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(34), bits);
        "data"u8.CopyTo(f.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(40), data.Length);
        data.CopyTo(f, 44);
        return f;
    }

    [Fact]
    public void Wav_files_decode_16_bit_pcm_and_float()
    {
        // Eight bytes are two stereo frames of 16 bits, left before right.
        var pcm = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(0), 16384);   // L 0.5
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2), -32768);  // R -1
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(4), 0);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(6), 32767);
        var clip = WavCodec.Decode(Wav(1, 2, 44100, 16, pcm), "pcm")!;
        Assert.Equal((2, 2, 44100), (clip.LengthSamples, clip.Channels, clip.Frequency));
        var s = new float[4];
        clip.GetData(s, 0);
        // Samples are divided by 32768, so -32768 reaches -1 exactly while 32767 stays just below
        // 1. The divisor is a power of two, so exact comparison holds.
        Assert.Equal(new[] { 0.5f, -1f, 0f, 32767 / 32768f }, s);

        var fl = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(fl.AsSpan(0), 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(fl.AsSpan(4), -0.75f);
        var f = WavCodec.Decode(Wav(3, 1, 22050, 32, fl), "float")!;
        var fs = new float[2];
        f.GetData(fs, 0);
        Assert.Equal(new[] { 0.25f, -0.75f }, fs);
    }

    /// <summary>
    /// The first text has no RIFF tag at all; the second has a valid RIFF/WAVE start but no chunks
    /// behind it. Both must give null and a warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("not a wav")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void Broken_wav_files_are_refused_with_a_warning(string text)
    {
        using var logged = Log.Capture();
        Assert.Null(WavCodec.Decode(System.Text.Encoding.ASCII.GetBytes(text), "bad"));
        Assert.True(logged.Contains("[Audio] bad"));
    }

    [Fact]
    public void Wav_files_load_through_the_resource_loader()
    {
        var dir = Directory.CreateTempSubdirectory("xol-audio");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Asedio"));
            // 200 bytes of 16-bit mono are the 100 samples expected below. The clip is named after
            // the file, without folder or extension.
            File.WriteAllBytes(Path.Combine(dir.FullName, "Asedio", "SND_Canon.wav"), Wav(1, 1, 22050, 16, new byte[200]));
            Resources.SetRoots(dir.FullName);
            var clip = Resources.Load<AudioClip>("Asedio/SND_Canon");
            Assert.NotNull(clip);
            Assert.Equal(("SND_Canon", 100), (clip!.Name, clip.LengthSamples));
            Assert.Null(Resources.Load<AudioClip>("Asedio/SND_Missing"));
        }
        finally
        {
            // The roots are static, so without the reset later tests would search a folder that is
            // deleted on the next line.
            Resources.Reset();
            dir.Delete(true);
        }
    }
}
