using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Core;
using XOL.Hud;
using XOL.Mapa3D;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The march panel: one screen for every march, rally creation and rally joining. It loads the troops at hand with
/// the saved formations and the commanders side by side, lets the player pick a formation or a custom army and a
/// leader, keeps a server preview of the march, and sends it. Every close forgets the panel, so the next opening
/// builds a fresh one.
/// </summary>
public sealed partial class MarchPanel : KeptScreen<MarchPanel>
{
    public const int SortOrder = 32000;
    public const float RefreshSeconds = 15f;
    const string Tag = "ZEQ-UI: ";

    public sealed class UnitOption
    {
        public string Id = "";
        public int Count, Attack, Defense, Health;
    }

    public sealed class FormationSlot
    {
        public int Index;
        public string Name = "";
        public Dictionary<string, int> Units = new(StringComparer.Ordinal);
    }

    public sealed class LiderInfo
    {
        public string Id = "", Name = "", Portrait = "";
        public bool Unlocked;
        public int Level, Attack, Defense, Health;
        public float BonoAtq, BonoDef, BonoVida;
        public bool Ocupado;
    }

    /// <summary>The target platform of a war or reinforce march; callers set it, the panel never clears it.</summary>
    public static string PlataformaObjetivo { get => S.Platform; set => S.Platform = value ?? ""; }

    /// <summary>The target territorial flag of a war or reinforce march; when set it is sent instead of the platform.</summary>
    public static string BanderaObjetivo { get => S.Flag; set => S.Flag = value ?? ""; }

    public static readonly Color CelesteTitulo = new(0.45f, 0.86f, 0.92f, 1f);
    public static readonly Color TintaPestana = new(0.08f, 0.10f, 0.14f, 1f);
    public static readonly string[] LINEAS = ["front", "middle", "back", "special"];
    public static readonly Color[] COLOR_LINEA =
    [
        new(0.26f, 0.66f, 0.86f, 1f), new(0.95f, 0.70f, 0.22f, 1f), new(0.86f, 0.30f, 0.26f, 1f), new(0.62f, 0.45f, 0.90f, 1f),
    ];

    static Records S => GameState.Current.Records<Records>();

    public CharacterVisuals? visuals;
    public int targetX, targetY;
    public string targetKind = "", marchMode = "";
    public List<UnitOption> unitOptions = new();
    public List<FormationSlot> slots = new();
    public int selectedSlot;
    public Dictionary<string, int> customQuantities = new(StringComparer.Ordinal);
    public int tropasDePrueba;
    public bool enviarDePrueba;
    public string selectedCharacter = "";
    public string activeRallyId = "", activeRallyTargetId = "";
    public JNode? previewResponse;
    public bool previewReady;
    public Canvas? rootCanvas;
    public CanvasScaler? rootScaler;
    public SceneObject? rootPanel;
    public Engine.UI.Text? timeOutText, timeBackText, lossRuleText, loadText, troopsText;
    public Transform? formationContent, characterContent;
    public Button? sendBtn;
    public Engine.UI.Text? sendBtnText;
    public List<LiderInfo> lideres = new();
    public Transform? rejillaLideres;
    public Engine.UI.Text? tacticoText, leyendaText;
    public RectTransform?[] barras = new RectTransform?[4];
    public Engine.UI.Text?[] barraNumero = new Engine.UI.Text?[4];
    public Image? tartaEnviadas;
    public int historialVictorias, historialDerrotas, historialBajas;
    public bool historialListo;

    // A send waits for its reply: previews that land meanwhile leave the button as the send left it.
    bool sending;

    /// <summary>
    /// Opens the panel for the target. Records "panel_marcha" on every call; while a panel is open it does nothing
    /// more (the open panel keeps its target).
    /// </summary>
    public static void Open(int x, int y, string kind, string mode, int tropas, bool enviarSolo, string rallyId, string rallyTargetId)
    {
        ZeqTutorial.Marcar("panel_marcha");
        OpenScreen(Create, panel =>
        {
            panel.tropasDePrueba = tropas;
            panel.enviarDePrueba = enviarSolo;
            panel.targetX = x;
            panel.targetY = y;
            panel.targetKind = kind ?? "";
            panel.marchMode = mode ?? "";
            panel.activeRallyId = rallyId ?? "";
            panel.activeRallyTargetId = rallyTargetId ?? "";
        });
    }

    protected override void Opened()
    {
        StartRoutine(FetchAndPreview());
        selectedCharacter = "";
        StartRoutine(CargarLideres());
    }

    /// <summary>Hides the open panel and forgets it: its routines end, so replies still on their way are not handled.</summary>
    public static void CloseStatic() => ForgetScreen();

