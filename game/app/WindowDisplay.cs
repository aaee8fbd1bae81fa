using Engine.Hosts.Window;
using XOL.Boot.Graphics;

/// <summary>The graphics profile's window-facing settings, applied to the window host.</summary>
sealed class WindowDisplay(WindowHost host) : IDisplayControls
{
    public void SetAntiAliasing(int samples) => host.Multisampling = samples > 0;
    public void SetVSync(bool on) => host.SetVSync(on);
    public void SetTargetFrameRate(int fps) => host.SetTargetFps(fps);
}
