namespace Engine;

public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

public enum GuiCommandKind { Texture, Label, Button }

public enum GuiButtonState { Normal, Hover, Active }

/// <summary>
/// One thing the immediate-mode GUI drew this frame, in screen pixels from the top left. Textures carry
/// the part of the texture shown (<see cref="Source"/>, 0..1 with y down) after their scale mode;
/// <see cref="Color"/> is the global colour at the time of the call.
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Color Color, Texture2D? Texture = null, Rect Source = default,
    bool AlphaBlend = true, string? Text = null, GuiStyle? Style = null, GuiButtonState State = GuiButtonState.Normal);
