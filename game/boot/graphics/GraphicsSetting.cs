using Engine;

namespace XOL.Boot.Graphics;

/// <summary>
/// The older quality widget: picks a quality level by index. The desktop has no render-pipeline assets,
/// so <see cref="qualityLevel"/> holds their names and only the level is applied.
/// </summary>
public sealed class GraphicsSetting : Component
{
    public string[] qualityLevel = [];

    public void ChangeGraphics(int value)
    {
        if (value < 0 || value >= qualityLevel.Length)
        {
            Log.Warning("ZeqPerfil: nivel de calidad fuera de rango (" + value + ")");
            return;
        }
        GraphicsQuality.QualityLevel = value;
    }
}