    static MarchPanel Create()
    {
        var o = UiPiezas.Lienzo("MarchPanel", SortOrder);
        var panel = o.AddComponent<MarchPanel>();
        panel.rootCanvas = o.GetComponent<Canvas>();
        panel.rootScaler = o.GetComponent<CanvasScaler>();
        panel.visuals = Resources.Load<CharacterVisuals>("CharacterVisuals");
        instance = panel;
        panel.BuildUI();
        return panel;
    }

    /// <summary>The preview again every 15 s of game time while shown.</summary>
    protected override RefetchRule Refetch => RefetchRule.Every(RefreshSeconds);

    protected override void Refetched() => StartRoutine(CallPreview());

    // ---- troops ----

    IEnumerator FetchAndPreview()
    {
        bool read = false;
        var call = ServerCall.Start(TroopReply.Procedure, "", Envelope.Root, root =>
        {
            read = true;
            ReadTroops(TroopReply.Body(root));
            return true;
        }, OnFailure.ToastIfUnanswered(Tag));
        yield return call;
        Log.Info(Tag + "troops_list (marcha) respuesta: " + call.Text);
        if (call.Failure?.Fault == CallFault.Transport) yield break;
        // A reply that is no object at all leaves no troops to offer.
        if (!read)
        {
            unitOptions.Clear();
            slots.Clear();
        }
        ChooseStartingArmy();
        BuildFormationList();
        BuildCharacterList();
        StartRoutine(CallPreview());
        if (!enviarDePrueba) yield break;
        yield return new WaitSeconds(3f);
        Log.Info(Tag + "atajo de pruebas pulsa ENVIAR");
        HandleSendClicked();
    }

    /// <summary>Reads the units at hand (sorted by line and tier), the saved formations and the starting army.</summary>
    public void ParseTroopsResponse(string? text)
    {
        unitOptions.Clear();
        slots.Clear();
        TroopReply.Read(text, ReadTroops, Tag + "error parseando tropas: ");
        ChooseStartingArmy();
    }

    void ReadTroops(JNode body)
    {
        unitOptions.Clear();
        slots.Clear();
        var catalogue = new Dictionary<string, UnitOption>(StringComparer.Ordinal);
        if (body["Units"].IsArray)
            foreach (var u in body["Units"].Items)
            {
                var id = ReplyReader.Text(u["Id"]) ?? "";
                if (id.Length == 0) continue;
                catalogue[id] = new UnitOption
                {
                    Id = id, Attack = ReplyReader.Int(u["Attack"]), Defense = ReplyReader.Int(u["Defense"]), Health = ReplyReader.Int(u["Health"]),
                };
            }
        foreach (var (id, count) in TroopReply.Counts(body["Troops"], "Troops"))
        {
            var option = catalogue.TryGetValue(id, out var known) ? known : new UnitOption { Id = id };
            option.Count = count;
            unitOptions.Add(option);
        }
        unitOptions.Sort((a, b) => OrdenDeTropa(a.Id).CompareTo(OrdenDeTropa(b.Id)));
        var i = 0;
        foreach (var f in ReplyReader.Items(body["Formations"], "Formations"))
        {
            var slot = new FormationSlot { Index = i++, Name = ReplyReader.Text(f["name"]) ?? "" };
            foreach (var (id, q) in TroopReply.Counts(f["units"], "units")) slot.Units[id] = q;
            slots.Add(slot);
        }
        Log.Info(Tag + "tropas — " + unitOptions.Count + " unidades, " + slots.Count + " formaciones");
    }

    void ChooseStartingArmy()
    {
        customQuantities.Clear();
        if (tropasDePrueba < 1)
        {
            selectedSlot = slots.FindIndex(s => s.Units.Values.Sum(q => (long)q) >= 1);
            if (selectedSlot < 0)
                foreach (var u in unitOptions) customQuantities[u.Id] = 0;
            return;
        }
        var left = tropasDePrueba;
        foreach (var u in unitOptions)
        {
            if (left < 1) break;
            var take = Math.Min(left, u.Count);
            if (take < 1) continue;
            customQuantities[u.Id] = take;
            left -= take;
        }
        selectedSlot = -1;
        Log.Info(Tag + "panel de marcha abierto con " + tropasDePrueba + " tropas de prueba");
    }

