using System.Numerics;
using Engine;
using XOL;
using XOL.Buildings;
using XOL.Core;

/// <summary>
/// The staged palace. The main hall does not show the model placed in the city: on each entry into the home
/// screen <see cref="Aplicar"/> puts a palace model in its place, fitted to its footprint; the palace grows taller
/// with the city level and passes through five stages that show more of its parts (<see cref="ActualizarNivel"/>).
/// </summary>
public static class ZeqPalacioNuevo
{
    public const string Nombre = "PalacioNuevo";
    public const float AnchoDelModelo = 10f;
    public const float MitadAlturaLocal = 7.3f;
    public const int Etapas = 5;

    public const string RutaV2 = "Asedio/PalacioV2";
    public const string RutaAntigua = "Asedio/Palacio";

    sealed class RutasModelos
    {
        public string v2 = RutaV2, antiguo = RutaAntigua;
    }

    /// <summary>The staged and the older model's resource paths in this game; tests point one at a missing model.</summary>
    internal static (string V2, string Antiguo) Modelos
    {
        get { var r = GameState.Current.Records<RutasModelos>(); return (r.v2, r.antiguo); }
        set { var r = GameState.Current.Records<RutasModelos>(); r.v2 = value.V2; r.antiguo = value.Antiguo; }
    }

    /// <summary>The first stage at which each stage part shows, and the last.</summary>
    static readonly Dictionary<string, (int Desde, int Hasta)> partes = new(StringComparer.Ordinal)
    {
        ["Palacio_base"] = (1, 5), ["Palacio_escalinatas"] = (1, 5), ["Palacio_torre"] = (1, 5),
        ["Palacio_completo"] = (1, 4),
        ["Palacio_columnas"] = (2, 5), ["Palacio_contrafuertes"] = (2, 5),
        ["Palacio_torres_sec"] = (3, 5), ["Palacio_alas"] = (3, 5),
        ["Palacio_plataformas"] = (4, 5), ["Palacio_corona"] = (4, 5),
        ["Palacio_supremo"] = (5, 5), ["Palacio_anillos_sup"] = (5, 5),
    };

    /// <summary>The stage of a city level: 1 up to level 3, then one more every three levels, 5 from level 13 on.</summary>
    public static int Etapa(int nivel) => Math.Clamp((Math.Max(1, nivel) - 1) / 3 + 1, 1, Etapas);

    /// <summary>The vertical stretch of a level: 0.75 at level 1, growing evenly to 1.2 at level 15 and above.</summary>
    internal static float EscalaVertical(int nivel)
    {
        int n = Math.Min(nivel, 15);
        float t = n < 2 ? 0f : (n - 1) / 14f;
        return 0.75f + 0.45f * t;
    }

    /// <summary>Switches a model's stage parts for a stage; lower-detail and collision parts keep their state.</summary>
    public static void MostrarEtapa(SceneObject? modelo, int etapa)
    {
        if (modelo == null) return;
        foreach (var t in Descendientes(modelo.Transform))
        {
            var n = t.SceneObject.Name;
            if (!n.StartsWith("Palacio_", StringComparison.Ordinal)) continue;
            if (n.EndsWith("_LOD1", StringComparison.Ordinal) || n.EndsWith("_LOD2", StringComparison.Ordinal) || n.EndsWith("_col", StringComparison.Ordinal)) continue;
            bool ver = partes.TryGetValue(n, out var r) && etapa >= r.Desde && etapa <= r.Hasta;
            t.SceneObject.SetActive(ver);
        }
    }

    /// <summary>Re-applies height and stage from the current city level to every palace model in place.</summary>
    public static void ActualizarNivel()
    {
        int nivel = ZeqMedida.NivelCiudad();
        int etapa = Etapa(nivel);
        float factor = EscalaVertical(nivel);
        foreach (var b in Palacios())
        {
            var hijo = b.Transform.Find(Nombre);
            if (hijo == null) continue;
            var e = hijo.LocalScale;
            hijo.LocalScale = new Vector3(e.X, MathF.Abs(e.X) * factor, e.Z);
            MostrarEtapa(hijo.SceneObject, etapa);
        }
    }

