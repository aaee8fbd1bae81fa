using Engine;
using XOL.Boot.Scenes;
using XOL.Buildings;

namespace CityMap;

/// <summary>
/// The touch-begin pick: a touch that begins on an object tagged "Building" taps it. Touches that begin over the
/// UI are left to the UI, so a HUD button never also opens the building behind it. Scene buttons go to the world
/// map and to the siege campaign from here.
/// </summary>
public sealed class UIController : Component
{
    public SceneObject? EventinfoPnale;

    protected override void Start() => EventinfoPnale?.SetActive(false);

    protected override void Update() => OnclickBuilding();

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
