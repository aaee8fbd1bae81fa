/*
 * Fills the profile screen from PlayerData and turns taps into screen openings and name changes.
 * OnEnable drives it: it writes the values, lets the name kept on the device override the shown
 * one, asks the server for a refresh that runs SetData again, then adds the "edit" label and wires
 * the buttons. Buttons are recognised by the text they show, through the PorEtiqueta table, and
 * their handlers open a copy of a sub-screen over the profile or call another screen's own opener.
 * A rename goes through SetNewName, which stores and shows the name only from the server's success
 * callback.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Data;
using XOL.Hud;
using XOL.Network;
using XOL.Screens;
using XOL.UI;

/// <summary>
/// The profile screen: the player's id, name, level, signature, power and combat counts beside a portrait, the
/// rename (display name and account name) and the buttons to the settings, account and stats screens, the officer
/// cabinet, the achievements and the player search, wired by their labels.
/// </summary>
public sealed class ProfileUiManager : Component
{
    /// <summary>
    /// Prefs key of the last name the server accepted; SetNewName writes it and OnEnable reads it
    /// before the refresh answers.
    /// </summary>
    public const string ClaveNombre = "profileName";

    public SceneObject? editNameScr;
    public Text? userNameTxt, userIdTxt, userLevelTxt, signatureTxt;
    public Text? battlePowerTxt, victoryTxt, looserTxt, failedTxt, defenceTxt;
    public Image? userProfilePic;
    public InputField? newNameField;
    public Button? changeBtt;
    public InputField? editProfileNameTxt;
    public SceneObject? settingScreen, accountScreen, StatScreenScreen;

    /// <summary>The profile component created last.</summary>
    public static ProfileUiManager? instance { get => GameState.Current.Instance<ProfileUiManager>(); set => GameState.Current.SetInstance(value); }

    /// <summary>What the label pass binds: the first keyword a button's label contains gives its handler.</summary>
    static readonly (string[] Palabras, Action<ProfileUiManager> Manejador)[] PorEtiqueta =
    [
        (["Ajustes", "Settings"], p => p.Onclick_Setting()),
        (["Logros", "Achievements"], p => p.Onclick_Achievement()),
        (["Habilidades", "Commander"], p => p.Onclick_CommanderSkill()),
        (["Datos", "Stats"], p => p.Onclick_Stat()),
        (["Cuenta", "Account"], p => p.Onclick_Account()),
        (["Buscar", "Search"], p => p.Onclick_SearchUser()),
    ];

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        SetData();
        // The name kept on the device shows at once; the refresh's answer (or, when no refresh can
        // start, its immediate callback) then shows the player state's own.
        if (Prefs.HasKey(ClaveNombre) && userNameTxt != null) userNameTxt.Value = Prefs.GetString(ClaveNombre);
        NakamaConnection.RefreshPlayerState(SetData);
        // Paired with the removal in OnDisable. Without that pair each reopening would add one
        // more listener, and a single tap would send the rename several times.
        changeBtt?.OnClick.AddListener(SetNewName);
        MarcarEditar();
        SetupButtons();
    }

    protected override void OnDisable() => changeBtt?.OnClick.RemoveListener(SetNewName);

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a newer profile that registered itself in
        // Awake is not wiped when this older one goes away.
        if (instance == this) instance = null;
    }

    public void SetData()
    {
        // SetData is also the callback of the refresh, which can answer after the screen was
        // destroyed; nothing may be touched then.
        if (IsDestroyed) return;
        if (userIdTxt != null) userIdTxt.Value = PlayerData.userID ?? "";
        if (userNameTxt != null) userNameTxt.Value = PlayerData.userName ?? "";
        if (userLevelTxt != null) userLevelTxt.Value = PlayerData.userLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (signatureTxt != null) signatureTxt.Value = string.IsNullOrEmpty(PlayerData.signature) ? Loc.T("ui.signature_default") : PlayerData.signature;

        Cuenta(battlePowerTxt, "ui.battle_power_value", PlayerData.battlePower);
        Cuenta(victoryTxt, "ui.victory", PlayerData.noOfVictory);
        Cuenta(looserTxt, "ui.losses", PlayerData.noOfLosses);
        Cuenta(failedTxt, "ui.failed", PlayerData.noOfFailed);
        Cuenta(defenceTxt, "ui.defence_victory", PlayerData.defenceWin);
        // The four combat counts are shown or hidden together by one flag, so their zeros do not
        // pass for real results. Battle power is outside that flag and stays visible.
        foreach (var t in new[] { victoryTxt, looserTxt, failedTxt, defenceTxt })
            t?.SceneObject.SetActive(PlayerData.combatStatsAvailable);
        battlePowerTxt?.SceneObject.SetActive(true);

        // Hides the "VIP-" labels, inactive ones included. When the direct parent carries an
        // Image, the parent is switched off, so its picture goes with the text; otherwise only the
        // text goes.
        foreach (var t in SceneObject.GetComponentsInChildren<Text>(true))
        {
            if (!t.Value.Trim().StartsWith("VIP-", StringComparison.Ordinal)) continue;
            var padre = t.Transform.Parent;
            if (padre != null && padre.SceneObject.GetComponent<Image>() != null) padre.SceneObject.SetActive(false);
            else t.SceneObject.SetActive(false);
        }
        AplicarRetrato();
    }

    /// <summary>
    /// Puts the number, grouped by the device's culture and without decimals, into the translated
    /// phrase: 12345 becomes "12,345" under an English culture. A text that is not assigned is
    /// skipped.
    /// </summary>
    static void Cuenta(Text? t, string clave, int n)
    {
        if (t != null) t.Value = Loc.T(clave, n.ToString("N0", Device.Culture));
    }

    /// <summary>
    /// Takes the first portrait found: the player's own, then the fallback resource, then the one
    /// in PlayerData. With none of them the picture and its frame stay as they are. The sizes are
    /// absolute, so running this again at each SetData does not accumulate.
    /// </summary>
    void AplicarRetrato()
    {
        if (userProfilePic == null) return;
        var sprite = ZeqAvatarJugador.Portada() ?? Resources.Load<Sprite>(ZeqAvatarJugador.RutaRespaldo) ?? PlayerData.profilePic;
        if (sprite == null) return;
        userProfilePic.Sprite = sprite;
        userProfilePic.PreserveAspect = true;
        if (userProfilePic.Transform.Parent is RectTransform marco)
        {
            marco.SizeDelta = new Vector2(175, 208);
            if (marco.Parent is RectTransform exterior)
            {
                exterior.SizeDelta = new Vector2(175, 220);
                exterior.AnchoredPosition = new Vector2(150, -165);
            }
        }
        // The picture fills its frame less 6 units on each side, so it follows whatever size the
        // frame was given above.
        var rt = userProfilePic.RectTransform;
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.SetOffsets(new Vector2(6, 6), new Vector2(-6, -6));
    }

    void MarcarEditar()
    {
        if (changeBtt == null || changeBtt.Transform is not RectTransform boton || boton.Parent == null) return;
        var padre = boton.Parent;
        // OnEnable runs at each opening, so the label is looked up by its object name first;
        // renaming the object in only one of the two places would add another label every time.
        if (padre.Find("EtiquetaEditar") != null) return;
        var o = SceneObject.Create("EtiquetaEditar", padre, typeof(RectTransform), typeof(Text));
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(boton.AnchorMin, boton.AnchorMax);
        rt.Pivot = new Vector2(0f, 0.5f);
        // The label shares the button's anchors and has its pivot on its left edge, so it starts
        // half the button's width plus 8 to the right of the button's position: 38 units for a
        // button 60 wide.
        rt.AnchoredPosition = boton.AnchoredPosition + new Vector2(boton.Rect.width / 2 + 8, 0);
        rt.SizeDelta = new Vector2(130, 44);
        var t = o.GetComponent<Text>()!;
        if (ZeqKitV3.Fuente() is { } fuente) t.Font = fuente;
        t.Value = Loc.T("profile.edit");
        t.FontSize = 24;
        t.Color = new Color(0.78f, 0.88f, 1f, 1f);
        t.Alignment = TextAlignment.MiddleLeft;
        // The label takes no taps, so it cannot block what lies under it.
        t.RaycastTarget = false;
        t.AutoSize = true;
        t.MinSize = 14;
        t.MaxSize = 24;
    }

    void SetupButtons()
    {
        foreach (var boton in SceneObject.GetComponentsInChildren<Button>(true))
        {
            // The rename button got its listener in OnEnable just before; going on with it could
            // reach RemoveAllListeners below and lose that listener.
            if (boton == changeBtt) continue;
            // Only the first text whose own object is active counts as the label. A button without
            // one keeps whatever listeners it had.
            var etiqueta = boton.SceneObject.GetComponentsInChildren<Text>(true).FirstOrDefault(t => t.SceneObject.ActiveSelf)?.Value;
            if (string.IsNullOrEmpty(etiqueta)) continue;
            foreach (var (palabras, manejador) in PorEtiqueta)
            {
                // The match is case-sensitive and the table's order decides: "Account Settings"
                // would open the settings, because that entry comes before the account one.
                if (!palabras.Any(p => etiqueta.Contains(p, StringComparison.Ordinal))) continue;
                // Clearing first keeps a single handler per button, since this pass runs again at
                // each OnEnable.
                boton.OnClick.RemoveAllListeners();
                boton.OnClick.AddListener(() => manejador(this));
                break;
            }
        }
    }

    void SetNewName()
    {
        var nombre = (newNameField?.Value ?? "").Trim();
        // The length is measured after trimming, so " A " counts as 1 and is refused. The rename
        // box stays open for another try, while both server answers close it.
        if (nombre.Length < 2)
        {
            GameToast.Show("Nombre muy corto");
            return;
        }
        // Kept on the device only once the server took it, as the server keeps it (stripped).
        NakamaConnection.SetPlayerName(nombre, guardado =>
        {
            // The name is saved even if the screen was closed while waiting; only the text on
            // screen needs the destroyed check.
            Prefs.SetString(ClaveNombre, guardado);
            Prefs.Save();
            if (!IsDestroyed && userNameTxt != null) userNameTxt.Value = guardado;
            GameToast.Show(Loc.T("name.saved", guardado));
            SetEditName(false);
        }, error =>
        {
            GameToast.Show(error);
            SetEditName(false);
        });
    }

    public void OnClick_ChangeName() => SetEditName(true);

    public void SetEditName(bool on)
    {
        if (!IsDestroyed) editNameScr?.SetActive(on);
    }

    /// <summary>
    /// A separate path from SetNewName: it sends the other input field with the player's id and
    /// does not touch the name kept on the device. Missing values go out as empty strings.
    /// </summary>
    public void OnClick_EditProfile() => APIManager.instance?.CallUpdateUserProfile(editProfileNameTxt?.Value ?? "", PlayerData.userID ?? "");

    public void OnClick_Back() => UiController.instance?.OnBackButton();

    public void Onclick_Setting() => Encima(settingScreen);
    public void Onclick_Account() => Encima(accountScreen);
    public void Onclick_Stat() => Encima(StatScreenScreen);
    public void Onclick_CommanderSkill() => OfficersScreen.Open();
    public void Onclick_Achievement() => AchievementsScreen.Open();

    /// <summary>The player search over the profile, once; the friends panel is behind its "Friends" button.</summary>
    public void Onclick_SearchUser()
    {
        // Only a search that is visible in the hierarchy blocks a new one.
        if (SceneObject.FindAll<SearchUser>().Any(b => b.SceneObject.ActiveInHierarchy)) return;
        Templates.Instantiate(SearchUser.Template);
    }

    /// <summary>A copy of the sub-screen as the last child of the nearest canvas above the profile, covering it.</summary>
    void Encima(SceneObject? plantilla)
    {
        if (plantilla == null) return;
        // The lookup starts at the parent, so a canvas on the profile object itself is not chosen.
        // Without any canvas above, the copy becomes a sibling of the profile.
        var lienzo = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
        var copia = Instantiate(plantilla, lienzo?.Transform ?? Transform.Parent, false);
        copia.Transform.SetAsLastSibling();
    }
}
