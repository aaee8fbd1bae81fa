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

    /// <summary>
    /// The same dark without the see-through: a label in a strong colour of middling lightness (the siege orbs' blues)
    /// over bright ground would fall short of readable on the soft plate.
    /// </summary>
    static readonly Color FondoOpaco = Color.FromBytes(8, 10, 18, 255);

    /// <summary>Margin round the glyphs, in ems of the label's size.</summary>
    const float Margen = 0.3f;

    public WorldText? rotulo;
    MeshRenderer? malla;

    sealed class Compartido
    {
        public Material? Material;
        public Material? Opaco;
        public readonly Dictionary<WorldText, PlacaDeRotulo> Placas = new();
    }

    /// <summary>
    /// Puts a plate behind a label (once per label, after its text is set); <paramref name="opaca"/> gives it the full dark.
    /// </summary>
    public static void Poner(WorldText rotulo, bool opaca = false)
    {
        var raiz = SceneObject.Find(Raiz) ?? new SceneObject(Raiz);
        var o = Primitives.Create(PrimitiveType.Quad, withCollider: false, parent: raiz.Transform);
        o.Name = "Placa_" + rotulo.SceneObject.Name;
        var placa = o.AddComponent<PlacaDeRotulo>();
        placa.rotulo = rotulo;
        placa.malla = o.GetComponent<MeshRenderer>();
        placa.malla!.SharedMaterial = Material(opaca);
        placa.malla.ShadowCastingMode = ShadowCastingMode.Off;
        placa.malla.Enabled = false;
        GameState.Current.Records<Compartido>().Placas[rotulo] = placa;
        // A component added during a frame first runs the next one: placed now, a label made in an update or a
        // server reply is never drawn for a frame without its plate.
        placa.Colocar();
    }

    static Material Material(bool opaca)
    {
        var c = GameState.Current.Records<Compartido>();
        var m = opaca ? c.Opaco : c.Material;
        if (m != null && !m.IsDestroyed) return m;
        m = new Material(Shader.Find("Sprites/Default") ?? Engine.Material.Default.Shader)
            { Name = opaca ? "PlacaDeRotuloOpaca" : "PlacaDeRotulo", Color = opaca ? FondoOpaco : Fondo };
        // The fog leaves the label's glyphs alone: the full-dark plate stays as dark under them far off too.
        if (opaca)
        {
            m.SetFloat(Engine.Material.NoFogProperty, 1);
            c.Opaco = m;
        }
        else c.Material = m;
        return m;
    }

    /// <summary>
    /// Fits a label's plate now: for what shows or hides a label after the plates' own late update, so the label
    /// and its plate change in the same frame.
    /// </summary>
    public static void Seguir(WorldText rotulo)
    {
        if (GameState.Current.Records<Compartido>().Placas.TryGetValue(rotulo, out var placa) && !placa.IsDestroyed) placa.Colocar();
    }

    protected override void OnDestroy()
    {
        if (rotulo != null) GameState.Current.Records<Compartido>().Placas.Remove(rotulo);
    }

    protected override void LateUpdate() => Colocar();

    void Colocar()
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
        var centro = rotulo.BoxToLocal((min + max) / 2) + new Vector3(0, 0, 0.02f);
        Transform.Position = t.TransformPoint(centro);
        Transform.WorldRotation = t.WorldRotation;
        var escala = t.LossyScale;
        var tam = (max - min) * WorldText.UnitsPerPoint;
        Transform.LocalScale = new Vector3(tam.X * MathF.Abs(escala.X), tam.Y * MathF.Abs(escala.Y), 1);
        malla.Enabled = true;
    }

    /// <summary>The label's drawn lines in box points, with the margin; false when it shows nothing.</summary>
    internal static bool Limites(WorldText rotulo, out Vector2 min, out Vector2 max)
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

