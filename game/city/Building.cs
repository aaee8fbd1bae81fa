using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Hud;
using XOL.Network;

namespace XOL.Buildings;

/// <summary>
/// The component of every city building: its kind and server level, the opening level (a closed building
/// shows as a hologram with an opens-at line and only explains when it opens), the height growth with the
/// level, the bubble menu over it and the shared menu actions. Driven by the player state and by taps; it
/// sends nothing to the server itself.
/// </summary>
public partial class Building : Component, IServerBuilding, IPointerReleaseHandler3D
{
    public BuildingType buildingType;

    /// <summary>The level from the server, at least 1 once a player state has been applied.</summary>
    public int level;

    /// <summary>Handed to the upgrade panel with the kind and level.</summary>
    public string buildingID = "";

    /// <summary>The level number over the building.</summary>
    public WorldText? leveltxt;

    /// <summary>The bubble-menu panel, or none.</summary>
    public SceneObject? popupPanel;

    /// <summary>The name label (a text component in its subtree).</summary>
    public SceneObject? nameTxt;

    /// <summary>Set while the bubble menu shows (farms also set it for a moment when collecting).</summary>
    public bool dontshowPopup;

    /// <summary>The model shown once unlocked.</summary>
    public SceneObject? upgradeBuilding;

    /// <summary>Hidden once unlocked.</summary>
    public SceneObject? buildingPlaceHolder;

    /// <summary>Diamond price of the local unlock.</summary>
    public int costGold;

    /// <summary>The lock panel with its unlock button.</summary>
    public SceneObject? notUnlockedPanel;

    /// <summary>Played for 2 s after the local unlock.</summary>
    public SceneObject? buffEffect;

    public bool isUnlocked;

    /// <summary>The first local scale seen of each child that grows with the level.</summary>
    readonly Dictionary<Transform, Vector3> escalaOriginal = new();

    bool burbujasAseguradas;

    /// <summary>Shown closed: the opening level is above the city level.</summary>
    public bool cerrado;

    bool aperturaPendiente;
    int abreEn = 1;
    int nivelCiudadVisto = 1;

    /// <summary>Non-null while the hologram look is mounted (the building's own object).</summary>
    SceneObject? obra;

    readonly Dictionary<Renderer, Material?[]> materialesPropios = new();

    public BuildingType Type => buildingType;
    public int Nivel => level;
    public bool Cerrado => cerrado;

    /// <summary>The opening level last given, at least 1.</summary>
    public int AbreEn => abreEn;

    /// <summary>True while the hologram look is mounted.</summary>
    public bool EnHolograma => obra != null;

    string Kind => buildingType.ToString();

    string IServerBuilding.BuildingTypeName => Kind;

    protected override void Awake()
    {
        isUnlocked = true;
        ApplyUnlockedVisuals();
        Log.Info("ZEQ-UI: " + Kind + " desbloqueado=true");
    }

