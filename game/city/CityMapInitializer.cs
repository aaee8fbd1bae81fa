using Engine;
using XOL;
using XOL.Boot;

namespace CityMap;

/// <summary>
/// The one place that makes the city canvas: when it starts it instantiates the template "MainCityCanvas" at the
/// scene root (the HUD finds "MainCityCanvas(Clone)"). One initializer per city scene; a second removes itself.
/// </summary>
public sealed class Initializer : Component
{
    public SceneObject? cityCanvas;
    public SceneObject? cityCanvasRef;

    static Initializer? instance { get => GameState.Current.Instance<Initializer>(); set => GameState.Current.SetInstance(value); }

    public static Initializer? Instance() => instance;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (cityCanvasRef != null || cityCanvas == null) return;
        cityCanvasRef = Instantiate(cityCanvas);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
