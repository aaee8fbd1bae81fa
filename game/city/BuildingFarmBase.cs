using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace XOL.Buildings;

/// <summary>
/// The base of the producing buildings: the share of its resource the production poller hands it, the fill
/// label and the collect marker over it, and collection by pressing the building.
/// </summary>
public class BuildingFarmBase : Building, IPointerPressHandler3D
{
    /// <summary>The amount ready to collect here.</summary>
    public int resourceValue;

    public DetailCanvas? detailCanvas;

    /// <summary>Scene reference only; upgrades go through the shared upgrade action.</summary>
    public UpgradeBuildingUI? upgradeCanvas;

    public List<string> infoDetails = [];
    public string farmlevel = "1";
    public float syncCapacity;
    public float syncPerHour;
    public int firstCheck, secCheck, thirdCheck;

    // The older local timer's scene values; production is the poller's now, so nothing runs it.
    public bool inProgress;
    public DateTime startTime, endTime;
    public int days, hours, minutes, seconds;

    /// <summary>The percentage label, made on first need.</summary>
    public WorldText? txtPorcentaje;
    int ultimoPct = -1;

    /// <summary>The 3D collect marker, made on first need.</summary>
    public SceneObject? marcador;

    static BuildingFarmBase()
    {
        Messages.Register<BuildingFarmBase>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingFarmBase>("Onclick_Upgrade", b => b.Onclick_Upgrade());
        Messages.Register<BuildingFarmBase>("Onclick_CollectResources", b => b.Onclick_CollectResources());
        Messages.Register<BuildingFarmBase>("UnlockBuilding", b => b.UnlockBuilding());
        Messages.Register<BuildingFarmBase>("EnableCollider", b => b.EnableCollider());
    }

    /// <summary>Starts the collection of this farm's resource; nothing in the base.</summary>
    public virtual void Onclick_CollectResources() { }

    // ---- from the production poller ----

    public void SetResourceValue(int value)
    {
        resourceValue = value;
        ActualizarPorcentaje();
    }

    public void SetSyncData(float capacity, float perHour)
    {
        syncCapacity = capacity;
        syncPerHour = perHour;
        if (capacity > 0)
        {
            firstCheck = (int)MathF.Floor(capacity * 0.3f);
            secCheck = (int)MathF.Floor(capacity * 0.6f);
            thirdCheck = (int)MathF.Floor(capacity * 0.9f);
        }
        UpdateCollectBtnVisibility();
    }

    public float CapacidadActual() => syncCapacity;
    public float PorHoraActual() => syncPerHour;
    public bool isInProgress() => inProgress;

    /// <summary>The smallest amount worth collecting: 5 % of the share, at least 20.</summary>
    public int MinimoParaRecoger() => Math.Max(20, (int)MathF.Floor(syncCapacity * 0.05f));

    // ---- collection ----

    public void OnPointerPress3D(PointerEvent3D e)
    {
        if (e.OverUi || resourceValue < MinimoParaRecoger() || CiudadCubierta.Ahora()) return;
        Onclick_CollectResources();
        dontshowPopup = true;
        StartRoutine(SoltarTrasRecoger());
    }

    IEnumerator SoltarTrasRecoger()
    {
        yield return new WaitSeconds(1f);
        dontshowPopup = false;
    }

