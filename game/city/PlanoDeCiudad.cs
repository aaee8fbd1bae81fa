using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.UI;

namespace XOL.Buildings;

/// <summary>
/// The buildings of "ClientBuild" laid out in code: the palace on the plaza, the farms together at the front,
/// rows of buildings either side of the avenue and the walls at the back, all within the fixed camera's view
/// between the HUD's top bar and its dock. Each building object carries its kind's class, a stand-in model as its
/// first child, a box collider tagged "Building", a name and a level label, its bubble menu on a camera-facing
/// world canvas, a lock panel, a placeholder pad and the unlock effect. Beside them: the city's tap input, the
/// city canvas's initializer and the request and database components.
/// </summary>
public static class PlanoDeCiudad
{
    public const string EtiquetaEdificio = "Building";
    public const string EfectoDeMejora = "Ciudad/EfectoMejora";

    /// <summary>World units per menu-canvas unit: a 100-unit bubble is 1.7 m across.</summary>
    public const float EscalaDelMenu = 0.017f;

    /// <summary>How far a completed menu reaches either side of its centre, in menu units (five bubbles on the arc).</summary>
    const float AlcanceDelMenu = 300f;

    /// <summary>One building of the plan: kind, object name, footprint centre and size, height, colour and silhouette.</summary>
    public sealed record Lugar(BuildingType Tipo, string Nombre, float X, float Z, float Ancho, float Fondo, float Alto, Color Color, Silueta Forma, string[] Burbujas);

    public enum Silueta { Palacio, Granero, Deposito, Refineria, Torre, Cupula, Nave, Antena, Templo, Muralla, Bloque }

    static readonly Color Piedra = new(0.80f, 0.77f, 0.70f);

    /// <summary>The plan, front to back. The avenue runs along x = 0 and the street along z = 0; nothing but the palace stands on them.</summary>
    public static readonly IReadOnlyList<Lugar> Lugares =
    [
        new(BuildingType.StellarGranary, "FarmBase_Food_Granary", -8.2f, -15f, 3.2f, 3.2f, 2.6f, new(0.93f, 0.80f, 0.38f), Silueta.Granero, ["Details"]),
        new(BuildingType.MetalDepot, "FarmBase_Metal_Depot", -4.6f, -15f, 3.2f, 3.2f, 2.4f, new(0.58f, 0.62f, 0.70f), Silueta.Deposito, ["Details"]),
        new(BuildingType.MetalDepot, "FarmBase_Metal_Depot_2", 4.6f, -15f, 3.2f, 3.2f, 2.4f, new(0.58f, 0.62f, 0.70f), Silueta.Deposito, ["Details"]),
        new(BuildingType.LiquidOxygenRefinery, "FarmBase_Fuel_Refinery", 8.2f, -15f, 3.2f, 3.2f, 2.8f, new(0.45f, 0.70f, 0.90f), Silueta.Refineria, ["Details"]),

        new(BuildingType.Camp, "Camp", -9.2f, -8.5f, 3.6f, 3.6f, 2.6f, new(0.55f, 0.62f, 0.42f), Silueta.Nave, ["Recruit"]),
        new(BuildingType.BlockedTroops, "BlockedTroops", -4.8f, -8.5f, 3.4f, 3.4f, 2.6f, new(0.50f, 0.46f, 0.44f), Silueta.Bloque, ["Upgrade", "Details"]),
        new(BuildingType.HealthSanctuary, "HealthSanctuary", 4.8f, -8.5f, 3.4f, 3.4f, 3.0f, new(0.92f, 0.92f, 0.95f), Silueta.Cupula, ["Seeinfo", "Upgrade", "Details"]),
        new(BuildingType.NursingCenter, "NursingCenter", 9.2f, -8.5f, 3.6f, 3.6f, 2.6f, new(0.90f, 0.72f, 0.78f), Silueta.Cupula, ["Upgrade", "Details"]),

        new(BuildingType.CelestialPalace, "CelestialPalace", 0f, 0f, 8f, 8f, 6f, new(0.90f, 0.88f, 0.82f), Silueta.Palacio, ["CityInfo", "Upgrade", "Details"]),

        new(BuildingType.InnovationInstitute, "InnovationInstitute", -12f, 7.5f, 3.6f, 3.6f, 3.4f, new(0.40f, 0.60f, 0.85f), Silueta.Antena, ["train", "Details"]),
        new(BuildingType.ResourcesBank, "ResourcesBank", -6.5f, 7.5f, 3.6f, 3.6f, 3.0f, new(0.85f, 0.75f, 0.45f), Silueta.Bloque, ["Upgrade", "Details"]),
        new(BuildingType.Factory, "Factory", 6.5f, 7.5f, 3.8f, 3.6f, 3.0f, new(0.62f, 0.52f, 0.42f), Silueta.Nave, ["Upgrade", "Details"]),
        new(BuildingType.VangaurdFactory, "VangaurdFactory", 12f, 7.5f, 3.6f, 3.6f, 3.2f, new(0.55f, 0.40f, 0.36f), Silueta.Nave, ["ArmyFleet", "Tech", "Upgrade", "Details"]),

        new(BuildingType.EventHall, "EventHall", -12.5f, 14f, 3.8f, 3.6f, 3.0f, new(0.82f, 0.50f, 0.70f), Silueta.Cupula, ["Details"]),
        new(BuildingType.GalacticConsulate, "GalacticConsulate", -7.5f, 14f, 3.6f, 3.6f, 3.4f, new(0.50f, 0.75f, 0.70f), Silueta.Templo, ["DailyQuest", "Upgrade", "Details"]),
        new(BuildingType.SatelliteTower, "SatelliteTower", 7.5f, 14f, 3.2f, 3.2f, 3.8f, new(0.70f, 0.72f, 0.78f), Silueta.Antena, ["Alert", "Upgrade", "Details"]),
        new(BuildingType.TowerDefense, "TowerDefense", 12.5f, 14f, 3.4f, 3.4f, 3.8f, new(0.60f, 0.45f, 0.40f), Silueta.Torre, ["Classic", "Equipo"]),

        new(BuildingType.MonolithofLegends, "MonolithofLegends", -13.6f, 20.5f, 3.2f, 3.2f, 3.0f, new(0.35f, 0.32f, 0.45f), Silueta.Torre, ["Details"]),
        new(BuildingType.ChampionsAltar, "ChampionsAltar", -7.8f, 20.5f, 3.2f, 3.2f, 2.6f, new(0.85f, 0.55f, 0.30f), Silueta.Templo, ["Upgrade", "Details"]),
        new(BuildingType.TempleofAscension, "TempleofAscension", -4.6f, 20.5f, 3.2f, 3.2f, 3.0f, new(0.95f, 0.85f, 0.55f), Silueta.Templo, ["Recruit", "Details"]),
        new(BuildingType.HarmonyCenter, "HarmonyCenter", 4.6f, 20.5f, 3.2f, 3.2f, 2.8f, new(0.55f, 0.80f, 0.55f), Silueta.Cupula, ["Recruit", "Details"]),
        new(BuildingType.ShadowVault, "ShadowVault", 7.8f, 20.5f, 3.2f, 3.2f, 2.6f, new(0.30f, 0.28f, 0.36f), Silueta.Bloque, ["Upgrade", "Details"]),
        new(BuildingType.FinanceBank, "FinanceBank", 13.6f, 20.5f, 3.2f, 3.2f, 2.8f, new(0.80f, 0.70f, 0.40f), Silueta.Bloque, ["Upgrade", "Details"]),

        new(BuildingType.CosmicWalls, "CosmicWalls", 0f, 24.5f, 26f, 1.2f, 1.2f, new(0.62f, 0.60f, 0.58f), Silueta.Muralla, ["Upgrade", "Details"]),
    ];