    /// <summary>Puts the palace model in place on every active main hall.</summary>
    public static void Aplicar()
    {
        var v2 = Resources.Load<SceneObject>(Modelos.V2);
        var antiguo = Resources.Load<SceneObject>(Modelos.Antiguo);
        if (v2 == null && antiguo == null)
        {
            Log.Warning("ZEQ-PALACIO: falta Resources/Asedio/Palacio y PalacioV2");
            return;
        }
        int nivel = ZeqMedida.NivelCiudad();
        foreach (var b in Palacios())
        {
            if (v2 != null) ConV2(b, v2, nivel);
            else if (b.Transform.Find(Nombre) is { } hijo) ConAntiguoYHijo(b, hijo, antiguo!, nivel);
            else ConAntiguoNuevo(b, antiguo!, nivel);
        }
    }

    /// <summary>A free-standing copy of the palace model at a stage, named "PalacioFoto", or null; the caller destroys it.</summary>
    public static SceneObject? CopiaParaFoto(int etapa)
    {
        foreach (var b in Palacios())
        {
            var hijo = b.Transform.Find(Nombre);
            if (hijo == null) continue;
            var copia = EngineObject.Instantiate(hijo.SceneObject, hijo.Position, hijo.WorldRotation);
            copia.Transform.LocalScale = hijo.LocalScale;
            copia.Name = "PalacioFoto";
            AsedioMateriales.Aplicar(copia);
            MostrarEtapa(copia, etapa);
            return copia;
        }
        return null;
    }

    // ---- the cases ----

    static void ConV2(Building b, SceneObject modelo, int nivel)
    {
        var viejo = b.Transform.Find(Nombre);
        Bounds planta = default;
        bool medida = viejo != null && ZeqMedida.Union(ZeqMedida.Mallas(viejo.SceneObject, true, r => r.IsActiveAndEnabled), out planta);
        if (!medida && !ZeqMedida.Union(MallasPropias(b, r => r.IsActiveAndEnabled), out planta)) planta = Cubo(b);
        if (viejo != null)
        {
            viejo.SceneObject.SetActive(false);
            viejo.SetParent(null);
            EngineObject.Destroy(viejo.SceneObject);
        }

        float ancho = MathF.Max(1f, MathF.Max(planta.Size.X, planta.Size.Z));
        float s = ancho / AnchoDelModelo;
        var palacio = EngineObject.Instantiate(modelo, ZeqMedida.Base(planta), Rotation.Euler(0, b.Transform.EulerAngles.Y + 180f, 0));
        palacio.Name = Nombre;
        palacio.Transform.LocalScale = new Vector3(s, s * EscalaVertical(nivel), s);
        Vestir(palacio, nivel);
        palacio.Transform.SetParent(b.Transform, true);
        ApagarPropias(b, palacio);
        Log.Info("ZEQ-PALACIO: V2 colocado — anchoV2 " + ZeqMedida.Uno(ancho) + ", escalaV2 " + ZeqMedida.Dos(s) + ", nivelV2 " + nivel);
    }

    static void ConAntiguoYHijo(Building b, Transform hijo, SceneObject modelo, int nivel)
    {
        bool usable = hijo.SceneObject.GetComponentsInChildren<MeshFilter>(true).Any(f => f.SharedMesh != null) && MathF.Abs(hijo.LocalScale.X) <= 20f;
        if (usable)
        {
            AsedioMateriales.Aplicar(hijo.SceneObject);
            var e = hijo.LocalScale;
            hijo.LocalScale = new Vector3(e.X, MathF.Abs(e.X) * EscalaVertical(nivel), e.Z);
            MostrarEtapa(hijo.SceneObject, Etapa(nivel));
            MostrarNombre();
            ApagarPropias(b, hijo.SceneObject);
            return;
        }

        foreach (var r in MallasPropias(b, r => r.IsActiveAndEnabled && !ZeqMedida.EnObra(r.SceneObject)).ToList()) r.Enabled = false;
        var donde = hijo.Position;
        hijo.SceneObject.SetActive(false);
        hijo.SceneObject.Name = Nombre + "_obsoleto";
        var palacio = EngineObject.Instantiate(modelo, donde, Rotation.Euler(0, b.Transform.EulerAngles.Y, 0));
        palacio.Name = Nombre;
        palacio.Transform.LocalScale = new Vector3(1f, EscalaVertical(nivel), 1f);
        float alza = Levantar(palacio);
        Vestir(palacio, nivel);
        palacio.Transform.SetParent(b.Transform, true);
        Log.Info("ZEQ-PALACIO: Palacio v2 subido " + ZeqMedida.Uno(alza) + "m; centro Y=" + ZeqMedida.Dos(palacio.Transform.Position.Y));
    }

