namespace Engine.UI;

public enum UiScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets its overlay canvas's scale factor. Scale with the screen size: factor = 2^((1 − m)·log2(W/refW) + m·log2(H/refH))
/// with m the width-or-height match (0 = match the width). No effect on world-space canvases.
/// </summary>
public sealed class CanvasScaler : Component
{
    UiScaleMode mode = UiScaleMode.ConstantPixelSize;
    System.Numerics.Vector2 referenceResolution = new(1080, 1920);
    float match;
    float constantScale = 1f;

    public UiScaleMode Mode { get => mode; set { mode = value; Refresh(); } }
    public System.Numerics.Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; Refresh(); } }
    /// <summary>0 matches the width, 1 the height; values in between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get => match; set { match = Math.Clamp(value, 0f, 1f); Refresh(); } }
    /// <summary>The factor in constant pixel size mode.</summary>
    public float ScaleFactor { get => constantScale; set { constantScale = value > 0 ? value : 1f; Refresh(); } }
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Copies reference, mode and match from another scaler.</summary>
    public void CopyFrom(CanvasScaler other)
    {
        mode = other.mode;
        referenceResolution = other.referenceResolution;
        match = other.match;
        constantScale = other.constantScale;
        ReferencePixelsPerUnit = other.ReferencePixelsPerUnit;
        Refresh();
    }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (mode == UiScaleMode.ConstantPixelSize) return constantScale;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2, (1 - match) * lw + match * lh);
    }

    protected internal override void OnEnable() => Refresh();
    protected internal override void OnDisable() => Refresh();

    void Refresh() => GetComponent<Canvas>()?.UpdateGeometry();
}