    /// <summary>Where the watch tower stands: at the walls' right end.</summary>
    public static readonly Vector3 Atalaya = new(14.6f, 0f, 24.5f);

    /// <summary>The effect a local unlock plays; built now, outside any scene build.</summary>
    public static void Registrar()
    {
        ArteDeCiudad.Registrar();
        Templates.Register(EfectoDeMejora, () =>
        {
            var o = new SceneObject("EfectoMejora");
            PlaceholderModels.Part("Destello", PrimitiveType.Sphere, o.Transform, new(0, 1.5f, 0), new(1.2f, 1.2f, 1.2f), new Color(1f, 0.9f, 0.4f));
            o.AddComponent<ZeqFlotar>();
            return o;
        });
        Templates.Get(EfectoDeMejora);
    }

    /// <summary>Lays the city out in the scene being built.</summary>
    public static void Construir(Camera camara)
    {
        // The Crystal Farm is settled again for every load of the city.
        BuildingSteel.granjaAsegurada = false;
        var raiz = new SceneObject("Buildings");
        foreach (var lugar in Lugares) Edificio(lugar, raiz.Transform, camara);
        TorreDeVigia(raiz.Transform);

        var entrada = new SceneObject("CityInput");
        entrada.AddComponent<CityMap.UIController>();
        var larga = entrada.AddComponent<MouseTrack>();
        larga._camera = camara;
        entrada.AddComponent<TouchOnBuilding>();

        var lienzo = new SceneObject("CityCanvasInitializer");
        lienzo.AddComponent<CityMap.Initializer>().cityCanvas = Templates.Get(PlantillasDeArranque.MainCityCanvas);

        DecoracionesDeCiudad.Construir();
        PanelesDeCiudad.Construir(Templates.Get(EfectoDeMejora));

        var servicios = new SceneObject("Managers");
        servicios.AddComponent<XOL.Network.APIManager>();
        servicios.AddComponent<XOL.Database.DatabaseManager>();
        servicios.AddComponent<SQL_DB>();
        servicios.AddComponent<WorldTimeAPI>();
    }

