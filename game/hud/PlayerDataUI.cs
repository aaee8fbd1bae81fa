using Engine;

namespace XOL.Hud;

/// <summary>A marker older home screen templates carry; it has no behaviour.</summary>
public sealed class PlayerDataUI : Component
{
}
