/*
 * Shows friends or received requests from two lists that are refilled from the server. `Open`
 * builds the panel through `Create` and `Build` when needed, and `Opened` raises it and starts
 * `Refresh`, whose `Load` routine fetches the lists and has `Draw` rebuild the rows. Row buttons
 * go through `Act`, which lets one call run at a time; when the call ends, well or badly, the
 * lists are loaded again. Rows are not edited locally, so a friend or request disappears only once
 * a new reply omits it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The friends panel: friends and the requests sent to the player, with accept, reject and a two-tap remove.
/// It draws inside the canvas of the player search that opens it; its labels are English words.
/// </summary>
public sealed class FriendListPanel : KeptScreen<FriendListPanel>
{
    static readonly Color Active = new(0.2f, 0.62f, 0.95f, 1);
    static readonly Color Idle = new(0.16f, 0.2f, 0.28f, 1);
    static readonly Color Red = new(0.7f, 0.2f, 0.2f, 1);
    static readonly Color RedDark = new(0.4f, 0.15f, 0.15f, 1);
    static readonly Color Green = new(0.2f, 0.6f, 0.3f, 1);
    static readonly Color GreenDark = new(0.14f, 0.4f, 0.22f, 1);
    /// <summary>
    /// Tied to the ninths used in `Draw`: eight slots for rows and the last for the "+N more" line.
    /// Change them together.
    /// </summary>
    const int RowsShown = 8;

    Transform? _rows;
    Text? _tabFriends, _tabRequests, _empty;
    /// <summary>
    /// 0 shows friends and any other value the requests. Opening does not reset it, so a kept panel
    /// returns on the tab last used.
    /// </summary>
    int _tab;
    readonly List<JNode> _friends = new();
    readonly List<JNode> _incoming = new();
    /// <summary>
    /// Ids whose Remove button was tapped once and now reads "Sure?". Each `Refresh` empties it, so
    /// a confirmation does not outlive a reload.
    /// </summary>
    readonly HashSet<string> _sureToRemove = new(StringComparer.Ordinal);
    /// <summary>
    /// True from an accepted tap until its call ends; taps made in between are dropped, not queued.
    /// </summary>
    bool _busy;

    /// <summary>Shows the panel on top of <paramref name="parent"/>'s children (made there on first use) and loads it anew.</summary>
    public static void Open(Transform? parent) => OpenScreen(() => Create(parent), whileOpen: WhileOpen.Reopen);

    static FriendListPanel Create(Transform? parent)
    {
        var o = SceneObject.Create("FriendListPanel", parent, typeof(RectTransform), typeof(Image));
        ((RectTransform)o.Transform).Stretch();
        o.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.78f);
        var panel = o.AddComponent<FriendListPanel>();
        // Built before it is returned, so the row area and labels exist when the first load draws.
        panel.Build();
        return panel;
    }

    protected override void Opened()
    {
        // The panel is kept between openings, and siblings added meanwhile would otherwise cover
        // it.
        Transform.SetAsLastSibling();
        Refresh();
    }

    /// <summary>Hides the panel, keeping it for the next opening.</summary>
    public static void Close() => HideScreen();

    /// <summary>The kept object, or none before the first opening and after its scene went.</summary>
    static SceneObject? _root => instance?.SceneObject;

    /// <summary>
    /// Lays out the fixed parts once for each panel object; the four numbers after each element are
    /// left, bottom, right and top as fractions of the card.
    /// </summary>
    void Build()
    {
        var card = Zona("Card", Transform, new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f));
        card.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.1f, 0.18f, 0.98f);
        Colocar(ZeqUiKit.CreateText(card, "Title", "Friends", 34, new Color(0.55f, 0.85f, 1, 1), TextAlignment.MiddleCenter), 0.05f, 0.88f, 0.95f, 0.99f);
        Colocar(ZeqUiKit.CreateButton(card, "CloseBtn", "X", Red, RedDark, true, null, null, Close), 0.9f, 0.88f, 0.99f, 0.99f);
        // The tab buttons get their fills only here; `SwitchTab` marks the chosen tab through the
        // label colour alone.
        var amigos = Colocar(ZeqUiKit.CreateButton(card, "TabFriends", "Friends", Active, Idle, true, null, null, () => SwitchTab(0)), 0.05f, 0.79f, 0.5f, 0.87f);
        var pedidos = Colocar(ZeqUiKit.CreateButton(card, "TabRequests", "Requests", Idle, Active, true, null, null, () => SwitchTab(1)), 0.5f, 0.79f, 0.95f, 0.87f);
        // Depends on `CreateButton` naming its label child "Text"; with another name this line
        // throws.
        _tabFriends = amigos.Transform.Find("Text")!.SceneObject.GetComponent<Text>();
        _tabRequests = pedidos.Transform.Find("Text")!.SceneObject.GetComponent<Text>();
        _rows = Zona("Rows", card, new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.78f));
        _empty = Colocar(ZeqUiKit.CreateText(card, "Empty", "", 24, new Color(0.75f, 0.8f, 0.9f, 1), TextAlignment.MiddleCenter), 0.05f, 0.35f, 0.95f, 0.65f)
            .GetComponent<Text>();
        var letra = Resources.Load<ResearchVisuals>("ResearchVisuals")?.font;
        // Has to follow the creation of the card's texts, because it works on what already hangs
        // under the panel.
        if (letra != null) ZeqUiKit.ApplyFont(Transform, letra);
        else Log.Warning("ZEQ-Friends: no se encontro la fuente en ResearchVisuals; el panel sale con la de por defecto");
    }

    /// <summary>
    /// Redraws from the lists in memory without a server call. Pending "Sure?" marks stay while
    /// switching back and forth.
    /// </summary>
    void SwitchTab(int tab)
    {
        _tab = tab;
        if (_tabFriends != null) _tabFriends.Color = tab == 0 ? Color.White : new Color(0.7f, 0.75f, 0.85f, 1);
        if (_tabRequests != null) _tabRequests.Color = tab == 1 ? Color.White : new Color(0.7f, 0.75f, 0.85f, 1);
        Draw();
    }

    void Refresh()
    {
        _sureToRemove.Clear();
        StartRoutine(Load());
    }

    void Act(string rpcName, string userId)
    {
        if (_busy) return;
        // Set before the routine starts, so a second tap cannot slip in ahead of the call.
        _busy = true;
        StartRoutine(ActRoutine(rpcName, userId));
    }

    IEnumerator Load()
    {
        var pedido = FriendList.Fetch();
        yield return pedido;
        // Cleared only after the reply is in: the old rows stay on screen during the wait.
        _friends.Clear();
        _incoming.Clear();
        if (pedido.Failure is { Fault: CallFault.Transport } fallo)
            Log.Warning("ZEQ-Friends: error cargando friend_list: " + fallo.Message);
        else if (pedido.Failure is { Reply.IsMissing: true })
            Log.Warning("ZEQ-Friends: respuesta rara de friend_list: respuesta ilegible");
        // Any failure is treated as three empty lists, so the panel shows its empty message and
        // not rows from an earlier load.
        var lista = pedido.Ok ? pedido.Value : FriendList.Empty;
        _friends.AddRange(lista.Friends);
        _incoming.AddRange(lista.Incoming);
        // Runs on every load that finds requests, including the one after accepting or rejecting:
        // the number is the requests received in this reply, not those added since the last one.
        if (_incoming.Count >= 1)
            GameToast.Show(_incoming.Count + (_incoming.Count == 1 ? " new friend request" : " new friend requests"));
        Draw();
    }

    /// <summary>
    /// An entry without a readable id gives "", so all such entries would share one "Sure?" mark.
    /// </summary>
    static string Id(JNode e) => ReplyReader.Text(e["UserID"]) ?? "";

    void Draw()
    {
        if (_rows == null) return;
        // Backwards, because each removal shifts the children after it. They are destroyed at once
        // so the new rows do not overlap old ones.
        for (int i = _rows.ChildCount - 1; i >= 0; i--) DestroyNow(_rows.GetChild(i).SceneObject);
        var lista = _tab != 0 ? _incoming : _friends;
        if (_empty != null) _empty.Value = lista.Count > 0 ? "" : _tab != 0 ? "No pending requests" : "You have no friends yet";
        if (lista.Count == 0) return;
        for (int i = 0; i < Math.Min(lista.Count, RowsShown); i++)
        {
            var e = lista[i];
            // Captured by the button actions below, which therefore keep this entry's id even if
            // the lists are refilled before the tap.
            var id = Id(e);
            // Row 0 covers 8/9 to 1 of the height and row 7 covers 1/9 to 2/9, leaving the bottom
            // ninth free. Twelve friends give eight rows and "+4 more".
            var fila = Zona("Row" + i, _rows, new Vector2(0, 1 - (i + 1) / 9f), new Vector2(1, 1 - i / 9f));
            fila.SetOffsets(new Vector2(0, 2), new Vector2(0, -2));
            fila.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.16f, 0.26f, 1);
            var nombre = ReplyReader.Text(e["UserName"]) ?? "?";
            // An entry without a level is shown as level 1.
            var nivel = e["Level"].IsPresent ? e["Level"].AsInt : 1;
            Colocar(ZeqUiKit.CreateText(fila, "Who", nombre + "  (Lv " + nivel + ")", 22, Color.White, TextAlignment.MiddleLeft), 0.02f, 0, 0.6f, 1);
            if (_tab != 0)
            {
                Colocar(ZeqUiKit.CreateButton(fila, "Accept", "Accept", Green, GreenDark, true, null, null, () => Act("friend_accept", id)), 0.62f, 0.15f, 0.79f, 0.85f);
                Colocar(ZeqUiKit.CreateButton(fila, "Reject", "Reject", Red, RedDark, true, null, null, () => Act("friend_reject", id)), 0.8f, 0.15f, 0.98f, 0.85f);
            }
            else
                Colocar(ZeqUiKit.CreateButton(fila, "Remove", _sureToRemove.Contains(id) ? "Sure?" : "Remove", Red, RedDark, true, null, null, () =>
                {
                    // The first tap only stores the id and redraws, which turns the label into
                    // "Sure?"; the second finds it stored and sends the removal.
                    if (_sureToRemove.Contains(id)) Act("friend_remove", id);
                    else
                    {
                        _sureToRemove.Add(id);
                        Draw();
                    }
                }), 0.72f, 0.15f, 0.98f, 0.85f);
        }
        if (lista.Count > RowsShown)
            Colocar(ZeqUiKit.CreateText(_rows, "More", "+" + (lista.Count - RowsShown) + " more", 18, new Color(0.75f, 0.8f, 0.9f, 1), TextAlignment.MiddleCenter), 0, 0, 1, 1 / 9f);
    }

    IEnumerator ActRoutine(string rpcName, string userId)
    {
        // The reply of a call that went through is not read.
        yield return ServerCall.Start(rpcName, Json.Object().Add("userId", userId).ToJson(), Envelope.Root, _ => true,
            OnFailure.Handle("ZEQ-Friends: ", f =>
            {
                // Only a call that failed in transport shows the toast; for other faults the
                // player sees just the reloaded list.
                if (f.Fault != CallFault.Transport) return;
                Log.Warning("ZEQ-Friends: " + rpcName + " fallo: " + f.Message);
                GameToast.Show("Could not reach the server");
            }));
        // Reached after success and failure alike. Released before the reload, so the buttons
        // answer again while the lists are still on their way.
        _busy = false;
        Refresh();
    }

    /// <summary>Whether an action call is under way (for tests and tools).</summary>
    internal bool Busy => _busy;

    /// <summary>
    /// Anchors to fractions of the parent with zero offsets, so the element scales with the card.
    /// Returning the object lets a creation call be wrapped and its result still used.
    /// </summary>
    static SceneObject Colocar(SceneObject o, float x0, float y0, float x1, float y1)
    {
        var r = (RectTransform)o.Transform;
        r.SetAnchors(new Vector2(x0, y0), new Vector2(x1, y1));
        r.SetOffsets(Vector2.Zero, Vector2.Zero);
        return o;
    }

    static RectTransform Zona(string nombre, Transform padre, Vector2 min, Vector2 max) => SocialUi.Zona(nombre, padre, min, max);
}
