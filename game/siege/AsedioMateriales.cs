using Engine;
using XOL;

/// <summary>The siege look's materials. Until they are built, applying them leaves the model as it is.</summary>
public static partial class AsedioMateriales
{
    /// <summary>The next battle's horde casts shadows.</summary>
    public static bool SombrasHorda { get => GameState.Current.Records<Estado>().SombrasHorda; set => GameState.Current.Records<Estado>().SombrasHorda = value; }

    /// <summary>Gives the models under <paramref name="raiz"/> the siege materials.</summary>
    public static void Aplicar(SceneObject? raiz) { }

    /// <summary>Forgets the materials made for the last battle.</summary>
    public static void Olvidar() { }

    sealed class Estado
    {
        public bool SombrasHorda;
    }
}