    /// <summary>Sort key of a unit id: the line's hundred, plus the whole number after the last underscore; 999 for no id.</summary>
    public static int OrdenDeTropa(string? id)
    {
        if (string.IsNullOrEmpty(id)) return 999;
        int b = id.StartsWith("front", StringComparison.Ordinal) ? 0
            : id.StartsWith("middle", StringComparison.Ordinal) ? 100
            : id.StartsWith("back", StringComparison.Ordinal) ? 200
            : id.StartsWith("special", StringComparison.Ordinal) ? 300 : 400;
        var cut = id.LastIndexOf('_');
        if (cut >= 0 && cut + 1 < id.Length && int.TryParse(id[(cut + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return b + n;
        return b;
    }

    /// <summary>The chosen army: the custom quantities above 0, or the chosen formation's as saved; empty for any other choice.</summary>
    public Dictionary<string, int> EjercitoElegido()
    {
        var army = new Dictionary<string, int>(StringComparer.Ordinal);
        var source = selectedSlot == -1 ? customQuantities
            : selectedSlot >= 0 && selectedSlot < slots.Count ? slots[selectedSlot].Units : null;
        if (source != null)
            foreach (var (id, q) in source)
                if (q > 0) army[id] = q;
        return army;
    }

    /// <summary>The chosen army as a JSON object, or the empty text when nothing would march.</summary>
    public string BuildArmyJson()
    {
        var army = EjercitoElegido();
        if (army.Count == 0) return "";
        var o = JNode.NewObject();
        foreach (var (id, q) in army) o.Set(id, q);
        return o.ToJson();
    }

    /// <summary>Sets a unit's custom quantity by the step (the whole count for the maximum), within 0 and the count at hand.</summary>
    public void Step(UnitOption unit, int step, bool max, Engine.UI.Text? quantityText)
    {
        var current = customQuantities.GetValueOrDefault(unit.Id);
        var value = max ? unit.Count : Math.Min(Math.Max((long)current + step, 0), unit.Count);
        customQuantities[unit.Id] = (int)value;
        if (quantityText != null) quantityText.Value = Whole(value);
        ActualizarResumenes();
        StartRoutine(CallPreview());
    }

    /// <summary>Chooses a formation row (−1 the custom army), rebuilds the list and previews.</summary>
    public void ChooseSlot(int index)
    {
        selectedSlot = index;
        if (index == -1)
            foreach (var u in unitOptions) customQuantities.TryAdd(u.Id, 0);
        BuildFormationList();
        StartRoutine(CallPreview());
    }

    // ---- leaders ----

    IEnumerator CargarLideres()
    {
        var call = ServerCall.Start("characters_list", "{}", Envelope.Root, root =>
        {
            ReadLeaders(root);
            return true;
        }, OnFailure.LogOnly(Tag));
        yield return call;
        if (call.Failure?.Fault != CallFault.Transport) BuildCharacterList();
    }

    public void ParseLeaders(string? text)
    {
        if (ReplyReader.Parse(text) is { } root) ReadLeaders(root);
    }

    /// <summary>The leaders of "Body" (or the root when "Body" has no "Characters"), the unlocked first.</summary>
    void ReadLeaders(JNode root)
    {
        var from = root["Body"].IsObject && root["Body"].Has("Characters") ? root["Body"] : root;
        lideres.Clear();
        if (from["Characters"].IsArray)
            foreach (var c in from["Characters"].Items)
            {
                var bonus = c["LeaderBonus"];
                lideres.Add(new LiderInfo
                {
                    Id = ReplyReader.Text(c["Id"]) ?? "", Name = ReplyReader.Text(c["Name"]) ?? "", Portrait = ReplyReader.Text(c["Portrait"]) ?? "",
                    Unlocked = ReplyReader.Flag(c["Unlocked"]), Level = ReplyReader.Int(c["Level"]), Attack = ReplyReader.Int(c["Attack"]),
                    Defense = ReplyReader.Int(c["Defense"]), Health = ReplyReader.Int(c["Health"]),
                    BonoAtq = bonus["ataquePct"].AsFloat, BonoDef = bonus["defensaPct"].AsFloat, BonoVida = bonus["vidaPct"].AsFloat,
                    Ocupado = ReplyReader.Flag(c["LeaderBusy"]),
                });
            }
        // Unlocked first, each group in reply order.
        var ordered = lideres.Where(l => l.Unlocked).Concat(lideres.Where(l => !l.Unlocked)).ToList();
        lideres.Clear();
        lideres.AddRange(ordered);
        Log.Info(Tag + "líderes para la marcha: " + lideres.Count);
        if (selectedCharacter.Length == 0)
            selectedCharacter = lideres.FirstOrDefault(l => l.Unlocked && !l.Ocupado)?.Id ?? "";
    }

    /// <summary>Makes the leader the chosen one when the leader is unlocked and free.</summary>
    public void ChooseLeader(string id)
    {
        var leader = lideres.Find(l => l.Id == id);
        if (leader == null || !leader.Unlocked || leader.Ocupado) return;
        selectedCharacter = id;
        ConstruirLideres();
        ActualizarResumenes();
    }

    /// <summary>"+" and the percentage ("0" from 10 on, "0.#" below) and "%".</summary>
    public static string Bono(float pct) => "+" + Loc.Num(pct, pct >= 10 ? "0" : "0.#") + "%";

    static string Whole(long n) => n.ToString("N0", Device.Culture);

    sealed class Records
    {
        public string Platform = "", Flag = "";
    }
}
