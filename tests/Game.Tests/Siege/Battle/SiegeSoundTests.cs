using Engine;
using Game.Tests.Harness;

namespace Game.Tests.Siege.Battle;

/// <summary>The battle's sound on the silent back end: synthesised lengths, set-up, gaps, voice rotation, roars and the cannon loop.</summary>
public class SiegeSoundTests
{
    static Task<GameHarness> OfflineAsync() => GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    static AsedioSonido Make(GameHarness h, bool withListener = false) => h.Main(() =>
    {
        var root = new SceneObject("Raiz");
        // The listener has to exist before Crear runs, as that is when the sound decides whether
        // to add its own.
        if (withListener) new SceneObject("Oido").AddComponent<AudioListener>();
        return AsedioSonido.Crear(root.Transform);
    });

    /// <summary>
    /// The clips go under the Asedio/ path, each 2205 samples long, a tenth of a second at 22050
    /// Hz.
    /// </summary>
    static void Provide(params string[] names)
    {
        foreach (var n in names) Resources.Register("Asedio/" + n, AudioClip.Create(n, 2205, 1, AsedioSonido.Hz));
    }

    /// <summary>
    /// Counts over the whole journal, not per AsedioSonido, so the plays of two instances in one
    /// test add up.
    /// </summary>
    static int OneShots(GameHarness h, string clip) =>
        h.Main(() => EngineHost.RequireCurrent().Service<AudioSystem>().Journal.Count(e => e.Kind == AudioEventKind.OneShot && e.Clip == clip));

    [Theory]
    [InlineData(0.16f, 3528)]
    [InlineData(0.14f, 3087)]
    [InlineData(0.22f, 4851)]
    [InlineData(0.26f, 5733)]
    [InlineData(1.7f, 37485)]
    [InlineData(0.65f, 14332)] // 0.65 × 22050 is just below the half in single precision
    public void Clip_lengths_are_worked_out_in_single_precision(float seconds, int samples) =>
        Assert.Equal(samples, AsedioSonido.Muestras(seconds));

