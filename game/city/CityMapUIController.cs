using Engine;
using XOL.Boot.Scenes;
using XOL.Buildings;

namespace CityMap;

/// <summary>
/// The touch-begin pick: a touch that begins on an object tagged "Building" taps it. Touches that begin over the
/// UI are left to the UI, so a HUD button never also opens the building behind it, and nothing is picked while a
/// screen or a battle covers the city. Scene buttons go to the world map and to the siege campaign from here.
/// </summary>
public sealed class UIController : Component
{
    public SceneObject? EventinfoPnale;

    protected override void Start() => EventinfoPnale?.SetActive(false);

    // Whether the buildings' menus were last told to ignore taps.
    bool menusSordos;

    protected override void Update()
    {
        bool cubierta = CiudadCubierta.Ahora();
        if (cubierta != menusSordos)
        {
            // A menu left open under a screen is drawn beneath it, so it must not take the screen's taps either.
            menusSordos = cubierta;
            foreach (var b in SceneObject.FindAll<Building>(true)) b.MenuOyeToques(!cubierta);
        }
        if (!cubierta) OnclickBuilding();
    }

    void OnclickBuilding()
    {
        if (Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
        if (global::UiPointer.IsOverUI()) return;
        var cam = Camera.Main;
        if (cam == null || !Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit)) return;
        if (!hit.SceneObject.CompareTag("Building")) return;
        hit.SceneObject.GetComponent<Building>()?.OnClick();
    }

    public void LoadWorldMap() => SceneSwitcher.instance?.LoadWorldMap();

    public void OpenTowerDefenseMap() => SceneSwitcher.instance?.LoadTowerDefenseMap();
}
