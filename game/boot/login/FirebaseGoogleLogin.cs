/*
 * Start tries a silent Google sign-in and the button starts an interactive one; both run through
 * Continuar. That routine waits for the Google task, trades its ID token for a Firebase sign-in,
 * waits again and lets AlEntrarEnFirebase fill the texts, stored values and screens. A fault or
 * cancellation at either stage is logged and leaves the screens as they were. The profile picture
 * loads in a separate routine, so the profile screen does not wait for it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using XOL;
using XOL.Boot.Login.SignIn;

namespace XOL.Boot.Login;

/// <summary>
/// Signs the player in with a Google account (Google Sign-In, then Firebase) and shows the profile; the profile
/// also goes to the device preferences and the player profile. It does not sign in to the game server.
/// </summary>
public sealed class FirebaseGoogleLogin : Component
{
    public string GoogleWebAPI = "xol-desktop.local";
    static GoogleSignInConfiguration? configuration { get => GameState.Current.SignIn.FirebaseGoogleConfiguration; set => GameState.Current.SignIn.FirebaseGoogleConfiguration = value; }
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public FirebaseAuth? auth;
    public FirebaseUser? user;
    public Text? UsernameTxt, UserEmailTxt, UserID;
    public Image? UserProfilePic;
    public string imageUrl = "";
    public SceneObject? LoginScreen, ProfileScreen;

    protected override void Awake()
    {
        // The configuration is shared through GameState, so the first component to wake sets it; a
        // later one keeps the existing object and its own GoogleWebAPI goes unused.
        configuration ??= new GoogleSignInConfiguration
        {
            WebClientId = GoogleWebAPI,
            UseGameSignIn = false,
            RequestEmail = true,
            RequestIdToken = true,
            RequestProfile = true,
        };
    }

    protected override void Start()
    {
        auth = FirebaseAuth.DefaultInstance;
        OnSignInSilently();
    }

    // The back key: one reader per press, so a screen that closes on it does not also quit the game.
    protected override void Update()
    {
        if (Input.ConsumeBack()) Device.Quit();
    }

    void OnSignInSilently()
    {
        // Must be set before the sign-in call, since the plugin takes the client id and the
        // requested fields from it.
        GoogleSignIn.Configuration = configuration;
        AddToInformation("Calling SignIn Silently");
        StartRoutine(Continuar(GoogleSignIn.SignInSilently()));
    }

    public void GoogleSignInClick()
    {
        GoogleSignIn.Configuration = configuration;
        StartRoutine(Continuar(GoogleSignIn.SignIn()));
    }

    public void SignOutFromGoogle() => OnSignOut();

    void OnSignOut()
    {
        AddToInformation("Calling SignOut");
        GoogleSignIn.SignOut();
        if (LoginScreen != null) LoginScreen.SetActive(true);
        if (ProfileScreen != null) ProfileScreen.SetActive(false);
    }

    public string CheckImageUrl(string? url) => string.IsNullOrEmpty(url) ? imageUrl : url;

    public void AddToInformation(string str) => Log.Info("\n" + str);

    /// <summary>
    /// Polls once per frame instead of blocking, which keeps the game running and the follow-up
    /// work inside the engine's routine. IsCompleted is also true for faulted and cancelled tasks,
    /// so both follow-up methods check for those before using a result.
    /// </summary>
    IEnumerator Continuar(Task<GoogleSignInUser> google)
    {
        while (!google.IsCompleted) yield return null;
        var firebase = onGoogleAuthenticatedFinished(google);
        if (firebase == null) yield break;
        while (!firebase.IsCompleted) yield return null;
        AlEntrarEnFirebase(firebase);
    }

    /// <summary>
    /// Returns the running Firebase sign-in, or null when Google gave no user, which makes
    /// Continuar stop. The checks must come before task.Result, which throws on a faulted or
    /// cancelled task.
    /// </summary>
    Task<FirebaseUser>? onGoogleAuthenticatedFinished(Task<GoogleSignInUser> task)
    {
        if (task.IsFaulted)
        {
            Log.Warning("GoogleSignIn silently faulted (ignorado en pruebas)");
            return null;
        }
        if (task.IsCanceled)
        {
            Log.Warning("GoogleSignIn silently canceled (ignorado en pruebas)");
            return null;
        }
        // The ID token alone is enough for the credential, so the access token is null. It depends
        // on RequestIdToken being set in the configuration.
        var credential = GoogleAuthProvider.GetCredential(task.Result.IdToken, null);
        return (auth ?? FirebaseAuth.DefaultInstance).SignInWithCredentialAsync(credential);
    }

    void AlEntrarEnFirebase(Task<FirebaseUser> task)
    {
        if (task.IsCanceled)
        {
            Log.Error("SignInWithCredentialAsync is canceled.");
            return;
        }
        if (task.IsFaulted)
        {
            // A task wraps its failure in an AggregateException; GetBaseException reaches the
            // underlying error, whose message is more useful.
            Log.Error("SignInWithCredentialAsync encountered an error: " + task.Exception?.GetBaseException().Message);
            return;
        }
        user = (auth ?? FirebaseAuth.DefaultInstance).CurrentUser ?? task.Result;
        // An account without a photo gives an empty string. The preference then stores that empty
        // string, while the screen tries imageUrl instead; if that is empty too, LoadImage stops
        // at once and the current picture stays.
        var foto = user.PhotoUrl?.ToString() ?? "";
        StartRoutine(LoadImage(foto.Length > 0 ? foto : imageUrl));
        if (UsernameTxt != null) UsernameTxt.Value = user.DisplayName;
        Prefs.SetString("profileName", user.DisplayName);
        Prefs.SetString("emailID", user.Email);
        Prefs.SetString("profileImage", foto);
        if (UserEmailTxt != null)
        {
            UserEmailTxt.Value = user.Email;
            PlayerData.EmailID = user.Email;
        }
        PlayerData.userID = user.UserId;
        PlayerData.userName = user.DisplayName;
        if (UserID != null) UserID.Value = user.UserId;
        Prefs.SetString("UserID", user.UserId);
        if (LoginScreen != null) LoginScreen.SetActive(false);
        if (ProfileScreen != null) ProfileScreen.SetActive(true);
    }

    IEnumerator LoadImage(string imageUri)
    {
        if (string.IsNullOrEmpty(imageUri)) yield break;
        var request = WebRequest.GetTexture(imageUri);
        while (!request.IsDone) yield return null;
        // A failed download keeps the picture already shown and leaves PlayerData.ProfileImg
        // unchanged, so that field only receives an address whose texture has loaded. It may be
        // the fallback imageUrl, unlike the "profileImage" preference.
        if (!request.Succeeded || request.Texture == null) yield break;
        var tex = request.Texture;
        // The rectangle covers the whole texture, and the zero pivot puts the sprite's origin at
        // its lower-left corner.
        if (UserProfilePic != null) UserProfilePic.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero);
        PlayerData.ProfileImg = imageUri;
    }
}
