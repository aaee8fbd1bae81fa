using System.Collections;
using System.Globalization;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;

namespace XOL.Buildings;

/// <summary>
/// The city's one upgrade panel, switched on over a building to upgrade it: it asks the server for the next
/// level's requirements, lists them, pictures both levels and sends the upgrade. It also owns the building
/// display names and descriptions that every screen naming a building reads.
/// </summary>
public sealed partial class UpgradeBuildingUI : Component
{
    const string ClaveNombre = "city.building.";
    const string ClaveDescripcion = "city.building.desc.";
    public const string RpcRequisitos = "city_requirements";

    static readonly Color Verde = new(0.2f, 0.8f, 0.2f, 1f);
    static readonly Color Rojo = new(1f, 0.33f, 0.33f, 1f);
    static readonly Color AzulDesde = new(0.128f, 0.364f, 0.66f, 1f);
    static readonly string[] RecursosDesde = ["food", "metal", "fuel", "alloy"];

    /// <summary>The panel last shown, or none.</summary>
    public static UpgradeBuildingUI? instance { get => GameState.Current.Instance<UpgradeBuildingUI>(); set => GameState.Current.SetInstance(value); }

    public Text? titleTxt;
    public Text? infoTxt;
    public Text? level;
    public Transform? upgradeElementsP;
    public SceneObject? elementPrefab;
    public SceneObject? building;
    public SceneObject? buffEffect;
    public Button? upgradeBtn;
    public int buildingType;
    public int Buildinglevel;
    public string buildingID = "";
    public Text? upgradeBtnTxt;
    public Color buttonOriginalColor = Color.White;
    public Image? palaceBackdrop;
    public string title = "";
    public string info = "";
    Dictionary<string, string>? resourceLabels;
    public List<SceneObject> addedInfoPrefab = [];
    Routine? countdownRoutine;
    Routine? requisitosRoutine;
    public bool upgradeRequestPending;
    public RawImage? terraza;
    public RectTransform? marcoLista;
    public bool mallaQuitada;
    public bool botonVestido;

    // How soon the countdown may ask again while the server still reports an upgrade whose end has passed here.
    const float EsperaTrasVencer = 2f;
    float ultimaPeticionVencida = float.NegativeInfinity;

    /// <summary>The kind's enumeration name, the id the server knows it by.</summary>
    string NombreTipo => ((BuildingType)buildingType).ToString();

    /// <summary>Gives the panel the building's kind and the model its picture shows; the text and index are not used.</summary>
    public void SetDetails(BuildingType tipo, string texto, int indice, SceneObject modelo)
    {
        title = NombreDe(tipo.ToString());
        info = DescripcionDe(tipo.ToString());
        building = modelo;
    }

    /// <summary>Gives the panel the building to upgrade; shown, it loads its requirements.</summary>
    public void UpgradeBuilding(BuildingType tipo, string id, int nivel)
    {
        buildingType = (int)tipo;
        buildingID = id ?? "";
        Buildinglevel = nivel;
    }

    /// <summary>
    /// The display name of a building type name; the type name itself when the language tables have no
    /// text for it, so a screen never shows a bracketed key.
    /// </summary>
    public static string NombreDe(string? tipo)
    {
        tipo ??= "";
        return TextoDe(ClaveNombre + tipo) ?? tipo;
    }

    /// <summary>The description of a building type name; the generic description when the kind has none.</summary>
    public static string DescripcionDe(string? tipo) =>
        TextoDe(ClaveDescripcion + (tipo ?? "")) ?? Loc.T(ClaveDescripcion + "generic");

    static string? TextoDe(string clave)
    {
        var texto = Loc.T(clave);
        return string.IsNullOrEmpty(texto) || texto.Contains(clave, StringComparison.Ordinal) ? null : texto;
    }

    /// <summary>The panel's visible title text ("" without a title label).</summary>
    public string TituloVisible => titleTxt?.Value ?? "";

    /// <summary>The shared building back action: closes the bubble menu the panels were opened over.</summary>
    internal static void VolverAlEdificio() =>
        Log.Guard(() => ActionCollection.Onclick_BuildingBackBtn?.Invoke(), "ZEQ-UI: Onclick_BuildingBackBtn");

