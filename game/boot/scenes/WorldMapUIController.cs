using Engine;
using XOL.Boot.Scenes;

namespace WorldMap;

/// <summary>The world scene's back button: back to the city through the scene switcher.</summary>
public sealed class UIController : Component
{
    public void LoadCityMap() => SceneSwitcher.instance?.LoadCityMap();
}
