using Engine;
using XOL.Hud;

/// <summary>An older resource screen component: back to the home screen, and its use popup.</summary>
public sealed class ResourceUiManager : Component
{
    public SceneObject? usePopup;

    public void OnClick_Back() => UiController.instance?.OnBackButton();

    public void OnClick_Use() => usePopup?.SetActive(true);
}
