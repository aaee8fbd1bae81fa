using Engine;
using Engine.UI;

namespace XOL.Hud;

/// <summary>
/// Finds the control that shows a caption, for the guides that point at "the button that says X": the first active
/// and enabled text of the loaded scenes (in the engine's object order) whose displayed text, trimmed, equals the
/// caption trimmed, ignoring case.
/// </summary>
public static class RotuloEnPantalla
{
    /// <summary>
    /// The button that holds the matching text, or the text itself when it is in no button; none when no text
    /// matches. Texts under <paramref name="fuera"/> (the guide's own canvas) are not looked at.
    /// </summary>
    public static Component? Buscar(string? texto, Transform? fuera)
    {
        var buscado = (texto ?? "").AsSpan().Trim();
        if (buscado.IsEmpty) return null;
        foreach (var t in SceneObject.FindAll<Text>(includeInactive: false))
        {
            if (!t.IsActiveAndEnabled || (fuera != null && t.Transform.IsChildOf(fuera))) continue;
            var mostrado = t.RichText ? t.ParsedText : t.Value;
            if (!mostrado.AsSpan().Trim().Equals(buscado, StringComparison.OrdinalIgnoreCase)) continue;
            return (Component?)t.GetComponentInParent<Button>() ?? t;
        }
        return null;
    }
}
