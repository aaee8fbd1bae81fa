using System.Collections;
using System.Globalization;
using Engine;
using XOL.Boot.Login.SignIn;

namespace XOL.Network;

/// <summary>
/// Older request facade: one method per server operation for scene-placed screens. The newest enabled copy is
/// <see cref="instance"/>. Beside the older login form it completes a sign-in from a restored session; elsewhere
/// it loads the troop catalogue, the inventory and the shop catalogue once the player is ready.
/// </summary>
public sealed partial class APIManager : Component
{
    const string Tag = "ZEQ-UI: ";
    const string FacebookNoSession = "Facebook no devolvió una sesión";
    const string Registered = "User Registered...!";

    public static APIManager? instance { get => GameState.Current.Instance<APIManager>(); set => GameState.Current.SetInstance(value); }

    /// <summary>Never read or written; scene templates may still set it.</summary>
    public string? deviceID;

    static Holder S => GameState.Current.Api;

    /// <summary>The render resolution was already lowered.</summary>
    public static bool resolucionHecha { get => S.resolucionHecha; set => S.resolucionHecha = value; }

    // Receivers in the toolkit and city subsystems attach here; until they do, each call does nothing.

    /// <summary>A toast to show (the shared toast).</summary>
    public static event Action<string>? ToastShown { add => S.ToastShown += value; remove => S.ToastShown -= value; }

    /// <summary>An upgrade request was accepted: the upgrade panel plays its effect and closes.</summary>
    public static event Action? UpgradeAccepted { add => S.UpgradeAccepted += value; remove => S.UpgradeAccepted -= value; }

    /// <summary>An upgrade request failed, was refused or was mismatched: the panel clears its pending flag.</summary>
    public static event Action? UpgradeRequestFinished { add => S.UpgradeRequestFinished += value; remove => S.UpgradeRequestFinished -= value; }

    /// <summary>The troop catalogue was loaded: the older troop level window shows its first row.</summary>
    public static event Action? TroopCatalogueLoaded { add => S.TroopCatalogueLoaded += value; remove => S.TroopCatalogueLoaded -= value; }

    /// <summary>The Facebook SDK's current access token, or null when it has none.</summary>
    public static Func<string?>? FacebookAccessToken { get => S.FacebookAccessToken; set => S.FacebookAccessToken = value; }

    /// <summary>Whether the device is a phone or tablet; the desktop is not.</summary>
    internal static Func<bool> IsMobilePlatform { get => S.IsMobilePlatform; set => S.IsMobilePlatform = value; }

    /// <summary>One game's request facade records and receivers.</summary>
    internal sealed class Holder
    {
        public bool resolucionHecha;
        public Action<string>? ToastShown;
        public Action? UpgradeAccepted;
        public Action? UpgradeRequestFinished;
        public Action? TroopCatalogueLoaded;
        public Func<string?>? FacebookAccessToken;
        public Func<bool> IsMobilePlatform = () => false;
    }

    protected override void OnEnable() => instance = this;

    protected override void Start() => StartRoutine(StartSequence());

    ILoginForm? LoginForm => IsDestroyed || SceneObject == null ? null : SceneObject.GetComponent<ILoginForm>();

    IEnumerator StartSequence()
    {
        var form = LoginForm;
        if (form != null)
        {
            SetLoader(form, true);
            while (!NakamaConnection.RestoreFinished) yield return null;
            SetLoader(form, false);
            if (NakamaConnection.IsReady) Log.Guard(form.OnSignInSuccess, Tag + "OnSignInSuccess");
            yield break;
        }
        while (!NakamaConnection.IsReady) yield return null;
        StartRoutine(TroopCatalogueRoutine());
        StartRoutine(InventoryRoutine());
        StartRoutine(ShopCatalogueRoutine());
    }

    // ---- sign-in and rename: handed to the connection object at once ----

    public void CallUserLogin(string email, string password) =>
        NakamaConnection.LoginWithEmail(email, password, SignInSucceeded, SignInFailed);

    /// <summary>Registers with e-mail, password and user name; the first and last names are not used.</summary>
    public void CallUserSignup(string email, string password, string uName, string fName, string lName) =>
        NakamaConnection.Register(email, password, uName, () =>
        {
            Toast(Registered);
            SignInSucceeded();
        }, SignInFailed);

    /// <summary>Signs in with the Facebook SDK's current token; the arguments are not used.</summary>
    public void CallFacebookLogin(string email, string username, string facebookID)
    {
        var token = Log.Guard(FacebookAccessToken, null, Tag + "token de Facebook");
        if (string.IsNullOrEmpty(token))
        {
            SignInFailed(FacebookNoSession);
            return;
        }
        NakamaConnection.LoginWithFacebook(token, SignInSucceeded, SignInFailed);
    }

    /// <summary>Renames the account; the user id is not used and there is no success callback.</summary>
    public void CallUpdateUserProfile(string username, string userID) =>
        NakamaConnection.UpdateUsername(username, null, Toast);

    void SignInSucceeded()
    {
        var form = LoginForm;
        if (form != null) Log.Guard(form.OnSignInSuccess, Tag + "OnSignInSuccess");
    }

    void SignInFailed(string error)
    {
        Toast(error);
        var form = LoginForm;
        if (form != null) SetLoader(form, false);
    }

    static void SetLoader(ILoginForm form, bool on) => Log.Guard(form.SetLoader, on, Tag + "SetLoader");

    internal static void Toast(string text) => Log.Guard(S.ToastShown, text, Tag + "ToastShown");

    // ---- helpers ----

    /// <summary>"m:ss" below one hour, else "h:mm:ss" with the whole hours (not limited to 24).</summary>
    public static string FormatTime(int seconds)
    {
        var d = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return d.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (long)d.TotalHours, d.Minutes, d.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", d.Minutes, d.Seconds);
    }

    /// <summary>Lowers the render resolution of a mobile device once (again only when asked).</summary>
    public static void BajarResolucion(bool otraVez)
    {
        if ((resolucionHecha && !otraVez) || !IsMobilePlatform()) return;
        resolucionHecha = true;
        int w = Screen.NativeWidth, h = Screen.NativeHeight;
        float scale = Math.Min(720f / Math.Max(1, Math.Min(w, h)), 0.6f);
        Screen.SetResolution(MathX.RoundToInt(scale * w), MathX.RoundToInt(scale * h), true);
        Log.Info("ZEQ-FPS: resolución " + w + "x" + h + " -> " + Screen.Width + "x" + Screen.Height
                 + " (pedida x" + scale.ToString("0.00", CultureInfo.InvariantCulture) + ")");
    }
}