    static Building Edificio(Lugar l, Transform padre, Camera camara)
    {
        var o = new SceneObject(l.Nombre) { Tag = EtiquetaEdificio };
        o.Transform.SetParent(padre, false);
        o.Transform.LocalPosition = new Vector3(l.X, 0, l.Z);
        // Inactive while it is assembled: the component wakes with every reference in place.
        o.SetActive(false);
        var caja = o.AddComponent<BoxCollider>();
        caja.Center = new Vector3(0, l.Alto / 2, 0);
        caja.Size = new Vector3(l.Ancho, l.Alto, l.Fondo);

        var modelo = Modelo(l, o.Transform);
        var pad = PlaceholderModels.Part("Solar", PrimitiveType.Cube, o.Transform, new(0, 0.05f, 0), new(l.Ancho, 0.1f, l.Fondo), new Color(0.45f, 0.42f, 0.38f));
        pad.SetActive(false);

        var b = (Building)o.AddComponent(ClaseDe(l.Tipo));
        b.buildingType = l.Tipo;
        b.buildingID = l.Nombre;
        b.upgradeBuilding = modelo;
        b.buildingPlaceHolder = pad;
        b.costGold = 100;
        b.buffEffect = Templates.Get(EfectoDeMejora);

        float alto = l.Alto + 0.8f;
        if (l.Tipo == BuildingType.CelestialPalace)
        {
            // The older name and the palace's sign say the same: drawn on the same spot at the same size, the menu
            // showing the older one again over the sign reads as one label, not two run together.
            b.nameTxt = Rotulo("NombrePalacio", o.Transform, new(0, alto, -l.Fondo / 2 - 0.2f), l.Nombre, 8f, 9f, camara);
            Rotulo("PalacioCelestialRotulo", o.Transform, new(0, alto, -l.Fondo / 2 - 0.2f), "", 8f, 9f, camara);
        }
        // A farm's top is its fill label's and collect marker's: its name stands on the ground in front of it.
        else if (b is BuildingFarmBase)
        {
            b.nameTxt = Rotulo("Nombre", o.Transform, new(0, 0.15f, -l.Fondo / 2 - 0.7f), l.Nombre, 5f, AnchoDeNombre(l), camara);
            SobreElSuelo(b.nameTxt, camara);
        }
        else if (RotuloAtras(l) is { } atras)
        {
            b.nameTxt = Rotulo("Nombre", o.Transform, new(atras.X - l.X, alto, atras.Z - l.Z), l.Nombre, 5f, atras.Ancho, camara);
            EnSuFranja(b.nameTxt, atras.Franja, camara);
        }
        else b.nameTxt = Rotulo("Nombre", o.Transform, new(0, alto, 0), l.Nombre, 5f, AnchoDeNombre(l), camara);
        var nivel = Rotulo("Nivel", o.Transform, new(-l.Ancho / 2 - 0.1f, alto + 0.9f, l.Tipo == BuildingType.CelestialPalace ? -l.Fondo / 2 : 0), "1", 5.5f, 1.4f, camara, AlturaDeNivel);
        b.leveltxt = nivel.GetComponent<WorldText>();
        b.leveltxt!.Color = new Color(1f, 0.86f, 0.35f);

        // High enough that the labels under the arc's lowest bubble clear the names of the building and its neighbours.
        b.popupPanel = Menu(b, l, alto + 3f);
        AjustarALaVista(b.popupPanel, camara);
        b.notUnlockedPanel = Bloqueo(b, o.Transform, alto);
        if (b is BuildingFarmBase) Insignia(o);
        o.SetActive(true);
        // The five kinds that change with the city level wear their tier-1 piece, which the level then re-tiers.
        if (ZeqPiezasPorNivel.IndexDeTipo((int)l.Tipo) >= 0) ZeqPiezasPorNivel.Poner(b, 1);
        return b;
    }

    /// <summary>The class each kind's building object carries.</summary>
    public static Type ClaseDe(BuildingType tipo) => tipo switch
    {
        BuildingType.CelestialPalace => typeof(BuildingMainHall),
        BuildingType.InnovationInstitute => typeof(BuildingAcademy),
        BuildingType.EventHall => typeof(BuildingEventHall),
        BuildingType.TowerDefense => typeof(BuildingTowerDefense),
        BuildingType.HealthSanctuary => typeof(BuildingHospital),
        BuildingType.ResourcesBank => typeof(BuildingResourceBank),
        BuildingType.NursingCenter => typeof(BuildingNursery),
        BuildingType.SatelliteTower => typeof(BuildingSateliteTower),
        BuildingType.GalacticConsulate => typeof(BuildingEmbassy),
        BuildingType.VangaurdFactory => typeof(BuildingMilitiaryFleet),
        BuildingType.BlockedTroops => typeof(BuildingBlockedTroop),
        BuildingType.StellarGranary => typeof(BuildingFood),
        BuildingType.MetalDepot => typeof(BuildingSteel),
        BuildingType.LiquidOxygenRefinery => typeof(BuildingRefineary),
        BuildingType.CrystalFarm => typeof(BuildingSteel),
        BuildingType.Camp => typeof(BuildingCamp),
        BuildingType.Factory => typeof(BuildingFactory),
        BuildingType.MonolithofLegends => typeof(BuildingMonolithofLegends),
        BuildingType.ChampionsAltar => typeof(BuildingChampionsAlter),
        BuildingType.TempleofAscension => typeof(BuildingTempleofAscension),
        BuildingType.HarmonyCenter => typeof(BuildingHarmonyCenter),
        BuildingType.CosmicWalls => typeof(CityWalls),
        BuildingType.ShadowVault => typeof(BuildingShadowVault),
        BuildingType.FinanceBank => typeof(BuildingFinanceBank),
        _ => typeof(Building),
    };

