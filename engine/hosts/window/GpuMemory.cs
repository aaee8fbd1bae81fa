namespace Engine.Hosts.Window;

/// <summary>
/// What the game has put on the GPU through the window's renderers, by the sizes it asked for (the driver's own
/// memory and copies are not in it): textures, text atlases, meshes and render targets, the window's off-screen target
/// included.
/// </summary>
public static class GpuMemory
{
    public readonly record struct Usage(int Textures, int Atlases, int Meshes, int Targets, long Bytes);

    public static Usage Resident()
    {
        var t = GpuTextures.Resident();
        var m = SceneRenderer.ResidentMeshes();
        var r = GpuRenderTextures.Resident();
        long own = 0;
        int owned = 0;
        (int Count, long Bytes) a = (0, 0);
        if (EngineHost.Current is WindowHost w)
        {
            a = w.Service<UiFonts>().Resident();
            if (w.OffscreenTarget is var (tw, th))
            {
                own = (long)tw * th * 8;
                owned = 1;
            }
        }
        return new Usage(t.Count, a.Count, m.Count, r.Count + owned, t.Bytes + a.Bytes + m.Bytes + r.Bytes + own);
    }
}
