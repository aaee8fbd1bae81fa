using System.Diagnostics;
using Engine;
using Engine.Hosts.Window;
using XOL.Mapa3D;
using XOL.Network;
using Entidad = XOL.Network.WorldmapApi.WorldmapEntity;

/// <summary>
/// The map drawn in a window, with the real chunk and with a synthetic crowd (2,000 markers, 300 cities, 50 marches),
/// against a bare Raylib loop that draws the same meshes at the same placements with the same programs, in
/// alternating rounds in the same window.
/// </summary>
static class MapaWindowBench
{
    const int Width = 540, Height = 960, Warmup = 120, Measured = 600;

    public static async Task Run()
    {
        await using var city = await BenchCity.StartAsync(window: true, homeHud: false);
        var host = (WindowHost)city.Host;
        host.RunOnMain(() => SceneManager.LoadSceneAsync(ZeqMapa3D.NombreEscena, additive: true));
        var watch = Stopwatch.StartNew();
        while (ZeqMapa3D.Activo is not { PrimeraCargaHecha: true } && watch.Elapsed.TotalSeconds < 60) host.Frame();
        var map = ZeqMapa3D.Activo!;
        for (int i = 0; i < Warmup; i++) host.Frame();
        var (real, realMeshes, realCount) = MeshesAgainstBare(host, map, Warmup, Measured);
        Console.WriteLine($"window, real chunk: {real} a frame with the HUD and labels; meshes only {realMeshes.GameMedian}; bare Raylib, same {realCount} meshes: {realMeshes.BareMedian}; {realMeshes.RatioText} (target 1.3x)");

        host.RunOnMain(() => Crowd(map));
        for (int i = 0; i < 10; i++) host.Frame();
        var (crowd, crowdMeshes, crowdCount) = MeshesAgainstBare(host, map, 10, 60);
        Console.WriteLine($"window, crowd: {crowd} a frame with the HUD and labels; meshes only {crowdMeshes.GameMedian}; bare Raylib, same {crowdCount} meshes: {crowdMeshes.BareMedian}; {crowdMeshes.RatioText} (target 1.3x)");
    }

    /// <summary>
    /// The whole frame, then rounds of the frame without the HUD and the labels' canvases alternated with a bare loop
    /// drawing the same meshes at the same placements with the same programs, in this window.
    /// </summary>
    static (WindowFrame.Cost Whole, WindowFrame.Comparison Meshes, int Count) MeshesAgainstBare(WindowHost host, ZeqMapa3D map, int warmup, int measured)
    {
        var whole = WindowFrame.Timed(measured, host.Frame);
        var canvases = SceneObject.FindAll<Engine.UI.Canvas>(includeInactive: false).Where(c => c.Enabled).ToList();
        foreach (var c in canvases) c.Enabled = false;
        for (int i = 0; i < 10; i++) host.Frame();
        var draws = BareScene.Collect(host);
        using var scene = new BareScene.Prepared(draws);
        var cam = map.Camara!;
        var meshes = WindowFrame.Alternate(host.Frame, BareScene.FrameIn(scene, cam.ViewProjectionMatrix, cam.Transform.Position, BareScene.Sky), measured: measured, warmup: warmup);
        foreach (var c in canvases) c.Enabled = true;
        return (whole, meshes, draws.Count);
    }

    /// <summary>300 cities, 2,000 markers and 50 marches spread over the view.</summary>
    static void Crowd(ZeqMapa3D map)
    {
        var rnd = new Random(7);
        var (cx, cy) = map.MiCiudadServidor;
        var crowd = new WorldmapApi.WorldmapEntities { Entities = [] };
        for (int i = 0; i < 300; i++)
            crowd.Entities.Add(new Entidad { Id = "c" + i, Kind = "city", Name = "Ciudad " + i, X = cx - 180 + i % 20 * 18, Y = cy - 180 + i / 20 * 24, Size = 2, Level = 1 + i % 9 });
        string[] kinds = ["mine", "supermine", "ruin", "beast", "boss"];
        for (int i = 0; i < 2000; i++)
            crowd.Entities.Add(new Entidad { Id = "e" + i, Kind = kinds[i % 5], X = cx + rnd.Next(-200, 200), Y = cy + rnd.Next(-200, 200), Level = 1 + i % 5, Amount = 100 });
        map.ColocarPrimerChunk(crowd);
        long now = Engine.Time.UtcNowMs;
        for (int i = 0; i < 50; i++)
            map.DibujarMarcha(JNode.Parse($"{{\"MarchId\":\"m{i}\",\"State\":\"outbound\",\"Kind\":\"mine\",\"FromX\":{cx + rnd.Next(-150, 150)},\"FromY\":{cy + rnd.Next(-150, 150)},"
                + $"\"TargetX\":{cx + rnd.Next(-150, 150)},\"TargetY\":{cy + rnd.Next(-150, 150)},\"DepartAt\":{now},\"ArriveAt\":{now + 600_000},\"ReturnAt\":{now + 900_000}}}"), now);
        map.CentrarCamaraEn(WorldGrid3D.ServidorAMundo(cx, cy), 400f);
    }
}
