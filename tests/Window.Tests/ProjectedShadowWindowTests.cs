using System.Numerics;
using Engine;

namespace Window.Tests;

/// <summary>The siege shaders' projected-shadow pass, drawn along the siege sun onto its material's ground height.</summary>
public class ProjectedShadowWindowTests
{
    /// <summary>A white ground under a camera looking straight down 3 m either side, into a 64 × 64 texture of its own.</summary>
    internal static (Camera cam, RenderTexture rt) OverWhiteGround()
    {
        var cam = Render3dShowcase.CameraAt(new Vector3(0, 10, 0), Rotation.Euler(90, 0, 0));
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.Enabled = false;
        var rt = new RenderTexture(64, 64, 24);
        cam.TargetTexture = rt;
        var suelo = Primitives.Create(PrimitiveType.Plane, withCollider: false);
        suelo.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Engine.Color.White };
        return (cam, rt);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_pass_on_under_the_siege_sun_darkens_the_ground_on_the_far_side_of_the_light(bool sun, bool pass)
    {
        Engine.Texture2D? shot = null;
        WindowRun.Screenshot("render3d-projected-shadow-" + sun + "-" + pass, host =>
        {
            var (cam, rt) = OverWhiteGround();
            var caja = Primitives.Create(PrimitiveType.Cube, withCollider: false);
            caja.Transform.Position = new Vector3(0, 1, 0);
            var m = new Material(Shader.Find("ZEQ/AsedioLit")!) { Color = Engine.Color.Red };
            m.SetFloat("_SueloY", 0f);
            m.SetShaderPassEnabled("Always", pass);
            caja.GetComponent<MeshRenderer>()!.SharedMaterial = m;
            // Light going down and towards +x: the box's shadow falls on +x, from x 0 to 2.
            Shader.SetGlobalVector("_AsedioSol", sun ? new Vector4(Vector3.Normalize(new Vector3(1, -1, 0)), 0) : Vector4.Zero);
            host.AddPhaseHandler(FramePhase.Render, () =>
            {
                if (shot != null) return;
                cam.Render();
                shot = rt.ToTexture2D();
            });
        }, frames: 2);
        Assert.NotNull(shot);
        // World x ±1.5 at z 0: 1.5 / 3 of the half width from the centre.
        var sombra = shot!.GetPixel(32 + 16, 32);
        var claro = shot.GetPixel(32 - 16, 32);
        Assert.True(claro.r > 230 && claro.g > 230, claro.ToString());
        if (sun && pass) Assert.True(sombra.r < 200 && sombra.g < 200, sombra.ToString());
        else Assert.Equal(claro, sombra);
    }
}
