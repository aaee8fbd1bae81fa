using Engine;
using Engine.UI;
using XOL.Network;
using XOL.UI;

namespace XOL.Boot.Login;

/// <summary>
/// The older login and sign-up form the login scene still carries. Its screens are gone (the current login
/// screen removes them), but <see cref="OnSignInSuccess"/> stays the hand-over from the login scene to the city,
/// used by the current screen and by the request facade on the same object.
/// </summary>
public sealed partial class LoginManager : Component, ILoginForm
{
    public const string MSG_INVALID_EMAIL = "Invalid email: missing @";
    public const string MSG_EMAIL_VALID = "Please enter a valid email address";
    public const string MSG_PASSWORD_SHORT = "Password must have at least 8 characters";

    public SceneObject? homeScreen, loginScreen;
    public InputField? L_EmailField, L_PasswordField;
    public SceneObject? signupScreen;
    public InputField? sUP_usernameField, sUP_firstnameField, sUP_lastnameField, sUP_EmailField, sUP_PasswordField;
    public SceneObject? loader;
    public SceneObject? toastMsg;
    public Canvas? mainCanvas;
    public SceneObject? transitionScreen;

    /// <summary>Puts the loading screen over the form's canvas, which loads the city; then the form goes.</summary>
    public void OnSignInSuccess()
    {
        if (!ReclamarEntrega(SceneObject.Scene))
        {
            Log.Info(Tag + "la entrada a la ciudad ya estaba en marcha");
            return;
        }
        var padre = mainCanvas != null ? mainCanvas.Transform : null;
        TransitionScreen? pantalla = null;
        if (transitionScreen != null)
            pantalla = Instantiate(transitionScreen, padre, false).GetComponent<TransitionScreen>();
        if (pantalla != null) pantalla.LoadTransitionScene(References.LEVELCITYMAP);
        else TransitionScreen.Poner(padre, References.LEVELCITYMAP);
        Destroy(SceneObject);
    }

    void ILoginForm.SetLoader(bool on) => SetLoader(on);

    void SetLoader(bool on)
    {
        if (loader != null) loader.SetActive(on);
    }

    /// <summary>At least one character, then the at sign, then a dot with something between them.</summary>
    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        int i = email.IndexOf('@');
        if (i <= 0) return false;
        int j = email.IndexOf('.', i + 1);
        return j > i + 1;
    }

    public void OnLoginBtnCLicked()
    {
        var email = Texto(L_EmailField);
        var pass = Texto(L_PasswordField);
        if (email.Length == 0) { Avisar("Enter a valid email", "Enter a valid email"); return; }
        if (!IsValidEmail(email)) { Avisar(MSG_INVALID_EMAIL, "Invalid email format: missing @"); return; }
        if (pass.Length < NakamaConnection.MinPasswordLength) { Avisar(MSG_PASSWORD_SHORT, "enter a valid password"); return; }
        var facade = Fachada();
        if (facade == null) { Avisar("Sin conexión con el servidor", "no request facade"); return; }
        facade.CallUserLogin(email, pass);
        SetLoader(true);
    }

    public void OnGuestLoginBtnClicked()
    {
        SetLoader(true);
        NakamaConnection.LoginAsGuest(OnSignInSuccess, error =>
        {
            Toast(error);
            SetLoader(false);
        });
    }

    public void OnSignupBtnCLicked()
    {
        var email = Texto(sUP_EmailField);
        var pass = Texto(sUP_PasswordField);
        if (email.Length == 0) { Toast("Enter a valid Email"); return; }
        if (!IsValidEmail(email)) { Avisar(MSG_INVALID_EMAIL, "Invalid email format in signup: missing @"); return; }
        if (Texto(sUP_usernameField).Length == 0) { Toast("User name cant be empty"); return; }
        if (Texto(sUP_firstnameField).Length == 0) { Toast("First name cant be empty"); return; }
        if (Texto(sUP_lastnameField).Length == 0) { Toast("Last name cant be empty"); return; }
        if (pass.Length < NakamaConnection.MinPasswordLength) { Toast(MSG_PASSWORD_SHORT); return; }
        var facade = Fachada();
        if (facade == null) { Avisar("Sin conexión con el servidor", "no request facade"); return; }
        facade.CallUserSignup(email, pass, Texto(sUP_usernameField), Texto(sUP_firstnameField), Texto(sUP_lastnameField));
        SetLoader(true);
    }

    public void OnSignupSuccess()
    {
        Toast("User Registered...!");
        foreach (var f in new[] { sUP_usernameField, sUP_firstnameField, sUP_lastnameField, sUP_EmailField, sUP_PasswordField })
            if (f != null) f.Value = "";
        if (loginScreen != null) loginScreen.SetActive(false);
        if (signupScreen != null) signupScreen.SetActive(false);
        if (homeScreen != null) homeScreen.SetActive(true);
    }

    public void TransistScene() { }

    APIManager? Fachada() => SceneObject.GetComponent<APIManager>() ?? APIManager.instance;

    static string Texto(InputField? f) => f?.Value ?? "";

    static void Avisar(string toast, string log)
    {
        Log.Info(Tag + log);
        Toast(toast);
    }

    // The shared toast shows it in the scene's older toast while one is loaded.
    static void Toast(string text) => GameToast.Show(text);
}
