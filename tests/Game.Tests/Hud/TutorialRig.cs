using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Boot;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Boot.Scenes;
using XOL.Buildings;
using XOL.Core;
using XOL.Data;
using XOL.Hud;
using XOL.Network;
using XOL.UI;

namespace Game.Tests.Hud;

/// <summary>A production building as the city's own farms behave towards the tutorial: opening it records "edificio_produccion".</summary>
sealed class GranjaDePrueba : BuildingFarmBase
{
    public override void OnClick() => ZeqTutorial.Marcar("edificio_produccion");
}

/// <summary>Hands a tap on the object's collider to its building, as the city's tap input does.</summary>
sealed class ToqueDePrueba : Component, IPointerReleaseHandler3D
{
    public void OnPointerRelease3D(PointerEvent3D e) => GetComponent<Building>()?.OnClick();
}

/// <summary>
/// The game booted, signed in as a guest and in the city, English tables, with a fixture farm and camp placed in
/// the city scene. The player's stored state can be edited before the city is entered.
/// </summary>
sealed class TutorialRig : IAsyncDisposable
{
    readonly BootRig rig;

    TutorialRig(BootRig rig) => this.rig = rig;

    public GameHarness H => rig.H;
    public GranjaDePrueba Granja { get; private set; } = null!;
    public BuildingCamp Campamento { get; private set; } = null!;

    /// <param name="palacio">The palace level, which is the city level.</param>
    /// <param name="campamento">The camp's level.</param>
    /// <param name="paso">The step saved on the device for this player, or none.</param>
    public static async Task<TutorialRig> CityAsync(int palacio = 1, int campamento = 1, int? paso = null)
    {
        var rig = new TutorialRig(await BootRig.StartAsync());
        try
        {
            await rig.EnterAsync(palacio, campamento, paso);
            return rig;
        }
        catch
        {
            await rig.DisposeAsync();
            throw;
        }
    }

    async Task EnterAsync(int palacio, int campamento, int? paso)
    {
        rig.Boot();
        Assert.True(await H.UntilAsync(() => NakamaConnection.RestoreFinished));
        rig.StepUntilActive(References.LOGINSCREEN);
        await H.SignInAsGuestAsync();
        if (palacio != 1 || campamento != 1)
        {
            await H.EditPlayerAsync(PlayerData.userID!, s =>
            {
                s.Buildings["CelestialPalace"] = palacio;
                s.Buildings["Camp"] = campamento;
            });
            await H.RefreshPlayerStateAsync();
        }
        if (paso is { } s) Prefs.SetInt(ZeqTutorial.ClavePaso, s);

        int cargas = 0;
        ActionCollection.OnsceneLoadSuccess += () => cargas++;
        H.Main(() => TransitionScreen.Poner(null, References.LEVELCITYMAP));
        Assert.True(await H.UntilAsync(() => cargas == 1));
        H.Main(() =>
        {
            Loc.Cambiar("en");
            EventSystem.EnsureExists();
            // Between the camera and the city, low on the screen: nothing of the city stands in front of them.
            var camara = Camera.Main!.Transform;
            var delante = camara.Position + camara.Forward * 20 - camara.Up * 4;
            Granja = Edificio<GranjaDePrueba>("GranjaPrueba", delante - camara.Right * 5);
            Campamento = Edificio<BuildingCamp>("CampamentoPrueba", delante + camara.Right * 5);
        });
        H.Step();
    }

    static T Edificio<T>(string nombre, Vector3 donde) where T : Building
    {
        var o = new SceneObject(nombre);
        o.Transform.Position = donde;
        o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var edificio = o.AddComponent<T>();
        o.AddComponent<ToqueDePrueba>();
        return edificio;
    }

    /// <summary>Starts the tutorial as the home HUD's timer does.</summary>
    public bool Iniciar() => H.Main(ZeqTutorial.Iniciar);

    /// <summary>Starts the tutorial, runs its first frames and returns the overlay.</summary>
    public ZeqTutorial Arrancar(int frames = 2)
    {
        Iniciar();
        H.Step(frames);
        return Overlay;
    }

    public void Marcar(params string[] eventos) => H.Main(() =>
    {
        foreach (var e in eventos) ZeqTutorial.Marcar(e);
    });

    public static ZeqTutorial Overlay => ZeqTutorial.yo ?? throw new InvalidOperationException("no tutorial overlay");

    /// <summary>The saved step of the signed-in player, or null when none is saved.</summary>
    public static int? Guardado => Prefs.HasKey(ZeqTutorial.ClavePaso) ? Prefs.GetInt(ZeqTutorial.ClavePaso) : null;

    /// <summary>The screen point a building is seen at.</summary>
    public static Vector2 EnPantalla(Building b)
    {
        var s = Camera.Main!.WorldToScreenPoint(b.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Taps a screen point and runs the frames of the press and the release.</summary>
    public void Tocar(Vector2 donde)
    {
        InputScript.For(H.Host).Tap(donde);
        H.Step(3);
    }

    /// <summary>
    /// A control captioned <paramref name="rotulo"/> on a canvas of its own (1080 × 1920, so canvas units are screen
    /// pixels headless), centred at <paramref name="centro"/> from the screen's centre: a button holding the caption,
    /// or the bare text.
    /// </summary>
    public static RectTransform Control(string rotulo, Vector2 centro, Vector2 tamano, bool boton = true)
    {
        var lienzo = UiPiezas.Lienzo("Prueba " + rotulo, 100);
        var rt = UiPiezas.Rect(rotulo, lienzo.Transform, new Vector2(0.5f, 0.5f), centro, tamano);
        if (boton)
        {
            UiPiezas.Imagen(rt, Color.Gray, recibeToques: true);
            rt.SceneObject.AddComponent<Button>();
        }
        UiPiezas.Texto(boton ? UiPiezas.Estirado("Text", rt) : rt, rotulo, 24, Color.White);
        return rt;
    }

    /// <summary>An open screen of the given kind (an active object carrying its component).</summary>
    public static SceneObject Abrir<T>() where T : Component
    {
        var o = new SceneObject("Pantalla " + typeof(T).Name);
        o.AddComponent<T>();
        return o;
    }

    public async ValueTask DisposeAsync() => await rig.DisposeAsync();
}
