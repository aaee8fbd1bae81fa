using Engine;
using XOL.Core;
using XOL.Network;

namespace XOL.UI;

/// <summary>
/// Connects the toolkit to the rest of the game. Boot calls <see cref="Registrar"/> once per host, before the
/// first scene: it makes the skin assets, the placeholder pieces and the brand models loadable, gives the
/// connection its translator and sends the connection's and the request facade's toasts to <see cref="GameToast"/>.
/// Calling it again is harmless.
/// </summary>
public static class ZeqUiServicios
{
    public static void Registrar()
    {
        ZeqSkinAssets.Registrar();
        ZeqSkinPlaceholder.Registrar();
        ZeqModelosMarca.Registrar();
        ZeqArteMapa2D.Registrar();
        // The player's fallback portrait until drawn art ships: the skin's commander bust.
        if (!ZeqSkinPlaceholder.HayArchivo(ZeqAvatarJugador.RutaRespaldo))
            Resources.Register(ZeqAvatarJugador.RutaRespaldo, () => ZeqSkinPlaceholder.Dibujar("retrato_comandante")!);

        NakamaConnection.Translator = Traducir;
        NakamaConnection.ToastShown -= GameToast.Show;
        NakamaConnection.ToastShown += GameToast.Show;
        APIManager.ToastShown -= GameToast.Show;
        APIManager.ToastShown += GameToast.Show;
    }

    static string Traducir(string clave, object[] args) => Loc.T(clave, args);
}
