/*
 * Checks the 3D logo and helmet that are drawn into a UI image, and the components that spin,
 * swing, sway and float an object. The render tests mount a model on a frame and then find its
 * camera, light and pivot by name, since Montar returns just the image object. The motion tests
 * put one component on an object, step the host with chosen frame times and read the transform
 * back. A UiHost is opened before any scene object is made, and models are registered before they
 * are mounted.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.UI;

namespace Game.Tests.Ui;

public class BrandRenderTests
{
    /// <summary>
    /// Makes a frame of the given size under a canvas of its own. SizeDelta is the only layout
    /// value set here, and the side of the mounted image is worked out from it.
    /// </summary>
    static RectTransform Frame(float w, float h)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var o = SceneObject.Create("Marco", canvas.Transform, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// First throws when no object has the name, so a part that was not built fails the test at the
    /// lookup.
    /// </summary>
    static SceneObject Find(string name) => SceneObject.FindAll<Transform>().First(t => t.Name == name).SceneObject;

    /// <summary>
    /// The side is 0.92 of the smaller one, whichever way round: 0.92 × 300 = 276. The last three
    /// cases pin the lower limit: 40 still counts (0.92 × 40 = 36.8), while 39 or 0 is too small
    /// and gives the fixed 478.4, which is 0.92 × 520.
    /// </summary>
    [Theory]
    [InlineData(300, 500, 276)]
    [InlineData(500, 300, 276)]
    [InlineData(0, 0, 478.4f)]
    [InlineData(39, 900, 478.4f)]
    [InlineData(40, 900, 36.8f)]
    public void The_image_is_a_square_of_092_of_the_smaller_side(float w, float h, float side)
    {
        using var host = new UiHost(skin: false);
        Assert.Equal(side, ZeqMarca3D.Lado(Frame(w, h)), 3);
    }

    [Fact]
    public void The_logo_render_builds_its_camera_light_pivot_and_image()
    {
        using var logged = Log.Capture();
        using var host = new UiHost(skin: false);
        // Needed before Montar: with no model under its path the mount returns null, as the
        // missing-model test shows.
        ZeqModelosMarca.Registrar();
        var frame = Frame(300, 500);
        var ui = ZeqLogo3D.Montar(frame)!;

        Assert.Equal("Logo3D", ui.Name);
        Assert.Same(frame, ui.Transform.Parent);
        var rt = (RectTransform)ui.Transform;
        // The frame is 300 by 500, so the side is 0.92 × 300 = 276; the centre anchors and zero
        // offset keep the square in the middle of the frame.
        Assert.Equal(new Vector2(276, 276), rt.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMin);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        var raw = ui.GetComponent<RawImage>()!;
        Assert.False(raw.RaycastTarget);

        var cam = Find("CamaraLogo3D").GetComponent<Camera>()!;
        Assert.Equal(32f, cam.FieldOfView);
        Assert.Equal(0.05f, cam.NearClipPlane);
        Assert.Equal(20f, cam.FarClipPlane);
        // The background has zero alpha, so what lies behind the image shows around the model.
        Assert.Equal(new Color(0, 0, 0, 0), cam.BackgroundColor);
        // Camera and light are both limited to the UI layer. The model's objects must therefore
        // all be on that layer, inactive ones included, which is checked below; a child left on
        // another layer would be missing from the picture.
        Assert.Equal(1 << Layers.UI, cam.CullingMask);
        var tex = cam.TargetTexture!;
        Assert.Equal((512, 512, 16, 2), (tex.Width, tex.Height, tex.Depth, tex.AntiAliasing));
        // Without a parent the camera is not moved or scaled by the canvas, and its position can
        // be compared directly with the computed distance.
        Assert.Null(cam.Transform.Parent);

        var pivot = Find("PivoteLogo3D");
        Assert.Equal(Vector3.Zero, pivot.Transform.Position);
        var sway = pivot.GetComponent<ZeqOscilarLogo>()!;
        Assert.Equal((30, 16f, 9f), (sway.fpsMaximos, sway.amplitudGrados, sway.segundosPorCiclo));
        var model = pivot.Transform.GetChild(0).SceneObject;
        Assert.Equal("logo(Clone)", model.Name);
        Assert.All(model.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.UI, t.SceneObject.Layer));

        var light = Find("LuzLogo3D").GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, light.Type);
        Assert.Equal(1.15f, light.Intensity);
        Assert.Equal(1 << Layers.UI, light.CullingMask);
        Assert.Equal(AmbientMode.Flat, RenderSettings.AmbientMode);
        Assert.Equal(new Color(0.42f, 0.46f, 0.55f), RenderSettings.AmbientLight);

        // The model's box fits: the camera backs off by |half size| / tan(16°) × 0.88.
        Assert.True(Renderer.TryGetBounds(pivot, out var box));
        // The pivot stands at the origin and the camera on its negative Z side, hence the minus
        // sign. The 16° is half of the 32° field of view.
        Assert.Equal(-ZeqMarca3D.Distancia(box, 0.88f), cam.Transform.Position.Z, 2);
        Assert.True(logged.Contains("ZEQ-UI: logo 3D montado (logo(Clone))"));
    }

    [Fact]
    public void The_helmet_render_spins_and_names_its_objects()
    {
        using var logged = Log.Capture();
        using var host = new UiHost(skin: false);
        ZeqModelosMarca.Registrar();
        var ui = ZeqCasco3D.Montar(Frame(600, 600))!;
        Assert.Equal("Casco3D", ui.Name);
        // 0.92 × 600 = 552.
        Assert.Equal(552f, ((RectTransform)ui.Transform).SizeDelta.X, 3);
        var spin = Find("PivoteCasco3D").GetComponent<ZeqGirarModelo>()!;
        Assert.Equal((32f, 30), (spin.velocidadGrados, spin.fpsMaximos));
        Assert.NotNull(Find("CamaraCasco3D").GetComponent<Camera>());
        Assert.NotNull(Find("LuzCasco3D").GetComponent<Light>());
        Assert.True(logged.Contains("ZEQ-UI: casco 3D montado (casco(Clone)) con cámara propia y giro completo"));
    }

    [Fact]
    public void A_missing_model_or_frame_gives_null_after_the_warning()
    {
        using var logged = Log.Capture();
        using var host = new UiHost(skin: false);
        // The arguments are the model path, the message logged when nothing is found there, the
        // names for camera, pivot, light and image, and the factor applied to the camera distance.
        var config = new ZeqMarca3D.Config("Brand/nada/nada", "sin modelo de prueba", "C", "P", "L", "I", 0.9f);
        Assert.Null(ZeqMarca3D.Montar(Frame(100, 100), config, _ => { }, out _));
        Assert.True(logged.Contains("sin modelo de prueba"));
        Assert.Null(ZeqLogo3D.Montar(null));
        // Both failed mounts, the one without a model and the one without a frame, must leave no
        // camera behind in the scene.
        Assert.Empty(SceneObject.FindAll<Camera>());
    }

    [Fact]
    public void A_model_without_renderers_is_framed_as_a_unit_box()
    {
        using var host = new UiHost(skin: false);
        Templates.Register("Test/marca_vacia", () => new SceneObject("vacia"));
        var config = new ZeqMarca3D.Config("Test/marca_vacia", "-", "CamVacia", "PivVacio", "LuzVacia", "ImgVacia", 0.88f);
        Assert.NotNull(ZeqMarca3D.Montar(Frame(100, 100), config, _ => { }, out _));
        // With no renderer there are no bounds to measure, so a box of side 1 is assumed. Its half
        // size (0.5, 0.5, 0.5) has length √0.75 ≈ 0.866; divided by tan 16° ≈ 0.287 and multiplied
        // by 0.88 this puts the camera about 2.66 away.
        float expected = MathF.Sqrt(0.75f) / MathF.Tan(16f * MathF.PI / 180f) * 0.88f;
        Assert.Equal(-expected, Find("CamVacia").Transform.Position.Z, 3);
    }

    [Fact]
    public void The_live_image_shows_the_cameras_render_texture_itself()
    {
        using var host = new UiHost(skin: false);
        ZeqModelosMarca.Registrar();
        var ui = ZeqLogo3D.Montar(Frame(300, 300))!;
        var raw = ui.GetComponent<RawImage>()!;
        var cam = Find("CamaraLogo3D").GetComponent<Camera>()!;
        Assert.Same(cam.TargetTexture, raw.RenderTexture);
        Assert.Same(cam.TargetTexture, ui.GetComponent<ZeqRenderVivo>()!.Fuente);
        Assert.Null(raw.Texture);                // no CPU copy in between
        Assert.Null(raw.MainTexture);

        // The version is read before the render so that new content can be told from old: it must
        // rise while the image keeps the very same texture object.
        int before = cam.TargetTexture!.Version;
        cam.Render();
        host.Host.Step();
        Assert.True(raw.RenderTexture!.Version > before);
        Assert.Same(cam.TargetTexture, raw.RenderTexture);

        // The render texture belongs to the image: it goes with it instead of piling up per screen.
        var rt = raw.RenderTexture;
        // The texture was put in a local first because the image component goes away with its
        // object; the step lets the destruction take effect before the check.
        EngineObject.Destroy(ui);
        host.Host.Step();
        Assert.True(rt.IsDestroyed);
    }
}

public class DecorationTests
{
    static RectTransform Element(Vector2 pos)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var rt = (RectTransform)SceneObject.Create("E", canvas.Transform, typeof(RectTransform)).Transform;
        rt.AnchoredPosition = pos;
        return rt;
    }

    [Fact]
    public void Spinning_without_a_model_switches_itself_off()
    {
        using var logged = Log.Capture();
        using var host = new UiHost(skin: false);
        // No model is assigned, and the mode that needs one is chosen before the first frame, by
        // the end of which the component must have disabled itself.
        var e = Element(Vector2.Zero).SceneObject.AddComponent<ZeqElementoGirando>();
        e.modo = ZeqElementoGirando.Modo.GiroCompleto;
        host.Host.Step();
        Assert.False(e.Enabled);
        Assert.True(logged.Contains("ZEQ-UI: ZeqElementoGirando en modo 3D sin 'modelo' asignado; se apaga"));
    }

    [Fact]
    public void The_swing_is_capped_at_80_degrees_and_never_thinner_than_035()
    {
        using var host = new UiHost(skin: false);
        var rt = Element(new Vector2(10, 20));
        var e = rt.SceneObject.AddComponent<ZeqElementoGirando>();
        e.amplitudGrados = 100f;
        e.fpsMaximos = 0;
        float min = 1f;
        // 400 frames of 0.02 s give 8 s of motion, long enough for the swing to reach its
        // narrowest point, which min records. The height scale must not change on the way.
        for (int i = 0; i < 400; i++)
        {
            host.Host.Step(1, 0.02f);
            min = MathF.Min(min, rt.LocalScale.X);
            Assert.Equal(1f, rt.LocalScale.Y);
        }
        Assert.Equal(0.35f, min, 3);            // cos 80° is 0.17: held at 0.35
        // The element also bobs up to 6 units either side of its starting Y of 20, while X stays
        // where it was.
        Assert.InRange(rt.AnchoredPosition.Y, 14f - 0.01f, 26f + 0.01f);
        Assert.Equal(10f, rt.AnchoredPosition.X);
    }

    [Fact]
    public void Enabling_again_restores_the_base_position_and_scale()
    {
        using var host = new UiHost(skin: false);
        var rt = Element(new Vector2(10, 20));
        var e = rt.SceneObject.AddComponent<ZeqElementoGirando>();
        host.Host.Advance(1.3f);
        Assert.NotEqual(new Vector2(10, 20), rt.AnchoredPosition);
        e.Enabled = false;
        e.Enabled = true;
        // No frame runs between the two switches, so toggling alone has to put the element back.
        // If the position reached so far became the new base, the element would drift a little
        // further with each reopening.
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        Assert.Equal(Vector3.One, rt.LocalScale);
    }

    [Fact]
    public void Spin_turns_by_frame_time_at_most_30_times_a_second()
    {
        using var host = new UiHost(skin: false);
        var o = new SceneObject("Modelo");
        o.AddComponent<ZeqGirarModelo>();
        host.Host.Step(20, 0.05f);              // 20 frames a second, under the cap: every frame turns
        // 20 frames of 0.05 s make one second, and the default speed is 32° a second.
        Assert.Equal(32f, Rotation.ToEuler(o.Transform.LocalRotation).Y, 1);

        var fast = new SceneObject("Rapido");
        fast.AddComponent<ZeqGirarModelo>();
        host.Host.Step(60, 1f / 60f);           // 60 frames: at most 30 updates, each by one frame's time
        float turned = Rotation.ToEuler(fast.Transform.LocalRotation).Y;
        // One update turns 32 / 60 ≈ 0.53°. 30 updates give 16°, the upper bound; the lower bound
        // of 20 updates, about 10.7°, allows for the cap letting through just every third frame
        // when rounding makes a frame fall short.
        Assert.InRange(turned, 32f * 20 / 60, 32f * 30 / 60 + 0.01f);
    }

    [Fact]
    public void Sway_follows_real_time_through_the_game_pause()
    {
        using var host = new UiHost(skin: false);
        var o = new SceneObject("Pivote");
        // The angle is compared below with the clock of the last frame, so the sway has to be
        // updated in that frame too; a capped update could lag behind it.
        o.AddComponent<ZeqOscilarLogo>().fpsMaximos = 0;
        Time.Scale = 0f;
        try
        {
            host.Host.Advance(2.25f, 0.05f);    // a quarter of the 9 s cycle: the full 16°
            float y = Rotation.ToEuler(o.Transform.LocalRotation).Y;
            // Euler angles are read as 0 to 360, so a sway of −16° arrives as 344 and is brought
            // back by subtracting 360.
            Assert.Equal(16f * MathF.Sin(Time.Unscaled * MathF.Tau / 9f), y > 180 ? y - 360 : y, 1);
            // The formula would also hold near 0°; this makes sure the reading was taken close to
            // the peak.
            Assert.True(MathF.Abs(y) > 15f);
        }
        finally { Time.Scale = 1f; }
    }

    [Fact]
    public void Float_bobs_within_015_of_where_it_stood()
    {
        using var host = new UiHost(skin: false);
        var o = new SceneObject("Granja");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.AddComponent<ZeqFlotar>();
        // Both start outside the possible range, so the first frame replaces them.
        float lo = 9, hi = -9;
        for (int i = 0; i < 200; i++)
        {
            host.Host.Step(1, 0.05f);
            var p = o.Transform.LocalPosition;
            Assert.Equal(1f, p.X);
            Assert.Equal(3f, p.Z);
            lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y);
        }
        // The object stood at Y = 2, so the limits are 1.85 and 2.15. Each must be approached
        // within 0.02 during the 10 s, which a motion that is too small would fail.
        Assert.InRange(lo, 1.85f - 0.001f, 1.87f);
        Assert.InRange(hi, 2.13f, 2.15f + 0.001f);
    }
}