    static void ConAntiguoNuevo(Building b, SceneObject modelo, int nivel)
    {
        if (!ZeqMedida.Union(MallasPropias(b, r => r.IsActiveAndEnabled), out var planta))
        {
            planta = Cubo(b);
            Log.Info("ZEQ-PALACIO: sin mallas activas; ancla en Building " + ZeqMedida.Punto(b.Transform.Position));
        }
        float s = MathF.Max(planta.Size.X, planta.Size.Z) / 10f * 3f;
        var palacio = EngineObject.Instantiate(modelo, ZeqMedida.Base(planta), Rotation.Euler(0, b.Transform.EulerAngles.Y, 0));
        palacio.Name = Nombre;
        palacio.Transform.LocalScale = new Vector3(s, s * EscalaVertical(nivel), s);
        Levantar(palacio);
        Vestir(palacio, nivel);
        foreach (var r in MallasPropias(b, r => !ZeqMedida.EnObra(r.SceneObject), inactivas: true).ToList()) r.Enabled = false;
        palacio.Transform.SetParent(b.Transform, true);
        Log.Info("ZEQ-PALACIO: Palacio nuevo colocado; planta " + ZeqMedida.Uno(planta.Size.X) + " x " + ZeqMedida.Uno(planta.Size.Z) + ", escala " + ZeqMedida.Dos(s));
    }

    // ---- steps ----

    static IEnumerable<Building> Palacios() =>
        SceneObject.FindAll<Building>(includeInactive: false).Where(b => b.buildingType == BuildingType.CelestialPalace && b.SceneObject.ActiveInHierarchy);

    /// <summary>The building's own mesh renderers (not a palace model's), without text, that pass the filter.</summary>
    static IEnumerable<MeshRenderer> MallasPropias(Building b, Func<MeshRenderer, bool> filtro, bool inactivas = false) =>
        ZeqMedida.Mallas(b.SceneObject, inactivas, r => !ZeqMedida.TieneTexto(r.SceneObject) && filtro(r));

    /// <summary>Switches the hall's own look off: every mesh without text outside the palace model (and outside a construction site).</summary>
    static void ApagarPropias(Building b, SceneObject modelo)
    {
        foreach (var r in MallasPropias(b, r => !r.Transform.IsChildOf(modelo.Transform) && !ZeqMedida.EnObra(r.SceneObject), inactivas: true)) r.Enabled = false;
    }

    /// <summary>A cube of side 10 standing on the building's position.</summary>
    static Bounds Cubo(Building b) => new(b.Transform.Position + new Vector3(0, 5, 0), new Vector3(10, 10, 10));

    /// <summary>Hides the older model's lower-detail and collision parts and lifts it by its pivot height; returns the lift.</summary>
    static float Levantar(SceneObject palacio)
    {
        foreach (var t in Descendientes(palacio.Transform))
        {
            var n = t.SceneObject.Name;
            if (n.EndsWith("_LOD1", StringComparison.Ordinal) || n.EndsWith("_col", StringComparison.Ordinal)) t.SceneObject.SetActive(false);
        }
        float alza = MitadAlturaLocal * palacio.Transform.LocalScale.Y;
        palacio.Transform.Position += new Vector3(0, alza, 0);
        return alza;
    }

    static void Vestir(SceneObject palacio, int nivel)
    {
        AsedioMateriales.Aplicar(palacio);
        MostrarEtapa(palacio, Etapa(nivel));
        MostrarNombre();
    }

    /// <summary>The palace's name label: the scene's older label hides, the palace sign shows the localised name.</summary>
    static void MostrarNombre()
    {
        var viejo = SceneObject.Find("NombrePalacio");
        if (viejo != null && viejo.ActiveSelf) viejo.SetActive(false);
        var rotulo = SceneObject.Find("PalacioCelestialRotulo")?.GetComponent<Engine.UI.WorldText>();
        if (rotulo == null) return;
        var nombre = Loc.T("city.building.CelestialPalace");
        if (rotulo.Value != nombre) rotulo.Value = nombre;
    }

    static IEnumerable<Transform> Descendientes(Transform t)
    {
        foreach (var c in t.Children.ToList())
        {
            yield return c;
            foreach (var d in Descendientes(c)) yield return d;
        }
    }
}
