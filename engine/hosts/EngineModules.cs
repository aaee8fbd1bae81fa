namespace Engine;

/// <summary>
/// The engine modules that plug into every host, installed in this order. Each module registers its
/// asset kinds and frame-phase handlers and keeps its per-host state in <see cref="EngineHost.Service{T}"/>.
/// </summary>
internal static class EngineModules
{
    public static void Install(EngineHost host)
    {
        Text.TextModule.Install();
        InputModule.Install(host);
        PhysicsModule.Install(host);
        AudioModule.Install(host);
        GuiModule.Install(host);
        Render3dModule.Install(host);
        UI.UiModule.Install(host);
    }

    public static void Uninstall(EngineHost host)
    {
    }
}
