/*
 * Runs the player search screen, from the typed name to the friendship calls made from each result
 * row. A search clears the old rows, asks the server for matching players and starts one routine
 * per match, which copies the template row once its picture is settled; the friend list is fetched
 * alongside. Three id sets, filled from that list and adjusted after each accept or request,
 * decide what a row shows and which call its button makes. Registrar must run before the screen's
 * template can be used, since it builds the scene and wires the fields that the component reads.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The player search: finds players by name and offers on each row the friendship step that fits (add, accept,
/// or nothing more: a truce). It also adds the "Friends" button that opens the friends panel.
/// </summary>
public sealed class SearchUser : Component
{
    public const string Template = "Social/PlayerSearch";

    public InputField? nameInput;
    public SearchUserElement? user;
    public Transform? listParent;

    /// <summary>
    /// Ids are compared ordinally, so "Ab1" and "ab1" are different players. These three sets
    /// outlive a single search: rows made before the next friend list arrives take their status
    /// from the previous contents.
    /// </summary>
    readonly HashSet<string> friendsSet = new(StringComparer.Ordinal);
    readonly HashSet<string> incomingSet = new(StringComparer.Ordinal);
    readonly HashSet<string> outgoingSet = new(StringComparer.Ordinal);

    /// <summary>The template row's picture as built: what a row without a picture of its own shows.</summary>
    Sprite? defaultPortrait;
    /// <summary>
    /// A separate flag is needed because null is a valid result: a template without a picture must
    /// not be read again on the next call.
    /// </summary>
    bool defaultTaken;

    protected override void Start()
    {
        // Taken before the button is built, so a failure in the block below cannot cost the rows
        // their default picture.
        TomarRetratoPorDefecto();
        // The Friends button is an extra: if building it throws, the error is logged and the
        // search itself goes on working.
        try
        {
            // The button goes beside the name field, under the same parent, or under this
            // component's own transform when there is no field or it has no parent.
            var padre = nameInput != null ? nameInput.Transform.Parent ?? Transform : Transform;
            var b = ZeqUiKit.CreateButton(padre, "FriendsBtn", "Friends", new Color(0.2f, 0.62f, 0.95f, 1), new Color(0.16f, 0.2f, 0.28f, 1), true, null, null, () =>
            {
                // Looked up at click time: the nearest canvas above hosts the friends panel, with
                // the root as fallback.
                var lienzo = SceneObject.GetComponentInParent<Canvas>()?.Transform ?? Transform.Root;
                FriendListPanel.Open(lienzo);
            });
            var r = (RectTransform)b.Transform;
            // With zero offsets the button fills exactly this share of its parent. In the screen
            // built by Registrar its top at 0.15 stays below the list, which starts at 0.18.
            r.SetAnchors(new Vector2(0.05f, 0.05f), new Vector2(0.45f, 0.15f));
            r.SetOffsets(Vector2.Zero, Vector2.Zero);
            if (Resources.Load<ResearchVisuals>("ResearchVisuals")?.font is { } letra) ZeqUiKit.ApplyFont(b.Transform, letra);
        }
        catch (Exception e)
        {
            Log.Warning("ZEQ-Friends: no se pudo crear el boton Friends: " + e.Message);
        }
    }

    /// <summary>
    /// Runs from Start and again before each row, because DownloadImage is public and may be called
    /// before Start. The first call fixes the result, even if it is null.
    /// </summary>
    void TomarRetratoPorDefecto()
    {
        if (defaultTaken) return;
        defaultTaken = true;
        defaultPortrait = user?.profilePic?.Sprite;
    }

    public void Onclick_Search()
    {
        var texto = nameInput?.Value ?? "";
        // An empty field leaves the current rows in place and sends nothing. The text is not
        // trimmed, so a single space is sent as a search.
        if (texto.Length == 0) return;
        // Walks from the last child down, so removing one cannot shift those still to be visited.
        // The template row lives in the same list and must be skipped, or later searches would
        // have nothing to copy.
        if (listParent != null)
            for (int i = listParent.ChildCount - 1; i >= 0; i--)
            {
                var hijo = listParent.GetChild(i).SceneObject;
                if (user == null || hijo != user.SceneObject) Destroy(hijo);
            }
        CallSearchUserByName(texto);
    }

    /// <summary>The search's back button: back to the screen it was opened over.</summary>
    public void Cerrar() => Destroy(SceneObject);

    public void CallSearchUserByName(string username) => StartRoutine(SearchUserByName(username));

    /// <summary>
    /// Adds one row without clearing the list or reloading the friend list; its status comes from
    /// the sets as they stand.
    /// </summary>
    public void DownloadImage(string? MediaUrl, string? uname, string? ulvl, string? userId) => StartRoutine(_downloadImage(MediaUrl, uname, ulvl, userId));

    IEnumerator SearchUserByName(string username)
    {
        // A body that is not an array counts as no matches rather than as an error.
        var pedido = ServerCall.Start("players_search", Json.Object().Add("userName", username).ToJson(), Envelope.Status,
            body => body.IsArray ? body.Items : [], OnFailure.LogOnly("ZEQ-Friends: "));
        yield return pedido;
        // Without a reply there is no text to measure, so this exit comes before the log line. The
        // old rows are already gone, so the list stays empty.
        if (pedido.Failure?.Fault == CallFault.Transport) yield break;
        Log.Info("ZEQ-Friends: players_search -> " + pedido.Text.Length + " caracteres");
        if (!pedido.Ok) yield break;
        // Each row has its own routine, so one slow picture does not hold up the others. Rows
        // therefore appear in the order their pictures finish, which can differ from the reply's
        // order.
        foreach (var e in pedido.Value)
            StartRoutine(_downloadImage(ReplyReader.Text(e["ImagePath"]), ReplyReader.Text(e["DisplayName"]), "", ReplyReader.Text(e["UserId"])));
        // Runs alongside the row routines, and either may finish first. Rows already present are
        // updated when the sets are filled; rows made later read the filled sets themselves.
        StartRoutine(LoadFriendListAndApply());
    }

    /// <summary>
    /// Makes one row. A picture is fetched only from this machine (the local server), through the one web client
    /// with its size cap, time-out and safe decoding; any other address, or a failed download, leaves the default portrait.
    /// </summary>
    IEnumerator _downloadImage(string? MediaUrl, string? uname, string? ulvl, string? userId)
    {
        TomarRetratoPorDefecto();
        Sprite? foto = null;
        if (!string.IsNullOrEmpty(MediaUrl))
        {
            Log.Info("ZEQ-Friends: foto " + MediaUrl);
            // The address must be absolute and its host loopback, such as localhost; a relative
            // path like "a.png" fails the first test and the row keeps the default portrait.
            if (Uri.TryCreate(MediaUrl, UriKind.Absolute, out var uri) && uri.IsLoopback)
            {
                var h = WebRequest.GetTexture(MediaUrl);
                while (!h.IsDone) yield return null;
                if (h.Succeeded && h.Texture != null) foto = Sprite.Create(h.Texture);
                else Log.Warning("Download error : " + h.Error);
            }
            else
                Log.Warning("Download error : la foto no viene del servidor local");
        }
        // Checked after the download, since the wait can span many frames.
        if (user == null || listParent == null) yield break;
        var copia = Instantiate(user.SceneObject, listParent);
        // A copy takes over the template's active state, so it is switched on in case the template
        // is hidden.
        copia.SetActive(true);
        var fila = copia.GetComponent<SearchUserElement>()!;
        fila.SetData(uname, ulvl, "", foto ?? defaultPortrait);
        // The id must be set before the status is worked out from it; the button handler also
        // reads it on each click.
        fila.playerUserId = userId ?? "";
        fila.SetupButton(OnStatusButtonClick);
        fila.SetStatus(Estado(fila.playerUserId));
    }

    /// <summary>
    /// The order settles ids found in several sets: friend beats incoming, and incoming beats
    /// outgoing. An id in both incoming and outgoing gives "pending_in", so the row offers to
    /// accept.
    /// </summary>
    string Estado(string id) =>
        friendsSet.Contains(id) ? "friend" : incomingSet.Contains(id) ? "pending_in" : outgoingSet.Contains(id) ? "pending_out" : "none";

    IEnumerator LoadFriendListAndApply()
    {
        var pedido = FriendList.Fetch();
        yield return pedido;
        // With a transport failure the sets and rows keep their last known state. Other failures
        // go on below with an empty list, which clears the sets and turns rows to "none".
        if (pedido.Failure is { Fault: CallFault.Transport } fallo)
        {
            Log.Warning("ZEQ-Friends: error cargando friend_list: " + fallo.Message);
            yield break;
        }
        friendsSet.Clear();
        incomingSet.Clear();
        outgoingSet.Clear();
        if (pedido.Failure is { Reply.IsMissing: true }) Log.Warning("ZEQ-Friends: parse error en friend_list: respuesta ilegible");
        var lista = pedido.Ok ? pedido.Value : FriendList.Empty;
        // Entries without an id are skipped and repeated ones collapse in the set. The key here is
        // spelled "UserID", while the search reply uses "UserId".
        static void Poner(IReadOnlyList<JNode> entradas, HashSet<string> set)
        {
            foreach (var e in entradas)
                if (ReplyReader.Text(e["UserID"]) is { Length: > 0 } id) set.Add(id);
        }
        Poner(lista.Friends, friendsSet);
        Poner(lista.Incoming, incomingSet);
        Poner(lista.Outgoing, outgoingSet);
        if (listParent == null) yield break;
        // Rows without an id keep the status they have.
        foreach (var fila in listParent.SceneObject.GetComponentsInChildren<SearchUserElement>())
            if (fila.playerUserId.Length > 0) fila.SetStatus(Estado(fila.playerUserId));
    }

    /// <summary>
    /// The sets, not the row's label, decide the action: a friend only gets a log line, an incoming
    /// request is accepted, and anything else sends a request, including one already outgoing.
    /// </summary>
    public void OnStatusButtonClick(SearchUserElement element)
    {
        var id = element.playerUserId;
        if (id.Length == 0) return;
        if (friendsSet.Contains(id))
        {
            Log.Info("ZEQ-Friends: truce con " + id);
            return;
        }
        var payload = Json.Object().Add("userId", id).ToJson();
        StartRoutine(CallFriendRpc(incomingSet.Contains(id) ? "friend_accept" : "friend_request", payload, element));
    }

    /// <summary>A reply that cannot be read counts as a failure: the "Error: " toast, the row unchanged.</summary>
    IEnumerator CallFriendRpc(string rpcName, string payloadJson, SearchUserElement element)
    {
        var pedido = ServerCall.Start(rpcName, payloadJson, Envelope.Root, raiz => raiz, OnFailure.Handle("ZEQ-Friends: RPC ", f =>
        {
            // Transport failures and unreadable replies show a toast; other failures pass through
            // here without one.
            if (f.Fault == CallFault.Transport) GameToast.Show("Error: " + f.Message);
            else if (f.Reply.IsMissing)
            {
                Log.Warning("ZEQ-Friends: parse error en respuesta de " + rpcName + ": respuesta ilegible");
                GameToast.Show("Error: " + rpcName);
            }
        }));
        yield return pedido;
        // A reply that is JSON but no object says nothing the row could show.
        if (!pedido.Ok) yield break;
        var raiz = pedido.Value;
        // The word in Body.Status wins over a top-level Status. {"Body":{"Status":"accepted"}}
        // gives "accepted"; with neither present the result is "none", which matches no branch
        // below and leaves the row unchanged.
        var palabra = raiz["Body"].IsPresent && raiz["Body"]["Status"].IsPresent ? ReplyReader.Text(raiz["Body"]["Status"])
            : raiz["Status"].IsPresent ? ReplyReader.Text(raiz["Status"]) : "none";
        var id = element.playerUserId;
        // The "or" belongs to the pattern, so the test reads as rpcName matching and the word
        // being either of the two. "sent" thus means friend after an accept, but pending after a
        // request.
        if (rpcName == "friend_accept" && palabra is "accepted" or "sent")
        {
            // The id is moved, not just added, so it ends up in one set and Estado agrees with the
            // status shown on the row.
            friendsSet.Add(id);
            incomingSet.Remove(id);
            outgoingSet.Remove(id);
            element.SetStatus("friend");
        }
        else if (rpcName == "friend_request" && palabra is "sent" or "pending")
        {
            outgoingSet.Add(id);
            incomingSet.Remove(id);
            friendsSet.Remove(id);
            element.SetStatus("pending_out");
        }
    }

    /// <summary>The code-built search screen: an overlay with the name field, the search button, the list and the row template.</summary>
    public static void Registrar() => Templates.Register(Template, () =>
    {
        var o = new SceneObject("PlayerSearch", typeof(RectTransform));
        UiPiezas.Lienzo(o, 32000, new Vector2(1080, 1920), 0.5f);
        var panel = Zona("Panel", o.Transform, Vector2.Zero, Vector2.One);
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.03f, 0.06f, 0.12f, 0.98f);
        var search = o.AddComponent<SearchUser>();
        Boton(panel, "BackButton", "<", new Color(0.16f, 0.3f, 0.46f, 1f), search.Cerrar, new Vector2(0.03f, 0.95f), new Vector2(0.13f, 0.99f));
        var campo = Zona("NameField", panel, new Vector2(0.05f, 0.88f), new Vector2(0.7f, 0.94f));
        campo.SceneObject.AddComponent<Image>().Color = new Color(0.08f, 0.12f, 0.22f, 0.95f);
        var texto = Zona("Text", campo, Vector2.Zero, Vector2.One);
        var t = texto.SceneObject.AddComponent<Text>();
        t.FontSize = 30;
        t.Color = Color.White;
        t.Alignment = TextAlignment.MiddleLeft;
        // Typed markup is shown as plain characters instead of being applied as formatting.
        t.RichText = false;
        var input = campo.SceneObject.AddComponent<InputField>();
        input.TextComponent = t;
        search.nameInput = input;
        Boton(panel, "SearchBtn", Loc.T("ui.alliance_search"), new Color(0.18f, 0.34f, 0.24f, 0.98f), search.Onclick_Search, new Vector2(0.72f, 0.88f), new Vector2(0.95f, 0.94f));
        var lista = Zona("List", panel, new Vector2(0.05f, 0.18f), new Vector2(0.95f, 0.86f));
        UiPiezas.Apilar(lista, new ListStyle(default, 8, ScrollStyle.Plain) { Fit = false });
        search.listParent = lista;
        // The template row is built inside the list itself, which is why Onclick_Search has to
        // spare it.
        search.user = SearchUserElement.BuildRow(lista);
        return o;
    });

    static RectTransform Zona(string nombre, Transform padre, Vector2 min, Vector2 max) => SocialUi.Zona(nombre, padre, min, max);

    /// <summary>
    /// A kit button over the given share of the panel, bound to the component itself, so that every copy of the
    /// template calls its own search.
    /// </summary>
    static void Boton(RectTransform panel, string nombre, string texto, Color color, Action accion, Vector2 min, Vector2 max)
    {
        var boton = ZeqUiKit.CreateButton(panel, nombre, texto, color, Color.Gray, true, null, null, null);
        // A fresh event replaces whatever the kit attached, leaving the given action as its one
        // listener.
        boton.GetComponent<Button>()!.OnClick = new UiEvent();
        boton.GetComponent<Button>()!.OnClick.AddListener(accion);
        var r = (RectTransform)boton.Transform;
        r.SetAnchors(min, max);
        r.SetOffsets(Vector2.Zero, Vector2.Zero);
    }
}
