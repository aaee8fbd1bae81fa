using Engine;
using XOL.Hud;

/// <summary>An older template screen whose back button returns to a fresh home screen.</summary>
public sealed class ProsperityUiManager : Component
{
    public void OnClick_Back() => UiController.instance?.OnBackButton();
}
