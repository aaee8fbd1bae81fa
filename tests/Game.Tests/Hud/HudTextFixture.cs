using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.Harness;

namespace Game.Tests.Hud;

/// <summary>Builds the texts the HUD components sit on and pins the device's number culture.</summary>
static class HudTextFixture
{
    public static void Culture(string name) => Device.Culture = CultureInfo.GetCultureInfo(name);

    /// <summary>A game without a server or connection, its number culture pinned.</summary>
    public static async Task<GameHarness> Offline(string culture = "en-US")
    {
        var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        Culture(culture);
        return h;
    }

    /// <summary>A text object under a canvas root with the component added, as the HUD attaches it.</summary>
    public static (T Component, Text Text) Label<T>(bool withText = true) where T : Component
    {
        var root = new SceneObject("Canvas", typeof(RectTransform));
        var o = SceneObject.Create("Label", root.Transform, typeof(RectTransform));
        var text = withText ? o.AddComponent<Text>() : null;
        if (text != null) text.WordWrap = true;
        return (o.AddComponent<T>(), text!);
    }
}