    [Fact]
    public async Task Set_up_makes_the_six_clips_the_voices_and_the_synthesised_ambience_the_same_in_every_battle()
    {
        await using var h = await OfflineAsync();
        var a = Make(h);
        Assert.Equal(
            new[] { 3528, 3087, 4851, 5733, 37485, 14332 },
            new[] { a.torreta, a.impacto, a.casquillo, a.caida, a.rugido, a.cristal }.Select(c => c!.LengthSamples));
        // All six share the name asedio, which is why OneShots with that name counts every
        // synthesised one-shot, whatever its kind.
        Assert.All(new[] { a.torreta, a.impacto, a.casquillo, a.caida, a.rugido, a.cristal },
            c => Assert.Equal(("asedio", 1, AsedioSonido.Hz), (c!.Name, c.Channels, c.Frequency)));
        Assert.Equal(12, a.voces.Count);
        // Twelve voices for one-shots plus one source each for the cannon loop and the horde loop.
        Assert.Equal(14, h.Main(() => a.SceneObject.GetComponents<AudioSource>().Count));
        Assert.Equal("Sonido", a.SceneObject.Name);

        // Without the sampled loops: a silent cannon voice and the synthesised horde at its lower volume.
        Assert.Equal((false, 0f), (a.rafaga!.IsPlaying, a.rafaga.Volume));
        // 77175 samples are 3.5 seconds at 22050 Hz. The volume of 0.32 compares with 0.55 for the
        // sampled horde.
        Assert.Equal(("asedio-rumor", 77175, true, true, 0.32f), (a.rumor!.Clip!.Name, a.rumor.Clip.LengthSamples, a.rumor.IsPlaying, a.rumor.Loop, a.rumor.Volume));
        Assert.True(h.Logged.Contains("ZEQ-ASEDIO: falta el sonido SND_Canon", LogLevel.Warning));
        foreach (var family in new[] { "SND_Grunido_", "SND_Caida_", "SND_Rugido_" })
            Assert.True(h.Logged.Contains("ZEQ-ASEDIO: faltan los sonidos " + family, LogLevel.Warning));

        // Every sample stays within the range and a second battle synthesises the very same sounds.
        var b = Make(h);
        foreach (var (x, y) in new[] { (a.torreta, b.torreta), (a.caida, b.caida), (a.rugido, b.rugido), (a.cristal, b.cristal), (a.rumor.Clip, b.rumor!.Clip) })
        {
            float[] s1 = new float[x!.LengthSamples], s2 = new float[y!.LengthSamples];
            x.GetData(s1, 0);
            y.GetData(s2, 0);
            Assert.Equal(s1, s2);
            Assert.All(s1, v => Assert.InRange(v, -1f, 1f));
            // Guards against a silent clip, which would pass both the equality and the range
            // checks.
            Assert.Contains(s1, v => Math.Abs(v) > 0.05f);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task A_listener_is_added_only_when_the_scene_has_none(bool sceneHasOne, bool added)
    {
        await using var h = await OfflineAsync();
        var s = Make(h, withListener: sceneHasOne);
        Assert.Equal(added, s.oidoPropio != null);
        Assert.Equal(added, h.Main(() => s.SceneObject.GetComponent<AudioListener>() != null));
    }

    [Fact]
    public async Task The_sampled_loops_play_when_they_ship()
    {
        await using var h = await OfflineAsync();
        h.Main(() => Provide("SND_Canon", "SND_Horda"));
        var s = Make(h);
        // The cannon loop already plays at volume 0, so firing only has to raise the volume and
        // never starts the clip.
        Assert.Equal(("SND_Canon", true, 0f), (s.rafaga!.Clip!.Name, s.rafaga.IsPlaying, s.rafaga.Volume));
        Assert.Equal(("SND_Horda", true, 0.55f), (s.rumor!.Clip!.Name, s.rumor.IsPlaying, s.rumor.Volume));
        Assert.False(h.Logged.Contains("falta el sonido SND_Canon"));
    }

    [Fact]
    public async Task A_clip_asked_again_within_its_gap_is_dropped_and_thirteen_one_shots_come_back_to_the_first_voice()
    {
        await using var h = await OfflineAsync();
        var s = Make(h);
        h.Main(s.Impacto);
        h.Step(3); // 0.05 s of real time
        h.Main(s.Impacto);
        Assert.Equal(1, OneShots(h, "asedio"));
        // The dropped request must not use up a voice, so the counter stays at 1.
        Assert.Equal(1, s.sigVoz);
        h.Step(1); // now 0.067 s after the first
        // Dropped at 0.05 s and let through at 0.067 s, so the gap for this sound lies between the
        // two.
        h.Main(s.Impacto);
        Assert.Equal(2, OneShots(h, "asedio"));

        // A gap of 0 lets every request through; the thirteenth lands on the first voice without cutting its sound.
        var largo = h.Main(() => AudioClip.Create("largo", AsedioSonido.Hz * 5, 1, AsedioSonido.Hz));
        var r = Make(h);
        h.Main(() =>
        {
            // The clip lasts five seconds, so all thirteen are still sounding when the voices are
            // counted.
            for (var i = 0; i < 13; i++) r.Sonar(largo, 1f, 0f, 0.9f, 1.1f);
        });
        // The counter runs on past 12 and is wrapped only to pick the voice: the thirteenth play
        // has index 12, which is voice 0 again.
        Assert.Equal(13, r.sigVoz);
        Assert.Equal(new[] { 2 }.Concat(Enumerable.Repeat(1, 11)), r.voces.Select(v => v.OneShotsPlaying));
        Assert.All(r.voces, v => Assert.InRange(v.Pitch, 0.9f, 1.1f));
        h.Main(() => r.Sonar(null, 1f, 0f, 1f, 1f));
        // A null clip is ignored before a voice is taken, so the counter does not move.
        Assert.Equal(13, r.sigVoz);
    }

    [Fact]
    public async Task A_roar_two_seconds_after_the_last_plays_only_the_sampled_roar()
    {
        await using var h = await OfflineAsync();
        h.Main(() => Provide("SND_Rugido_0"));
        var s = Make(h);
        Assert.Single(s.rugidos);
        h.Main(s.Rugido);
        Assert.Equal((1, 1), (OneShots(h, "asedio"), OneShots(h, "SND_Rugido_0")));
        // The synthesised roar has a longer gap than the sampled one: it is dropped at 2 s and
        // heard again at 3.1 s after its first play, while the sampled roar plays all three times.
        h.Advance(2f);
        h.Main(s.Rugido);
        Assert.Equal((1, 2), (OneShots(h, "asedio"), OneShots(h, "SND_Rugido_0")));
        h.Advance(1.1f);
        h.Main(s.Rugido);
        Assert.Equal((2, 3), (OneShots(h, "asedio"), OneShots(h, "SND_Rugido_0")));
    }

    [Fact]
    public async Task Falls_use_the_sampled_family_when_there_is_one_else_the_synthesised_fall()
    {
        await using var h = await OfflineAsync();
        var plain = Make(h);
        h.Main(plain.Caida);
        Assert.Equal(1, OneShots(h, "asedio"));
        h.Main(() => Provide("SND_Caida_2"));
        // A new instance is made after the clip is registered; the synthesised count staying at 1
        // shows that the sampled fall replaces the other instead of joining it.
        var sampled = Make(h);
        h.Main(sampled.Caida);
        Assert.Equal((1, 1), (OneShots(h, "asedio"), OneShots(h, "SND_Caida_2")));
    }

    [Fact]
    public async Task Growls_come_from_the_family_on_the_battle_clock_and_stop_with_it()
    {
        await using var h = await OfflineAsync();
        h.Main(() => Provide("SND_Grunido_3"));
        var s = Make(h);
        // Overrides the random first time, so the growl is due at a known moment: not yet after
        // 0.4 s, played by 0.6 s.
        h.Main(() => s.proximoGrunido = Time.Now + 0.5f);
        h.Advance(0.4f);
        Assert.Equal(0, OneShots(h, "SND_Grunido_3"));
        h.Advance(0.2f);
        Assert.Equal(1, OneShots(h, "SND_Grunido_3"));
        // The next growl is drawn anew after each one; the lower bound leaves room for the time
        // already gone since it played.
        Assert.InRange(s.proximoGrunido - h.Main(() => Time.Now), 0.2f, 1.1f);
        h.Main(() => Time.Scale = 0f);
        // Three seconds would be enough for several growls, so none being added shows that they
        // wait on the scaled clock.
        h.Advance(3f);
        Assert.Equal(1, OneShots(h, "SND_Grunido_3"));
    }

    [Fact]
    public async Task The_cannon_loop_swells_inside_its_burst_window_and_fades_slower_after_it()
    {
        await using var h = await OfflineAsync();
        h.Main(() => Provide("SND_Canon"));
        var s = Make(h);
        const float dt = 1f / 60f;
        h.Main(s.DisparoCanon);
        h.Step(1);
        // The volume rises by 12 per second, so 0.2 in one frame, and reaches its ceiling of 0.7
        // in the fourth frame.
        Assert.Equal(12f * dt, s.rafaga!.Volume, 4);
        h.Step(5);
        Assert.Equal(0.7f, s.rafaga.Volume, 4);
        h.Step(7); // past the 0.2 s window by one or two frames
        var fading = s.rafaga.Volume;
        // The fade is 6 per second, or 0.1 a frame. After 13 frames, about 0.217 s, one or two of
        // them have faded, so the volume is near 0.6 or 0.5.
        Assert.InRange(fading, 0.7f - 2 * 6f * dt - 1e-4f, 0.7f - 6f * dt + 1e-4f);
        h.Step(1);
        Assert.Equal(fading - 6f * dt, s.rafaga.Volume, 4);

        // Once the battle's clock stops the loop keeps the volume it had.
        h.Main(() => Time.Scale = 0f);
        var kept = s.rafaga.Volume;
        h.Step(10);
        Assert.Equal(kept, s.rafaga.Volume);
    }
}
