/*
 * Builds farms for the tests that need no whole city, giving each the badge and icon images that a
 * collect button refers to.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;

namespace Game.Tests.City;

/// <summary>Farm buildings standing alone, named as the city names them, each with a collect badge.</summary>
static class FarmFixture
{
    /// <summary>
    /// Without a kind the farm keeps the building type it was made with. Both images sit under the
    /// farm's transform, so they move with it.
    /// </summary>
    public static T Make<T>(string name, float x = 0, BuildingType? kind = null) where T : BuildingFarmBase
    {
        var b = MenuFixture.Make<T>("Details");
        b.SceneObject.Name = name;
        b.Transform.Position = new Vector3(x, 0, 0);
        if (kind is { } k) b.buildingType = k;
        var badge = b.SceneObject.AddComponent<CollectBtn>();
        var canvas = new SceneObject("Badge", typeof(RectTransform), typeof(Canvas));
        canvas.Transform.SetParent(b.Transform, false);
        badge.imgComponent = canvas.AddComponent<Image>();
        var icon = new SceneObject("icon", typeof(RectTransform));
        icon.Transform.SetParent(canvas.Transform, false);
        badge.iconComponent = icon.AddComponent<Image>();
        return b;
    }
}
