/*
 * Builds and drives one row of player-search results. BuildRow makes an inactive template with
 * picture, name, level and signature; SetData and SetUserId fill a row and keep the player's
 * values in plain strings for the click callback to read. The friendship button and truce label
 * are not in the template: SetStatus and SetupButton both go through Controles, which creates them
 * on first use, so either may be called first. A click hands the whole row to the callback.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.UI;

/// <summary>One player-search row: name, level, picture and the friendship button with its truce label.</summary>
public sealed class SearchUserElement : Component
{
    public Text? nameTxt, levelTxt, signatureTxt;
    public Image? profilePic;
    public string playerUserId = "";
    public string playerUsername = "", playerLevel = "";
    public Action<SearchUserElement>? onStatusButtonClick;
    public SceneObject? buttonGo;
    public Text? buttonText;
    public SceneObject? truceLabelGo;
    public Text? truceLabelText;

    /// <summary>
    /// Looked up again on each read; null when the visuals asset cannot be loaded, which leaves the
    /// labels without a font of their own.
    /// </summary>
    static Font? _font => Resources.Load<ResearchVisuals>("ResearchVisuals")?.font;

    /// <summary>
    /// Null texts become empty strings, so a reused row cannot keep the previous player's words. A
    /// null picture is different: the sprite already shown stays, which on a new row is the default
    /// portrait from BuildRow.
    /// </summary>
    public void SetData(string? uName, string? uLvl, string? uSig, Sprite? pp)
    {
        if (nameTxt != null) nameTxt.Value = uName ?? "";
        if (levelTxt != null) levelTxt.Value = uLvl ?? "";
        if (signatureTxt != null) signatureTxt.Value = uSig ?? "";
        playerUsername = uName ?? "";
        playerLevel = uLvl ?? "";
        if (pp != null && profilePic != null) profilePic.Sprite = pp;
    }

    /// <summary>
    /// Set separately from SetData, so a reused row needs both calls before its button is used; the
    /// click callback receives the row, not an id.
    /// </summary>
    public void SetUserId(string id) => playerUserId = id ?? "";

    /// <summary>The button's label, whether it can be used, and the truce label, by friendship status.</summary>
    public void SetStatus(string status)
    {
        Controles();
        // An outgoing request shows "Requested" on a disabled button, while an incoming one can be
        // accepted. Any other status, null included, falls to "Add friend". Only "friend" shows
        // the truce label.
        var (label, usable, truce) = status switch
        {
            "friend" => ("Truce", true, true),
            "pending_out" => ("Requested", false, false),
            "pending_in" => ("Accept", true, false),
            _ => ("Add friend", true, false),
        };
        buttonText!.Value = label;
        buttonGo!.GetComponent<Button>()!.Interactable = usable;
        truceLabelGo!.SetActive(truce);
    }

    public void SetupButton(Action<SearchUserElement> callback)
    {
        onStatusButtonClick = callback;
        Controles();
        var b = buttonGo!.GetComponent<Button>()!;
        // A fresh event drops earlier listeners, so setting up a reused row twice still gives one
        // call per click. The listener reads the field when clicked, so the latest callback is the
        // one that runs.
        b.OnClick = new UiEvent();
        b.OnClick.AddListener(() => onStatusButtonClick?.Invoke(this));
    }

    /// <summary>
    /// Creates the button and truce label under this row and fills the fields SetStatus and
    /// SetupButton dereference without a null check. It returns early only when both nodes exist;
    /// if either is null, both are built and the fields overwritten.
    /// </summary>
    void Controles()
    {
        if (buttonGo != null && truceLabelGo != null) return;
        buttonGo = SceneObject.Create("FriendStatusButton", Transform, typeof(RectTransform), typeof(Image), typeof(Button));
        var br = (RectTransform)buttonGo.Transform;
        // Anchor and pivot sit on the middle of the row's right edge, so with width 100 and x -10
        // the button covers the strip from 110 to 10 units left of that edge.
        br.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        br.Pivot = new Vector2(1, 0.5f);
        br.SizeDelta = new Vector2(100, 30);
        br.AnchoredPosition = new Vector2(-10, 0);
        var img = buttonGo.GetComponent<Image>()!;
        img.Color = new Color(0.2f, 0.6f, 0.9f, 1);
        buttonGo.GetComponent<Button>()!.TargetGraphic = img;
        buttonText = UiPiezas.Texto(buttonGo.Transform, "Text", Loc.T("ui.add_friend"), Etiqueta.Sized(18, Color.White));

        truceLabelGo = SceneObject.Create("TruceLabel", Transform, typeof(RectTransform));
        var tr = (RectTransform)truceLabelGo.Transform;
        // Hung from the top right corner: 20 high at y -20, it spans 20 to 40 below the top. In a
        // row 110 high the centred button starts at 40, so the label rests just above it.
        tr.SetAnchors(Vector2.One, Vector2.One);
        tr.Pivot = Vector2.One;
        tr.SizeDelta = new Vector2(80, 20);
        tr.AnchoredPosition = new Vector2(-50, -20);
        truceLabelText = UiPiezas.Texto(tr, Loc.T("ui.truce"), Etiqueta.Sized(14, new Color(0.2f, 0.8f, 0.2f, 1)));
        // Hidden until SetStatus is given "friend".
        truceLabelGo.SetActive(false);
    }

    /// <summary>The row's small labels: one line, shrinking from their size down to 8, in the skin's font when it has one.</summary>
    static TextStyle Etiqueta => new(0, Color.White) { Font = _font, AutoSize = true, MinSize = 8, Wrap = false };

    /// <summary>The search's row template (inactive): picture, name, level and signature.</summary>
    internal static SearchUserElement BuildRow(Transform lista)
    {
        var o = SceneObject.Create("UserRow", lista, typeof(RectTransform), typeof(Image));
        o.AddComponent<LayoutElement>().PreferredHeight = 110;
        o.GetComponent<Image>()!.Color = new Color(0.1f, 0.16f, 0.26f, 1);
        var e = o.AddComponent<SearchUserElement>();
        var foto = SceneObject.Create("ProfilePic", o.Transform, typeof(RectTransform), typeof(Image));
        var fr = (RectTransform)foto.Transform;
        fr.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        // A 90 by 90 square, vertically centred, ending 100 units from the left edge; the texts
        // made by Campo start at 112 to clear it.
        fr.SetOffsets(new Vector2(10, -45), new Vector2(100, 45));
        e.profilePic = foto.GetComponent<Image>();
        e.profilePic!.Sprite = Resources.Load<Sprite>("Avatar/jungle_commander_bust");
        e.profilePic.PreserveAspect = true;
        // The three texts share the left 70% of the row: the name takes the upper half, level and
        // signature a quarter each.
        e.nameTxt = Campo(o.Transform, "Name", new Vector2(0, 0.5f), new Vector2(0.7f, 1), 28);
        e.levelTxt = Campo(o.Transform, "Level", new Vector2(0, 0.25f), new Vector2(0.7f, 0.5f), 20);
        e.signatureTxt = Campo(o.Transform, "Signature", new Vector2(0, 0), new Vector2(0.7f, 0.25f), 18);
        // The template stays hidden, so a row made from it has to be activated before it shows.
        o.SetActive(false);
        return e;
    }

    /// <summary>
    /// Makes one text field between two anchor fractions of the row, with the left edge pushed past
    /// the picture.
    /// </summary>
    static Text Campo(Transform padre, string nombre, Vector2 min, Vector2 max, float tam)
    {
        var r = (RectTransform)SceneObject.Create(nombre, padre, typeof(RectTransform)).Transform;
        r.SetAnchors(min, max);
        r.SetOffsets(new Vector2(112, 0), Vector2.Zero);
        var t = r.SceneObject.AddComponent<Text>();
        t.FontSize = tam;
        t.Color = Color.White;
        t.Alignment = TextAlignment.MiddleLeft;
        // Names and signatures are written by players, so markup in them is shown as text instead
        // of being applied.
        t.RichText = false;
        t.RaycastTarget = false;
        return t;
    }
}
