using Engine;
using Engine.UI;

namespace XOL.Hud;

/// <summary>
/// A bare home screen registered under <see cref="HomeManager.Plantilla"/> only while the home HUD's own
/// template is not registered: a "HomeScreen" rectangle over the canvas with its <see cref="HomeManager"/>.
/// </summary>
public static class HomeScreenPlaceholder
{
    public static void RegistrarSiFalta()
    {
        if (Templates.Has(HomeManager.Plantilla)) return;
        Templates.Register(HomeManager.Plantilla, () =>
        {
            var o = new SceneObject("HomeScreen", typeof(RectTransform));
            ((RectTransform)o.Transform).Stretch();
            o.AddComponent<HomeManager>();
            return o;
        });
    }
}
