using Engine;
using XOL.Network;

namespace XOL.Buildings;

/// <summary>
/// A metal depot: collects "metal". Of the city's two depots the one farthest right (then farthest back) becomes
/// the Crystal Farm, which produces and collects alloy; that is settled once for each load of the city.
/// </summary>
public sealed class BuildingSteel : BuildingFarmBase
{
    public const string NombreGranjaDeCristal = "FarmBase_Alloy_CrystalFarm";

    static readonly TextosDeRecogida Textos = new("BuildingSteel: error al recoger steel: ", "Error al recoger metal",
        "ZEQ-UI: BuildingSteel recogido ", "metal", "BuildingSteel: error parseando respuesta: ");

    public bool esGranjaDeCristal;

    /// <summary>The Crystal Farm question is settled for the city as loaded now; a new load asks again.</summary>
    public static bool granjaAsegurada { get => GameState.Current.Records<Granja>().Asegurada; set => GameState.Current.Records<Granja>().Asegurada = value; }

    public string Recurso => esGranjaDeCristal ? "alloy" : "metal";

    public override void Onclick_CollectResources()
    {
        if (resourceValue != 0) StartRoutine(Recoger(Recurso, "resource_" + Recurso, Textos));
    }

    public static void AsegurarGranjaDeCristal()
    {
        if (granjaAsegurada) return;
        bool hayGranja = false;
        var depositos = new List<BuildingSteel>();
        foreach (var b in SceneObject.FindAll<Building>(true))
        {
            if (b.buildingType == BuildingType.CrystalFarm) hayGranja = true;
            if (b is BuildingSteel s && s.buildingType == BuildingType.MetalDepot) depositos.Add(s);
        }
        if (!hayGranja && depositos.Count == 0) return;
        granjaAsegurada = true;
        if (hayGranja)
        {
            Log.Info("ZEQ-UI: Granja de cristal: ya existe");
            return;
        }
        if (depositos.Count == 1)
        {
            Log.Info("ZEQ-UI: Granja de cristal: no hay un segundo Depósito de metal que convertir");
            return;
        }
        depositos.Sort((a, b) =>
        {
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            int x = pa.X.CompareTo(pb.X);
            return x != 0 ? x : pa.Z.CompareTo(pb.Z);
        });
        depositos[^1].ConvertirEnGranjaDeCristal();
    }

    void ConvertirEnGranjaDeCristal()
    {
        esGranjaDeCristal = true;
        buildingType = BuildingType.CrystalFarm;
        SceneObject.Name = NombreGranjaDeCristal;
        // The crystal farm has no level piece: the depot's goes, and the farm shows (and is tinted on) its own look.
        ZeqPiezasPorNivel.Quitar(this);
        var t = new Color(0.45f, 0.85f, 1f, 1f);
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GetComponent<Engine.UI.WorldText>() != null) continue;
            var propios = r.SharedMaterials;
            var tenidos = new Material?[propios.Length];
            for (int i = 0; i < propios.Length; i++)
            {
                var m = propios[i];
                if (m == null || !m.HasProperty(Material.ColorProperty)) { tenidos[i] = m; continue; }
                // A copy: the depot's colours are shared with the other depot.
                var c = m.Color;
                tenidos[i] = new Material(m) { Color = Color.Lerp(c, t, 0.55f) };
            }
            r.SharedMaterials = tenidos;
        }
        ApplyUnlockedVisuals();
        var doc = NakamaConnection.PlayerState;
        level = doc == null ? 1 : Math.Max(1, doc["city"]["buildings"]["CrystalFarm"].AsInt);
        if (leveltxt != null) leveltxt.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Info("ZEQ-UI: un Depósito de metal pasa a ser la Granja de cristal (Aleación), nivel " + level);
    }

    sealed class Granja
    {
        public bool Asegurada;
    }
}
