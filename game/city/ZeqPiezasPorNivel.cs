using System.Numerics;
using Engine;

namespace XOL.Buildings;

/// <summary>
/// The model pieces of five city buildings that change with the city level: the satellite tower's
/// communications tower, the granary's fuel tanks, the metal depot's power block, the refinery's refinery and
/// the factory's generator. The city level falls into five tiers of three levels; each piece has a model per
/// tier. A piece is the building's direct child "Pieza_" + piece and records its tier (<see cref="ZeqPiezaNivel"/>).
/// </summary>
public static class ZeqPiezasPorNivel
{
    public const float AnchoDelModelo = 10f;
    public static readonly string[] Piezas = ["refinery", "fuel_tanks", "power_block", "comm_tower", "generator"];

    /// <summary>The tier of a city level: levels 1–3 give 1, 4–6 give 2 … 13 and above give 5 (the palace's stages).</summary>
    public static int NivelPieza(int nivel) => ZeqPalacioNuevo.Etapa(nivel);

    /// <summary>The piece index of a building type, or −1 for the types without a piece.</summary>
    public static int IndexDeTipo(int tipo) => (BuildingType)tipo switch
    {
        BuildingType.SatelliteTower => 3,
        BuildingType.StellarGranary => 1,
        BuildingType.MetalDepot => 2,
        BuildingType.LiquidOxygenRefinery => 0,
        BuildingType.Factory => 4,
        _ => -1,
    };

    /// <summary>The piece model of the tier of a city level, or null for a type without a piece.</summary>
    public static string? RutaPrefab(int tipo, int nivel)
    {
        int i = IndexDeTipo(tipo);
        return i < 0 ? null : Ruta(i, NivelPieza(nivel));
    }

    static string Ruta(int idxPieza, int tramo) => "CityPieces/Pieza_" + Piezas[idxPieza] + "_l" + tramo;

    static int LeerNivelCiudad() => ZeqMedida.NivelCiudad();

    /// <summary>Re-fits the pieces of the current tier and replaces the others.</summary>
    public static void ActualizarNivel()
    {
        int tramo = NivelPieza(LeerNivelCiudad());
        foreach (var b in ConPieza())
        {
            int idx = IndexDeTipo((int)b.buildingType);
            var pieza = BuscarPiezaEnEdificio(b.SceneObject, idx);
            if (pieza != null) Seguir(b, pieza, idx, tramo);
        }
    }

    /// <summary>As <see cref="ActualizarNivel"/>, and also places the piece of the current tier on the buildings that have none.</summary>
    public static void Aplicar()
    {
        int nivel = LeerNivelCiudad();
        int tramo = NivelPieza(nivel);
        foreach (var b in ConPieza())
        {
            int idx = IndexDeTipo((int)b.buildingType);
            var pieza = BuscarPiezaEnEdificio(b.SceneObject, idx);
            if (pieza != null) Seguir(b, pieza, idx, tramo);
            else Poner(b, tramo);
        }
    }

    /// <summary>
    /// Places a building's piece of <paramref name="tramo"/> centred on its footprint, in place of the building's
    /// own look (its meshes are switched off); the city's authoring gives each of the five buildings its tier-1
    /// piece this way. Returns the piece, or null when the building has no piece, nothing to measure or the model is missing.
    /// </summary>
    public static SceneObject? Poner(Building b, int tramo)
    {
        int idx = IndexDeTipo((int)b.buildingType);
        if (idx < 0) return null;
        var planta = MedirPlanta(b, false);
        if (Vacia(planta))
        {
            Log.Warning("ZEQ-PIEZAS: " + b.buildingType + " no tiene mallas que medir para la pieza");
            return null;
        }
        var ruta = Ruta(idx, Math.Clamp(tramo, 1, 5));
        var modelo = Resources.Load<SceneObject>(ruta);
        if (modelo == null)
        {
            Log.Warning("ZEQ-PIEZAS: falta " + ruta);
            return null;
        }
        float s = Escala(planta);
        var pieza = Crear(modelo, idx, tramo, ZeqMedida.Base(planta), Giro(b), Vector3.One * s);
        foreach (var r in ZeqMedida.Mallas(b.SceneObject, true, r => !ZeqMedida.TieneTexto(r.SceneObject) && !ZeqMedida.EnObra(r.SceneObject))) r.Enabled = false;
        pieza.Transform.SetParent(b.Transform, true);
        Log.Info("ZEQ-PIEZAS: pieza " + pieza.Name + " colocada en " + b.buildingType + "; planta " + ZeqMedida.Uno(planta.Size.X) + " x " +
                 ZeqMedida.Uno(planta.Size.Z) + ", escala " + ZeqMedida.Dos(s));
        return pieza;
    }

