/*
 * Fills a scrolling column with one row per mail and keeps two views of what has been read: a
 * saved set of ids and a status for each listed mail. Awake restores the saved set and then calls
 * GetData, which empties the bookkeeping and has NakamaConnection.LoadMail pass mails to
 * FetchData. Deleting and marking all as read go to the server first; their success callbacks call
 * RefreshList, which destroys the rows and loads again. The static helpers at the end work out
 * from a title whether a mail announces a version and whether that version is outdated.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The mail box on the mail screen: lists the player's notifications as mail rows, keeps which were read on this
/// device (preference "zeq.mail.read.ids"), hides outdated version notices, and deletes one mail, the read
/// mails or marks them all read. Its two header buttons live outside the screen and go with it.
/// </summary>
public sealed class MailAPICalling : Component
{
    public const string ReadIdsKey = "zeq.mail.read.ids";

    /// <summary>
    /// Kept in the records of the current GameState instead of a static field, so the reference
    /// belongs to one game state.
    /// </summary>
    sealed class Ultima
    {
        public MailAPICalling? Instance;
    }

    /// <summary>The last mail box that was created.</summary>
    public static MailAPICalling? instance => GameState.Current.Records<Ultima>().Instance is { } c && c != null ? c : null;

    /// <summary>The mail row's template path; the row carries a <see cref="MailDataContainer"/>.</summary>
    public string mailPrefab = MailTemplates.Row;

    /// <summary>The parent of the rows.</summary>
    public Transform? ScrollView;

    /// <summary>
    /// Holds the ids that got a row, including a version notice whose row was hidden later; notices
    /// filtered out as outdated are not in it.
    /// </summary>
    readonly List<string> _notificationIds = new();
    readonly Dictionary<string, bool> _readStatus = new(StringComparer.Ordinal);
    /// <summary>
    /// May hold ids that are not listed at the moment, since it is restored from the preference
    /// before any mail arrives.
    /// </summary>
    readonly HashSet<string> _readIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Id of the version notice shown last; FetchData uses it to find the row that a newer notice
    /// replaces.
    /// </summary>
    string _latestVersionNotificationId = "";
    ResearchVisuals? _kit;
    readonly List<SceneObject> _botonesCabecera = new();
    float _altoContenido;

    /// <summary>The ids listed since the last load, in order (for tests and tools).</summary>
    internal IReadOnlyList<string> Listed => _notificationIds;

    /// <summary>
    /// The saved ids must be in _readIds before GetData runs, because FetchData looks each mail up
    /// there to set its status.
    /// </summary>
    protected override void Awake()
    {
        GameState.Current.Records<Ultima>().Instance = this;
        _kit = Resources.Load<ResearchVisuals>("ResearchVisuals");
        foreach (var id in Prefs.GetString(ReadIdsKey).Split(',', StringSplitOptions.RemoveEmptyEntries)) _readIds.Add(id);
        GetData();
        BotonCabecera("RuedaBorrarLeidos", new Vector2(-230, -40), "action_delete", () =>
        {
            GameToast.Show(Loc.T("mail_confirm_delete_all_read"));
            DeleteReadMails();
        });
        BotonCabecera("TresPuntosMarcarLeido", new Vector2(-160, -40), "action_info", MarkAllAsRead);
    }

    /// <summary>
    /// The header buttons are normally children of the root canvas, not of this object, so they
    /// would stay on screen if they were not destroyed here.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var b in _botonesCabecera)
            if (b != null) Destroy(b);
        _botonesCabecera.Clear();
    }

    /// <summary>
    /// Resets the bookkeeping but leaves existing rows alone, so a reload over a filled list has to
    /// go through RefreshList or the rows would appear twice.
    /// </summary>
    public void GetData()
    {
        _notificationIds.Clear();
        _readStatus.Clear();
        _altoContenido = 0;
        AltoDeLista(0);
        NakamaConnection.LoadMail(FetchData);
    }

    /// <summary>
    /// Walks the children backwards because each DestroyNow shortens the list and would shift the
    /// indexes still to come.
    /// </summary>
    public void RefreshList()
    {
        if (ScrollView == null) return;
        for (int i = ScrollView.ChildCount - 1; i >= 0; i--) DestroyNow(ScrollView.GetChild(i).SceneObject);
        GetData();
    }

    /// <summary>
    /// A listed mail also changes its status, which DeleteReadMails reads. HashSet.Add returns
    /// false for an id already stored, so tapping a read mail again writes nothing to the
    /// preferences.
    /// </summary>
    public void MarkAsRead(string notificationId)
    {
        if (_readStatus.ContainsKey(notificationId)) _readStatus[notificationId] = true;
        if (string.IsNullOrEmpty(notificationId)) return;
        if (_readIds.Add(notificationId)) GuardarLeidos();
    }

    /// <summary>
    /// Local marks change after the server confirms, so a failed call leaves both the statuses and
    /// the saved ids as they were.
    /// </summary>
    public void MarkAllAsRead() => NakamaConnection.MarkAllNotificationsRead(() =>
    {
        foreach (var id in _notificationIds)
        {
            _readStatus[id] = true;
            _readIds.Add(id);
        }
        GuardarLeidos();
        GameToast.Show(Loc.T("mail_all_marked_read"));
        RefreshList();
    }, e =>
    {
        Log.Warning("ZEQ-Mail: error al marcar como leído: " + e);
        GameToast.Show(e);
    });

    public void DeleteReadMails()
    {
        // Copied to an array because the success callback still needs these ids after the call
        // returns. With a, b and c listed and a and c read, the array is a, c.
        var ids = _notificationIds.Where(id => _readStatus.GetValueOrDefault(id)).ToArray();
        if (ids.Length == 0)
        {
            GameToast.Show(Loc.T("mail_no_read"));
            return;
        }
        NakamaConnection.DeleteNotifications(ids, () =>
        {
            Log.Info("ZEQ-Mail: borradas " + ids.Length + " leídas");
            // Drops the deleted ids from the saved set, so the preference does not keep marks for
            // mails that are gone.
            foreach (var id in ids) _readIds.Remove(id);
            GuardarLeidos();
            GameToast.Show(Loc.T("mail_deleted_all_read"));
            RefreshList();
        }, e =>
        {
            Log.Warning("ZEQ-Mail: error al borrar leídas: " + e);
            GameToast.Show(e);
        });
    }

    /// <summary>
    /// On success the list is refreshed before onDeleted runs, so that callback must not count on
    /// the old row still existing.
    /// </summary>
    public void DeleteMail(string notificationId, Action? onDeleted, Action<string>? onErrorCallback) =>
        NakamaConnection.DeleteNotification(notificationId, () =>
        {
            Log.Info("ZEQ-Mail: correo " + notificationId + " borrado correctamente");
            if (ScrollView != null) RefreshList();
            GameToast.Show(Loc.T("mail_deleted"));
            onDeleted?.Invoke();
        }, e =>
        {
            Log.Warning("ZEQ-Mail: error al borrar: " + e);
            GameToast.Show(Loc.T("mail_delete_error"));
            onErrorCallback?.Invoke(e);
        });

    /// <summary>
    /// Builds the row for one mail. An outdated version notice leaves before anything is created or
    /// listed, so the bulk operations do not include it either.
    /// </summary>
    void FetchData(string id, string title, string? message, string date)
    {
        var aviso = EsAvisoDeVersion(title);
        if (aviso && EsVersionAntigua(title, Device.AppVersion))
        {
            Log.Info("ZEQ-Mail: aviso de version antigua filtrado: " + title);
            return;
        }
        var fila = Templates.Instantiate(mailPrefab, ScrollView);
        if (fila == null) return;
        if (fila.Transform is RectTransform rt)
        {
            // SizeDelta.Y equals the height when the top and bottom anchors coincide, as in the
            // MailTemplates row; for a vertically stretched row it can be near zero, and then the
            // laid-out Height is used. Three rows of 170 bring the column to 510.
            var alto = MathF.Abs(rt.SizeDelta.Y);
            if (alto < 10) alto = MathF.Abs(rt.Height);
            _altoContenido += alto;
            AltoDeLista(_altoContenido);
        }
        _notificationIds.Add(id);
        _readStatus[id] = _readIds.Contains(id);
        if (aviso)
        {
            // Keeps one version notice visible: the row of the previous one is hidden when another
            // arrives. The new row has not received its NotificationId yet, so this search cannot
            // match it.
            if (_latestVersionNotificationId.Length > 0 && ScrollView != null)
                foreach (var otra in ScrollView.SceneObject.GetComponentsInChildren<MailDataContainer>())
                    if (otra.NotificationId == _latestVersionNotificationId)
                    {
                        otra.SceneObject.SetActive(false);
                        break;
                    }
            _latestVersionNotificationId = id;
        }
        var datos = fila.GetComponent<MailDataContainer>();
        if (datos == null) return;
        if (datos.Title != null)
        {
            datos.Title.WordWrap = false;
            datos.Title.Overflow = TextOverflow.Ellipsis;
            // Ends the title at 70% of the row width, where the template's date column begins, so
            // a long title is cut with an ellipsis instead of running under the date.
            var t = (RectTransform)datos.Title.Transform;
            t.AnchorMax = new Vector2(0.7f, t.AnchorMax.Y);
            t.OffsetMax = new Vector2(0, t.OffsetMax.Y);
            datos.Title.Value = title;
        }
        if (datos.Message != null)
        {
            datos.Message.WordWrap = true;
            datos.Message.Overflow = TextOverflow.Ellipsis;
            // Bounds the upper size for auto-sizing: a font size of 26 gives 20, and 12 gives 15,
            // which stays above the minimum of 14.
            datos.Message.MaxSize = Math.Clamp(datos.Message.FontSize, 15, 20);
            datos.Message.MinSize = 14;
            datos.Message.AutoSize = true;
            datos.Message.Value = message ?? "";
        }
        if (datos.AddedDate != null) datos.AddedDate.Value = date;
        datos.NotificationId = id;
        datos.MailAPICallingRef = this;
    }

    void AltoDeLista(float alto)
    {
        if (ScrollView is RectTransform rt) rt.SizeDelta = new Vector2(rt.SizeDelta.X, alto);
    }

    /// <summary>
    /// Rewrites the whole set as one comma-joined string, which Awake splits again; an id must
    /// therefore not contain a comma.
    /// </summary>
    void GuardarLeidos()
    {
        Prefs.SetString(ReadIdsKey, string.Join(",", _readIds));
        Prefs.Save();
    }

    /// <summary>
    /// The offset is the button's centre measured from the top right corner of its parent. With
    /// (-230, -40) the 70 by 70 square spans x from -265 to -195 and y from -75 to -5, so it
    /// touches the neighbour centred at -160.
    /// </summary>
    void BotonCabecera(string nombre, Vector2 desplazamiento, string icono, Action accion)
    {
        var lienzo = Transform.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas?.Transform ?? Transform;
        var o = SceneObject.Create(nombre, lienzo, typeof(RectTransform), typeof(Image), typeof(Button));
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(Vector2.One, Vector2.One);
        rt.SetOffsets(desplazamiento - new Vector2(35, 35), desplazamiento + new Vector2(35, 35));
        rt.SetAsLastSibling();
        var img = o.GetComponent<Image>()!;
        if (_kit?.iconFrame is { } marco) ZeqUiKit.Skin(img, marco, sliced: true);
        else img.Color = new Color(0.08f, 0.12f, 0.2f, 0.92f);
        if (ZeqIcons.Get(icono) is { } sprite)
        {
            var i = SceneObject.Create("Icono", o.Transform, typeof(RectTransform), typeof(Image));
            var irt = (RectTransform)i.Transform;
            irt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            irt.SetOffsets(new Vector2(-22, -22), new Vector2(22, 22));
            var ii = i.GetComponent<Image>()!;
            ii.Sprite = sprite;
            ii.PreserveAspect = true;
            ii.RaycastTarget = false;
        }
        var b = o.GetComponent<Button>()!;
        b.TargetGraphic = img;
        b.OnClick.AddListener(accion);
        _botonesCabecera.Add(o);
    }

    /// <summary>
    /// Matched with exact letter case, which is why both "version" and "Version" are listed; a
    /// title with only "update" in lower case does not count.
    /// </summary>
    static readonly string[] PalabrasDeVersion = ["version", "versión", "Version", "Update", "actualización"];

    public static bool EsAvisoDeVersion(string? titulo) => titulo != null && PalabrasDeVersion.Any(p => titulo.Contains(p, StringComparison.Ordinal));

    /// <summary>The version a title carries: the first run starting with a digit (or "v"/"V" and a digit) over digits and dots.</summary>
    public static string? VersionDe(string titulo)
    {
        // For "Update v1.12.3" the scan skips to the "v" followed by a digit, starts at the 1 and
        // returns "1.12.3". A trailing dot stays in the result, which does no harm to a caller
        // that reads the first two parts.
        for (int i = 0; i < titulo.Length; i++)
        {
            int inicio;
            if (char.IsAsciiDigit(titulo[i])) inicio = i;
            else if (titulo[i] is 'v' or 'V' && i + 1 < titulo.Length && char.IsAsciiDigit(titulo[i + 1])) inicio = i + 1;
            else continue;
            int fin = inicio;
            while (fin < titulo.Length && (char.IsAsciiDigit(titulo[fin]) || titulo[fin] == '.')) fin++;
            return titulo[inicio..fin];
        }
        return null;
    }

    /// <summary>Whether a version notice's (major, minor) is below the application's; anything unreadable is current.</summary>
    public static bool EsVersionAntigua(string titulo, string? version)
    {
        var aviso = VersionDe(titulo)?.Split('.');
        var app = (version ?? "").Split('.');
        if (aviso == null || aviso.Length < 2 || app.Length < 2) return false;
        // NumberStyles.None accepts digits alone, so signs, spaces, empty parts and numbers too
        // large for an int all end in "not outdated" and the notice is shown.
        if (!int.TryParse(aviso[0], NumberStyles.None, CultureInfo.InvariantCulture, out var am) ||
            !int.TryParse(aviso[1], NumberStyles.None, CultureInfo.InvariantCulture, out var an) ||
            !int.TryParse(app[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pm) ||
            !int.TryParse(app[1], NumberStyles.None, CultureInfo.InvariantCulture, out var pn))
            return false;
        // Compares numbers, not text: 1.9 is below 1.12 because 9 < 12. A notice for 1.12 is not
        // outdated on 1.12.5, since the third part is ignored.
        return am < pm || (am == pm && an < pn);
    }
}
