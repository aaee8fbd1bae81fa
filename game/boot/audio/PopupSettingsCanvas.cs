using Engine;

namespace XOL.Boot.Audio;

/// <summary>Button that shows or hides a settings object.</summary>
public sealed class PopupSettingsCanvas : Component
{
    public SceneObject? settings;

    public void ShowSettings()
    {
        Log.Info("Button Clicked");
        Alternar(settings);
    }

    /// <summary>Judged by the active state in the hierarchy: one hidden only by its parent is switched on.</summary>
    public static void Alternar(SceneObject? o)
    {
        if (o == null) return;
        o.SetActive(!o.ActiveInHierarchy);
    }
}