    /// <summary>
    /// Takes every piece off a building whose kind has none (a metal depot turned into the crystal farm) and switches
    /// its own look back on, the meshes <see cref="Poner"/> switched off.
    /// </summary>
    public static void Quitar(Building b)
    {
        var piezas = b.Transform.Children.Where(c => c.SceneObject.GetComponent<ZeqPiezaNivel>() != null).ToList();
        if (piezas.Count == 0) return;
        foreach (var p in piezas)
        {
            p.SetParent(null, false);
            EngineObject.Destroy(p.SceneObject);
        }
        foreach (var r in ZeqMedida.Mallas(b.SceneObject, true, r => !ZeqMedida.TieneTexto(r.SceneObject) && !ZeqMedida.EnObra(r.SceneObject))) r.Enabled = true;
        Log.Info("ZEQ-PIEZAS: " + piezas.Count + " pieza(s) quitada(s) de " + b.buildingType);
    }

    /// <summary>
    /// A building's piece child: the active one when there is one, else the one placed last (a replaced piece
    /// stays under its building, switched off).
    /// </summary>
    public static SceneObject? BuscarPiezaEnEdificio(SceneObject edificio, int idxPieza)
    {
        if (idxPieza < 0 || idxPieza >= Piezas.Length) return null;
        var nombre = "Pieza_" + Piezas[idxPieza];
        SceneObject? ultima = null;
        foreach (var c in edificio.Transform.Children)
        {
            if (c.SceneObject.Name != nombre) continue;
            if (c.SceneObject.ActiveSelf) return c.SceneObject;
            ultima = c.SceneObject;
        }
        return ultima;
    }

