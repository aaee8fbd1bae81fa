using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Raylib_cs;
using XOL.Buildings;

/// <summary>
/// The building pictures in a window (a real GL context, the signed-in city): the palace's uncached upgrade
/// comparison at 1200 × 676 against a bare Raylib render into a texture of that size and read-back of the same
/// meshes, and the card composition against a bare loop copying the same pixels into a GPU texture.
/// </summary>
static class SnapshotWindowBench
{
    public static async Task RunAsync()
    {
        await using var city = await BenchCity.StartAsync(window: true, homeHud: false);
        var host = (WindowHost)city.Host;
        var palace = SceneObject.FindAll<Building>(false).First().SceneObject;

        int level = 100;
        double preview = 0, bare = 0;
        host.RunOnMain(() => preview = Ms(() => BuildingSnapshot.CaptureUpgradePreview(palace, 1200, 676, level++, level), 20));
        host.RunOnMain(() =>
        {
            // The palace's meshes, seen from in front of its bounds as the picture frames it.
            var draws = new List<BareScene.Draw>();
            Bounds? all = null;
            foreach (var r in palace.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.IsActiveAndEnabled || r.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
                draws.Add(new BareScene.Draw(mesh, r.Transform.LocalToWorld, Engine.Material.ResolveForDrawing(r.SharedMaterial)));
                var b = r.Bounds;
                if (all is { } sum) { sum.Encapsulate(b); all = sum; }
                else all = b;
            }
            var centre = all?.Center ?? palace.Transform.Position;
            var size = all?.Size.Length() ?? 10f;
            var eye = new SceneObject("BareEye");
            var cam = eye.AddComponent<Camera>();
            cam.Enabled = false;
            cam.Aspect = 1200f / 676f;
            eye.Transform.Position = centre + new Vector3(0, 0.35f * size, -1.6f * size);
            eye.Transform.LookAt(centre);
            var viewProj = cam.ViewProjectionMatrix;
            var camPos = eye.Transform.Position;
            EngineObject.DestroyNow(eye);
            bare = BareScene.RenderAndReadBack(draws, viewProj, camPos, 1200, 676, 3, 20);
            Console.WriteLine($"(the palace: {draws.Count} meshes)");
        });
        Console.WriteLine($"Window, CaptureUpgradePreview 1200x676 (uncached): {preview:0.00} ms; bare Raylib render into a 1200x676 texture and read-back " +
                          $"of the same meshes: {bare:0.00} ms; ratio {preview / bare:0.00}x (targets 1.5x, under 60 ms)");

        double cards = 0, copy = 0;
        host.RunOnMain(() => (cards, copy) = Cards(BareUpload));
        Console.WriteLine($"Window, ComponerTarjetas: {cards:0.00} ms; bare copy of the same pixels into a GPU texture: {copy:0.00} ms; " +
                          $"ratio {cards / copy:0.00}x (targets 4x, under 15 ms)");
    }

    /// <summary>Milliseconds per run of <paramref name="a"/> over <paramref name="n"/> runs after a first one.</summary>
    public static double Ms(Action a, int n)
    {
        a();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a();
        return sw.Elapsed.TotalMilliseconds / n;
    }

    /// <summary>The same photo the headless part composes: a key-coloured card with a sparse building colour.</summary>
    public static Engine.Sprite Photo()
    {
        var t = new Engine.Texture2D(528, 487);
        var px = new Color32[528 * 487];
        for (int i = 0; i < px.Length; i++) px[i] = i % 7 == 0 ? new Color32(40, 200, 60, 255) : new Color32(255, 0, 255, 255);
        t.SetPixels(px);
        t.Apply();
        return Engine.Sprite.Create(t);
    }

    /// <summary>
    /// Milliseconds for one card composition of two fresh photos, and for the bare side: the same photos' pixels
    /// copied into their slots and handed to <paramref name="bare"/> (which makes the texture its way).
    /// </summary>
    public static (double Cards, double Copy) Cards(Action<Engine.Color32[], Engine.Color32[]> bare)
    {
        BuildingSnapshot.ComponerTarjetas(Photo(), Photo(), 1200, 676);
        var photos = Enumerable.Range(0, 40).Select(_ => Photo()).ToList();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 20; i++) BuildingSnapshot.ComponerTarjetas(photos[2 * i], photos[2 * i + 1], 1200, 676)!.Texture.Destroy();
        var cards = sw.Elapsed.TotalMilliseconds / 20;
        var a = Photo().Texture.GetPixels();
        var b = Photo().Texture.GetPixels();
        sw.Restart();
        for (int k = 0; k < 20; k++) bare(a, b);
        return (cards, sw.Elapsed.TotalMilliseconds / 20);
    }

    /// <summary>Both photos' rows copied into their slots of a 1200 × 676 picture.</summary>
    public static Engine.Color32[] Slots(Engine.Color32[] a, Engine.Color32[] b)
    {
        var outPx = new Engine.Color32[1200 * 676];
        for (int r = 0; r < 487; r++)
        {
            Array.Copy(a, r * 528, outPx, (189 + r) * 1200 + 72, 528);
            Array.Copy(b, r * 528, outPx, (189 + r) * 1200 + 600, 528);
        }
        return outPx;
    }

    /// <summary>The slotted pixels uploaded as a Raylib texture and released.</summary>
    static unsafe void BareUpload(Engine.Color32[] a, Engine.Color32[] b)
    {
        var outPx = Slots(a, b);
        fixed (Engine.Color32* p = outPx)
        {
            var image = new Raylib_cs.Image { Data = p, Width = 1200, Height = 676, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadTexture(tex);
        }
    }
}
