using System.Numerics;

namespace Engine.UI;

/// <summary>A copy of the graphic drawn behind it, shifted by <see cref="EffectDistance"/> (canvas units, y up), in the effect colour.</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);
    /// <summary>Multiplies the effect alpha by the graphic's alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>Shifts of the copies to draw, behind the graphic.</summary>
    public virtual int CopyCount => 1;

    public virtual Vector2 CopyOffset(int index) => EffectDistance;
}
