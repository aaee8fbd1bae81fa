using Engine;

namespace XOL.Boot;

/// <summary>The first-copy-wins rule of the start-up's persistent objects.</summary>
public static class Persistentes
{
    /// <summary>True (and the copy's object destroyed) when a live instance already exists.</summary>
    public static bool EsCopia(Component? instancia, Component nuevo)
    {
        if (instancia == null || instancia == nuevo) return false;
        EngineObject.Destroy(nuevo.SceneObject);
        return true;
    }
}
