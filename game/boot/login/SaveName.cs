using Engine;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Network;

namespace XOL.Boot.Login;

/// <summary>
/// The player-name window the screen navigator opens over the city while the device has no profile name:
/// stores the chosen name and sends it to the server.
/// </summary>
public sealed class SaveName : Component
{
    public const string ClaveNombre = "profileName";
    const int MinNombre = 2;

    /// <summary>Closes the open name window (the screen navigator's); unset, the window closes itself.</summary>
    public static Action? CerrarVentanaNombre { get => GameState.Current.Boot.CerrarVentanaNombre; set => GameState.Current.Boot.CerrarVentanaNombre = value; }

    public InputField? enterNameINputField;

    public void ProfileNameChange()
    {
        var nombre = enterNameINputField?.Value.Trim() ?? "";
        Prefs.SetString(ClaveNombre, nombre);
        Prefs.Save();
        if (nombre.Length < MinNombre)
        {
            Cerrar();
            return;
        }
        NakamaConnection.SetPlayerName(nombre, guardado =>
        {
            GameToast.Show(Loc.T("name.saved", guardado));
            Cerrar();
        }, error =>
        {
            GameToast.Show(error);
            Cerrar();
        });
    }

    void Cerrar()
    {
        var cerrar = CerrarVentanaNombre;
        if (cerrar != null)
        {
            Log.Guard(cerrar, "ZEQ-UI: cerrar la ventana de nombre");
            return;
        }
        if (!IsDestroyed) Destroy(SceneObject);
    }
}