    /// <summary>How far a menu reaches above its centre (the arc's raised ends and the close bubble), in menu units.</summary>
    const float AlturaDelMenu = 180f;

    /// <summary>
    /// The highest point of the view a menu may reach: above it the HUD's top bar and its buttons hide the bubbles (the
    /// side buttons' lower edge stands at about 0.785 of a 16:9 view).
    /// </summary>
    const float TechoDelMenu = 0.765f;

    /// <summary>
    /// Slides a menu towards the avenue until its whole arc stands inside the camera's view, and towards the camera
    /// until its top stands below the HUD's top bar and buttons.
    /// </summary>
    static void AjustarALaVista(SceneObject menu, Camera camara)
    {
        var t = menu.Transform;
        float alcance = AlcanceDelMenu * EscalaDelMenu;
        for (int i = 0; i < 80; i++)
        {
            var p = t.Position;
            float izquierda = camara.WorldToViewportPoint(p - Vector3.UnitX * alcance).X;
            float derecha = camara.WorldToViewportPoint(p + Vector3.UnitX * alcance).X;
            if (izquierda < 0.03f && derecha < 0.97f) t.Position = p + Vector3.UnitX * 0.25f;
            else if (derecha > 0.97f && izquierda > 0.03f) t.Position = p - Vector3.UnitX * 0.25f;
            else break;
        }
        float altura = AlturaDelMenu * EscalaDelMenu;
        for (int i = 0; i < 80 && camara.WorldToViewportPoint(t.Position + Vector3.UnitY * altura).Y > TechoDelMenu; i++)
            t.Position -= Vector3.UnitZ * 0.25f;
    }

    // ---- stand-in models ----

