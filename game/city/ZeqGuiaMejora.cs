using System.Numerics;
using Engine;
using XOL;
using XOL.Buildings;

/// <summary>
/// Leads the player to the buildings an upgrade waits on: a glowing beacon over each, and a jump to a
/// building's own upgrade panel.
/// </summary>
public static class ZeqGuiaMejora
{
    public const string PrefijoBaliza = "BalizaMejora_";
    static readonly Color ColorBaliza = new(1f, 0.78f, 0.25f, 0.9f);

    /// <summary>The beacons standing, by building type name.</summary>
    internal static Dictionary<string, SceneObject> balizas => GameState.Current.Records<Registro>().Balizas;

    /// <summary>Opens the upgrade panel of the building of that type name; true when it opened.</summary>
    public static bool IrA(string tipo)
    {
        var edificio = Buscar(tipo);
        if (edificio == null) return false;
        Log.Info("ZEQ-UI: la lista de requisitos lleva a mejorar " + tipo);
        if (Messages.Has(edificio.GetType(), "Onclick_Upgrade")) Messages.Send(edificio.SceneObject, "Onclick_Upgrade");
        else edificio.MejorarComun();
        return true;
    }

    /// <summary>Beacons stand over exactly the buildings of these type names; an empty collection removes them all.</summary>
    public static void Marcar(IEnumerable<string>? tipos)
    {
        var lista = new HashSet<string>(tipos ?? [], StringComparer.Ordinal);
        var mapa = balizas;
        foreach (var clave in mapa.Keys.ToList())
        {
            var o = mapa[clave];
            if (o != null && lista.Contains(clave)) continue;
            if (o != null) EngineObject.Destroy(o);
            mapa.Remove(clave);
        }
        foreach (var tipo in lista)
        {
            if (mapa.ContainsKey(tipo)) continue;
            var edificio = Buscar(tipo);
            if (edificio == null || !UpgradeBuildingUI.Limites(edificio.SceneObject, out var b)) continue;
            mapa[tipo] = Baliza(tipo, b);
        }
    }

    static SceneObject Baliza(string tipo, Bounds b)
    {
        var o = Primitives.Create(PrimitiveType.Quad, withCollider: false);
        o.Name = PrefijoBaliza + tipo;
        var r = o.GetComponent<MeshRenderer>()!;
        var shader = Shader.Find("ZEQ/AsedioDestello");
        if (shader != null)
            r.SharedMaterial = new Material(shader) { Name = "BalizaMejora", Color = ColorBaliza, RenderQueue = 3900 };
        else Log.Warning("ZEQ-UI: falta el shader ZEQ/AsedioDestello");
        r.ShadowCastingMode = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
        var s = b.Extents * 2;
        var baliza = o.AddComponent<ZeqBalizaMejora>();
        baliza.centro = new Vector3(b.Center.X, b.Center.Y + b.Extents.Y + 0.15f * s.Y, b.Center.Z);
        baliza.talla = Talla(s.X, s.Z);
        o.Transform.Position = baliza.centro;
        return o;
    }

    /// <summary>A beacon's size for a building of that footprint: 0.9 of its width, kept within 6 and 40.</summary>
    public static float Talla(float ancho, float fondo) => Math.Clamp(0.9f * Math.Max(ancho, fondo), 6f, 40f);

    static Building? Buscar(string tipo) =>
        SceneObject.FindAll<Building>(false).FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.buildingType.ToString() == tipo);

    internal sealed class Registro
    {
        public readonly Dictionary<string, SceneObject> Balizas = new(StringComparer.Ordinal);
    }
}