    /// <summary>The panel's back button: closes the building's menu and the panel.</summary>
    public void Onclick_BackBtn()
    {
        VolverAlEdificio();
        SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        ZeqTutorial.Marcar("mejorar_abierto");
        instance = this;
        upgradeRequestPending = false;
        if (GetComponent<ZeqTraducirTextos>() == null) SceneObject.AddComponent<ZeqTraducirTextos>();
        if (upgradeBtn != null)
        {
            upgradeBtn.OnClick.RemoveAllListeners();
            upgradeBtn.OnClick.AddListener(OnClickUpgradeBuilding);
        }
        if (titleTxt != null) titleTxt.Value = title;
        if (infoTxt != null)
        {
            infoTxt.Value = info;
            if (!infoTxt.AutoSize)
            {
                infoTxt.MaxSize = infoTxt.FontSize;
                infoTxt.MinSize = infoTxt.FontSize * 0.55f;
                infoTxt.AutoSize = true;
            }
        }
        ShowBuildingPicture(Buildinglevel, Buildinglevel + 1);
        if (level != null)
        {
            level.Value = Buildinglevel.ToString(CultureInfo.InvariantCulture);
            level.SceneObject.SetActive(buildingType != 0);
        }
        var imagenBoton = BotonImagen;
        // The disabled grey is a look, never the button's own colour: a panel hidden while disabled keeps its colour.
        if (imagenBoton != null && imagenBoton.Color != BotonApagado) buttonOriginalColor = imagenBoton.Color;
        if (upgradeBtn != null) upgradeBtn.Interactable = false;
        SetButtonAlpha();
        PrepararContenedor();
        requisitosRoutine = StartRoutine(Requisitos());
    }

    protected override void OnDisable()
    {
        DetenerCuenta();
        if (requisitosRoutine != null) StopRoutine(requisitosRoutine);
        requisitosRoutine = null;
        BorrarFilas();
    }

    Image? BotonImagen => upgradeBtn?.TargetGraphic as Image ?? upgradeBtn?.GetComponent<Image>();

    void PrepararContenedor()
    {
        if (upgradeElementsP == null) return;
        var lista = upgradeElementsP.SceneObject;
        var vertical = lista.GetComponent<VerticalLayoutGroup>();
        if (vertical == null)
        {
            vertical = lista.AddComponent<VerticalLayoutGroup>();
            vertical.ChildControlHeight = true;
            vertical.ChildForceExpandHeight = true;
            vertical.Padding = new Padding(4);
            vertical.Spacing = 4;
        }
        if (lista.GetComponent<ContentSizeFitter>() == null)
            lista.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        if (upgradeBtn != null && upgradeElementsP.Parent != null && upgradeBtn.Transform.Parent == upgradeElementsP)
        {
            upgradeBtn.Transform.SetParent(upgradeElementsP.Parent, false);
            if (upgradeBtn.Transform is RectTransform rb)
                rb.AnchoredPosition = new System.Numerics.Vector2(0, -(vertical.Spacing + vertical.Padding.Bottom));
        }
    }

    void BorrarFilas()
    {
        foreach (var fila in addedInfoPrefab)
            if (fila != null) EngineObject.Destroy(fila);
        addedInfoPrefab.Clear();
        // Destroyed rows leave at the end of the frame; the list frame must not count them meanwhile.
        foreach (var fila in upgradeElementsP?.Children.ToList() ?? [])
            if (fila.SceneObject != elementPrefab) fila.SetParent(null, false);
    }

    /// <summary>Asks for the requirements again: after a refused upgrade, and when a running one is due.</summary>
    void PedirRequisitos()
    {
        if (requisitosRoutine != null) StopRoutine(requisitosRoutine);
        requisitosRoutine = StartRoutine(Requisitos());
    }