    /// <summary>The tier a piece records; from its name ("…_l3…") when it records none; 1 when neither tells.</summary>
    public static int NivelPiezaDeTransform(Transform t)
    {
        var marca = t.SceneObject.GetComponent<ZeqPiezaNivel>();
        if (marca != null && marca.tramo is >= 1 and <= 5) return marca.tramo;
        var n = t.SceneObject.Name;
        int i = n.LastIndexOf("_l", StringComparison.Ordinal);
        if (i < 0) return 1;
        var resto = n[(i + 2)..];
        int fin = resto.IndexOf('_');
        if (fin >= 0) resto = resto[..fin];
        return int.TryParse(resto, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 5 ? v : 1;
    }

    /// <summary>
    /// The union of the building's mesh renderers without text that are active in the scene and, unless
    /// <paramref name="ignoreEnabled"/>, enabled; empty bounds when none counts.
    /// </summary>
    internal static Bounds MedirPlanta(Building edificio, bool ignoreEnabled) =>
        ZeqMedida.Union(ZeqMedida.Mallas(edificio.SceneObject, false, r => !ZeqMedida.TieneTexto(r.SceneObject) && (ignoreEnabled || r.Enabled)), out var b)
            ? b : default;

    // ---- steps ----

    static IEnumerable<Building> ConPieza() =>
        SceneObject.FindAll<Building>(includeInactive: false)
            .Where(b => b.SceneObject.ActiveInHierarchy && IndexDeTipo((int)b.buildingType) >= 0).ToList();

    static void Seguir(Building b, SceneObject pieza, int idx, int tramo)
    {
        int actual = NivelPiezaDeTransform(pieza.Transform);
        if (actual == tramo)
        {
            if (pieza.ActiveSelf) ReescalarPieza(pieza, b);
        }
        else ReemplazarPieza(b, idx, actual, tramo);
    }

    static bool Vacia(Bounds b) => b.Size.LengthSquared() < 1e-10f;

    static float Escala(Bounds planta) => MathF.Max(planta.Size.X, planta.Size.Z) / AnchoDelModelo;

    static Quaternion Giro(Building b) => Rotation.Euler(0, b.Transform.EulerAngles.Y, 0);

    static void ReescalarPieza(SceneObject pieza, Building edificio)
    {
        var planta = MedirPlanta(edificio, true);
        if (Vacia(planta)) return;
        float s = Escala(planta);
        pieza.Transform.LocalScale = Vector3.One * s;
        pieza.Transform.Position = ZeqMedida.Base(planta);
    }

    static void ReemplazarPieza(Building edificio, int idxPieza, int tramoViejo, int tramoNuevo)
    {
        // Every piece in place goes dark first, so a change leaves one active piece: the new one.
        var nombre = "Pieza_" + Piezas[idxPieza];
        SceneObject? anterior = null;
        foreach (var c in edificio.Transform.Children.ToList())
        {
            if (c.SceneObject.Name != nombre) continue;
            if (c.SceneObject.ActiveSelf || anterior == null) anterior = c.SceneObject;
            c.SceneObject.SetActive(false);
        }

        var ruta = Ruta(idxPieza, tramoNuevo);
        var modelo = Resources.Load<SceneObject>(ruta);
        if (modelo == null)
        {
            Log.Warning("ZEQ-PIEZAS: falta " + ruta + " para " + edificio.buildingType);
            return;
        }

        // With the building's own look switched off nothing enabled may be left to measure: the new piece then
        // takes the old one's place and size rather than shrinking to nothing.
        var planta = MedirPlanta(edificio, false);
        Vector3 pos, escala;
        Quaternion giro = Giro(edificio);
        if (!Vacia(planta))
        {
            pos = ZeqMedida.Base(planta);
            escala = Vector3.One * Escala(planta);
        }
        else if (anterior != null)
        {
            pos = anterior.Transform.Position;
            giro = anterior.Transform.WorldRotation;
            escala = anterior.Transform.LossyScale;
        }
        else
        {
            pos = edificio.Transform.Position;
            escala = Vector3.One;
        }

        var pieza = Crear(modelo, idxPieza, tramoNuevo, pos, giro, escala);
        pieza.Transform.SetParent(edificio.Transform, true);
        Log.Info("ZEQ-PIEZAS: pieza " + pieza.Name + " recambiada de l" + tramoViejo + " a l" + tramoNuevo + " en " + edificio.buildingType);
    }

    /// <summary>A piece of a tier without a parent, placed, its lower-detail and collision parts off, with the game's materials.</summary>
    static SceneObject Crear(SceneObject modelo, int idxPieza, int tramo, Vector3 pos, Quaternion giro, Vector3 escala)
    {
        var pieza = EngineObject.Instantiate(modelo, pos, giro);
        pieza.Name = "Pieza_" + Piezas[idxPieza];
        pieza.Transform.LocalScale = escala;
        (pieza.GetComponent<ZeqPiezaNivel>() ?? pieza.AddComponent<ZeqPiezaNivel>()).tramo = tramo;
        foreach (var t in pieza.GetComponentsInChildren<Transform>(true))
        {
            var n = t.SceneObject.Name;
            if (t != pieza.Transform && (n.EndsWith("_LOD1", StringComparison.Ordinal) || n.EndsWith("_col", StringComparison.Ordinal))) t.SceneObject.SetActive(false);
        }
        AsedioMateriales.Aplicar(pieza);
        return pieza;
    }
}

/// <summary>The tier of the building piece this object is.</summary>
public sealed class ZeqPiezaNivel : Component
{
    public int tramo = 1;
}