    /// <summary>The kind's silhouette, base at the building's origin, filling its footprint and height.</summary>
    static SceneObject Modelo(Lugar l, Transform padre)
    {
        var m = new SceneObject("Modelo");
        m.Transform.SetParent(padre, false);
        var t = m.Transform;
        float w = l.Ancho, d = l.Fondo, h = l.Alto;
        var c = l.Color;
        var oscuro = Color.Lerp(c, Color.Black, 0.35f);
        switch (l.Forma)
        {
            case Silueta.Palacio:
                PlaceholderModels.Part("Zocalo", PrimitiveType.Cube, t, new(0, 0.4f, 0), new(w, 0.8f, d), Piedra);
                PlaceholderModels.Part("Cuerpo", PrimitiveType.Cube, t, new(0, 2.2f, 0), new(w * 0.75f, 2.8f, d * 0.75f), c);
                PlaceholderModels.Part("Torre", PrimitiveType.Cylinder, t, new(0, 4.2f, 0), new(w * 0.35f, 1.8f, w * 0.35f), c);
                PlaceholderModels.Part("Corona", PrimitiveType.Sphere, t, new(0, h - 0.4f, 0), new(1.6f, 1.2f, 1.6f), new Color(0.95f, 0.78f, 0.30f));
                break;
            case Silueta.Granero:
                PlaceholderModels.Part("Silo", PrimitiveType.Cylinder, t, new(-w * 0.2f, h * 0.45f, 0), new(w * 0.45f, h * 0.45f, w * 0.45f), c);
                PlaceholderModels.Part("Silo2", PrimitiveType.Cylinder, t, new(w * 0.25f, h * 0.35f, d * 0.1f), new(w * 0.4f, h * 0.35f, w * 0.4f), c);
                PlaceholderModels.Part("Techo", PrimitiveType.Sphere, t, new(-w * 0.2f, h * 0.9f, 0), new(w * 0.45f, h * 0.2f, w * 0.45f), oscuro);
                break;
            case Silueta.Deposito:
                PlaceholderModels.Part("Nave", PrimitiveType.Cube, t, new(0, h * 0.35f, 0), new(w * 0.9f, h * 0.7f, d * 0.8f), c);
                PlaceholderModels.Part("Lingotes", PrimitiveType.Cube, t, new(0, h * 0.82f, 0), new(w * 0.5f, h * 0.25f, d * 0.4f), oscuro);
                break;
            case Silueta.Refineria:
                PlaceholderModels.Part("Tanque", PrimitiveType.Cylinder, t, new(-w * 0.2f, h * 0.4f, 0), new(w * 0.5f, h * 0.4f, w * 0.5f), c);
                PlaceholderModels.Part("Chimenea", PrimitiveType.Cylinder, t, new(w * 0.3f, h * 0.5f, d * 0.2f), new(w * 0.15f, h * 0.5f, w * 0.15f), oscuro);
                break;
            case Silueta.Torre:
                PlaceholderModels.Part("Base", PrimitiveType.Cube, t, new(0, h * 0.15f, 0), new(w * 0.9f, h * 0.3f, d * 0.9f), oscuro);
                PlaceholderModels.Part("Fuste", PrimitiveType.Cylinder, t, new(0, h * 0.55f, 0), new(w * 0.45f, h * 0.4f, w * 0.45f), c);
                PlaceholderModels.Part("Remate", PrimitiveType.Cube, t, new(0, h * 0.95f, 0), new(w * 0.6f, h * 0.1f, w * 0.6f), oscuro);
                break;
            case Silueta.Cupula:
                PlaceholderModels.Part("Cuerpo", PrimitiveType.Cube, t, new(0, h * 0.3f, 0), new(w * 0.9f, h * 0.6f, d * 0.9f), c);
                PlaceholderModels.Part("Cupula", PrimitiveType.Sphere, t, new(0, h * 0.7f, 0), new(w * 0.65f, h * 0.55f, d * 0.65f), oscuro);
                break;
            case Silueta.Nave:
                PlaceholderModels.Part("Nave", PrimitiveType.Cube, t, new(0, h * 0.35f, 0), new(w, h * 0.7f, d * 0.85f), c);
                PlaceholderModels.Part("Tejado", PrimitiveType.Cube, t, new(0, h * 0.78f, 0), new(w * 1.05f, h * 0.16f, d * 0.9f), oscuro);
                PlaceholderModels.Part("Torre", PrimitiveType.Cylinder, t, new(w * 0.35f, h * 0.6f, d * 0.3f), new(w * 0.18f, h * 0.4f, w * 0.18f), oscuro);
                break;
            case Silueta.Antena:
                PlaceholderModels.Part("Cuerpo", PrimitiveType.Cube, t, new(0, h * 0.25f, 0), new(w * 0.85f, h * 0.5f, d * 0.85f), c);
                PlaceholderModels.Part("Mastil", PrimitiveType.Cylinder, t, new(0, h * 0.7f, 0), new(0.25f, h * 0.3f, 0.25f), oscuro);
                PlaceholderModels.Part("Plato", PrimitiveType.Sphere, t, new(0, h * 0.95f, 0), new(w * 0.5f, 0.2f, w * 0.5f), Color.White);
                break;
            case Silueta.Templo:
                PlaceholderModels.Part("Grada", PrimitiveType.Cube, t, new(0, h * 0.1f, 0), new(w, h * 0.2f, d), Piedra);
                for (int i = 0; i < 4; i++)
                {
                    float x = (i % 2 == 0 ? -1 : 1) * w * 0.35f, z = (i < 2 ? -1 : 1) * d * 0.35f;
                    PlaceholderModels.Part("Columna", PrimitiveType.Cylinder, t, new(x, h * 0.5f, z), new(0.35f, h * 0.3f, 0.35f), c);
                }
                PlaceholderModels.Part("Frontis", PrimitiveType.Cube, t, new(0, h * 0.88f, 0), new(w * 0.95f, h * 0.2f, d * 0.95f), oscuro);
                break;
            case Silueta.Muralla:
                PlaceholderModels.Part("Lienzo", PrimitiveType.Cube, t, new(0, h * 0.5f, 0), new(w, h, d), c);
                for (int i = 0; i <= 4; i++)
                    PlaceholderModels.Part("Torreon", PrimitiveType.Cylinder, t, new(-w / 2 + i * w / 4, h * 0.7f, 0), new(1.4f, h * 0.7f, 1.4f), oscuro);
                break;
            default:
                PlaceholderModels.Part("Cuerpo", PrimitiveType.Cube, t, new(0, h * 0.42f, 0), new(w * 0.9f, h * 0.84f, d * 0.9f), c);
                PlaceholderModels.Part("Remate", PrimitiveType.Cube, t, new(0, h * 0.92f, 0), new(w * 0.6f, h * 0.16f, d * 0.6f), oscuro);
                break;
        }
        return m;
    }

    // ---- labels, menu, lock panel, badge ----

    /// <summary>A name's box: as wide as its row leaves it, short of the next building's middle, so neighbours' names do not run together.</summary>
    static float AnchoDeNombre(Lugar l)
    {
        float ancho = 6f;
        foreach (var otro in Lugares)
            if (!ReferenceEquals(otro, l) && MathF.Abs(otro.Z - l.Z) < 1f) ancho = MathF.Min(ancho, MathF.Abs(otro.X - l.X) - 0.4f);
        return MathF.Max(ancho, l.Ancho);
    }

    /// <summary>Where a back building's name stands: its band of the view, its point on the ground and its box's width.</summary>
    readonly record struct SitioDeRotulo(float Franja, float X, float Z, float Ancho);

