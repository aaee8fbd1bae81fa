using System.Numerics;

namespace Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light. The renderer uses the brightest enabled directional light as the sun and up to four point lights.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point or spot light in metres.</summary>
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public int CullingMask { get; set; } = Layers.Everything;
    /// <summary>Stored: the renderer draws no shadow maps.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>Direction the light shines (its forward).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Enabled lights on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> AllEnabled => Render3dState.Current.lights;

    /// <summary>Every light in the loaded scenes, inactive and disabled ones included.</summary>
    public static List<Light> FindAll() => SceneObject.FindAll<Light>(true);

    /// <summary>The brightest enabled directional light that lights <paramref name="layerMask"/>, or null.</summary>
    public static Light? Sun(int layerMask = Layers.Everything)
    {
        Light? best = null;
        foreach (var l in Render3dState.Current.lights)
            if (l.Type == LightType.Directional && (l.CullingMask & layerMask) != 0 && (best == null || l.Intensity > best.Intensity)) best = l;
        return best;
    }

    protected internal override void OnEnable()
    {
        var list = Render3dState.Current.lights;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => Render3dState.Current.lights.Remove(this);
}
