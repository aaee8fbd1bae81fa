using Engine;

/// <summary>An empty component of the Google sign-in family; templates may still carry it.</summary>
public sealed class GoogleSignInManager : Component
{
}