    /// <summary>
    /// The back of the city is seen flattened: its names (two and three lines, with the opens-at line of the closed
    /// ones) cannot stand over their buildings without running into the row behind and under the HUD's buttons. Each
    /// back row's names get a band of the view instead, one under the other from the HUD's buttons down, hung from
    /// the band's top; the temple's and the harmony centre's names stand in the middle of the band in front, where
    /// the avenue leaves room, and the walls' name in the middle of the last band.
    /// </summary>
    static SitioDeRotulo? RotuloAtras(Lugar l)
    {
        if (l.Tipo == BuildingType.CosmicWalls) return new(0.4f, 0, 12f, 4.6f);
        if (l.Z >= 20 && MathF.Abs(l.X) < 6) return new(1, MathF.CopySign(2.5f, l.X), 12f, 4.6f);
        // Nearer the camera than the middle row, whose models would hide their lower lines.
        if (l.Z >= 20) return new(0, l.X * 0.88f, 12f, 4.9f);
        // Hung a band lower, these too stand nearer, or the ground would hide their last lines.
        if (l.Z >= 13) return new(1, l.X, MathF.Min(l.Z, 12f), 4.6f);
        if (l.Z >= 7) return new(2, l.X, l.Z, 5.1f);
        return null;
    }

    /// <summary>The level's figure: one or two digits at a building's corner, drawn larger than a name so its strokes stand solid.</summary>
    const float AlturaDeNivel = 34f;

    /// <summary>A name standing on the ground: its box's bottom at its point and its lines running up, none sinking into the ground.</summary>
    static void SobreElSuelo(SceneObject rotulo, Camera camara)
    {
        var w = rotulo.GetComponent<WorldText>()!;
        w.Settings = w.Settings with { Alignment = Engine.Text.TextAlignment.BottomCenter };
        rotulo.Transform.Position += camara.Transform.Up * (w.BoxSize.Y / 2);
    }

    /// <summary>The top of the first band (just under the HUD's chapter, mission and shop buttons) and each band's height, in view heights: tall enough for a closed building's four lines with its plate, so no band's plate lies on the lines above.</summary>
    const float TechoDeRotulos = 0.77f, AltoDeFranja = 0.068f;

    /// <summary>Hangs a label from its band's top: the box's top edge stands there on screen and its lines run down from it.</summary>
    static void EnSuFranja(SceneObject rotulo, float franja, Camera camara, int i0 = 0)
    {
        var w = rotulo.GetComponent<WorldText>()!;
        w.Settings = w.Settings with { Alignment = Engine.Text.TextAlignment.TopCenter };
        float techo = TechoDeRotulos - franja * AltoDeFranja;
        var arriba = camara.Transform.Up * (w.BoxSize.Y / 2);
        var t = rotulo.Transform;
        // The box may reach below the ground: its lines hang from its top.
        float bajo = -20, alto = 30;
        for (int i = 0; i < 40; i++)
        {
            float medio = (bajo + alto) / 2;
            var p = t.Position with { Y = medio };
            if (camara.WorldToViewportPoint(p + arriba).Y > techo) alto = medio;
            else bajo = medio;
        }
        t.Position = t.Position with { Y = bajo };
        // Hung lower, the label stands farther: it keeps the least readable height where it now is.
        float legible = TamanoLegible(camara, t.Position);
        if (legible > w.FontSize && i0 == 0)
        {
            w.Settings = w.Settings with { FontSize = legible };
            w.BoxSize = w.BoxSize with { Y = Math.Max(2.4f, legible * 0.5f) };
            EnSuFranja(rotulo, franja, camara, 1);
        }
    }

    /// <summary>The least height of a label on screen, in units of a 1080-wide screen: the far rows' names stay readable.</summary>
    const float AlturaMinimaDeRotulo = 25f;

    /// <summary>
    /// A camera-facing 3D label, wrapped to <paramref name="ancho"/> metres so neighbours' names do not run together,
    /// and grown with its distance from the camera up to the least readable height. A dark plate behind its lines keeps
    /// the white text readable over the grass and the pale models.
    /// </summary>
    static SceneObject Rotulo(string nombre, Transform padre, Vector3 posicion, string texto, float tamano, float ancho, Camera camara, float altura = AlturaMinimaDeRotulo)
    {
        var o = new SceneObject(nombre);
        o.Transform.SetParent(padre, false);
        o.Transform.LocalPosition = posicion;
        var w = o.AddComponent<WorldText>();
        tamano = Math.Max(tamano, TamanoLegible(camara, o.Transform.Position, altura));
        w.BoxSize = new Vector2(ancho, Math.Max(2.4f, tamano * 0.5f));
        w.Settings = w.Settings with { Font = ZeqKitV3.Fuente(), FontSize = tamano, WordWrap = true, LineSpacing = -20, OutlineWidth = 0.25f, OutlineColor = Color.FromBytes(8, 10, 18, 255) };
        w.Value = texto;
        PlacaDeRotulo.Poner(w);
        o.AddComponent<LookAtCamera>().onlyOnce = true;
        return o;
    }

    /// <summary>The font size at which a label at <paramref name="donde"/> stands the least readable height on screen.</summary>
    static float TamanoLegible(Camera camara, Vector3 donde, float altura = AlturaMinimaDeRotulo)
    {
        if (Screen.Width <= 0 || Screen.Height <= 0) return 0;
        var arriba = camara.Transform.Up;
        float alto = MathF.Abs(camara.WorldToViewportPoint(donde + arriba).Y - camara.WorldToViewportPoint(donde).Y);
        // One font point is a tenth of a metre; the height is measured as if the screen were 1080 wide.
        float unidadesPorPunto = WorldText.UnitsPerPoint * alto * Screen.Height * 1080f / Screen.Width;
        return unidadesPorPunto > 1e-4f ? altura / unidadesPorPunto : 0;
    }

