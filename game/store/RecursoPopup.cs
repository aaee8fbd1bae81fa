using Engine;

namespace XOL.UI;

/// <summary>The popup of one resource ("fuel", "metal", "alloy", "diamonds"). Until it is built, opening it does nothing.</summary>
public sealed class RecursoPopup : Component
{
    /// <summary>Replaces any open resource popup by one for <paramref name="clave"/>.</summary>
    public static void Abrir(string clave) { }
}
