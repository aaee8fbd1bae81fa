using Engine;

/// <summary>
/// The map's art covers the whole screen, so the 3D view behind it is never seen: while the map shows, every camera
/// drawing to the screen is switched off (the city's view cost more than the map itself), and each one it switched
/// off comes back when the map hides or goes. A battle that took the screen meanwhile is handed them instead, so
/// they come back when the battle ends, not under it.
/// </summary>
public sealed partial class WorldMapScreen
{
    readonly List<Camera> tapadas = [];
    Camera? principalTapada;

    /// <summary>
    /// The main camera as it was when the map switched it off, while the map shows and it is still off; none
    /// otherwise. What points at the city's buildings over the map keeps pointing where it did.
    /// </summary>
    public static Camera? PrincipalTapada =>
        instance is { } m && m.SceneObject.ActiveInHierarchy && m.principalTapada is { IsDestroyed: false, Enabled: false } c ? c : null;

    /// <summary>The cameras the showing map holds off (tests).</summary>
    internal IReadOnlyList<Camera> Tapadas => tapadas;

    protected override void OnEnable() => TaparVista();

    protected override void OnDisable() => DevolverVista();

    void TaparVista()
    {
        if (tapadas.Count > 0) return;
        principalTapada = Camera.Main;
        foreach (var c in Camera.AllEnabled.ToArray())
        {
            // A camera drawing into a texture may feed a picture shown over the map.
            if (c.TargetTexture != null || c.SceneObject.HideAndDontSave) continue;
            c.Enabled = false;
            tapadas.Add(c);
        }
    }

    void DevolverVista()
    {
        // Only a running battle holds the scene's cameras off; the waiting one leaves the view on.
        var batalla = AsedioPreview.instancia is { EscenaGuardada: true } b ? b : null;
        foreach (var c in tapadas)
        {
            if (c.IsDestroyed || c.Enabled) continue;
            if (batalla != null)
            {
                if (!batalla.apagadas.Contains(c)) batalla.apagadas.Add(c);
            }
            else c.Enabled = true;
        }
        tapadas.Clear();
        principalTapada = null;
    }
}