    IEnumerator Requisitos()
    {
        BorrarFilas();
        // The rows are drawn as the reply is read: a member of the wrong shape stops them there.
        yield return ServerCall.Start(RpcRequisitos, Json.Object().Add("buildingType", NombreTipo).ToJson(), Envelope.Body, cuerpo =>
            {
                Mostrar(cuerpo);
                return true;
            },
            OnFailure.Handle("ZEQ-UI: ", f =>
            {
                if (f.Fault == CallFault.Transport) GameToast.Show(Loc.T("ui.requirements_failed"));
            }));
    }

    void Mostrar(JNode cuerpo)
    {
        int actual = ReplyReader.Int(cuerpo["Level"]);
        ShowBuildingPicture(actual, ReplyReader.Int(cuerpo["TargetLevel"]));
        if (level != null) level.Value = "";
        if (upgradeBtn != null) upgradeBtn.Interactable = cuerpo["CanUpgrade"].AsBool;
        SetButtonAlpha();
        resourceLabels ??= new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["food"] = Loc.T("resource_food"),
            ["metal"] = Loc.T("resource_metal"),
            ["fuel"] = Loc.T("resource_fuel"),
            ["alloy"] = Loc.T("resource_alloy"),
        };

        var recursos = new List<JNode>();
        var otros = new List<JNode>();
        foreach (var r in cuerpo["Requirements"].Items)
        {
            if (!r.IsObject) continue;
            var tipo = (ReplyReader.Text(r["type"]) ?? "");
            if (tipo == "resource") recursos.Add(r);
            else if (tipo == "unlock" && r["ok"].AsBool) continue;
            else otros.Add(r);
        }
        foreach (var r in recursos)
        {
            var clave = (ReplyReader.Text(r["key"]) ?? "");
            var fila = NuevaFila(Etiqueta(clave), Valor(r), r["ok"].AsBool);
            PonerIcono(fila, clave);
        }
        FilaDesde(cuerpo["ResourcesFrom"], actual);
        var saltos = new List<string>();
        foreach (var r in otros) FilaOtra(r, saltos);
        ZeqGuiaMejora.Marcar(saltos);
        PintarEfectos(cuerpo["Effects"]);
        VestirBotonMejorar();
        if (upgradeElementsP is RectTransform contenedor)
        {
            UiLayout.RebuildNow(contenedor);
            ZeqUi.LogPos("botón de mejora (panel)", upgradeBtn?.Transform as RectTransform);
            Log.Info("ZEQ-UI: filas de requisitos=" + addedInfoPrefab.Count + " alto=" + contenedor.Height);
        }
        var mejora = cuerpo["Upgrading"];
        if (mejora.IsObject)
        {
            if (upgradeBtn != null) upgradeBtn.Interactable = false;
            SetButtonAlpha();
            DetenerCuenta();
            countdownRoutine = StartRoutine(Cuenta(ReplyReader.Int(mejora["TargetLevel"]), (long)mejora["EndsAt"].AsDouble));
        }
    }

    /// <summary>Shows a requirements reply's body as if the server had sent it (the panel's tests).</summary>
    internal void MostrarParaPrueba(JNode cuerpo)
    {
        BorrarFilas();
        Mostrar(cuerpo);
    }

    string Etiqueta(string clave) => resourceLabels != null && resourceLabels.TryGetValue(clave, out var e) ? e : clave;

    static string Valor(JNode r) => Crudo(r["current"]) + " / " + Crudo(r["required"]);

    /// <summary>A member as the reply wrote it: a string without its quotes, anything else as its JSON text.</summary>
    static string Crudo(JNode n) => n.IsString ? n.AsString : n.IsMissing || n.IsNull ? "" : n.ToJson();

    void FilaDesde(JNode desde, int nivel)
    {
        if (!desde.IsObject) return;
        foreach (var clave in RecursosDesde)
        {
            var v = desde[clave];
            if (v.IsMissing || v.IsNull || ReplyReader.Int(v) <= nivel) continue;
            var fila = NuevaFila(Loc.T("ui.resource_from_level", Etiqueta(clave), ReplyReader.Int(v)), "", null);
            if (fila != null) Celda(fila, 2)!.Color = AzulDesde;
            PonerIcono(fila, "alloy");
            return;
        }
    }

    void FilaOtra(JNode r, List<string> saltos)
    {
        var tipo = (ReplyReader.Text(r["type"]) ?? "");
        var clave = (ReplyReader.Text(r["key"]) ?? "");
        bool ok = r["ok"].AsBool;
        string titulo;
        string? icono;
        switch (tipo)
        {
            case "cityLevel" or "maxLevel": titulo = Loc.T("ui.city_level_short"); icono = "building_celestial_palace"; break;
            case "levelCap": titulo = Loc.TextoOClave(clave); icono = "building_celestial_palace"; break;
            case "unlock": titulo = Loc.T("ui.opens_at_city"); icono = null; break;
            case "building":
                titulo = NombreDe(clave) + " " + Loc.T("ui.lv_short");
                icono = clave is "cityLevel" or "maxLevel" ? "building_celestial_palace" : IconoDeEdificio(clave);
                break;
            case "builder":
                titulo = ReplyReader.Int(r["current"]) != 0 || ok ? Loc.T("ui.builder") : Loc.T("ui.builder_busy");
                icono = "action_upgrade";
                break;
            case "defense": titulo = clave; icono = "action_defense"; break;
            case "unlocked": titulo = clave; icono = null; break;
            default:
                titulo = clave;
                icono = null;
                Log.Warning("ZEQ-UI: requisito de tipo desconocido '" + tipo + "' para " + NombreTipo);
                break;
        }
        bool salto = !ok && tipo == "building";
        if (salto) titulo = Loc.T("ui.req_go", titulo);
        var fila = NuevaFila(titulo, Valor(r), ok);
        if (icono != null) PonerIcono(fila, icono);
        if (!salto || fila == null) return;
        saltos.Add(clave);
        var imagen = fila.GetComponent<Image>() ?? AñadirImagenTransparente(fila);
        imagen.RaycastTarget = true;
        var boton = fila.GetComponent<Button>() ?? fila.AddComponent<Button>();
        boton.OnClick.RemoveAllListeners();
        boton.OnClick.AddListener(() =>
        {
            VolverAlEdificio();
            SceneObject.SetActive(false);
            if (!ZeqGuiaMejora.IrA(clave)) GameToast.Show(NombreDe(clave));
        });
    }

    static Image AñadirImagenTransparente(SceneObject fila)
    {
        var img = fila.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0);
        return img;
    }

    /// <summary>"building_" and the kind in snake case; the historic spelling of the vanguard factory is mended.</summary>
    public static string IconoDeEdificio(string tipo) =>
        "building_" + (tipo == "VangaurdFactory" ? "vanguard_factory" : SnakeCase(tipo));

    public static string SnakeCase(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length + 4);
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i])) sb.Append('_');
            sb.Append(char.ToLowerInvariant(s[i]));
        }
        return sb.ToString();
    }

    /// <summary>A row from the template: title, value coloured by <paramref name="ok"/> (null: left as is), tick when met.</summary>
    SceneObject? NuevaFila(string titulo, string valor, bool? ok)
    {
        if (elementPrefab == null || upgradeElementsP == null)
        {
            Log.Warning("ZEQ-UI: el panel de mejora no tiene plantilla de fila");
            return null;
        }
        var fila = EngineObject.Instantiate(elementPrefab, upgradeElementsP, false);
        fila.SetActive(true);
        addedInfoPrefab.Add(fila);
        if (Celda(fila, 1) is { } t) { t.RichText = false; t.Value = titulo; }
        if (Celda(fila, 2) is { } v)
        {
            v.RichText = false;
            v.Value = valor;
            if (ok is bool b) v.Color = b ? Verde : Rojo;
        }
        if (fila.Transform.ChildCount > 3) fila.Transform.GetChild(3).SceneObject.SetActive(ok == true);
        return fila;
    }

    static Text? Celda(SceneObject fila, int i) =>
        fila.Transform.ChildCount > i ? fila.Transform.GetChild(i).SceneObject.GetComponent<Text>() : null;

    void PonerIcono(SceneObject? fila, string clave)
    {
        if (fila == null || fila.Transform.ChildCount == 0) return;
        var img = fila.Transform.GetChild(0).SceneObject.GetComponent<Image>();
        if (img == null) return;
        var sprite = ZeqIcons.Get(clave);
        if (sprite == null)
        {
            Log.Warning("ZEQ-UI: sin icono para el requisito '" + clave + "'");
            return;
        }
        img.Sprite = sprite;
        img.Color = Color.White;
        img.PreserveAspect = true;
    }

    void DetenerCuenta()
    {
        if (countdownRoutine != null) StopRoutine(countdownRoutine);
        countdownRoutine = null;
    }

    IEnumerator Cuenta(int objetivo, long terminaEn)
    {
        while (true)
        {
            long queda = terminaEn - Time.UtcNowMs;
            if (queda <= 0)
            {
                // The server completes upgrades lazily: while it still reports this one, ask at most every 2 s.
                var espera = ultimaPeticionVencida + EsperaTrasVencer - Time.Realtime;
                if (espera > 0) yield return new WaitRealSeconds(espera);
                ultimaPeticionVencida = Time.Realtime;
                countdownRoutine = null;
                PedirRequisitos();
                yield break;
            }
            if (level != null) level.Value = Loc.T("ui.lv_arrow", objetivo, Duracion(queda));
            yield return new WaitRealSeconds(1f);
        }
    }

    /// <summary>"h:mm:ss" from one hour up, else "m:ss".</summary>
    public static string Duracion(long milisegundos)
    {
        long s = Math.Max(0, milisegundos / 1000);
        return s >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }

    /// <summary>The upgrade button: one request at a time, only while the server allows it.</summary>
    public void OnClickUpgradeBuilding()
    {
        if (upgradeRequestPending || upgradeBtn == null || !upgradeBtn.Interactable)
        {
            Log.Warning("ZEQ-UI: se ignoró una mejora repetida o no disponible para " + NombreTipo);
            return;
        }
        upgradeRequestPending = true;
        upgradeBtn.Interactable = false;
        Log.Info("ZEQ-UI: mejora pedida tipo=" + NombreTipo + " id=" + buildingID + " nivel=" + Buildinglevel);
        var api = APIManager.instance;
        if (api == null)
        {
            Log.Error("ZEQ-UI: no hay APIManager para mejorar " + NombreTipo);
            GameToast.Show(Loc.T("ui.upgrade_unavailable"));
            FinishUpgradeRequest();
            return;
        }
        api.CallUpgradeBuilding(buildingID, (Buildinglevel + 1).ToString(CultureInfo.InvariantCulture), NombreTipo);
    }

    /// <summary>After a failed, refused or crossed upgrade request: the requirements are asked again.</summary>
    public void FinishUpgradeRequest()
    {
        upgradeRequestPending = false;
        if (SceneObject.ActiveInHierarchy) PedirRequisitos();
    }

    /// <summary>After an accepted upgrade request: the effect on the building, and the panel closes.</summary>
    public void Upgraded()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (building == null || buffEffect == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        var efecto = EngineObject.Instantiate(buffEffect, building.Transform, false);
        var edificio = building.GetComponentInParent<Building>();
        if (edificio != null && Limites(edificio.SceneObject, out var b))
            efecto.Transform.Position = new System.Numerics.Vector3(b.Center.X, b.Center.Y - b.Extents.Y, b.Center.Z);
        // The building outlives the panel: it removes the effect even when the panel is shown again meanwhile.
        (edificio as Component ?? this).StartRoutine(QuitarEfecto(efecto));
        SceneObject.SetActive(false);
    }

    static IEnumerator QuitarEfecto(SceneObject efecto)
    {
        yield return new WaitSeconds(3f);
        if (efecto != null) EngineObject.Destroy(efecto);
    }

    /// <summary>The joined world bounds of the active meshes under <paramref name="raiz"/>, labels left out.</summary>
    internal static bool Limites(SceneObject raiz, out Bounds limites)
    {
        limites = default;
        bool hay = false;
        foreach (var r in raiz.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.GetComponent<Text>() != null || r.GetComponent<WorldText>() != null) continue;
            if (!hay) { limites = r.Bounds; hay = true; }
            else limites.Encapsulate(r.Bounds);
        }
        return hay;
    }
}
