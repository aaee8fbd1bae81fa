using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Core;
using XOL.Hud;
using XOL.UI;

namespace Game.Tests.Hud;

/// <summary>
/// A small city canvas "MainCityCanvas(Clone)" (1080 × 1920, the game's scaler) with the nodes the header finds by
/// name: "HomeScreen/Top Profile Section/Background/{Profile Box/ProfilePic, PlayerName}", an inactive "MarcaLogo"
/// and a wide, low "ResourceBar".
/// </summary>
sealed class CityCanvasFixture
{
    public const string Root = "MainCityCanvas(Clone)";

    public required SceneObject Canvas { get; init; }
    public required RectTransform Background { get; init; }
    public required RectTransform ProfileBox { get; init; }
    public required RectTransform Portrait { get; init; }
    public RectTransform? Name { get; init; }
    public required SceneObject Logo { get; init; }
    public required RectTransform Bar { get; init; }

    /// <summary>An offline game in English, with or without the skin's painted pieces.</summary>
    public static async Task<GameHarness> GameAsync(bool skin = false)
    {
        var h = await HudTextFixture.Offline();
        h.Main(() =>
        {
            if (skin) ZeqUiServicios.Registrar();
            Loc.Cambiar("en");
            EventSystem.EnsureExists();
        });
        return h;
    }

    /// <param name="boxHeight">The height of "Profile Box", the portrait's parent.</param>
    /// <param name="boxX">How far "Profile Box" sits from the left edge of "Background", the name's parent.</param>
    /// <param name="withName">Whether the template has the "PlayerName" text.</param>
    /// <param name="portraitName">The portrait's name; anything but a leaf image inside "Profile Box" is found by name only.</param>
    /// <param name="portraitInBox">The portrait under "Profile Box", or beside it under "Background".</param>
    public static CityCanvasFixture Build(float boxHeight = 300, float boxX = 0, bool withName = true,
        string portraitName = "ProfilePic", bool portraitInBox = true)
    {
        var canvas = UiPiezas.Lienzo(Root, 0);
        var home = UiPiezas.Estirado("HomeScreen", canvas.Transform);
        var top = UiPiezas.Rect("Top Profile Section", home, new Vector2(0, 1), Vector2.Zero, new Vector2(1080, 400));
        var background = UiPiezas.Estirado("Background", top);
        UiPiezas.Imagen(background, new Color(0, 0, 0, 0.02f));

        var box = UiPiezas.Rect("Profile Box", background, new Vector2(0, 1), new Vector2(boxX, 0), new Vector2(300, boxHeight));
        // A decoration with a child is never the portrait, even with an image.
        var ring = UiPiezas.Rect("Ring", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        UiPiezas.Imagen(ring, Color.White);
        UiPiezas.Rect("Shine", ring, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4));
        var portrait = UiPiezas.Rect(portraitName, portraitInBox ? box : background, new Vector2(0.5f, 0.5f), new Vector2(3, 5), new Vector2(90, 90));
        UiPiezas.Imagen(portrait, Color.White);

        RectTransform? name = null;
        if (withName)
        {
            name = UiPiezas.Rect("PlayerName", background, new Vector2(0.5f, 0.5f), new Vector2(50, 50), new Vector2(120, 30));
            UiPiezas.Texto(name, "Commander", HudLook.Texto.Sized(30, Color.Gray));
        }

        var logo = UiPiezas.Rect("MarcaLogo", home, new Vector2(0, 1), new Vector2(10, -10), new Vector2(160, 160));
        UiPiezas.Imagen(logo, Color.White);
        logo.SceneObject.SetActive(false);

        var bar = UiPiezas.Rect("ResourceBar", home, new Vector2(0, 1), new Vector2(0, -420), new Vector2(1080, 90));
        UiPiezas.Imagen(bar, new Color(0.1f, 0.1f, 0.2f, 0.9f));

        return new CityCanvasFixture
        {
            Canvas = canvas, Background = background, ProfileBox = box, Portrait = portrait, Name = name,
            Logo = logo.SceneObject, Bar = bar,
        };
    }

    /// <summary>The named descendants of the canvas, inactive ones included.</summary>
    public List<SceneObject> All(string name) =>
        Canvas.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(t => t.SceneObject).Where(o => o.Name == name).ToList();

    public RectTransform Node(string name) => (RectTransform)Assert.Single(All(name)).Transform;
}
