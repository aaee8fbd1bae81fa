using Engine;

namespace XOL.Buildings;

/// <summary>Pictures of the city's own buildings rendered at run time for the panels.</summary>
public static partial class BuildingSnapshot
{
    /// <summary>The dark backdrop colour of photo panels.</summary>
    public static readonly Color FondoFoto = new(0.035f, 0.065f, 0.115f, 1f);

    public static Sprite? Capture(SceneObject? target, int width, int height) => null;

    public static Sprite? CaptureUpgradePreview(SceneObject? target, int width, int height, int currentLevel, int nextLevel) => null;
}
