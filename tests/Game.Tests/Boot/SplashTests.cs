/*
 * Checks how ZeqSplashQuom dresses a start-up canvas: it adds a background if none is there,
 * switches off older art, places the emblem and makes it pulse. Lienzo builds the canvas and the
 * splash, and the host's first frames then let the splash do its work. That is why tests change
 * its fields or the static MontarLogo3D hook before stepping.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.UI;
using XOL.Boot;

namespace Game.Tests.Boot;

public class SplashTests : HeadlessTest
{
    public SplashTests()
    {
        ArteDeArranque.Registrar();
        // Answering false makes the splash fall back to the emblem picture, which most of the size
        // checks rely on. The 3D test replaces the hook again.
        ZeqSplashQuom.MontarLogo3D = _ => false;
    }

    static Sprite Pieza() => Sprite.Create(new Texture2D(4, 4));

    /// <summary>
    /// The content is added before the splash component, so the splash finds it already on the
    /// canvas when it starts.
    /// </summary>
    static (SceneObject canvas, ZeqSplashQuom splash) Lienzo(Action<Transform>? contenido = null)
    {
        var canvas = UiPiezas.Lienzo("C", 0);
        contenido?.Invoke(canvas.Transform);
        var splash = SceneObject.Create("Splash", canvas.Transform, typeof(RectTransform)).AddComponent<ZeqSplashQuom>();
        return (canvas, splash);
    }

    /// <summary>
    /// A stretched image without a sprite is accepted as the background and no FondoSplash is
    /// created. With a sprite it counts as art, so the splash adds its own.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_stretched_plain_image_counts_as_background_but_one_with_a_sprite_does_not(bool conSprite, bool esperaFondo)
    {
        var (canvas, _) = Lienzo(c => UiPiezas.Imagen(UiPiezas.Estirado("Fondo", c), Color.Black, conSprite ? Pieza() : null));
        host.Step(2);
        Assert.Equal(esperaFondo, canvas.Transform.FindDeep("FondoSplash") != null);
    }

    [Fact]
    public void Older_art_wider_than_half_the_emblem_is_switched_off_and_the_rest_stays()
    {
        // The emblem is 0.72 × 1080 = 777.6 wide: the threshold is 388.8.
        var (canvas, _) = Lienzo(c =>
        {
            // The comparison is strict: 389 is over the threshold and goes, while exactly 388.8
            // stays. SinSprite stays in spite of its 2000 units because it has no sprite.
            UiPiezas.Imagen(UiPiezas.Rect("Ancha", c, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(389, 50)), Color.White, Pieza());
            UiPiezas.Imagen(UiPiezas.Rect("Justa", c, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(388.8f, 50)), Color.White, Pieza());
            UiPiezas.Imagen(UiPiezas.Rect("SinSprite", c, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2000, 50)), Color.White);
        });
        host.Step(2);
        Assert.False(canvas.Transform.FindDeep("Ancha")!.SceneObject.ActiveSelf);
        Assert.True(canvas.Transform.FindDeep("Justa")!.SceneObject.ActiveSelf);
        Assert.True(canvas.Transform.FindDeep("SinSprite")!.SceneObject.ActiveSelf);
        Assert.True(logged.Contains("ZEQ-UI: arte de arranque anterior apagado (Ancha)"));
    }

    /// <summary>
    /// A period of 0 must not reach a division, and 0.2 is the floor itself, so the three rows must
    /// pulse alike.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    public void A_period_below_the_floor_pulses_every_fifth_of_a_second(float periodo)
    {
        var (_, splash) = Lienzo();
        splash.segundosLatido = periodo;
        host.Step(2);
        var rt = splash.Emblema!;
        const float lado = 777.6f;
        int cruces = 0;
        bool arriba = rt.SizeDelta.X > lado;
        float mayor = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Steps of one millisecond give 200 samples per 0.2 s period, enough to catch every
            // crossing and come close to the peak.
            host.Step(1, 0.001f);
            float x = rt.SizeDelta.X;
            Assert.True(float.IsFinite(x));
            mayor = MathF.Max(mayor, x);
            if (x > lado != arriba) { cruces++; arriba = !arriba; }
        }
        // One second of a 0.2 s period crosses the base size ten times; the pulse is ±2 %.
        Assert.InRange(cruces, 9, 11);
        Assert.InRange(mayor, lado * 1.019f, lado * 1.0201f);
    }

    [Fact]
    public void With_the_3D_logo_no_emblem_picture_is_placed_and_nothing_pulses()
    {
        ZeqSplashQuom.MontarLogo3D = _ => true;
        var (canvas, splash) = Lienzo();
        host.Step(2);
        Assert.Null(canvas.Transform.FindDeep("EmblemaQuom"));
        var rt = splash.Emblema!;
        Assert.Equal("EmblemaLogo3D", rt.SceneObject.Name);
        var lado = rt.SizeDelta;
        host.Step(30);
        // The size is compared after 30 more frames; a running pulse would have moved it.
        Assert.Equal(lado, rt.SizeDelta);
        Assert.True(logged.Contains("ZEQ-UI: emblema 3D del splash montado"));
    }

    [Fact]
    public void A_missing_emblem_warns_and_leaves_the_background()
    {
        var (canvas, splash) = Lienzo();
        // The name is changed before the first step because the splash looks the emblem up when it
        // starts.
        splash.emblema = "Brand/no-existe";
        host.Step(2);
        Assert.True(logged.Contains("ZEQ-UI: no se encontro el emblema del splash (Brand/no-existe)"));
        Assert.NotNull(canvas.Transform.FindDeep("FondoSplash"));
        Assert.Null(canvas.Transform.FindDeep("EmblemaLogo3D"));
    }

    [Fact]
    public void Without_a_canvas_the_splash_sizes_itself_from_1080()
    {
        var o = new SceneObject("Suelto", typeof(RectTransform));
        o.AddComponent<ZeqSplashQuom>();
        host.Step(2);
        // The pulse may be at any phase, so the range is the base width of 777.6 with its 2 %
        // swing and a little slack. The log rounds that width to 778.
        Assert.InRange(((RectTransform)o.Transform.FindDeep("EmblemaQuom")!).SizeDelta.X, 777.6f * 0.979f, 777.6f * 1.021f);
        Assert.True(logged.Contains("ZEQ-UI: emblema del splash puesto (778 px)"));
    }
}
