using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using XOL.Core;
using XOL.Network;

namespace XOL.Mapa3D;

/// <summary>The federations' platforms: one "worldmap_info" per opening, each drawn as a 20 m disc with a border and its name.</summary>
public sealed partial class ZeqMapa3D
{
    const int MaxMaterialesPlataforma = 33;

    public IEnumerator RenderizarPlataformas()
    {
        var call = ServerCall.Start(WorldmapApi.RpcInfo, "{}", Envelope.Body, WorldmapApi.ReadInfo, OnFailure.LogOnly(Tag));
        yield return call;
        var lista = call.Value?.Platforms;
        if (lista == null || lista.Count == 0)
        {
            Log.Warning(Tag + "worldmap_info sin plataformas — usando datos de prueba");
            lista = [new WorldmapApi.WorldmapPlatform { Id = "fallback_1", Name = Loc.T("map.platform.green"), Color = "#2ecc40", X = 600, Y = 600 }];
        }
        foreach (var p in lista)
            if (p != null && !string.IsNullOrEmpty(p.Id)) ColocarPlataforma(p);
    }

    void ColocarPlataforma(WorldmapApi.WorldmapPlatform p)
    {
        int cx = WorldGrid3D.ServidorACelda(p.X), cy = WorldGrid3D.ServidorACelda(p.Y);
        var centro = _grid.CeldaAMundo(cx, cy);
        var disco = Primitives.Create(PrimitiveType.Cylinder, withCollider: true);
        // A fixed prefix, whatever the language, so that a tap's lookup finds the disc; only its label is localised.
        disco.Name = "Plataforma_" + p.Id;
        disco.Transform.Position = centro + new Vector3(0, 0.3f, 0);
        disco.Transform.LocalScale = new Vector3(20, 0.6f, 20);
        var r = disco.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = MatPlataforma(ColorDeTexto(p.Color));
        SinSombras(r);
        if (!_planoVisible) disco.SetActive(false);
        _plataformas.Add(disco);

        var borde = new SceneObject("Borde");
        borde.Transform.SetParent(disco.Transform, false);
        // In the disc's own space (a unit cylinder, its top at 1): a ring 19 to 21 m across just over the top.
        borde.Transform.LocalPosition = new Vector3(0, 1.01f, 0);
        borde.AddComponent<MeshFilter>().SharedMesh = MallaAnillo();
        var br = borde.AddComponent<MeshRenderer>();
        br.SharedMaterial = MatBorde();
        SinSombras(br);

        CrearEtiqueta(disco.Transform, p.Name ?? "", new Vector3(0, 1.1f, 0), new Vector3(0.08f / 20f, 0.08f / 0.6f, 0.08f / 20f), new Vector2(100, 30), "EtiquetaPlat", mirarCamara: false, tam: 24);
        Log.Info(Tag + "Plataforma " + p.Name + " colocada en s(" + p.X + "," + p.Y + ")→c(" + cx + "," + cy + ")");
    }

    /// <summary>"#rrggbb" (the "#" optional); grey for anything shorter or not hexadecimal.</summary>
    public static Color ColorDeTexto(string? texto)
    {
        var hex = (texto ?? "").Replace("#", "");
        if (hex.Length < 6
            || !byte.TryParse(hex.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var r)
            || !byte.TryParse(hex.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var g)
            || !byte.TryParse(hex.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
            return new Color(0.5f, 0.5f, 0.5f);
        return new Color(r / 255f, g / 255f, b / 255f);
    }

    public static Material MatPlataforma(Color color) => Cacheado(E.MatPlatCache, color, MaxMaterialesPlataforma, "Mapa3D plataforma");

    /// <summary>
    /// A cached material of exactly that colour. A full cache forgets its oldest entry without destroying it: a drawn
    /// object may still be using it.
    /// </summary>
    static Material Cacheado(Dictionary<Color, Material> cache, Color color, int limite, string nombre)
    {
        if (cache.TryGetValue(color, out var m) && m != null) return m;
        cache.Remove(color);
        if (cache.Count >= limite)
            foreach (var primero in cache.Keys)
            {
                cache.Remove(primero);
                break;
            }
        return cache[color] = NuevoMaterial(color, nombre + " " + color.ToHtml());
    }

    public static Material MatBorde() => Compartido(ref E.MatBorde, Color.White, "Mapa3D borde");

    /// <summary>A flat ring 19 to 21 units across in a unit disc's space (48 quads), shared by every platform's border.</summary>
    static Mesh MallaAnillo()
    {
        var e = E;
        if (e.MallaAnillo != null) return e.MallaAnillo;
        var v = new Vector3[98];
        var tri = new int[48 * 6];
        for (int i = 0; i <= 48; i++)
        {
            float a = i * 2f * MathF.PI / 48f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v[2 * i] = dir * (21f / 40f);
            v[2 * i + 1] = dir * (19f / 40f);
        }
        for (int i = 0; i < 48; i++)
        {
            int o = 2 * i, k = 6 * i;
            tri[k] = o; tri[k + 1] = o + 2; tri[k + 2] = o + 1;
            tri[k + 3] = o + 1; tri[k + 4] = o + 2; tri[k + 5] = o + 3;
        }
        var malla = new Mesh("AnilloPlataforma") { Vertices = v, Triangles = tri };
        malla.RecalculateNormals();
        malla.RecalculateBounds();
        return e.MallaAnillo = malla;
    }
}
