using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>
/// A soft dark plate behind a city label: a camera-facing quad sized each frame to the label's laid-out lines, so
/// the white names and yellow levels stand on dark, whatever grass or pale wall is behind them. The plates hang from
/// their own root, not from the buildings, so no scan of a building's renderers (hologram, photos, bounds) meets them.
/// </summary>
public sealed class PlacaDeRotulo : Component
{
    public const string Raiz = "PlacasDeRotulos";

    /// <summary>The label's outline colour, seen through at the plate's edges.</summary>
    static readonly Color Fondo = Color.FromBytes(8, 10, 18, 220);

    /// <summary>Margin round the glyphs, in ems of the label's size.</summary>
    const float Margen = 0.3f;

    public WorldText? rotulo;
    MeshRenderer? malla;

    sealed class Compartido
    {
        public Material? Material;
    }

    /// <summary>Puts a plate behind a label (once per label).</summary>
    public static void Poner(WorldText rotulo)
    {
        var raiz = SceneObject.Find(Raiz) ?? new SceneObject(Raiz);
        var o = Primitives.Create(PrimitiveType.Quad, withCollider: false, parent: raiz.Transform);
        o.Name = "Placa_" + rotulo.SceneObject.Name;
        var placa = o.AddComponent<PlacaDeRotulo>();
        placa.rotulo = rotulo;
        placa.malla = o.GetComponent<MeshRenderer>();
        placa.malla!.SharedMaterial = Material();
        placa.malla.ShadowCastingMode = ShadowCastingMode.Off;
        placa.malla.Enabled = false;
    }

    static Material Material()
    {
        var c = GameState.Current.Records<Compartido>();
        if (c.Material != null && !c.Material.IsDestroyed) return c.Material;
        c.Material = new Material(Shader.Find("Sprites/Default") ?? Engine.Material.Default.Shader) { Name = "PlacaDeRotulo", Color = Fondo };
        return c.Material;
    }

    protected override void LateUpdate()
    {
        if (rotulo == null || rotulo.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }
        if (malla == null) return;
        if (!rotulo.IsActiveAndEnabled || !Limites(rotulo, out var min, out var max))
        {
            malla.Enabled = false;
            return;
        }
        var t = rotulo.Transform;
        // Just behind the label's plane, as seen from the camera it faces.
        var centro = rotulo.BoxToLocal((min + max) / 2) + new Vector3(0, 0, 0.05f);
        Transform.Position = t.TransformPoint(centro);
        Transform.WorldRotation = t.WorldRotation;
        var escala = t.LossyScale;
        var tam = (max - min) * WorldText.UnitsPerPoint;
        Transform.LocalScale = new Vector3(tam.X * MathF.Abs(escala.X), tam.Y * MathF.Abs(escala.Y), 1);
        malla.Enabled = true;
    }

    /// <summary>The label's drawn lines in box points, with the margin; false when it shows nothing.</summary>
    static bool Limites(WorldText rotulo, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        bool alguno = false;
        float em = 0;
        foreach (ref readonly var g in rotulo.Layout.Glyphs)
        {
            if (g.Codepoint is ' ' or '\u00A0' or '\t' or '\n') continue;
            alguno = true;
            em = MathF.Max(em, g.Size);
            min = Vector2.Min(min, new Vector2(g.X, g.Baseline - g.Size * 0.25f));
            max = Vector2.Max(max, new Vector2(g.X + g.Advance, g.Baseline + g.Size * 0.8f));
        }
        if (!alguno) return false;
        min -= new Vector2(em * Margen);
        max += new Vector2(em * Margen);
        return true;
    }
}