/// <summary>
/// The dark plate under a menu bubble's label: an image just before the label, fitted each frame to the label's
/// laid-out lines, so the label reads over the grass, the avenue and the palace's white walls alike.
/// </summary>
public sealed class PlacaDeEtiqueta : Component
{
    public static readonly Color Fondo = Color.FromBytes(8, 10, 18, 220);

    public Text? texto;
    string? visto;
    float ancho = -1;

    protected override void LateUpdate()
    {
        if (texto == null || Transform is not RectTransform rt) return;
        var layout = texto.Layout;
        if (ReferenceEquals(visto, texto.Value) && layout.Width == ancho) return;
        visto = texto.Value;
        ancho = layout.Width;
        float w = 0;
        foreach (ref readonly var l in layout.Lines) w = MathF.Max(w, l.Width);
        // No label (the close bubble): no plate.
        if (w <= 0 || string.IsNullOrWhiteSpace(visto))
        {
            rt.SizeDelta = System.Numerics.Vector2.Zero;
            return;
        }
        float em = layout.FontSize;
        rt.SizeDelta = new System.Numerics.Vector2(w + em * 0.6f, layout.PreferredHeight + em * 0.3f);
    }
}

/// <summary>
/// An open building menu draws over the city: the buildings' names and levels (its own too) its bubbles and labels
/// would lie on are hidden while it is open and shown again when it closes, so its labels never run into them.
/// </summary>
public sealed class ApartarRotulos : Component
{
    readonly List<WorldText> apagados = new();
    readonly List<Rect> zonas = new();

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } camara) return;
        zonas.Clear();
        Span<Vector3> esquinas = stackalloc Vector3[4];
        foreach (var g in SceneObject.GetComponentsInChildren<Graphic>(false))
        {
            if (!g.IsActiveAndEnabled || g.Color.a < 0.05f || g.RectTransform.Width <= 0) continue;
            g.RectTransform.GetWorldCorners(esquinas);
            zonas.Add(EnPantalla(camara, esquinas));
        }
        foreach (var t in SceneObject.FindAll<WorldText>(true))
        {
            if (t.IsDestroyed || !t.SceneObject.ActiveInHierarchy) continue;
            if (t.Transform.Parent is not { } edificio || edificio.SceneObject.Tag != PlanoDeCiudad.EtiquetaEdificio) continue;
            bool tapa = PlacaDeRotulo.Limites(t, out var min, out var max) && Tapa(camara, t, min, max);
            if (tapa && t.Enabled)
            {
                t.Enabled = false;
                apagados.Add(t);
                PlacaDeRotulo.Seguir(t);
            }
            else if (!tapa && !t.Enabled && apagados.Remove(t))
            {
                t.Enabled = true;
                PlacaDeRotulo.Seguir(t);
            }
        }
    }

    bool Tapa(Camera camara, WorldText t, Vector2 min, Vector2 max)
    {
        Span<Vector3> esquinas = stackalloc Vector3[4];
        esquinas[0] = t.Transform.TransformPoint(t.BoxToLocal(min));
        esquinas[1] = t.Transform.TransformPoint(t.BoxToLocal(new Vector2(min.X, max.Y)));
        esquinas[2] = t.Transform.TransformPoint(t.BoxToLocal(max));
        esquinas[3] = t.Transform.TransformPoint(t.BoxToLocal(new Vector2(max.X, min.Y)));
        var r = EnPantalla(camara, esquinas);
        foreach (var z in zonas)
            if (z.Overlaps(r)) return true;
        return false;
    }

    /// <summary>The screen box of world points as the camera shows them.</summary>
    public static Rect EnPantalla(Camera camara, ReadOnlySpan<Vector3> puntos)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in puntos)
        {
            var s = camara.WorldToScreenPoint(p);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    protected override void OnDisable()
    {
        foreach (var t in apagados)
        {
            if (t.IsDestroyed) continue;
            t.Enabled = true;
            PlacaDeRotulo.Seguir(t);
        }
        apagados.Clear();
    }
}
