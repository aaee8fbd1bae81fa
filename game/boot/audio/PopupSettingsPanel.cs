using Engine;

namespace XOL.Boot.Audio;

/// <summary>Button that shows or hides a settings panel's container.</summary>
public sealed class PopupSettingsPanel : Component
{
    public SceneObject? container;

    public void OnButtonClicked() => PopupSettingsCanvas.Alternar(container);
}
