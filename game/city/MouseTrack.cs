using Engine;
using XOL.Buildings;

/// <summary>
/// The long press: a first touch held still counts down <see cref="holdDuration"/>; at 0 the building under the
/// finger is tapped and the count starts again from 0.5 s. The held time adds up across touches until a pick.
/// Touches over the UI, or while a screen or a battle covers the city, do not count, so a HUD button held over a
/// building never taps it.
/// </summary>
public sealed class MouseTrack : Component
{
    public const float Espera = 0.5f;

    public Camera? _camera;
    public int buildingLayer = Physics.DefaultRaycastLayers;
    public float holdDuration = Espera;

    protected override void Update()
    {
        if (Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Stationary) return;
        if (global::UiPointer.IsOverUI() || CiudadCubierta.Ahora()) return;
        holdDuration -= Time.Delta;
        if (holdDuration > 0) return;
        var cam = _camera ?? Camera.Main;
        if (cam != null && Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, float.PositiveInfinity, buildingLayer))
        {
            Log.Info("ZEQ-UI: pulsación larga sobre " + hit.SceneObject.Name);
            hit.SceneObject.GetComponent<Building>()?.OnClick();
        }
        holdDuration = Espera;
    }
}
