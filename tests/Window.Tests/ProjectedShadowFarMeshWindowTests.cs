using System.Numerics;
using Engine;

namespace Window.Tests;

/// <summary>The projected-shadow pass draws an object's far mesh when its mesh has one.</summary>
public class ProjectedShadowFarMeshWindowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shadow_of_a_mesh_with_a_far_mesh_is_drawn_with_the_far_one(bool far)
    {
        Engine.Texture2D? shot = null;
        long triangles = 0;
        WindowRun.Screenshot("render3d-projected-shadow-far-" + far, host =>
        {
            var (cam, rt) = ProjectedShadowWindowTests.OverWhiteGround();
            // A ball of the shared sphere (768 triangles) whose far mesh is a 12-triangle box.
            var bola = new SceneObject("Bola");
            bola.Transform.Position = new Vector3(0, 1, 0);
            var malla = Primitives.Build(PrimitiveType.Sphere);
            if (far) malla.FarMesh = Primitives.Build(PrimitiveType.Cube);
            bola.AddComponent<MeshFilter>().SharedMesh = malla;
            var m = new Material(Shader.Find("ZEQ/AsedioLit")!) { Color = Engine.Color.Red };
            m.SetFloat("_SueloY", 0f);
            bola.AddComponent<MeshRenderer>().SharedMaterial = m;
            Shader.SetGlobalVector("_AsedioSol", new Vector4(Vector3.Normalize(new Vector3(1, -1, 0)), 0));
            host.AddPhaseHandler(FramePhase.Render, () =>
            {
                if (shot != null) return;
                long before = RenderStats.Triangles;
                cam.Render();
                triangles = RenderStats.Triangles - before;
                shot = rt.ToTexture2D();
            });
        }, frames: 2);
        // The ground, the ball, and its shadow by the ball's own mesh or by the box.
        Assert.Equal(200 + 768 + (far ? 12 : 768), triangles);
        var sombra = shot!.GetPixel(32 + 16, 32);
        Assert.True(sombra.r < 200 && sombra.g < 200, sombra.ToString());
    }
}
