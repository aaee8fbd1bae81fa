using Engine;

/// <summary>
/// The siege mode's materials put on a model made for it (the palace, the pieces, the troop figures and their
/// weapons). Until the siege mode lands, applying them leaves the model as it is.
/// </summary>
public static class AsedioMateriales
{
    /// <summary>Puts the siege materials of the same names on the model's renderers and turns their shadows off.</summary>
    public static void Aplicar(SceneObject? modelo) { }
}
