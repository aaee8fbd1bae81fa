namespace XOL.Network;

/// <summary>
/// What the request facade asks of the older login form when both sit on one scene object: the form's
/// component implements it.
/// </summary>
public interface ILoginForm
{
    /// <summary>Enters the game after a sign-in (the form loads the city).</summary>
    void OnSignInSuccess();

    /// <summary>Switches the form's busy indicator on or off.</summary>
    void SetLoader(bool on);
}
