using System.Diagnostics;
using Engine;
using Engine.Hosts.Window;
using XOL.Mapa3D;
using XOL.Network;
using Entidad = XOL.Network.WorldmapApi.WorldmapEntity;

/// <summary>
/// The map drawn in a window, with the real chunk and with a synthetic crowd (2,000 markers, 300 cities, 50 marches),
/// against a bare Raylib loop that draws the same meshes at the same placements with the same programs.
/// </summary>
static class MapaWindowBench
{
    const int Width = 540, Height = 960, Warmup = 120, Measured = 600;

    public static async Task Run()
    {
        double real, crowd, realMeshes, crowdMeshes;
        System.Numerics.Matrix4x4 viewProjCrowd;
        System.Numerics.Vector3 camPosCrowd;
        List<BareScene.Draw> realDraws, crowdDraws;
        System.Numerics.Matrix4x4 viewProj;
        System.Numerics.Vector3 camPos;
        await using (var city = await BenchCity.StartAsync(window: true, homeHud: false))
        {
            var host = (WindowHost)city.Host;
            host.RunOnMain(() => SceneManager.LoadSceneAsync(ZeqMapa3D.NombreEscena, additive: true));
            var watch = Stopwatch.StartNew();
            while (ZeqMapa3D.Activo is not { PrimeraCargaHecha: true } && watch.Elapsed.TotalSeconds < 60) host.Frame();
            var map = ZeqMapa3D.Activo!;
            for (int i = 0; i < Warmup; i++) host.Frame();
            real = Time(host, Measured);
            // The bare loop draws meshes only: the same frame without the HUD and the labels' canvases.
            var canvases = SceneObject.FindAll<Engine.UI.Canvas>(includeInactive: false).Where(c => c.Enabled).ToList();
            foreach (var c in canvases) c.Enabled = false;
            for (int i = 0; i < Warmup; i++) host.Frame();
            realMeshes = Time(host, Measured);
            foreach (var c in canvases) c.Enabled = true;
            Console.WriteLine($"window, real chunk: {real:0.000} ms a frame, {realMeshes:0.000} ms without the UI");
            realDraws = BareScene.Collect(host);
            viewProj = map.Camara!.ViewProjectionMatrix;
            camPos = map.Camara.Transform.Position;

            host.RunOnMain(() => Crowd(map));
            for (int i = 0; i < 10; i++) host.Frame();
            crowd = Time(host, 60);
            var labels = SceneObject.FindAll<Engine.UI.Canvas>(includeInactive: false).Where(c => c.Enabled).ToList();
            foreach (var c in labels) c.Enabled = false;
            for (int i = 0; i < 10; i++) host.Frame();
            crowdMeshes = Time(host, 60);
            Console.WriteLine($"window, crowd: {crowd:0.000} ms a frame, {crowdMeshes:0.000} ms without the UI");
            crowdDraws = BareScene.Collect(host);
            viewProjCrowd = map.Camara!.ViewProjectionMatrix;
            camPosCrowd = map.Camara.Transform.Position;
        }
        double bareReal = BareScene.Run(realDraws, viewProj, camPos, Width, Height, Warmup, Measured);
        double bareCrowd = BareScene.Run(crowdDraws, viewProjCrowd, camPosCrowd, Width, Height, 10, 60);
        Console.WriteLine($"window, real chunk: meshes {realMeshes:0.000} ms against bare {bareReal:0.000} ms ({realDraws.Count} meshes), ratio {realMeshes / bareReal:0.00}x (target 1.3x); with HUD and labels {real:0.000} ms");
        Console.WriteLine($"window, crowd: meshes {crowdMeshes:0.000} ms against bare {bareCrowd:0.000} ms ({crowdDraws.Count} meshes), ratio {crowdMeshes / bareCrowd:0.00}x (target 1.3x); with HUD and labels {crowd:0.000} ms");
    }

    static double Time(WindowHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Frame();
        return sw.Elapsed.TotalMilliseconds / frames;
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
