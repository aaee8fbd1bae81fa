using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Buildings;
using XOL.Core;
using XOL.UI;

namespace XOL.Mapa3D;

/// <summary>
/// A label of the 3D map: white text on a dark plate fitted to its lines (the one the city's labels stand on), so it
/// reads over the pale ground, drawn over the models. While it lives it is listed for <see cref="ApartarEtiquetasMapa"/>.
/// </summary>
public sealed class EtiquetaMapa : Component
{
    public Canvas? lienzo;
    public RectTransform? placa;

    internal sealed class Lista
    {
        public readonly List<EtiquetaMapa> Todas = new();
    }

    internal static List<EtiquetaMapa> Todas => GameState.Current.Records<Lista>().Todas;

    /// <summary>The label's text on its plate, on the world canvas <paramref name="lienzo"/>.</summary>
    public static Text Poner(SceneObject lienzo, string texto, TextStyle estilo)
    {
        var placa = UiPiezas.Rect("Placa", lienzo.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        UiPiezas.Imagen(placa, PlacaDeEtiqueta.Fondo);
        var t = UiPiezas.Texto(lienzo.Transform, "Text", texto, estilo);
        placa.SceneObject.AddComponent<PlacaDeEtiqueta>().texto = t;
        var e = lienzo.AddComponent<EtiquetaMapa>();
        e.lienzo = lienzo.GetComponent<Canvas>();
        // Over the models: a label hanging over a tall palace or a neighbour's wall is not cut by them.
        e.lienzo!.DrawOverScene = true;
        e.placa = placa;
        Todas.Add(e);
        return t;
    }

    protected override void OnDestroy() => Todas.Remove(this);
}

/// <summary>
/// Keeps the map's labels apart: a label whose plate lies under one of the HUD's controls is hidden while it is there,
/// and of two labels whose plates meet only the nearer one shows. Hidden labels show again once clear.
/// </summary>
public sealed class ApartarEtiquetasMapa : Component
{
    readonly List<Rect> controles = new();
    readonly List<Rect> puestas = new();
    readonly List<(float Distancia, EtiquetaMapa Etiqueta, Rect Zona)> vivas = new();
    // The HUD's live images, walked again only when the tree has changed since (most frames it has not).
    readonly List<Image> imagenes = new();
    int arbolVisto = int.MinValue;

    protected override void LateUpdate()
    {
        if ((ZeqMapa3D.Activo?.Camara ?? Camera.Main) is not { } camara) return;
        if (arbolVisto != SceneObject.TreeVersion)
        {
            SceneObject.GetComponentsInChildren(imagenes, false);
            arbolVisto = SceneObject.TreeVersion;
        }
        controles.Clear();
        var pantalla = new Vector2(Screen.Width, Screen.Height);
        foreach (var g in imagenes)
        {
            if (!g.IsActiveAndEnabled || g.Color.a < 0.05f) continue;
            var r = g.RectTransform.ScreenRect();
            // A backdrop over the whole screen covers nothing in particular.
            if (r.width <= 0 || (r.width >= pantalla.X - 1 && r.height >= pantalla.Y - 1)) continue;
            controles.Add(r);
        }
        vivas.Clear();
        var ojo = camara.Transform.Position;
        foreach (var e in EtiquetaMapa.Todas)
        {
            if (e.IsDestroyed || e.lienzo == null || e.placa == null || !e.SceneObject.ActiveInHierarchy) continue;
            var zona = EnPantalla(camara, e.placa);
            float d = Vector3.DistanceSquared(ojo, e.Transform.Position);
            // Behind the camera nothing is drawn: nothing to keep apart.
            if (Vector3.Dot(e.Transform.Position - ojo, camara.Transform.Forward) <= 0) zona = default;
            vivas.Add((d, e, zona));
        }
        vivas.Sort((a, b) => a.Distancia.CompareTo(b.Distancia));
        puestas.Clear();
        foreach (var (_, e, zona) in vivas)
        {
            bool ver = zona.width <= 0 || !(Toca(controles, zona) || Toca(puestas, zona));
            if (ver && zona.width > 0) puestas.Add(zona);
            if (e.lienzo!.Enabled != ver) e.lienzo.Enabled = ver;
        }
        // Switching the labels' canvases adds or takes no image under the HUD: the list still holds.
        arbolVisto = SceneObject.TreeVersion;
    }

    /// <summary>Where a world canvas's rectangle shows on screen, through the map's camera.</summary>
    public static Rect EnPantalla(Camera camara, RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return XOL.Buildings.ApartarRotulos.EnPantalla(camara, c);
    }

    static bool Toca(List<Rect> zonas, Rect r)
    {
        foreach (var z in zonas)
            if (z.Overlaps(r)) return true;
        return false;
    }

    protected override void OnDisable()
    {
        foreach (var e in EtiquetaMapa.Todas)
            if (!e.IsDestroyed && e.lienzo != null) e.lienzo.Enabled = true;
    }
}
