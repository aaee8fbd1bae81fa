/*
 * Awake publishes the component and readies the Facebook SDK. From there a button log-in, a
 * login-status check or a delayed check of the existing session all end in the same profile
 * request, whose reply, GetFacebookInfo, passes e-mail, name and id to APIManager. That reply
 * alone starts the game-server sign-in; the picture reply is only logged. User ids and e-mails go
 * through the mask helpers where this class logs them itself.
 */
using System.Collections;
using Engine;
using XOL.Network;
using XOL;
using XOL.Boot.Login.SignIn;

namespace XOL.Boot.Login;

/// <summary>
/// Signs the player in with a Facebook account: log-in with read permissions, the profile through two Graph
/// requests, then the game-server sign-in with the current access token through the request facade, which
/// hands over to the city like an e-mail sign-in. Its handlers are for template buttons.
/// </summary>
public sealed class FacebookLogin : Component
{
    const string LoginTypeKey = "LoginType";
    const string PictureKey = "FacebookPP";

    public static readonly string[] Permisos = ["public_profile", "email", "gaming_user_locale", "gaming_profile"];

    /// <summary>
    /// The reference lives in GameState.Current rather than in a static field, so it belongs to
    /// whichever game state is current.
    /// </summary>
    public static FacebookLogin? instance { get => GameState.Current.Instance<FacebookLogin>(); set => GameState.Current.SetInstance(value); }

    /// <summary>The panel telling the player there is no connection.</summary>
    public SceneObject? disconnectPanel;

    protected override void Awake()
    {
        instance = this;
        // The SDK may already be initialised when this component wakes, for instance when the
        // login scene loads again. ActivateApp is then called directly; otherwise it waits for
        // InitCallback, because it needs an initialised SDK.
        if (FacebookSdk.IsInitialized)
        {
            Log.Info("FB_is initialized");
            FacebookSdk.ActivateApp();
        }
        else FacebookSdk.Init(InitCallback, OnHideUnity);
    }

    void InitCallback()
    {
        if (FacebookSdk.IsInitialized) FacebookSdk.ActivateApp();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }

    /// <summary>
    /// Stops game time while the SDK covers the game. On return the scale becomes 1, whatever it
    /// was before.
    /// </summary>
    static void OnHideUnity(bool isGameShown) => Time.Scale = isGameShown ? 1f : 0f;

    public void OnClickFaceBookLogin()
    {
        if (FacebookSdk.InternetReachable())
        {
            FacebookSdk.LogInWithReadPermissions(Permisos, AuthCallback);
            return;
        }
        Log.Info("Error. Check internet connection!");
        callDisconnect(true);
        // The panel hides itself after three seconds; the player has to press the button again to
        // retry.
        Invoke(() => callDisconnect(false), 3f);
    }

    void AuthCallback(FacebookLoginResult result)
    {
        // The SDK's own session state decides, not the result argument, so any outcome that leaves
        // nobody logged in ends here. Past this check CurrentAccessToken is expected to be set.
        if (!FacebookSdk.IsLoggedIn)
        {
            Log.Info("User cancelled login");
            return;
        }
        Log.Info("Success: " + SocialIdMask.Mask(FacebookSdk.CurrentAccessToken!.UserId));
        FacebookSdk.Graph(FacebookSdk.MeQuery, GetFacebookInfo);
        Prefs.SetString(LoginTypeKey, "Facebook");
        FacebookSdk.Graph(FacebookSdk.PictureQuery, GetProfilePic);
    }

    void GetFacebookInfo(FacebookGraphResult result)
    {
        // An error ends the sign-in here, before the dictionary is read, so the game server is not
        // contacted.
        if (result.Error != null)
        {
            Log.Info("Drumvale FacebookLogin GetFacebookinfo resulterror != null");
            Log.Info(result.Error);
            return;
        }
        var datos = result.ResultDictionary;
        string name = datos["name"].AsString, id = datos["id"].AsString, email = datos["email"].AsString;
        Log.Info("Name: " + name);
        Log.Info("Id " + SocialIdMask.Mask(id));
        var facade = APIManager.instance;
        if (facade != null) facade.CallFacebookLogin(email, name, id);
        else Log.Warning("ZEQ-FB: no hay fachada de peticiones para entrar con Facebook");
        Log.Info(SocialIdMask.Mask(id) + " " + name + " " + EmailMask.Mask(email));
    }

    void GetProfilePic(FacebookGraphResult result) => Log.Info(result.RawResult + "###");

    public void AutoLogin() => FacebookSdk.GetAndroidLoginStatus(LoginStatusCallback);

    /// <summary>
    /// Error and failure are ruled out first because the code below takes the access token as
    /// present. On success scene 1 is requested before the profile request goes out, and the
    /// preferences record the login type and the picture query text, not the picture itself.
    /// </summary>
    void LoginStatusCallback(FacebookLoginResult result)
    {
        Log.Info("Inside loginstatuscallback");
        if (!string.IsNullOrEmpty(result.Error))
        {
            Log.Info("Error: " + result.Error);
            return;
        }
        if (result.Failed)
        {
            Log.Info("Failure: login status failed");
            Log.Info("Failure: Access Token could not be retrieved");
            return;
        }
        var t = result.AccessToken!;
        Log.Info(SocialIdMask.Mask(t.UserId));
        Log.Info("Drumvale FacebookLogin AuthCallback is Logged in");
        foreach (var p in t.Permissions) Log.Info(p);
        Log.Info("FB user id : " + SocialIdMask.Mask(t.UserId));
        SceneManager.LoadScene(1);
        FacebookSdk.Graph(FacebookSdk.MeQuery, GetFacebookInfo);
        Prefs.SetString(LoginTypeKey, "Facebook");
        Prefs.SetString(PictureKey, FacebookSdk.PictureQuery);
        FacebookSdk.Graph(FacebookSdk.PictureQuery, GetProfilePic);
    }

    public void callAutoLogin() => StartRoutine(LoginAutomatically());

    /// <summary>
    /// Checks the session once, after a second, and never prompts the player. Unlike
    /// LoginStatusCallback it loads no scene and writes no preferences.
    /// </summary>
    IEnumerator LoginAutomatically()
    {
        yield return new WaitSeconds(1f);
        if (!FacebookSdk.IsLoggedIn)
        {
            Log.Info("User cancelled login");
            yield break;
        }
        foreach (var p in FacebookSdk.CurrentAccessToken!.Permissions) Log.Info(p);
        FacebookSdk.Graph(FacebookSdk.MeQuery, GetFacebookInfo);
        FacebookSdk.Graph(FacebookSdk.PictureQuery, GetProfilePic);
    }

    public void OnLogOut() => FacebookSdk.LogOut();

    /// <summary>
    /// Only logs the friends list, with the ids in its "data" entry masked first.
    /// </summary>
    public void getInGameFriends() =>
        FacebookSdk.Graph(FacebookSdk.FriendsQuery, r => Log.Info(SocialIdMask.MaskIds(r.ResultDictionary["data"]).ToJson()));

    public void OnInitComplete()
    {
        if (FacebookSdk.IsLoggedIn) Log.Info("Loggedin userid:  " + SocialIdMask.Mask(FacebookSdk.CurrentAccessToken!.UserId));
    }

    public void callDisconnect(bool active)
    {
        if (disconnectPanel != null) disconnectPanel.SetActive(active);
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only while it still points here, so destroying an old
        // component does not remove a newer one that has taken its place.
        if (instance == this) instance = null;
    }
}
