/*
 * Offers the ways to sign in, the sign-out and the wording of sign-in failures. Each sign-in
 * method passes S.Sessions.SignIn an authentication call, a label and the two callbacks, so the
 * methods differ mainly in credentials and in whether an account may be created. FriendlyError
 * turns the exception of a failed attempt into text for the player.
 */
using Engine;
using Nakama;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    /// <summary>
    /// With create false an unknown address fails instead of opening a new account. The label
    /// carries the masked address, not the full one.
    /// </summary>
    public static void LoginWithEmail(string email, string password, Action? onSuccess, Action<string>? onError) =>
        S.Sessions.SignIn(c => c.AuthenticateEmailAsync(email, password, null, create: false), "correo " + EmailMask.Mask(email), onSuccess, onError);

    public static void Register(string email, string password, string username, Action? onSuccess, Action<string>? onError) =>
        S.Sessions.SignIn(c => c.AuthenticateEmailAsync(email, password, username, create: true), "registro " + EmailMask.Mask(email), onSuccess, onError);

    /// <summary>
    /// The device id is the guest's only credential, so the same id leads back to the same account.
    /// </summary>
    public static void LoginAsGuest(Action? onSuccess, Action<string>? onError) =>
        S.Sessions.SignIn(c => c.AuthenticateDeviceAsync(DeviceId(), null, create: true), "invitado", onSuccess, onError);

    public static void LoginWithFacebook(string accessToken, Action? onSuccess, Action<string>? onError) =>
        S.Sessions.SignIn(c => c.AuthenticateFacebookAsync(accessToken, null, create: true, import: false), "Facebook", onSuccess, onError);

    /// <summary>Clears the saved tokens and forgets the session and the player state.</summary>
    public static void Logout()
    {
        S.Sessions.Logout();
        // With no document, ApplyPlayerState and ApplyBuildingLevelsToScene return early until the
        // next one arrives.
        PlayerState = null;
    }

    /// <summary>The device's identifier; short ones get the prefix "zeq-device-" (the server wants 10 or more).</summary>
    public static string DeviceId()
    {
        var raw = Device.DeviceUniqueId ?? "";
        // "abc" becomes "zeq-device-abc", while an id of 10 or more characters passes unchanged.
        // Altering the prefix or the threshold would give existing guests another identity.
        return raw.Length <= 9 ? "zeq-device-" + raw : raw;
    }

    /// <summary>The text the login screens show for a failed sign-in.</summary>
    public static string FriendlyError(Exception? e)
    {
        // GetBaseException unwraps the AggregateException a task may add. Null and anything other
        // than a server reply count as a connection failure.
        if (e?.GetBaseException() is not ApiResponseException api) return "No connection to the server";
        return api.StatusCode switch
        {
            400 => "Invalid data (password must be at least " + MinPasswordLength + " characters)",
            401 => "Wrong email or password",
            404 => "That account does not exist",
            409 => "Ese correo o nombre de usuario ya está registrado",
            429 => "Too many attempts. Wait a minute",
            _ => "No connection to the server",
        };
    }
}
