/*
 * Builds a lone building with a popup menu of named bubbles for tests, and reads that menu back.
 * Make assembles everything under a switched-off root and activates it last; Arc and Bubble then
 * search the popupPanel it assigned.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;

namespace Game.Tests.City;

/// <summary>A building of one class standing alone, with a menu of the named bubbles in a row, as a scene would author it.</summary>
static class MenuFixture
{
    public static T Make<T>(params string[] bubbles) where T : Building => (T)Make(typeof(T), bubbles);

    public static Building Make(Type type, params string[] bubbles)
    {
        var o = new SceneObject("Fixture-" + type.Name);
        // The root stays off until the collider, model, kind and menu are in place, so the
        // building does not start half built.
        o.SetActive(false);
        o.AddComponent<BoxCollider>();
        PlaceholderModels.Part("Modelo", PrimitiveType.Cube, o.Transform, new Vector3(0, 1, 0), new Vector3(2, 2, 2), Color.Gray);
        var b = (Building)o.AddComponent(type);
        // Takes the first kind whose class is exactly this type; First throws when no kind maps to
        // it.
        b.buildingType = Enum.GetValues<BuildingType>().First(k => PlanoDeCiudad.ClaseDe(k) == type);
        var panel = new SceneObject("Menu", typeof(RectTransform));
        panel.Transform.SetParent(o.Transform, false);
        var rt = (RectTransform)panel.Transform;
        rt.SizeDelta = new Vector2(600, 300);
        // Centres the row on the panel: three bubbles land at x -115, 0 and 115, two at -57.5 and
        // 57.5.
        for (int i = 0; i < bubbles.Length; i++)
            PlanoDeCiudad.Burbuja(rt, bubbles[i], new Vector2((i - (bubbles.Length - 1) / 2f) * 115f, 0), b);
        panel.SetActive(false);
        b.popupPanel = panel;
        o.SetActive(true);
        return b;
    }

    /// <summary>The menu's active bubbles from left to right on the arc, with their places.</summary>
    public static List<(string Name, Vector2 At)> Arc(Building b) =>
        b.popupPanel!.GetComponentsInChildren<Button>(false)
            .Where(x => Building.RolDe(x.SceneObject.Name) != Building.RolDeBurbuja.Ignorada && !x.SceneObject.Name.StartsWith("btn", StringComparison.OrdinalIgnoreCase))
            .Select(x => (x.SceneObject.Name, ((RectTransform)x.Transform).AnchoredPosition))
            .OrderBy(p => p.AnchoredPosition.X).ThenBy(p => p.AnchoredPosition.Y).ToList();

    /// <summary>
    /// Finds hidden bubbles too, and throws unless exactly one carries the name.
    /// </summary>
    public static Button Bubble(Building b, string name) =>
        b.popupPanel!.GetComponentsInChildren<Button>(true).Single(x => x.SceneObject.Name == name);
}
