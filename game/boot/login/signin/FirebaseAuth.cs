namespace XOL.Boot.Login.SignIn;

/// <summary>A sign-in credential made from a Google ID token.</summary>
public sealed class Credential
{
    internal Credential(string? idToken) => IdToken = idToken;

    internal string? IdToken { get; }

    public override string ToString() => "Credential(google.com)";
}

public static class GoogleAuthProvider
{
    public static Credential GetCredential(string? idToken, string? accessToken) => new(idToken);
}

/// <summary>The signed-in Firebase user.</summary>
public sealed record FirebaseUser(string UserId, string DisplayName, string Email, Uri? PhotoUrl);

/// <summary>The status of the Firebase dependencies; on the desktop they are never checked.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdating, UnavailableUpdaterequired, UnavailableOther }

/// <summary>
/// Firebase Authentication as the game uses it. On the desktop it accepts only Google ID tokens that this run's
/// Google sign-in received from the local server, while they are valid; the user is that Google account.
/// </summary>
public sealed class FirebaseAuth
{
    public static FirebaseAuth DefaultInstance => GameState.Current.SignIn.Firebase ??= new FirebaseAuth();

    public FirebaseUser? CurrentUser { get; private set; }

    public Task<FirebaseUser> SignInWithCredentialAsync(Credential credential)
    {
        var google = GoogleSignIn.Verify(credential?.IdToken);
        if (google == null)
            return Task.FromException<FirebaseUser>(new InvalidOperationException("The supplied auth credential is malformed or has expired."));
        CurrentUser = new FirebaseUser(google.UserId, google.DisplayName, google.Email, google.ImageUrl);
        return Task.FromResult(CurrentUser);
    }

    public void SignOut() => CurrentUser = null;
}
