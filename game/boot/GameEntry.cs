using Engine;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;
using XOL.Boot.Graphics;
using XOL.Boot.Login;
using XOL.Boot.Scenes;

namespace XOL.Boot;

/// <summary>
/// What the game registers with the engine before it boots: its scenes, start-up hooks, templates and
/// code-made art. The play command and the end-to-end tests call <see cref="Register"/> once per host,
/// after the host is created (creating a host resets the resource loader) and before it boots.
/// </summary>
public static class GameEntry
{
    /// <summary>Name of the boot scene (build index 0).</summary>
    public const string BootScene = "Boot";

    /// <summary>The login scene's contents; tests put their own in.</summary>
    public static Action<Scene> LoginScreen { get => GameState.Current.Boot.LoginScreen; set => GameState.Current.Boot.LoginScreen = value; }

    /// <summary>
    /// On the desktop the game's display is its window: the graphics profile scales the window's size and sends
    /// anti-aliasing, vertical sync and the frame rate to <paramref name="display"/>. Call after creating the host.
    /// </summary>
    public static void UseWindow(IDisplayControls display)
    {
        Device.NativeDisplayWidth = Screen.Width;
        Device.NativeDisplayHeight = Screen.Height;
        GraphicsQuality.UseDisplay(display);
    }

    public static void Register()
    {
        // The game's own files in the data folder; what an older run left open to other users becomes the owner's only.
        DataFolder.Tighten(SQL_DB.FileName, XOL.Database.DatabaseManager.FileName, ZeqDebugLogin.Archivo, ZeqPerfilGrafico.ArchivoForzado);

        // Hooks before the first scene, in this order: the connection object (it restores a saved session in
        // parallel with the boot scene), the language tables, the low-memory handler (30), the render-scale
        // log (40) and the graphics profile (50).
        NakamaConnection.RegisterStartupHook();
        Loc.RegistrarArranque();
        MemoryGuard.RegistrarArranque();
        MobileRenderScale.RegistrarArranque();
        ZeqPerfilGrafico.RegistrarArranque();

        // After the first scene, development builds only: the file-driven test login, the frame-rate meter and the
        // file-driven command tool.
        ZeqDebugLogin.RegistrarArranque();
        ZeqMedidorFps.RegistrarArranque();
        ZeqDebugOpen.RegistrarArranque();
        AsedioCampañaScreen.RegistrarArranque();

        ZeqUiServicios.Registrar();
        HudServicios.Registrar();
        XOL.Buildings.ZeqCiudadVisual.Registrar();
        ZeqModelosAsedio.Registrar();
        ArteDeArranque.Registrar();
        PlantillasDeArranque.Registrar();
        SocialStartup.Registrar();
        ArteDeMisiones.Registrar();
        XOL.Buildings.PlanoDeCiudad.Registrar();

        SceneManager.Register(BootScene, 0, global::XOL.Boot.BootScene.Build);
        SceneManager.Register(References.LOGINSCREEN, 1, s => LoginScreen(s));
        SceneManager.Register(References.LEVELCITYMAP, 2, CityScene.Build);
        SceneManager.Register(References.LEVELWORLDMAP, 3, WorldMapScene.Build);
        global::XOL.Mapa3D.Mapa3DEscena.Registrar(4);
    }
}
