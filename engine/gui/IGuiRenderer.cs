namespace Engine;

/// <summary>Draws a frame's GUI commands (the window host); headless hosts only record them.</summary>
public interface IGuiRenderer
{
    void Draw(IReadOnlyList<GuiCommand> commands);
}
