using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.City;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Buildings;
using XOL.Core;
using XOL.Data;
using XOL.Hud;
using XOL.UI;

namespace Game.Tests.Hud;

/// <summary>
/// The game booted, signed in as a guest and standing in the city with its buildings, English tables. The
/// player's stored state and the saved step are set before the city loads, as an earlier session left them.
/// </summary>
sealed class TutorialRig : IAsyncDisposable
{
    readonly CityRig city;

    TutorialRig(CityRig city) => this.city = city;

    public GameHarness H => city.H;

    /// <param name="palacio">The palace level, which is the city level.</param>
    /// <param name="campamento">The camp's level.</param>
    /// <param name="paso">The step saved on the device for this player, or none.</param>
    public static async Task<TutorialRig> CityAsync(int palacio = 1, int campamento = 1, int? paso = null)
    {
        var city = await CityRig.EnterAsync(async h =>
        {
            if (palacio != 1 || campamento != 1)
            {
                await h.EditPlayerAsync(s =>
                {
                    s.Buildings["CelestialPalace"] = palacio;
                    s.Buildings["Camp"] = campamento;
                });
                await h.RefreshPlayerStateAsync();
            }
            if (paso is { } s) Prefs.SetInt(ZeqTutorial.ClavePaso, s);
        });
        city.H.Main(() =>
        {
            Loc.Cambiar("en");
            EventSystem.EnsureExists();
        });
        return new TutorialRig(city);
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

    /// <summary>The first building of that class the tutorial can point at (active and enabled).</summary>
    public static T Primero<T>() where T : Building =>
        SceneObject.FindAll<T>(includeInactive: false).First(b => b.IsActiveAndEnabled);

    /// <summary>A production building the player can open: shown open and unlocked.</summary>
    public static BuildingFarmBase GranjaAbierta() =>
        SceneObject.FindAll<BuildingFarmBase>(includeInactive: false).First(b => b.IsActiveAndEnabled && !b.cerrado && b.isUnlocked);

    /// <summary>The screen point the tutorial projects a building from.</summary>
    public static Vector2 EnPantalla(Building b)
    {
        var s = Camera.Main!.WorldToScreenPoint(b.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A finger down and up on the building, where a player would put it.</summary>
    public void Tocar(Building b) => city.Tap(b.SceneObject);

    /// <summary>Taps a screen point and runs the frames of the press and the release.</summary>
    public void Tocar(Vector2 donde)
    {
        InputScript.For(H.Host).Tap(donde);
        H.Step(3);
    }

    /// <summary>
    /// A control captioned <paramref name="rotulo"/> on a canvas of its own with the game's scaler, centred at
    /// <paramref name="centro"/> from the screen's centre: a button holding the caption, or the bare text.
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
        UiPiezas.Texto(boton ? UiPiezas.Estirado("Text", rt) : rt, rotulo, HudLook.Texto.Sized(24, Color.White));
        return rt;
    }

    /// <summary>An open screen of the given kind (an active object carrying its component).</summary>
    public static SceneObject Abrir<T>() where T : Component
    {
        var o = new SceneObject("Pantalla " + typeof(T).Name);
        o.AddComponent<T>();
        return o;
    }

    public ValueTask DisposeAsync() => city.DisposeAsync();
}
