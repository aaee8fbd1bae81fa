/*
 * Checks the audio manager and the settings widgets that drive it. The constructor registers the
 * start-up templates for every test; the audio tests then call Manager, which instantiates the
 * manager's template and steps the host so that the static instance and its sources can be used.
 * Widgets are built bare, given a value and their handlers called directly. Results are read from
 * the sources, the scene tree and the log the base class captures.
 */
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Boot.Audio;

namespace Game.Tests.Boot;

public class AudioSettingsTests : HeadlessTest
{
    public AudioSettingsTests()
    {
        PlantillasDeArranque.Registrar();
    }

    /// <summary>
    /// Needs the templates registered by the constructor. The frame is stepped before the static
    /// instance is read, so callers get a manager that has already run.
    /// </summary>
    AudioManager Manager()
    {
        Templates.Instantiate(PlantillasDeArranque.AudioManager);
        host.Step();
        return AudioManager.instance!;
    }

    [Fact]
    public void Manager_gives_each_sound_a_source_and_starts_the_music_once_even_from_two_copies()
    {
        var m = Manager();
        Templates.Instantiate(PlantillasDeArranque.AudioManager);
        // Both copies get their frames before the count, so a second copy that stayed, or left
        // sources behind, would show.
        host.Step(2);
        Assert.Single(SceneObject.FindAll<AudioManager>());
        // One source for each entry in sounds. The other tests rely on the order: index 0 is the
        // effect "Click", index 1 the music "BGM".
        Assert.Equal(2, m.SceneObject.GetComponents<AudioSource>().Count());
        Assert.Equal("BGM", m.sounds[1].name);
        Assert.True(m.sounds[1].source!.IsPlaying);
        Assert.True(m.sounds[1].source!.Loop);
        Assert.False(m.sounds[0].source!.IsPlaying);
        // The template's own entries got no sources.
        var plantilla = Templates.Get(PlantillasDeArranque.AudioManager)!.GetComponent<AudioManager>()!;
        Assert.Null(plantilla.sounds[1].source);
        // Counts over the whole scene, not just this manager, so music started by the second copy
        // would make it 2.
        Assert.Equal(1, SceneObject.FindAll<AudioSource>().Count(s => s.IsPlaying));
    }

    [Fact]
    public void Music_slider_changes_the_playing_music_at_once_and_leaves_the_effects()
    {
        var m = Manager();
        float efectos = m.sounds[0].source!.Volume;
        var o = new SceneObject("Ajustes");
        var c = o.AddComponent<SoundController>();
        c.musicSlider = new SceneObject("Musica", typeof(RectTransform)).AddComponent<Slider>();
        c.soundSlider = new SceneObject("Efectos", typeof(RectTransform)).AddComponent<Slider>();
        c.musicSlider.Value = 0.1f;
        c.OnSlider_Music();
        // The slider value must reach both the stored entry and the live source; the source must
        // also go on playing, not be restarted later with the new volume.
        Assert.Equal(0.1f, m.sounds[1].volume, 4);
        Assert.Equal(0.1f, m.sounds[1].source!.Volume, 4);
        Assert.True(m.sounds[1].source!.IsPlaying);
        // Compared exactly with the value read before the change, since the music slider must not
        // touch the effect at all.
        Assert.Equal(efectos, m.sounds[0].source!.Volume);
        c.soundSlider.Value = 0.3f;
        c.OnSlider_Sound();
        Assert.Equal(0.3f, m.sounds[0].source!.Volume, 4);
    }

    [Fact]
    public void Older_sliders_log_their_values()
    {
        Manager();
        var s = new SceneObject("Ajustes").AddComponent<SoundManager>();
        s.musicSlider = new SceneObject("Musica", typeof(RectTransform)).AddComponent<Slider>();
        s.soundSlider = new SceneObject("Efectos", typeof(RectTransform)).AddComponent<Slider>();
        s.musicSlider.Value = 0.5f;
        s.soundSlider.Value = 0.25f;
        s.OnSlider_Music();
        s.OnSlider_Sound();
        // The two texts differ in spacing and capitals and are matched as they are. 0.5 and 0.25
        // are exact in binary, so they print without rounding digits.
        Assert.True(logged.Contains("This is music slider0.5"));
        Assert.True(logged.Contains("this is sound Slider 0.25"));
        Assert.Equal(0.5f, AudioManager.instance!.sounds[1].source!.Volume, 4);
    }

    [Fact]
    public void Vibration_is_a_log_line_on_the_desktop_and_an_unknown_sound_only_warns()
    {
        var m = Manager();
        // No slider is assigned here, so vibrating must not depend on them.
        new SceneObject("V").AddComponent<SoundController>().OnClick_Vibrate();
        Assert.True(logged.Contains("AudioManager: vibrar (sin vibrador en el escritorio)"));
        // A name missing from sounds must end in a warning that quotes it, not in an exception;
        // the known name after it shows the manager still plays.
        m.Play("Nada");
        Assert.True(logged.Names(LogLevel.Warning, "AudioManager", "'Nada'"));
        m.Play("Click");
        Assert.True(m.sounds[0].source!.IsPlaying);
    }

    [Fact]
    public void Notification_toggle_off_only_logs()
    {
        var t = new SceneObject("Notif").AddComponent<TurnNotificationsOnOff>();
        t.toggleNotification = new SceneObject("Toggle", typeof(RectTransform)).AddComponent<Toggle>();
        // Sets the state without raising the toggle's change event, so what is logged comes from
        // the OnClicked call alone.
        t.toggleNotification.SetIsOnWithoutNotify(false);
        int rutinas = host.RoutineCount;
        t.OnClicked();
        Assert.True(logged.Contains("Notification turned off"));
        // An unchanged routine count shows that switching off starts no coroutine.
        Assert.Equal(rutinas, host.RoutineCount);
        t.toggleNotification.SetIsOnWithoutNotify(true);
        t.OnClicked();
        Assert.True(logged.Contains("Notification turned on"));
    }

    [Fact]
    public void Settings_buttons_toggle_by_the_active_state_in_the_hierarchy()
    {
        var padre = new SceneObject("Padre");
        var panel = SceneObject.Create("Panel", padre.Transform);
        var boton = new SceneObject("Boton").AddComponent<PopupSettingsCanvas>();
        boton.settings = panel;
        padre.SetActive(false);
        // Inactive only through its parent: switched on, which it already was by itself.
        boton.ShowSettings();
        Assert.True(panel.ActiveSelf);
        padre.SetActive(true);
        // With the parent active again the panel is active in the hierarchy, so the same call now
        // switches it off.
        boton.ShowSettings();
        Assert.False(panel.ActiveSelf);
        var otro = new SceneObject("Otro").AddComponent<PopupSettingsPanel>();
        otro.container = panel;
        otro.OnButtonClicked();
        // The other button finds the panel off, as the previous step left it, and switches it on.
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(logged.Contains("Button Clicked"));
    }
}
