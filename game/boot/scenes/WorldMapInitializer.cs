/*
 * Puts up the world canvas in Start, once Awake has claimed the per-game instance slot; a
 * component that EsCopia flags as a copy leaves the slot alone, so Start's identity check keeps it
 * from creating a second canvas.
 */
using Engine;
using XOL;
using XOL.Boot;

namespace WorldMap;

/// <summary>The "WorldMap" scene's initializer: puts up the world canvas once. Not persistent.</summary>
public sealed class Initializer : Component
{
    public static Initializer? instance { get => GameState.Current.Instance<Initializer>(); set => GameState.Current.SetInstance(value); }

    public SceneObject? worldCanvas;
    public SceneObject? worldCanvasRef;

    public static Initializer? Instance() => instance;

    protected override void Awake()
    {
        if (Persistentes.EsCopia(instance, this)) return;
        instance = this;
    }

    protected override void Start()
    {
        if (instance != this || worldCanvasRef != null || worldCanvas == null) return;
        worldCanvasRef = Instantiate(worldCanvas, null, false);
    }

    protected override void OnDestroy()
    {
        // Only the holder empties the slot.
        if (instance == this) instance = null;
    }
}
