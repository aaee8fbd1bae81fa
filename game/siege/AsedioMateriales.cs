using Engine;

/// <summary>The siege look's materials. Until they are built, applying them leaves the model as it is.</summary>
public static class AsedioMateriales
{
    /// <summary>Gives the models under <paramref name="raiz"/> the siege materials.</summary>
    public static void Aplicar(SceneObject? raiz) { }
}
