using System.Numerics;
using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>
/// The engine's screen pixels on the framebuffer being drawn, which can be smaller than the screen (a resolution
/// request drawn at the window's size): the 2D projection and the scissor rectangles of the UI and GUI passes.
/// </summary>
internal static class ScreenPixels
{
    /// <summary>Framebuffer pixels per engine screen pixel, along x and y.</summary>
    public static Vector2 Scale => new(Rlgl.GetFramebufferWidth() / (float)Math.Max(1, Screen.Width), Rlgl.GetFramebufferHeight() / (float)Math.Max(1, Screen.Height));

    /// <summary>2D drawing in screen pixels (y down from the top) over the whole bound framebuffer.</summary>
    public static void Ortho()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Clips to a rectangle of screen pixels given from the top-left corner (Raylib's 2D convention).</summary>
    public static void BeginScissor(float x, float yTop, float width, float height)
    {
        var k = Scale;
        int x0 = (int)MathF.Floor(x * k.X), x1 = (int)MathF.Ceiling((x + width) * k.X);
        float bottom = Screen.Height - (yTop + height);
        int y0 = (int)MathF.Floor(bottom * k.Y), y1 = (int)MathF.Ceiling((bottom + height) * k.Y);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }
}
