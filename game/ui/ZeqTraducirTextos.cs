using System.Text;
using System.Text.RegularExpressions;
using Engine;
using XOL.Core;

namespace XOL.UI;

/// <summary>
/// Replaces the fixed English labels of screen templates by their texts in the current language: once when it
/// starts (its own screen, then every loaded scene by the exact table), then its own screen every 20th frame,
/// so labels created or reset later are caught too.
/// </summary>
public sealed partial class ZeqTraducirTextos : Component
{
    // The template labels, in table order. "Skip  Production" has two spaces and "Commander\nSkills" a line
    // break, as the templates carry them.
    static readonly string[] Etiquetas =
    [
        "Construction Worker", "Add Slot", "Chat", "Global Chat", "Login", "Enter Your Email...", "Enter Your Password...",
        "Sign Up", "Register", "Sign In as a guest !", "Production", "Start Production", "Not enough Following currency.",
        "MAIL", "Chapter", "Quest", "Shop", "Alliance", "Bag", "Next Level Effect", "More Info", "Upgrade", "Details",
        "Level:", "Resources", "Resource Required", "Speed Up", "Cancel", "Unlock", "Locked", "Claim", "Recruit",
        "Battle Power", "Total Battle Power", "Defense", "Build Effect", "Build Farm", "Build Fuel Refinery", "Build Metal Depot",
        "Food", "points", "Metal", "Fuel", "City buff", "Infinite", "City Info", "Gather", "Info", "Training",
        "Factory", "Camp", "Academy", "Alloy", "Skip Production", "Skip  Production", "Enter correct details",
        "Enter Username of Your Choice...", "Enter Last Name of Your Choice...", "Enter First Name of Your Choice...",
        "Back", "Achievements", "Account", "Purchase to Receive all of the following Items", "Favorites", "Items",
        "War", "Other", "Purchase", "Equipment", "Officer", "Get Gold", "Coins", "Check", "MY INFO", "Stats", "Setting",
        "Commander Skills", "Commander\nSkills", "This is test signature", "Food Crate (10.0K)", "Use to get 1000 food",
        "Use", "Gold", "Grain", "Grain & Oil", "Increase VIP", "Settings", "language", "Notification", "Redeem gift",
        "Blocked User", "Search User", "Other settings", "help", "Community", "Prosperity", "Proceed to Ruin",
        "Can not exceed refugee max. Upgrade +10 uses to increase may Refugee Population.", "Building Speed Bonus +1%",
        "Building Speed Bonus +2%", "CHANGE NAME", "Old Name", "Demo Name", "New Name", "2 - 20 Character", "Change",
        "Fuel Create", "Use to Get", "(Gold)", "Search", "Please Input Alliance Name or Nickname", "Join", "English",
        "Create Alliance", "Join All",
    ];

    // Labels whose key does not follow the naming rule.
    static readonly Dictionary<string, string> ClavesPropias = new(StringComparer.Ordinal)
    {
        ["Enter Your Email..."] = "ui.email_placeholder",
        ["Enter Your Password..."] = "ui.password_placeholder",
        ["Sign In as a guest !"] = "ui.guest_login",
        ["Not enough Following currency."] = "ui.not_enough_currency",
        ["MAIL"] = "ui.mail_upper",
        ["Level:"] = "ui.level_label",
        ["Build Fuel Refinery"] = "ui.build_refinery",
        ["Build Metal Depot"] = "ui.build_metal",
        ["Food"] = "resource_food",
        ["points"] = "resource_points",
        ["Metal"] = "resource_metal",
        ["Fuel"] = "resource_fuel",
        ["Infinite"] = "ui.siege_play",
        ["Camp"] = "building.camp",
        ["Academy"] = "building.academy",
        ["Alloy"] = "resource_alloy",
        ["Enter Username of Your Choice..."] = "ui.username_placeholder",
        ["Enter Last Name of Your Choice..."] = "ui.lastname_placeholder",
        ["Enter First Name of Your Choice..."] = "ui.firstname_placeholder",
        ["Purchase to Receive all of the following Items"] = "ui.purchase_receive_items",
        ["This is test signature"] = "ui.signature_default",
        ["Food Crate (10.0K)"] = "ui.food_crate",
        ["Use to get 1000 food"] = "ui.food_crate_desc",
        ["Settings"] = "ui.setting",
        ["Can not exceed refugee max. Upgrade +10 uses to increase may Refugee Population."] = "ui.prosperity_hint",
        ["2 - 20 Character"] = "ui.name_char_hint",
        ["Change"] = "ui.change_name_btn",
        ["(Gold)"] = "ui.gold_paren",
        ["Search"] = "ui.alliance_search",
        ["Please Input Alliance Name or Nickname"] = "ui.alliance_search_placeholder",
        ["Join"] = "ui.alliance_join",
        ["English"] = "ui.alliance_lang",
        ["Create Alliance"] = "ui.alliance_create",
        ["Join All"] = "ui.alliance_join_all",
    };

    /// <summary>English template label to localisation key, compared ignoring letter case.</summary>
    public static readonly IReadOnlyDictionary<string, string> EXACTOS = Exactos();

