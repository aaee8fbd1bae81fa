using XOL.Boot.Login;
using XOL.Boot.Scenes;
using XOL.Network;
using XOL.UI;

namespace XOL.Hud;

/// <summary>
/// Connects the HUD to the start-up and the connection. Boot calls <see cref="Registrar"/> once per game, before
/// the first scene: scene changes go through the navigator once it exists, the loading screen's city and world
/// entries reach the navigator and the home HUD, the first-name window closes through the navigator, and the
/// player-detail texts follow the connection's changes. Calling it again is harmless.
/// </summary>
public static class HudServicios
{
    public static void Registrar()
    {
        SceneSwitcher.Transitar = Transitar;
        TransitionScreen.NavegadorCiudad = () => UiController.instance?.ManejadorDeEntrada(mundo: false);
        TransitionScreen.NavegadorMundo = () => UiController.instance?.ManejadorDeEntrada(mundo: true);
        TransitionScreen.HudCiudad = () => HomeManager.instance?.OnHomeLoad();
        TransitionScreen.HudMundo = () => HomeManager.instance?.OnWorldLoad();
        SaveName.CerrarVentanaNombre = () => UiController.instance?.CerrarVentanaNombre();
        NakamaConnection.DetailsChanged -= SetDetails.NotifyChanged;
        NakamaConnection.DetailsChanged += SetDetails.NotifyChanged;
    }

    // Before the city's navigator exists (the way in from the login) the loading screen stands on its own canvas.
    static void Transitar(string escena)
    {
        var navegador = UiController.instance;
        if (navegador != null) navegador.OnSceneTransist(escena);
        else SceneSwitcher.PonerPantallaDeCarga(escena);
    }
}
