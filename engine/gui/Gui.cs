namespace Engine;

/// <summary>
/// Immediate-mode drawing from components' OnGui: rectangles are screen pixels from the top left, y
/// down, with no scaling. Fills, textures and labels are tinted by the global <see cref="Color"/>.
/// </summary>
public static class Gui
{
    static GuiState S => EngineHost.RequireCurrent().Service<GuiState>();

    public static Color Color
    {
        get => S.Color;
        set => S.Color = value;
    }

    public static GuiSkin Skin => S.Skin;

    /// <summary>A 1 x 1 white texture: drawn with <see cref="DrawTexture"/> it fills a rectangle with the global colour.</summary>
    public static Texture2D WhiteTexture => S.WhiteTexture;

    public static void DrawTexture(Rect rect, Texture2D? texture, ScaleMode mode = ScaleMode.StretchToFill, bool alphaBlend = true)
    {
        if (texture == null || texture.IsDestroyed || rect.width <= 0 || rect.height <= 0) return;
        var (dest, source) = Fit(rect, texture.Width, texture.Height, mode);
        S.commands.Add(new GuiCommand(GuiCommandKind.Texture, dest, S.Color, texture, source, alphaBlend));
    }

    /// <summary>The screen rectangle and the part of the texture (0..1, y down) a scale mode shows.</summary>
    public static (Rect dest, Rect source) Fit(Rect rect, int width, int height, ScaleMode mode)
    {
        var full = new Rect(0, 0, 1, 1);
        if (mode == ScaleMode.StretchToFill || width <= 0 || height <= 0) return (rect, full);
        float textureAspect = width / (float)height, rectAspect = rect.width / rect.height;
        if (mode == ScaleMode.ScaleToFit)
        {
            if (textureAspect > rectAspect)
            {
                float h = rect.width / textureAspect;
                return (new Rect(rect.x, rect.y + (rect.height - h) * 0.5f, rect.width, h), full);
            }
            float w = rect.height * textureAspect;
            return (new Rect(rect.x + (rect.width - w) * 0.5f, rect.y, w, rect.height), full);
        }
        // Scale and crop: cover the rectangle, cut the overflow evenly on both sides.
        if (textureAspect > rectAspect)
        {
            float shown = rectAspect / textureAspect;
            return (rect, new Rect((1 - shown) * 0.5f, 0, shown, 1));
        }
        float shownH = textureAspect / rectAspect;
        return (rect, new Rect(0, (1 - shownH) * 0.5f, 1, shownH));
    }

    public static void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        S.commands.Add(new GuiCommand(GuiCommandKind.Label, rect, S.Color, Text: text, Style: style ?? S.Skin.Label));
    }

    /// <summary>Draws a button; true in the frame a press that began inside the rectangle is released inside it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        var s = S;
        bool over = rect.Contains(s.Pointer);
        bool pressedHere = s.PressStart is { } p && rect.Contains(p);
        var state = pressedHere && s.Held ? GuiButtonState.Active : over ? GuiButtonState.Hover : GuiButtonState.Normal;
        s.commands.Add(new GuiCommand(GuiCommandKind.Button, rect, s.Color, Text: text ?? "", Style: style ?? s.Skin.Button, State: state));
        return pressedHere && over && s.Released;
    }
}