    /// <summary>One "city_collect" call and its reply; <paramref name="textos"/> are the class's log and toast texts.</summary>
    protected IEnumerator Recoger(string tipo, string claveRecurso, TextosDeRecogida textos)
    {
        // A refusal in the status form ends without a word to the player; a failed call is told, an unreadable reply logged.
        var llamada = ServerCall.Start("city_collect", Json.Object().Add("type", tipo).ToJson(), Envelope.Status, LeerRecogida,
            OnFailure.Handle(GetType().Name + ": ", f =>
            {
                if (f.Fault == CallFault.Transport)
                {
                    Log.Error(textos.Error + f.Message);
                    GameToast.Show(textos.Toast);
                }
                else if (f.Fault == CallFault.Unreadable) Log.Error(textos.Lectura + f.Message);
            }));
        yield return llamada;
        if (!llamada.Ok) yield break;
        var (cantidad, queda, lleno, recursos) = llamada.Value;
        if (recursos != null) NakamaConnection.ApplyResources(recursos);
        Log.Info(textos.Recogido + cantidad + " " + textos.Unidad);
        GameToast.Show("+" + cantidad + " " + Loc.T(claveRecurso));
        resourceValue = 0;
        ActualizarPorcentaje();
        SetSyncData(syncCapacity, syncPerHour);
        if (lleno) GameToast.Show(Loc.T("ui.storage_full"));
        // What the full warehouse left stays here, and the label and marker say so.
        SetResourceValue(queda);
        UpdateCollectBtnVisibility();
        GetComponent<CollectBtn>()?.OnResouceCollect();
        ProductionSync.instance?.TrasRecoger();
    }

    static Recogida LeerRecogida(JNode body)
    {
        ReplyReader.Object(body, "Body");
        return new Recogida(ReplyReader.Int(body["Quantity"]), ReplyReader.Int(body["Left"]), ReplyReader.Flag(body["StorageFull"]),
            body["Resources"].IsObject ? body["Resources"] : null);
    }

    /// <summary>What a collection gave, what the full warehouse left, and the new resources (when the reply has them).</summary>
    readonly record struct Recogida(int Cantidad, int Queda, bool Lleno, JNode? Recursos);

    /// <summary>The texts one farm class logs and shows around its collection.</summary>
    protected sealed record TextosDeRecogida(string Error, string Toast, string Recogido, string Unidad, string Lectura);

    // ---- menu and scene buttons ----

    public void Onclick_Detail()
    {
        PonerDeVuelta(EnableCollider);
        if (detailCanvas == null) return;
        detailCanvas.SetDetails(buildingType, "This is farm building of your city.", infoDetails, 2, Transform);
        detailCanvas.SceneObject.SetActive(true);
    }

    public void Onclick_Upgrade() => MejorarComun();

    public void UnlockBuilding()
    {
        if (ResourcesData.GoldCount - costGold < 0)
        {
            Log.Info("Not enough points");
            return;
        }
        onClick_Unlock();
        ActivateTimer();
    }

    void ActivateTimer() => Log.Info("ZEQ-UI: " + buildingType + " ActivateTimer ignorado (sincronizado por ProductionSync)");

    /// <summary>The detail panel's building-back handler: the collider again, and off the event.</summary>
    public void EnableCollider()
    {
        if (Caja is { } caja) caja.Enabled = true;
        QuitarDeVuelta(EnableCollider);
    }

    // ---- fill label, marker and badge ----

    void ActualizarPorcentaje()
    {
        if (syncCapacity <= 0)
        {
            if (txtPorcentaje != null && txtPorcentaje.SceneObject.ActiveSelf)
            {
                txtPorcentaje.SceneObject.SetActive(false);
                PlacaDeRotulo.Seguir(txtPorcentaje);
            }
            return;
        }
        int pct = (int)Math.Clamp(Math.Floor(resourceValue / (double)syncCapacity * 100), 0, 999);
        bool nuevo = txtPorcentaje == null;
        if (nuevo && !CrearPorcentaje()) return;
        bool mostrado = !txtPorcentaje!.SceneObject.ActiveSelf;
        txtPorcentaje.SceneObject.SetActive(true);
        if (pct == ultimoPct)
        {
            // Shown again by a poll's reply, which may come after the plates' own late update.
            if (mostrado) PlacaDeRotulo.Seguir(txtPorcentaje);
            return;
        }
        ultimoPct = pct;
        txtPorcentaje.Value = pct.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (nuevo) PlacaDeRotulo.Poner(txtPorcentaje);
        else PlacaDeRotulo.Seguir(txtPorcentaje);
    }

    /// <summary>The number of times the label's text was written (the same percentage is not written twice).</summary>
    public int UltimoPorcentaje => ultimoPct;

