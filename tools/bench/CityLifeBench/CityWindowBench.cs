using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosts.Window;
using XOL.Buildings;
using XOL.Network;

/// <summary>
/// The city drawn in a window: the signed-in city at level 13 (its 24 buildings with their names and levels, the
/// stage-5 palace, tier-5 pieces, 12 walkers and the three-soldier squad, a construction site with its jib and sparks,
/// the chip) against a bare Raylib loop drawing the same meshes at the same placements with the same programs; and
/// the window process's resident memory.
/// </summary>
static class CityWindowBench
{
    const int Warmup = 120, Measured = 600;

    public static async Task Run(int rounds)
    {
        WindowFrame.Cost whole;
        WindowFrame.Comparison meshes;
        int walkers, buildings, texts, meshCount;
        long resident, peak;
        await using (var city = await BenchCity.StartAsync(window: true, homeHud: false))
        {
            var host = (WindowHost)city.Host;
            ZeqTropasCiudad? tropas = null;
            host.RunOnMain(() =>
            {
                ZeqPalacioNuevo.Aplicar();
                var doc = NakamaConnection.PlayerState!;
                doc["city"].Set("level", 13);
                doc["city"].Set("troops", JNode.Parse("{\"infantry\":900}"));
                NakamaConnection.ApplyBuildingLevelsToScene();
                long fin = Engine.Time.UtcNowMs + 3_600_000;
                ZeqObraEdificio.Sincronizar(JNode.Parse("[{\"buildingType\":\"Factory\",\"targetLevel\":8,\"endsAt\":" + fin + "}]"));
                ZeqObraEnCurso.Mostrar("Factory", 8, 3_600_000);
                foreach (var farm in SceneObject.FindAll<BuildingFarmBase>(false))
                {
                    farm.SetSyncData(1000, 360);
                    farm.SetResourceValue(600);
                }
                // The city's own troops (mounted at the load) go, so the 900 troops' walkers and the squad come.
                foreach (var vieja in SceneObject.FindAll<ZeqTropasCiudad>())
                {
                    vieja.SceneObject.SetActive(false);
                    EngineObject.Destroy(vieja.SceneObject);
                }
                ZeqTropasCiudad.SalirPelotón();
                ZeqTropasCiudad.Montar();
                tropas = SceneObject.FindAll<ZeqTropasCiudad>().First(z => z.SceneObject.ActiveInHierarchy);
            });
            var watch = Stopwatch.StartNew();
            while (!(tropas is { Montado: true } && tropas.Robots.Count >= 15) && watch.Elapsed.TotalSeconds < 60) host.Frame();
            walkers = tropas?.Robots.Count ?? 0;
            buildings = SceneObject.FindAll<Building>(false).Count;
            texts = SceneObject.FindAll<Engine.UI.WorldText>(false).Count;
            for (int i = 0; i < Warmup; i++) host.Frame();
            // The bare loop draws meshes only: the whole frame is timed, then the same frame without the screen
            // canvases (the chip, whatever HUD is up) and the 3D texts alternates with the bare loop in this window.
            whole = WindowFrame.Timed(Measured, host.Frame);
            var off = SceneObject.FindAll<Engine.UI.Canvas>(false).Where(c => c.Enabled).Cast<Component>()
                .Concat(SceneObject.FindAll<Engine.UI.WorldText>(false).Where(t => t.Enabled)).ToList();
            foreach (var c in off) c.Enabled = false;
            for (int i = 0; i < 30; i++) host.Frame();
            var draws = BareScene.Collect(host);
            meshCount = draws.Count;
            using (var scene = new BareScene.Prepared(draws))
            {
                var cam = Engine.Camera.Main!;
                meshes = WindowFrame.Alternate(host.Frame, BareScene.FrameIn(scene, cam.ViewProjectionMatrix, cam.Transform.Position, BareScene.Sky), rounds, Measured, Warmup);
            }
            foreach (var c in off) c.Enabled = true;
            using (var self = Process.GetCurrentProcess())
            {
                self.Refresh();
                resident = self.WorkingSet64;
                peak = self.PeakWorkingSet64;
            }
        }
        Console.WriteLine($"window city: {buildings} buildings, {walkers} walkers, {texts} 3D texts, {meshCount} meshes, {rounds} rounds of {Measured} frames");
        Console.WriteLine($"  whole frame:                {whole}");
        Console.WriteLine($"  meshes only (no UI, texts): {meshes.GameMedian}");
        Console.WriteLine($"  bare Raylib, same meshes:   {meshes.BareMedian}");
        Console.WriteLine($"  meshes/bare {meshes.RatioText}; whole frame/bare {whole.Ms / meshes.BareMedian.Ms:0.00}x (target 1.3x)");
        Console.WriteLine($"window process resident memory: {resident / (1024 * 1024)} MB, peak {peak / (1024 * 1024)} MB (target < 400 MB)");
    }
}