    /// <summary>The least height of a label's second line (the opens-at line), in units of a 1080-wide screen.</summary>
    const float AlturaMinimaDeLinea = 24.5f;

    /// <summary>
    /// The size, in percent of the label's own, of a smaller line under its name: <paramref name="porcentaje"/>, or
    /// more where that would draw it under the least readable height at the label's distance.
    /// </summary>
    public static int PorcentajeLegible(WorldText rotulo, int porcentaje)
    {
        if (Camera.Main is not { } camara || rotulo.FontSize <= 0) return porcentaje;
        float legible = TamanoLegible(camara, rotulo.Transform.Position, AlturaMinimaDeLinea);
        return Math.Clamp((int)MathF.Ceiling(100 * legible / rotulo.FontSize), porcentaje, 100);
    }

    /// <summary>A camera-facing world canvas over the building with its authored bubbles in a row.</summary>
    static SceneObject Menu(Building b, Lugar l, float altura)
    {
        var o = new SceneObject("Menu", typeof(RectTransform));
        o.Transform.SetParent(b.Transform, false);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 10;
        // The menu is what the player is reading: no model in front of it hides a bubble.
        canvas.DrawOverScene = true;
        o.AddComponent<GraphicRaycaster>();
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(560, 260);
        rt.LocalPosition = new Vector3(0, altura, l.Tipo == BuildingType.CelestialPalace ? -l.Fondo / 2 : 0);
        rt.LocalScale = new Vector3(EscalaDelMenu, EscalaDelMenu, EscalaDelMenu);
        o.AddComponent<LookAtCamera>();
        int n = l.Burbujas.Length;
        // The palace's city-info label is the longest of all (a whole line in Spanish): its arc opens wider.
        float paso = l.Burbujas.Contains("CityInfo") ? 220f : 115f;
        for (int i = 0; i < n; i++) Burbuja(rt, l.Burbujas[i], new Vector2((i - (n - 1) / 2f) * paso, 0), b);
        // Above the arc's middle, between its raised ends: clear of every bubble the arc lays out.
        var cerrar = Burbuja(rt, "close", new Vector2(0, 150), b, 56);
        o.AddComponent<BuildingPopup>().building = b;
        o.AddComponent<ApartarRotulos>();
        cerrar.OnClick.AddPersistentListener(o.GetComponent<BuildingPopup>()!.OnCloseButtonClick);
        o.SetActive(false);
        return o;
    }

    static readonly Color FondoBurbuja = new(0.05f, 0.12f, 0.22f, 0.92f);

    /// <summary>A round bubble: its image, an "icon" child and a label under it; bound in the scene to the kind's handler of that name.</summary>
    public static Button Burbuja(RectTransform padre, string nombre, Vector2 posicion, Building? edificio, float tamano = 100f)
    {
        var rt = UiPiezas.Rect(nombre, padre, new Vector2(0.5f, 0.5f), posicion, new Vector2(tamano, tamano));
        UiPiezas.Imagen(rt, FondoBurbuja, ZeqKitV3.Pieza("marcha_circulo"), recibeToques: true);
        var icono = UiPiezas.Rect("icon", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(tamano * 0.7f, tamano * 0.7f));
        UiPiezas.Imagen(icono, Color.White);
        // Two lines at most under the bubble, on a dark plate fitted to them: the label stands over whatever model is
        // behind the menu, the grass and the palace's white walls too.
        var placa = UiPiezas.Rect("Placa", rt, new Vector2(0.5f, 0f), new Vector2(0, -2), new Vector2(tamano * 1.6f, 40));
        UiPiezas.Imagen(placa, PlacaDeEtiqueta.Fondo);
        var etiqueta = UiPiezas.Rect("Texto", rt, new Vector2(0.5f, 0f), new Vector2(0, -2), new Vector2(nombre == "CityInfo" ? 340 : tamano * 1.6f, 72));
        placa.Pivot = etiqueta.Pivot = new Vector2(0.5f, 1f);
        var texto = UiPiezas.Texto(etiqueta, Etiqueta(nombre), CityLook.Rotulo.Sized(28, Color.White) with { Alignment = Engine.Text.TextAlignment.TopCenter });
        texto.WordWrap = true;
        texto.LineSpacing = -20;
        texto.OutlineWidth = 0.3f;
        texto.OutlineColor = Color.FromBytes(8, 10, 18, 255);
        placa.SceneObject.AddComponent<PlacaDeEtiqueta>().texto = texto;
        var boton = rt.SceneObject.AddComponent<Button>();
        if (edificio != null && Manejador(edificio, nombre) is { } accion) boton.OnClick.AddPersistentListener(accion);
        return boton;
    }