    bool CrearPorcentaje()
    {
        var fuente = ZeqKitV3.Fuente();
        if (fuente == null || !LimitesDelModelo(SceneObject, out var caja)) return false;
        var o = new SceneObject("Porcentaje");
        o.Transform.SetParent(Transform, false);
        var texto = o.AddComponent<WorldText>();
        texto.Settings = texto.Settings with
        {
            Font = fuente, FontSize = 5, Alignment = Engine.Text.TextAlignment.MiddleCenter, Color = Color.White,
            OutlineWidth = 0.25f, OutlineColor = Color.FromBytes(8, 10, 18, 255), WordWrap = false,
        };
        // Over the collect marker, which stands on the roof at the same spot (0.28 of the footprint across): at the
        // roof's quarter height alone the crates would hide the figures whenever there is something to collect.
        float sobreMarcador = 0.35f * MathF.Max(caja.Size.X, caja.Size.Z);
        o.Transform.LocalPosition = Transform.InverseTransformPoint(new Vector3(caja.Center.X, caja.Max.Y + 0.25f * caja.Size.Y + sobreMarcador, caja.Center.Z));
        o.Transform.WorldRotation = Camera.Main?.Transform.WorldRotation ?? Quaternion.Identity;
        o.SetLayerRecursively(SceneObject.Layer);
        o.AddComponent<ZeqFlotar>();
        txtPorcentaje = texto;
        ultimoPct = -1;
        return true;
    }

    /// <summary>The merged world bounds of the drawn parts (no texts, no particles), inactive ones included.</summary>
    static bool LimitesDelModelo(SceneObject raiz, out Bounds caja)
    {
        caja = default;
        bool alguno = false;
        foreach (var r in raiz.GetComponentsInChildren<Renderer>(true))
        {
            if (r.GetComponent<WorldText>() != null || r is LineRenderer) continue;
            if (!alguno) { caja = r.Bounds; alguno = true; }
            else caja.Encapsulate(r.Bounds);
        }
        return alguno;
    }

    void Marcador3D(bool mostrar)
    {
        if (!mostrar)
        {
            marcador?.SetActive(false);
            return;
        }
        if (marcador == null)
        {
            var ruta = "Asedio/" + (buildingType == BuildingType.LiquidOxygenRefinery ? "Tanques" : "Cajas");
            if (!Templates.Has(ruta) || !LimitesDelModelo(SceneObject, out var caja)) return;
            var copia = Templates.Instantiate(ruta);
            if (copia == null) return;
            AsedioMateriales.Aplicar(copia);
            if (LimitesDelModelo(copia, out var propia))
            {
                float k = 0.28f * MathF.Max(caja.Size.X, caja.Size.Z) / MathF.Max(0.01f, MathF.Max(propia.Size.X, propia.Size.Z));
                copia.Transform.LocalScale *= k;
            }
            copia.Transform.Position = new Vector3(caja.Center.X, caja.Max.Y + 0.15f * caja.Size.Y, caja.Center.Z);
            copia.Transform.SetParent(Transform, true);
            copia.SetLayerRecursively(SceneObject.Layer);
            copia.AddComponent<ZeqFlotar>();
            marcador = copia;
        }
        marcador.SetActive(true);
    }

    void UpdateCollectBtnVisibility()
    {
        var badge = GetComponent<CollectBtn>();
        if (badge == null) return;
        ActualizarPorcentaje();
        badge.imgComponent?.SceneObject.SetActive(false);
        bool mostrar = resourceValue >= MinimoParaRecoger();
        Marcador3D(mostrar);
        if (!mostrar) return;
        badge.ChangeSprite(resourceValue < secCheck ? 0 : resourceValue < thirdCheck ? 1 : 2);
        badge.imgComponent?.SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (txtPorcentaje == null || !txtPorcentaje.SceneObject.ActiveInHierarchy || Camera.Main is not { } cam) return;
        txtPorcentaje.Transform.WorldRotation = cam.Transform.WorldRotation;
    }
}
