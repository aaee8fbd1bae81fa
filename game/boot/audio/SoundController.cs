/*
 * Passes each slider's value to AudioManager.FijarVolumen, which clamps it to 0..1; an unassigned
 * slider is ignored.
 */
using Engine;
using Engine.UI;

namespace XOL.Boot.Audio;

/// <summary>Volume sliders and the vibrate button of a settings screen.</summary>
public class SoundController : Component
{
    /// <summary>
    /// Indexes into AudioManager.sounds, so these must match the order of that array.
    /// </summary>
    public const int Efectos = 0;
    public const int Musica = 1;

    public Slider? musicSlider;
    public Slider? soundSlider;

    public virtual void OnSlider_Music()
    {
        if (musicSlider != null) AudioManager.FijarVolumen(Musica, musicSlider.Value);
    }

    public virtual void OnSlider_Sound()
    {
        if (soundSlider != null) AudioManager.FijarVolumen(Efectos, soundSlider.Value);
    }

    public void OnClick_Vibrate() => AudioManager.Vibrar();
}
