using Engine;

namespace XOL.Boot.Login;

/// <summary>Skin asset of the login frames: a panel, a header and three frames.</summary>
public sealed class LoginVisuals
{
    public Sprite? panel, cabecera, marco1, marco2, marco3;

    public Sprite? Marco(int i) => i switch { 0 => marco1, 1 => marco2, _ => marco3 };
}
