namespace Engine.UI;

/// <summary>Colours of a colour-tint transition; the displayed colour = graphic colour × state colour × multiplier.</summary>
public record struct ColorBlock
{
    public ColorBlock() { }

    public Color NormalColor { get; set; } = new(1, 1, 1, 1);
    public Color HighlightedColor { get; set; } = new(0.961f, 0.961f, 0.961f, 1);
    public Color PressedColor { get; set; } = new(0.784f, 0.784f, 0.784f, 1);
    public Color SelectedColor { get; set; } = new(0.961f, 0.961f, 0.961f, 1);
    public Color DisabledColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.502f);
    public float ColorMultiplier { get; set; } = 1f;
    /// <summary>Cross-fade time in unscaled seconds.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public static ColorBlock Default => new();
}

/// <summary>Sprites of a sprite-swap transition (null keeps the image's own sprite).</summary>
public record struct SpriteState(Sprite? HighlightedSprite, Sprite? PressedSprite, Sprite? SelectedSprite, Sprite? DisabledSprite);

public enum Transition { None, ColorTint, SpriteSwap }

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