    /// <summary><see cref="EXACTOS"/> looked up by a piece of a text, so a caller need not make the string.</summary>
    internal static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> ExactosPorTramo =
        ((Dictionary<string, string>)EXACTOS).GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Our own templates' English captions that the label table above does not carry, with their keys; looked up
    /// after it, the same way.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> PROPIAS = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["Notifications"] = "ui.notification",
        ["Blocked Users"] = "ui.blocked_user",
        ["Official Community"] = "ui.official_community",
        ["Others"] = "ui.other",
        ["Account name"] = "ui.account_name",
        ["Rename account"] = "ui.rename_account",
        ["Lv."] = "ui.lv_short",
        ["Food crate"] = "item.food_crate_s",
        ["Large food crate"] = "item.food_crate_l",
        ["Private to..."] = "ui.chat_private_to",
        ["Send"] = "ui.chat_send",
    };

    // The texts this screen translated, with their key and the text it set: a language change re-reads the key
    // while nobody else has written the text since.
    readonly Dictionary<Engine.UI.Text, (string Clave, string Puesto)> traducidos = new();

    // Texts whose words are fixed as they stand (the language names of the language list).
    readonly HashSet<Engine.UI.Text> fijos = new();

    /// <summary>Keeps the text out of every pass: its owner writes it in the words it must show.</summary>
    public static void Dejar(Engine.UI.Text t) => t.GetComponentInParent<ZeqTraducirTextos>(true)?.fijos.Add(t);

    static bool EsFijo(Engine.UI.Text t) => t.GetComponentInParent<ZeqTraducirTextos>(true)?.fijos.Contains(t) == true;

    static readonly (string Prefijo, string Clave)[] PREFIJOS =
    [
        ("User ID", "ui.user_id"),
        ("Gather Speed Boost", "ui.gather_speed"),
        ("Required Gold :", "ui.required_gold"),
        ("Refugee Count :", "ui.refugee_count"),
        ("A New Life Pack", "shop.pack_new_life"),
        ("Fuel Create", "ui.fuel_create"),
        ("Use to Get", "ui.use_to_get"),
    ];

    [GeneratedRegex("^(Prosperity Level - )(\\d+)$", RegexOptions.CultureInvariant)]
    private static partial Regex NivelDeProsperidad();

    [GeneratedRegex("\\s+")]
    private static partial Regex Blancos();

    static Dictionary<string, string> Exactos()
    {
        var t = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in Etiquetas) t.Add(e, ClavesPropias.TryGetValue(e, out var propia) ? propia : ClavePorRegla(e));
        return t;
    }

    /// <summary>"ui." + the label in lower case with every run of other than letters and digits as one "_".</summary>
    static string ClavePorRegla(string etiqueta)
    {
        var sb = new StringBuilder("ui.");
        bool hueco = false;
        foreach (var c in etiqueta.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                if (hueco && sb.Length > 3) sb.Append('_');
                sb.Append(c);
                hueco = false;
            }
            else hueco = true;
        }
        return sb.ToString();
    }

    protected override void Awake() => Loc.Cambio += Traducir;

    protected override void OnDestroy() => Loc.Cambio -= Traducir;

    protected override void Start()
    {
        Traducir();
        TraducirTodaLaEscena();
    }

    protected override void Update()
    {
        if (Time.FrameCount % 20 == 0) Traducir();
    }

    /// <summary>One pass over the texts under this object, hidden ones included.</summary>
    public void Traducir()
    {
        foreach (var t in SceneObject.GetComponentsInChildren<Engine.UI.Text>(true))
        {
            if (string.IsNullOrEmpty(t.Value) || fijos.Contains(t)) continue;
            if (traducidos.TryGetValue(t, out var hecho) && hecho.Puesto == t.Value)
            {
                Poner(t, hecho.Clave);
                continue;
            }
            var etiqueta = Normalize(t.Value);
            if (EXACTOS.TryGetValue(etiqueta, out var clave) || PROPIAS.TryGetValue(etiqueta, out clave))
            {
                Poner(t, clave);
                continue;
            }
            foreach (var (prefijo, claveDePrefijo) in PREFIJOS)
            {
                if (!etiqueta.StartsWith(prefijo, StringComparison.Ordinal)) continue;
                var resto = etiqueta[prefijo.Length..].Trim();
                t.Value = resto.Length > 0 ? Loc.T(claveDePrefijo) + " " + resto : Loc.T(claveDePrefijo);
                Encajar(t);
                break;
            }
            var nivel = NivelDeProsperidad().Match(etiqueta);
            if (nivel.Success) t.Value = Loc.T("ui.prosperity_level") + " - " + nivel.Groups[2].Value;
        }
    }

    void Poner(Engine.UI.Text t, string clave)
    {
        var texto = Loc.T(clave);
        if (t.Value != texto)
        {
            Encajar(t);
            t.Value = texto;
        }
        traducidos[t] = (clave, texto);
    }

    /// <summary>One pass over every text of the loaded scenes, by the exact table only.</summary>
    public void TraducirTodaLaEscena()
    {
        // Into a list kept between passes: every screen that opens runs this over the whole city.
        var todos = textosDePasada ?? new List<Engine.UI.Text>();
        textosDePasada = null;
        SceneObject.FindAll(todos, true);
        int traducidos = 0;
        foreach (var t in todos)
        {
            if (string.IsNullOrEmpty(t.Value)) continue;
            if (!EXACTOS.TryGetValue(Normalize(t.Value), out var clave)) continue;
            if (EsFijo(t)) continue;
            t.Value = Loc.T(clave);
            traducidos++;
        }
        Log.Info("ZEQ-UI: textos en pantalla " + todos.Count + ", traducidos en la pasada general " + traducidos);
        todos.Clear();
        textosDePasada = todos;
    }

    [ThreadStatic] static List<Engine.UI.Text>? textosDePasada;

    static string Normalize(string texto) => Blancos().Replace(texto.Trim(), " ");

    // A translation may be longer than the label it replaces: shrink to fit on one line.
    static void Encajar(Engine.UI.Text t)
    {
        if (!t.AutoSize)
        {
            float size = t.FontSize;
            t.MaxSize = size;
            t.MinSize = MathF.Min(size, 10f);
            t.AutoSize = true;
        }
        t.WordWrap = false;
    }
}