    static Button ConIcono(Button b)
    {
        if (b.Transform.Find("icon")?.SceneObject.GetComponent<Image>() is { } img && ZeqIcons.Get("action_" + b.SceneObject.Name.ToLowerInvariant()) is { } sprite)
        {
            img.Sprite = sprite;
            img.PreserveAspect = true;
        }
        return b;
    }

    /// <summary>
    /// The kind's handler for a bubble: "Onclick_" + its name, as written or with the first letter changed in case;
    /// the "Details" bubble calls the kinds' "Onclick_Detail" (the characters screen of the temple, monolith and altar).
    /// </summary>
    static Action? Manejador(Building b, string nombre)
    {
        var otra = char.IsUpper(nombre[0]) ? char.ToLowerInvariant(nombre[0]) + nombre[1..] : char.ToUpperInvariant(nombre[0]) + nombre[1..];
        return Messages.Resolve(b, "Onclick_" + nombre) ?? Messages.Resolve(b, "Onclick_" + otra)
            ?? (nombre == "Details" ? Messages.Resolve(b, "Onclick_Detail") : null);
    }

    /// <summary>The English template label of a bubble; the menu's translator puts it in the player's language.</summary>
    static string Etiqueta(string nombre) => nombre switch
    {
        "Details" => "Details",
        "Upgrade" => "Upgrade",
        "Recruit" => "Recruit",
        "train" => "Training",
        "CityInfo" => "City Info",
        "Seeinfo" => "Info",
        "close" => "",
        _ => nombre,
    };

    static SceneObject Bloqueo(Building b, Transform padre, float altura)
    {
        var o = new SceneObject("NotUnlocked", typeof(RectTransform));
        o.Transform.SetParent(padre, false);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.DrawOverScene = true;
        o.AddComponent<GraphicRaycaster>();
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(240, 120);
        rt.LocalPosition = new Vector3(0, altura + 1.5f, 0);
        rt.LocalScale = new Vector3(EscalaDelMenu, EscalaDelMenu, EscalaDelMenu);
        o.AddComponent<LookAtCamera>();
        var boton = Burbuja(rt, "unlock", Vector2.Zero, null, 90);
        if (b is BuildingFarmBase granja) boton.OnClick.AddPersistentListener(granja.UnlockBuilding);
        o.SetActive(false);
        return o;
    }

    /// <summary>The farm's 2D collect badge; kept out of sight in favour of the 3D marker.</summary>
    static void Insignia(SceneObject granja)
    {
        var o = new SceneObject("CollectBadge", typeof(RectTransform));
        o.Transform.SetParent(granja.Transform, false);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(100, 100);
        rt.LocalPosition = new Vector3(0, 4f, 0);
        rt.LocalScale = new Vector3(EscalaDelMenu, EscalaDelMenu, EscalaDelMenu);
        var img = UiPiezas.Imagen(UiPiezas.Estirado("Badge", rt), Color.White);
        var icono = UiPiezas.Imagen(UiPiezas.Rect("icon", img.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60)), CollectBtn.StageColors[0]);
        img.SceneObject.SetActive(false);
        var badge = granja.AddComponent<CollectBtn>();
        badge.imgComponent = img;
        badge.iconComponent = icono;
    }

    /// <summary>The watch tower at the walls' end with its own popup.</summary>
    static void TorreDeVigia(Transform padre)
    {
        var o = new SceneObject("WatchTower");
        o.Transform.SetParent(padre, false);
        o.Transform.LocalPosition = Atalaya;
        var caja = o.AddComponent<BoxCollider>();
        caja.Center = new Vector3(0, 1.6f, 0);
        caja.Size = new Vector3(1.8f, 3.2f, 1.8f);
        var m = new SceneObject("Modelo");
        m.Transform.SetParent(o.Transform, false);
        PlaceholderModels.Part("Fuste", PrimitiveType.Cylinder, m.Transform, new(0, 1.3f, 0), new(1.2f, 1.3f, 1.2f), new Color(0.55f, 0.52f, 0.50f));
        PlaceholderModels.Part("Garita", PrimitiveType.Cube, m.Transform, new(0, 2.9f, 0), new(1.8f, 0.6f, 1.8f), new Color(0.40f, 0.30f, 0.25f));

        var panel = new SceneObject("TowerPopup", typeof(RectTransform));
        panel.Transform.SetParent(o.Transform, false);
        var canvas = panel.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.DrawOverScene = true;
        panel.AddComponent<GraphicRaycaster>();
        var rt = (RectTransform)panel.Transform;
        rt.SizeDelta = new Vector2(300, 140);
        rt.LocalPosition = new Vector3(-2f, 4.5f, 0);
        rt.LocalScale = new Vector3(EscalaDelMenu, EscalaDelMenu, EscalaDelMenu);
        panel.AddComponent<LookAtCamera>();
        var torre = o.AddComponent<Towerpopup>();
        // Its one control is the close button (it has nothing to show); no building fills this popup's icon, so it is given here.
        ConIcono(Burbuja(rt, "close", new Vector2(0, 0), null, 70)).OnClick.AddPersistentListener(torre.Onclick_CloseCanvas);
        panel.SetActive(false);
        torre.popupPanel = panel;
        torre.isUnlocked = true;
    }
}
