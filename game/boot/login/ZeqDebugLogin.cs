/*
 * A startup hook calls Init after the first scene, and Init creates a helper object only in a
 * development build with the account file present. Its routine takes the lines from the file,
 * waits for an active login screen, settles the profile name and then calls that screen's
 * EntrarConCuenta. It gives up with a log line if the file has fewer than two lines, a session
 * already exists or no screen appears in time.
 */
using System.Collections;
using Engine;
using XOL.Network;

namespace XOL.Boot.Login;

/// <summary>
/// Development builds: signs in through the login screen with the account in "zeq-login.txt" (e-mail, password,
/// optional profile name, one per line). The file is deleted as soon as it is read, so each file is used once and
/// the password does not stay on disk; the password is never logged.
/// </summary>
public sealed class ZeqDebugLogin : Component
{
    public const string Archivo = "zeq-login.txt";
    const string ClaveNombre = "profileName";
    const int Intentos = 60;

    public static void RegistrarArranque() => StartupHooks.AfterFirstScene("ZeqDebugLogin", Init);

    public static void Init()
    {
        if (!Device.IsDevelopmentBuild || !DataFolder.Exists(Archivo)) return;
        var o = new SceneObject("ZeqDebugLogin");
        // The routine can wait about a minute, so its object has to survive scene changes in the
        // meantime.
        o.KeepAcrossLoads();
        o.AddComponent<ZeqDebugLogin>();
    }

    protected override void Start() => StartRoutine(Entrar());

    /// <summary>
    /// The finally block runs after the lines are in memory and also when reading fails, so
    /// deletion is attempted either way. A failed read returns an empty array, which the caller's
    /// length check rejects; a failed delete is only logged.
    /// </summary>
    static string[] LeerYBorrar()
    {
        try { return DataFolder.ReadAllLines(Archivo); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ZEQ-LOGIN: " + Archivo + " no se pudo leer: " + e.Message);
            return [];
        }
        finally
        {
            try { DataFolder.Delete(Archivo); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("ZEQ-LOGIN: " + Archivo + " no se pudo borrar: " + e.Message); }
        }
    }

    IEnumerator Entrar()
    {
        var lineas = LeerYBorrar();
        if (lineas.Length < 2)
        {
            Log.Warning("ZEQ-LOGIN: zeq-login.txt necesita correo y contraseña en dos líneas");
            yield break;
        }

        IEntradaConCuenta? pantalla = null;
        // Up to 60 looks, one second apart, so about a minute in all. The session is checked
        // before each look, because the player may get in another way meanwhile; a screen found at
        // once costs no wait.
        for (int i = 0; i < Intentos && pantalla == null; i++)
        {
            if (NakamaConnection.IsReady)
            {
                Log.Info("ZEQ-LOGIN: entrada de pruebas: ya había sesión");
                yield break;
            }
            pantalla = PantallaActiva();
            if (pantalla == null) yield return new WaitSeconds(1f);
        }
        if (pantalla == null)
        {
            Log.Warning("ZEQ-LOGIN: entrada de pruebas: no apareció la pantalla de acceso");
            yield break;
        }

        yield return new WaitSeconds(2f);
        // Stored before signing in, so the name is already settled when the city opens; the name
        // window appears there only while the device has none.
        GuardarNombre(lineas);
        var correo = lineas[0].Trim();
        Log.Info("ZEQ-LOGIN: entrada de pruebas con " + EmailMask.Mask(correo));
        pantalla.EntrarConCuenta(lineas[0], lineas[1].Trim());
    }

    static IEntradaConCuenta? PantallaActiva()
    {
        foreach (var p in SceneObject.FindAll<IEntradaConCuenta>(includeInactive: false))
            if (p is Component { IsActiveAndEnabled: true }) return p;
        return null;
    }

    /// <summary>
    /// "noname" in any letter case removes the stored name, which lets the name window be tested.
    /// Otherwise an existing name wins, even over the third line. With none stored, a third line of
    /// two or more characters is used, else the part of the e-mail before the at sign: a third line
    /// "A" with an e-mail starting "ana@" stores "ana".
    /// </summary>
    static void GuardarNombre(string[] lineas)
    {
        var tercera = lineas.Length >= 3 ? lineas[2].Trim() : null;
        if (tercera != null && tercera.Equals("noname", StringComparison.OrdinalIgnoreCase))
        {
            Prefs.DeleteKey(ClaveNombre);
            Prefs.Save();
            return;
        }
        if (Prefs.HasKey(ClaveNombre)) return;
        var nombre = tercera is { Length: >= 2 } ? tercera : lineas[0].Split('@')[0];
        Prefs.SetString(ClaveNombre, nombre.Trim());
        Prefs.Save();
    }
}
