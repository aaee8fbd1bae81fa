using System.Globalization;
using Engine;
using Engine.UI;

namespace XOL.Boot.Audio;

/// <summary>The older sliders widget: the same as <see cref="SoundController"/> with a log line per move.</summary>
public sealed class SoundManager : SoundController
{
    public override void OnSlider_Music()
    {
        Log.Info("This is music slider" + Valor(musicSlider));
        base.OnSlider_Music();
    }

    public override void OnSlider_Sound()
    {
        Log.Info("this is sound Slider " + Valor(soundSlider));
        base.OnSlider_Sound();
    }

    static string Valor(Slider? s) => s == null ? "" : s.Value.ToString(CultureInfo.InvariantCulture);
}