    protected override void OnEnable()
    {
        if (aperturaPendiente)
        {
            aperturaPendiente = false;
            AplicarApertura(abreEn, nivelCiudadVisto);
        }
        if (leveltxt != null && level > 0) leveltxt.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDisable() => QuitarDeVuelta(DisablePopUp);

    /// <summary>The building's own collider, the tap target.</summary>
    protected BoxCollider? Caja => GetComponent<BoxCollider>();

    /// <summary>The model: the first child, or the building itself when it has none.</summary>
    protected SceneObject Modelo => Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : SceneObject;

    // ---- level and height ----

    public void ApplyServerLevel(int serverLevel)
    {
        level = Math.Max(1, serverLevel);
        if (leveltxt != null) leveltxt.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CrecerConElNivel();
    }

    /// <summary>The height factor of a level: 0.85 at level 1 to 1.30 from level 15 on.</summary>
    public static float FactorDeAltura(int nivel) => 0.85f + 0.45f * (Math.Clamp(nivel, 1, 15) - 1) / 14f;

    void CrecerConElNivel()
    {
        if (buildingType == BuildingType.CelestialPalace || cerrado) return;
        float factor = FactorDeAltura(level);
        foreach (var hijo in Transform.Children.ToArray())
        {
            if (!Crece(hijo)) continue;
            if (!escalaOriginal.TryGetValue(hijo, out var original)) escalaOriginal[hijo] = original = hijo.LocalScale;
            hijo.LocalScale = new Vector3(original.X, original.Y * factor, original.Z);
        }
    }

    bool Crece(Transform hijo)
    {
        var o = hijo.SceneObject;
        if (o == popupPanel || o == nameTxt || o == notUnlockedPanel) return false;
        // The construction site and the level pieces are placed and sized by their own code; stretching them
        // here would undo that placement on the next level.
        if (o.Name == ZeqObraEdificio.NombreRaiz || o.GetComponent<ZeqPiezaNivel>() != null) return false;
        if (leveltxt != null && leveltxt.Transform.IsChildOf(hijo)) return false;
        if (o.GetComponentInChildren<MeshRenderer>(true) == null) return false;
        return o.GetComponentInChildren<Canvas>(true) == null;
    }

    // ---- opening level ----

    /// <summary>The preference key that records, per user and device, that this building was seen closed.</summary>
    public string ClaveDeObra => "zeq_obra_" + (NakamaConnection.Session?.UserId ?? "") + "_" + Kind;

    public void AplicarApertura(int abre, int nivelCiudad)
    {
        abreEn = Math.Max(1, abre);
        nivelCiudadVisto = Math.Max(1, nivelCiudad);
        if (!SceneObject.ActiveInHierarchy)
        {
            aperturaPendiente = true;
            return;
        }
        var clave = ClaveDeObra;
        if (abreEn > nivelCiudadVisto)
        {
            if (!cerrado) MontarObra();
            cerrado = true;
            // Written at once: the next launch must know it was seen closed, however this one ends.
            if (Prefs.GetInt(clave, 0) != 1)
            {
                Prefs.SetInt(clave, 1);
                Prefs.Save();
            }
            PonerRotuloDeObra();
            return;
        }
        if (!cerrado && obra == null && Prefs.GetInt(clave, 0) != 1) return;
        int visto = Prefs.GetInt(clave, 0);
        cerrado = false;
        QuitarObra();
        if (leveltxt != null) leveltxt.SceneObject.SetActive(true);
        AplicarNombreLegible();
        if (Prefs.HasKey(clave))
        {
            Prefs.DeleteKey(clave);
            Prefs.Save();
        }
        if (visto == 1) ZeqTropasCiudad.Avisar(Loc.T("city.unlock.new", Loc.T("city.building." + Kind)));
        Log.Info("ZEQ-CIUDAD: " + Kind + " abierto (nivel de ciudad " + nivelCiudadVisto + ")");
    }

    void MontarObra()
    {
        var holograma = Holograma();
        if (holograma == null)
        {
            Log.Warning("ZEQ-CIUDAD: falta el shader ZEQ/Holograma");
            return;
        }
        int piezas = 0;
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled || r is LineRenderer || materialesPropios.ContainsKey(r)) continue;
            if (r.GetComponent<WorldText>() != null || r.GetComponent<Engine.UI.Text>() != null) continue;
            if (popupPanel != null && r.Transform.IsChildOf(popupPanel.Transform)) continue;
            var propios = r.SharedMaterials;
            materialesPropios[r] = propios;
            var nuevos = new Material?[Math.Max(1, propios.Length)];
            Array.Fill(nuevos, holograma);
            r.SharedMaterials = nuevos;
            r.ShadowCastingMode = ShadowCastingMode.Off;
            piezas++;
        }
        obra = SceneObject;
        Log.Info("ZEQ-CIUDAD: " + Kind + " en holograma hasta el nivel " + abreEn + " (" + piezas + " piezas)");
    }

    void QuitarObra()
    {
        foreach (var (r, propios) in materialesPropios)
        {
            if (!EngineObject.IsAlive(r)) continue;
            r.SharedMaterials = propios;
            r.ShadowCastingMode = ShadowCastingMode.On;
        }
        materialesPropios.Clear();
        obra = null;
    }

    /// <summary>The one hologram material of the game, made on first need; null without its shader.</summary>
    static Material? Holograma()
    {
        var compartido = GameState.Current.Records<Compartido>();
        if (compartido.Holograma != null && !compartido.Holograma.IsDestroyed) return compartido.Holograma;
        var shader = Shader.Find("ZEQ/Holograma");
        if (shader == null) return null;
        compartido.Holograma = new Material(shader) { Name = "ZEQ/Holograma", EnableInstancing = true };
        compartido.Holograma.Color = new Color(0.35f, 0.85f, 1f, 0.55f);
        return compartido.Holograma;
    }

    void PonerRotuloDeObra()
    {
        if (leveltxt != null) leveltxt.SceneObject.SetActive(false);
        if (nameTxt == null) return;
        nameTxt.SetActive(true);
        AplicarNombreLegible();
        var texto = TextoDe(nameTxt);
        if (texto == null) return;
        var actual = LeerTexto(texto);
        int salto = actual.IndexOf('\n');
        var primera = salto >= 0 ? actual[..salto] : actual;
        // 70 % of the name, but never under the least readable height at the label's distance.
        int tamano = texto is WorldText w ? PlanoDeCiudad.PorcentajeLegible(w, 70) : 70;
        EscribirTexto(texto, primera + "\n<size=" + tamano.ToString(CultureInfo.InvariantCulture) + "%><color=#8FE3FF>" + Loc.T("city.unlock.opens_at", abreEn) + "</color></size>");
    }

    // ---- taps ----

    public void OnPointerRelease3D(PointerEvent3D e)
    {
        if (!e.OverUi && !CiudadCubierta.Ahora()) OnClick();
    }

    public virtual void OnClick()
    {
        if (cerrado)
        {
            GameToast.Show(Loc.T("city.unlock.toast", Loc.T("city.building." + Kind), abreEn));
            return;
        }
        if (isUnlocked)
        {
            if (this is BuildingFarmBase) ZeqTutorial.Marcar("edificio_produccion");
            popupPanel?.SetActive(false);
            if (Caja is { } caja) caja.Enabled = true;
            EnablePopup();
            notUnlockedPanel?.SetActive(false);
            return;
        }
        if (notUnlockedPanel == null) return;
        notUnlockedPanel.SetActive(true);
        ZeqUi.LogPos("desbloquear " + Kind, notUnlockedPanel.GetComponentInChildren<Button>(true)?.Transform as RectTransform);
    }

    // ---- the menu ----

    /// <summary>Lets the bubble menu take taps, or not while something covers the city.</summary>
    public void MenuOyeToques(bool oye)
    {
        if (popupPanel == null) return;
        foreach (var r in popupPanel.GetComponentsInChildren<GraphicRaycaster>(true)) r.Enabled = oye;
    }

    public virtual void EnablePopup()
    {
        if (popupPanel != null && popupPanel.ActiveSelf)
        {
            popupPanel.SetActive(false);
            dontshowPopup = false;
            return;
        }
        nameTxt?.SetActive(true);
        if (popupPanel == null) return;
        popupPanel.SetActive(true);
        dontshowPopup = true;
        if (popupPanel.GetComponent<XOL.UI.ZeqTraducirTextos>() == null) popupPanel.AddComponent<XOL.UI.ZeqTraducirTextos>();
        AsegurarBurbujasDelMenu();
        OrdenarBurbujasEnArco();
        foreach (var b in Burbujas()) ZeqUi.LogPos("menú " + Kind + "/" + b.SceneObject.Name, b.Transform as RectTransform);
    }

    public virtual void DisablePopUp()
    {
        QuitarDeVuelta(DisablePopUp);
        if (!IsDestroyed && SceneObject != null)
        {
            if (Caja is { } caja) caja.Enabled = true;
            dontshowPopup = false;
        }
        popupPanel?.SetActive(false);
    }

    public void Onclick_CloseCanvas() => DisablePopUp();

    /// <summary>Adds a handler to the building-back event (panels' back buttons raise it).</summary>
    protected static void PonerDeVuelta(Action handler) => ActionCollection.Onclick_BuildingBackBtn += handler;

    /// <summary>Removes one registration of a handler from the building-back event.</summary>
    protected static void QuitarDeVuelta(Action handler) => ActionCollection.Onclick_BuildingBackBtn -= handler;

    // ---- texts ----

    /// <summary>The first text component (3D or UI) under an object, inactive ones included.</summary>
    internal static Component? TextoDe(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Component>(true))
            if (c is WorldText || c is Engine.UI.Text) return c;
        return null;
    }

    internal static string LeerTexto(Component texto) => texto switch
    {
        WorldText w => w.Value,
        Engine.UI.Text t => t.Value,
        _ => "",
    };

    internal static void EscribirTexto(Component texto, string valor)
    {
        if (texto is WorldText w) w.Value = valor;
        else if (texto is Engine.UI.Text t) t.Value = valor;
    }

    /// <summary>What every building of a game shares.</summary>
    sealed class Compartido
    {
        public Material? Holograma;
    }
}
