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
int engineCalls;
WindowFrame.Comparison cost;
int renderers;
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
    for (int i = 0; i < Measured; i++) host.Frame();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine split: frame steps {steps / Measured:0.000} ms, 3D pass {pass / Measured:0.000} ms"));
    engineCalls = SceneRenderer.DrawCalls;
    var cam = Engine.Camera.Main!;
    var draws = BareScene.Collect(host);
    renderers = draws.Count;
    // Rounds of the engine's frame and of the bare loop alternate in this one window.
    using var scene = new BareScene.Prepared(draws);
    cost = WindowFrame.Alternate(host.Frame, BareScene.FrameIn(scene, cam.ViewProjectionMatrix, cam.Transform.Position, BareScene.Sky), measured: Measured, warmup: Warmup);
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"enemies {enemies}, {renderers} renderers, {Width}x{Height}, {WindowFrame.Rounds} rounds of {Measured} frames"));
Console.WriteLine($"engine window host: {cost.GameMedian} a frame ({engineCalls} draw calls)");
Console.WriteLine($"bare raylib loop:   {cost.BareMedian} a frame");
Console.WriteLine($"engine/bare: {cost.RatioText} (target 1.30x)");
