using System.Numerics;

namespace Engine;

/// <summary>
/// One host's immediate-mode GUI frame: the commands drawn so far, the global colour, and the pointer
/// in GUI coordinates (top-left origin) with where the current press began.
/// </summary>
public sealed class GuiState
{
    internal readonly List<GuiCommand> commands = new();
    Vector2? pressStart;

    /// <summary>What the last GUI pass drew, in call order (the recording back end).</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;

    /// <summary>Draws the commands each frame; null records only.</summary>
    public IGuiRenderer? Renderer { get; set; }

    Texture2D? white;

    public GuiSkin Skin { get; } = new();

    public Texture2D WhiteTexture
    {
        get
        {
            if (white == null || white.IsDestroyed)
            {
                white = new Texture2D(1, 1) { Name = "GUI white" };
                white.SetPixel(0, 0, new Color32(255, 255, 255, 255));
                white.Apply();
            }
            return white;
        }
    }
    public Color Color { get; set; } = Color.White;

    internal Vector2 Pointer { get; private set; }
    internal bool Held { get; private set; }
    internal bool Released { get; private set; }
    internal Vector2? PressStart => pressStart;

    /// <summary>Starts a frame: reads the pointer (flipped to y down) and forgets the last frame's commands.</summary>
    internal void BeginFrame(InputState input, int screenHeight)
    {
        commands.Clear();
        Color = Color.White;
        var m = input.MousePosition;
        Pointer = new Vector2(m.X, screenHeight - m.Y);
        if (input.GetMouseButtonDown(0)) pressStart = Pointer;
        Held = input.GetMouseButton(0);
        Released = input.GetMouseButtonUp(0);
    }

    internal void EndFrame()
    {
        if (Released || !Held) pressStart = null;
        if (Renderer is { } r) Log.Guard(static s => s.r.Draw(s.commands), (r, commands), "GUI renderer");
    }
}
