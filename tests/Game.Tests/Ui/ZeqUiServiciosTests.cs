/*
 * Checks that ZeqUiServicios.Registrar connects the network classes to the UI, so that
 * translations and server toasts reach the player, and that the sprites and models named here can
 * be loaded.
 */
using Engine;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace Game.Tests.Ui;

public class ZeqUiServiciosTests
{
    [Fact]
    public void Registration_wires_the_translator_and_both_toast_hooks_once()
    {
        using var logged = Log.Capture();
        using var h = new UiHost(skin: false);
        UiHost.Tables("{\"ui.x\": \"Hola {0}\"}", "{\"ui.x\": \"Hi {0}\"}");
        Prefs.SetString(Loc.ClavePreferencia, "es");
        ZeqUiServicios.Registrar();
        // A second registration must not add a second handler, or the toast would be logged twice.
        ZeqUiServicios.Registrar();
        Assert.Equal("Hola Ana", NakamaConnection.Translate("ui.x", "Ana"));

        APIManager.Toast("desde el servidor");
        Assert.Equal("desde el servidor", GameToast.Instance!.Label!.Value);
        Assert.Equal(1, logged.Count("ZEQ-UI: toast=\"desde el servidor\""));

        Assert.NotNull(ZeqKitV3.Pieza("panel"));
        Assert.NotNull(Resources.Load<Sprite>(ZeqAvatarJugador.RutaRespaldo));
        Assert.NotNull(Resources.Load<SceneObject>("Brand/logo3d/logo"));
        Assert.NotNull(Resources.Load<SceneObject>("Brand/casco3d/casco"));
    }
}
