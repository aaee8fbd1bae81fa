namespace Engine.Hosts.Window;

/// <summary>
/// The window-side parts of the engine modules (renderers, the Raylib input and audio backends),
/// installed in this order. The 3D renderer comes before the UI so overlays draw on top.
/// </summary>
internal static class WindowModules
{
    public static void Install(WindowHost host)
    {
        SceneRenderer.Install(host);
        UiRenderer.Install(host);
        RaylibInput.Install(host);
        RaylibAudio.Install(host);
        GuiRenderer.Install(host);
    }

    public static void Uninstall(WindowHost host)
    {
        SceneRenderer.Uninstall(host);
        UiRenderer.Uninstall(host);
        GuiRenderer.Uninstall(host);
        RaylibAudio.Uninstall(host);
    }
}
