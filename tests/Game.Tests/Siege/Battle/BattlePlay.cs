using System.Numerics;
using Engine;
using Game.Tests.Harness;

namespace Game.Tests.Siege.Battle;

/// <summary>
/// Plays a running battle as a player would, one fixed frame at a time: a finger held on the screen where the heavy
/// cannon's aim line passes through the target (the awake boss, else the enemy nearest the wall), or no finger at all.
/// </summary>
static class BattlePlay
{
    public const float Frame = 1f / 30f;

    /// <summary>The game's stand-in art, the city's and the battle's stand-in models, as the game's start registers them.</summary>
    public static void WithModels(this GameHarness h) => h.Main(() =>
    {
        XOL.UI.ZeqUiServicios.Registrar();
        XOL.Buildings.ZeqModelosCiudad.Registrar();
        ZeqModelosAsedio.Registrar();
    });

    /// <summary>The running battle once its field stands (its aim marker exists).</summary>
    public static async Task<AsedioPreview> FieldAsync(this GameHarness h)
    {
        Assert.True(await h.UntilAsync(() => h.Main(() => AsedioPreview.instancia is { } b && b.Defensas.mira != null && b.Oleadas.enemigos.Count > 0)),
            "no battlefield: " + string.Join("\n", h.Logged.Lines.Where(l => l.Contains("ASEDIO") || l.Contains("Exception")).Take(40)));
        return h.Main(() => AsedioPreview.instancia!);
    }

    /// <summary>
    /// Steps until the battle ends or <paramref name="maxSeconds"/> of battle time pass; aims with a finger when asked.
    /// The shared clock moves with the battle, as the server's does while a real one is played.
    /// </summary>
    public static int PlayUntilTheEnd(this GameHarness h, AsedioPreview b, bool aim, float maxSeconds = 600f)
    {
        var input = InputScript.For(h.Host);
        bool down = false;
        int frames = 0;
        for (; frames < maxSeconds / Frame && h.Main(() => b.fin) == 0; frames++)
        {
            if (aim && h.Main(() => Target(b)) is { } p)
            {
                input.Touch(0, p, down ? TouchPhase.Moved : TouchPhase.Began);
                down = true;
            }
            else if (down)
            {
                input.Touch(0, Vector2.Zero, TouchPhase.Ended);
                down = false;
            }
            h.Clock.Advance(TimeSpan.FromSeconds(Frame));
            h.Host.Step(1, Frame);
        }
        if (down) input.Touch(0, Vector2.Zero, TouchPhase.Ended);
        h.Host.Step(1, Frame);
        return frames;
    }

    /// <summary>Where to hold the finger this frame, or none when there is nothing to shoot at.</summary>
    static Vector2? Target(AsedioPreview b)
    {
        if (b.camaraAsedio == null) return null;
        if (b.Jefe.jefe is { } j && b.Oleadas.m_jefeDespertado && j.Visible && j.vida > 0)
            return AimAt(b, j.t!.Position + Vector3.UnitY * (b.Jefe.jefeAnimado ? 1.2f : 2.8f));
        AsedioPreview.Enemigo? nearest = null;
        foreach (var e in b.Oleadas.enemigos)
            if (e != b.Jefe.jefe && e.activo && e.Visible && e.vida > 0 && (nearest == null || e.t!.LocalPosition.Z < nearest.t!.LocalPosition.Z))
                nearest = e;
        return nearest == null ? null : AimAt(b, nearest.t!.Position + Vector3.UnitY * 0.9f);
    }

    /// <summary>
    /// The screen point whose aim line (from the camera through the raised marker) passes nearest the point: the
    /// player's own hand-eye search, over the target's column of the aiming area.
    /// </summary>
    static Vector2 AimAt(AsedioPreview b, Vector3 point)
    {
        var cam = b.camaraAsedio!;
        var o = AsedioPreview.Origen;
        float x = cam.WorldToScreenPoint(point).X, h = Screen.Height, best = float.MaxValue, bestY = h * 0.5f;
        for (int i = 1; i < 176; i++)
        {
            float y = h * i / 200f;
            var ray = cam.ScreenPointToRay(new Vector2(x, y));
            if (ray.Direction.Y >= -0.01f) continue;
            var hit = ray.GetPoint((o.Y - ray.Origin.Y) / ray.Direction.Y);
            var ground = new Vector3(Math.Clamp(hit.X, o.X - 3.2f, o.X + 3.2f), hit.Y, Math.Clamp(hit.Z, o.Z + 2.5f, o.Z + 56f));
            var marker = ground + Vector3.UnitY * (MathX.Clamp01(y / (0.88f * h)) * 7.3f + 0.2f + 0.06f);
            var d = AsedioPreview.DistanciaARayo(new Ray(cam.Transform.Position, marker - cam.Transform.Position), point);
            if (d < best)
            {
                best = d;
                bestY = y;
            }
        }
        return new Vector2(x, bestY);
    }
}
