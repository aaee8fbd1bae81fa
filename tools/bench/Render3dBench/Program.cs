using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Raylib_cs;

// Engine pass: the full frame loop (scene walk, batching, instanced draws) over the showcase scene.
// Bare pass: the same meshes at the same placements with the same programs and uniforms, drawn straight
// with Raylib from arrays grouped once (no scene walk, no per-frame batching).
const int Width = 540, Height = 960, Warmup = 60, Measured = 300;
int enemies = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;

Log.ToConsole = false;
List<BareScene.Draw> draws;
Matrix4x4 viewProj;
Vector3 camPos = default;
double engineMs;
int engineCalls;
using (var host = BareWindow.Host(new EngineConfig(), new WindowOptions { Width = Width, Height = Height, TargetFps = 100_000, Resizable = false, Title = "Render3dBench" }))
{
    Window.Tests.Render3dShowcase.Build(enemies);
    // Split of the frame: the engine's own CPU steps, the 3D pass (submission) and the rest (present, GPU wait).
    var clock = Stopwatch.StartNew();
    double frameStart = 0, renderStart = 0, steps = 0, pass = 0;
    host.AddPhaseHandler(FramePhase.Input, () => frameStart = clock.Elapsed.TotalMilliseconds);
    host.AddPhaseHandler(FramePhase.Layout, () => { renderStart = clock.Elapsed.TotalMilliseconds; steps += renderStart - frameStart; });
    host.AddPhaseHandler(FramePhase.Render, () => pass += clock.Elapsed.TotalMilliseconds - renderStart);
    for (int i = 0; i < Warmup; i++) host.Frame();
    steps = pass = 0;
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Measured; i++) host.Frame();
    engineMs = sw.Elapsed.TotalMilliseconds / Measured;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine split: frame steps {steps / Measured:0.000} ms, 3D pass {pass / Measured:0.000} ms"));
    engineCalls = SceneRenderer.DrawCalls;
    var cam = Engine.Camera.Main!;
    viewProj = cam.ViewProjectionMatrix;
    camPos = cam.Transform.Position;
    draws = BareScene.Collect(host);
}

double bareMs = BareScene.Run(draws, viewProj, camPos, Width, Height, Warmup, Measured);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"enemies {enemies}, {draws.Count} renderers, {Width}x{Height}, {Measured} frames"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine window host: {engineMs:0.000} ms/frame ({engineCalls} draw calls)"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare raylib loop:   {bareMs:0.000} ms/frame"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio engine/bare:  {engineMs / bareMs:0.00}x (target 1.30x)"));

