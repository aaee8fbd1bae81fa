/*
 * Checks three groups of static helpers: the test for a pointer over the UI, the conversion of an
 * element's place to a 1080 by 1920 frame counted from the top left, and the choice of the
 * player's portrait. Tests that need a scene or resources open a UiHost first, then build a canvas
 * with Overlay or register sprites. Those that read input or layout call Host.Step before
 * asserting, so that the new state has been processed.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Network;

namespace Game.Tests.Ui;

public class UiPointerAvatarTests
{
    /// <summary>
    /// The name is put on the texture, and the tests read it back through Sprite.Name to tell
    /// sprites apart.
    /// </summary>
    static Sprite NewSprite(string name) => Sprite.Create(new Texture2D(4, 4) { Name = name });

    static Canvas Overlay()
    {
        var o = new SceneObject("Canvas", typeof(RectTransform));
        var c = o.AddComponent<Canvas>();
        var s = o.AddComponent<CanvasScaler>();
        // Element sizes in these tests are in units of the 1080 by 1920 reference, whatever the
        // real resolution is.
        s.Mode = UiScaleMode.ScaleWithScreenSize;
        s.ReferenceResolution = new Vector2(1080, 1920);
        o.AddComponent<GraphicRaycaster>();
        return c;
    }

    [Fact]
    public void Pointer_over_ui_needs_an_event_system_and_a_hit()
    {
        using var h = new UiHost(skin: false);
        var canvas = Overlay();
        var img = SceneObject.Create("Boton", canvas.Transform, typeof(RectTransform), typeof(Image));
        ((RectTransform)img.Transform).SizeDelta = new Vector2(200, 200);
        var input = InputScript.For(h.Host);
        input.PointerMove(new Vector2(540, 960));
        h.Host.Step();
        // The pointer is already on the image here, so the missing event system is what makes this
        // false; the next check turns true with no further step.
        Assert.False(UiPointer.IsOverUI());

        EventSystem.EnsureExists();
        Assert.True(UiPointer.IsOverUI());
        // The 200 unit image is centred on the canvas, so a point 20 pixels from a corner lies
        // outside it.
        input.PointerMove(new Vector2(20, 20));
        h.Host.Step();
        Assert.False(UiPointer.IsOverUI());
    }

    /// <summary>
    /// At 720 by 1280 the centre is pixel (360, 640); scaled by 1080 / 720 = 1.5 it becomes (540,
    /// 960), the same answer as at full size.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void AdbPos_of_a_centred_element_is_the_centre_of_a_1080_frame(int w, int hgt)
    {
        using var h = new UiHost(skin: false);
        Engine.Screen.SetResolution(w, hgt, true);
        var canvas = Overlay();
        var el = (RectTransform)SceneObject.Create("E", canvas.Transform, typeof(RectTransform)).Transform;
        h.Host.Step();
        var p = ZeqUi.AdbPos(el);
        Assert.Equal(540, p.X, 2);
        Assert.Equal(960, p.Y, 2);
        Assert.Equal(Vector2.Zero, ZeqUi.AdbPos(null));
    }

    [Fact]
    public void LogPos_writes_one_line()
    {
        using var logged = Log.Capture();
        using var h = new UiHost(skin: false);
        Engine.Screen.SetResolution(1080, 1920, true);
        var canvas = Overlay();
        var el = (RectTransform)SceneObject.Create("E", canvas.Transform, typeof(RectTransform)).Transform;
        el.SetAnchors(new Vector2(0.25f, 1), new Vector2(0.25f, 1));
        el.AnchoredPosition = new Vector2(10.5f, -100.5f);
        h.Host.Step();
        ZeqUi.LogPos("boton", el);
        ZeqUi.LogPos("nada", null);
        // The x is 0.25 * 1080 + 10.5 = 280.5 and the y is 100.5 below the top edge, logged as 280
        // and 100. Whole numbers drop the half here, while the anchor 0.25 is shown with one
        // decimal as 0.3.
        Assert.True(logged.Contains("ZEQ-UI: boton adb=(280,100) screen=(10,-100) anchor=(0.3,1.0) screenW=1080 H=1920"),
            string.Join("\n", logged.Entries.Select(e => e.ToString())));
        Assert.False(logged.Contains("ZEQ-UI: nada"));
    }

    /// <summary>
    /// For one character the sum is plain: 'a' is 97 and 97 mod 3 is 1. A count of 1 leaves index 0
    /// as the sole choice.
    /// </summary>
    [Theory]
    [InlineData("abc", 10, 4)]
    [InlineData("a", 3, 1)]
    [InlineData("user-0001", 1, 0)]
    public void Portrait_index_is_the_hash_of_the_user_id(string id, int count, int expected) =>
        Assert.Equal(expected, ZeqAvatarJugador.Indice(id, count));

    /// <summary>
    /// An id this long would overflow a 32-bit hash, and a negative result could not index an
    /// array. The huge count keeps the remainder from hiding a value out of range.
    /// </summary>
    [Fact]
    public void Hash_stays_below_two_to_the_31_for_long_ids()
    {
        var id = new string('z', 500);
        Assert.InRange(ZeqAvatarJugador.Indice(id, int.MaxValue), 0, int.MaxValue - 1);
    }

    static CharacterVisuals Portraits(int n) => new()
    {
        portraits = Enumerable.Range(0, n).Select(i => new CharacterVisuals.Entry { key = "p" + i, sprite = NewSprite("p" + i) }).ToArray(),
    };

    [Fact]
    public void Portrait_is_chosen_once_by_the_user_id()
    {
        using var h = new UiHost(skin: false);
        PlayerData.userID = "abc";
        int loads = 0;
        // Registering a factory instead of an object lets the test count loads. Id "abc" with 10
        // entries gives index 4, hence "p4".
        Resources.Register("CharacterVisuals", () => { loads++; return Portraits(10); });
        var first = ZeqAvatarJugador.Portada();
        Assert.Equal("p4", first!.Name);
        PlayerData.userID = "someone else";
        Assert.Same(first, ZeqAvatarJugador.Portada());
        Assert.Equal(1, loads);
    }

    // Each case is a new game, so the portrait is chosen afresh.
    [Theory]
    [InlineData("no skin asset")]
    [InlineData("no user id")]
    [InlineData("empty entry")]
    public void Empty_id_missing_skin_or_empty_entry_give_the_fallback(string kase)
    {
        using var h = new UiHost(skin: false);
        var fallback = NewSprite("bust");
        Resources.Register(ZeqAvatarJugador.RutaRespaldo, fallback);
        PlayerData.userID = kase == "no user id" ? null : "abc";
        if (kase == "no user id") Resources.Register("CharacterVisuals", Portraits(10));
        if (kase == "empty entry")
        {
            var skin = Portraits(10);
            // Index 4 is the slot that "abc" selects among 10, so this empties exactly the chosen
            // entry.
            skin.portraits![4].sprite = null;
            Resources.Register("CharacterVisuals", skin);
        }
        Assert.Same(fallback, ZeqAvatarJugador.Portada());
    }

    [Fact]
    public void Nothing_at_all_gives_no_portrait()
    {
        using var h = new UiHost(skin: false);
        Assert.Null(ZeqAvatarJugador.Portada());
    }
}
