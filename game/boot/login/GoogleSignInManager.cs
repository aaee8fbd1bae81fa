using Engine;

namespace XOL.Boot.Login;

/// <summary>An empty component of the Google sign-in family; templates may still carry it.</summary>
public sealed class GoogleSignInManager : Component
{
}
