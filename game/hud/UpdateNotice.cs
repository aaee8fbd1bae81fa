using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.Network;

namespace XOL.Hud;

/// <summary>
/// Tells the player once per run that a newer version of the game exists. The first <see cref="Open"/> asks the
/// server for its latest version; when the installed one is older and that version was never announced on this
/// device, a popup shows the version, the release notes and a download button. Whatever the outcome, the run asks
/// no more. Only one check runs at a time: an <see cref="Open"/> while one is running does nothing.
/// </summary>
public sealed class UpdateNotice : KeptScreen<UpdateNotice>
{
    public const string RpcLatestVersion = "app_latest_version";
    public const string LastNoticedKey = "zeq_last_noticed_version";
    public const int SortOrder = 33000;
    const string Tag = "ZEQ-UI: ";

    static Holder S => GameState.Current.Hud.Notice;

    /// <summary>Set once a check has ended (whatever its outcome) or the popup was closed: the run asks no more.</summary>
    public static bool isShown { get => S.isShown; set => S.isShown = value; }

    /// <summary>True while a check waits for the server's reply.</summary>
    public static bool IsChecking => S.checking;

    public Canvas? rootCanvas;
    public CharacterVisuals? visuals;
    public SceneObject? popupRoot;

    /// <summary>Starts the run's one check, unless it has ended or one is running.</summary>
    public static void Open()
    {
        if (isShown || S.checking) return;
        OpenScreen(CreateInstance, whileOpen: WhileOpen.Reopen);
    }

    protected override void Opened()
    {
        S.checking = true;
        StartRoutine(Check());
    }

    /// <summary>Hides the notice and ends the run's checks.</summary>
    public static void CloseStatic()
    {
        HideScreen();
        isShown = true;
    }

    public void ClosePopup()
    {
        if (popupRoot != null) SceneObject.Destroy(popupRoot);
        popupRoot = null;
        Hide();
        isShown = true;
    }

    /// <summary>
    /// Negative, zero or positive as <paramref name="a"/> is older than, equal to or newer than <paramref name="b"/>,
    /// part by part at the dots; a missing part counts 0 and a part counts its leading digits ("3-beta" 3, "rc1" 0).
    /// </summary>
    public static int CompareVersions(string? a, string? b)
    {
        var left = (a ?? "").Split('.');
        var right = (b ?? "").Split('.');
        int n = Math.Max(left.Length, right.Length);
        for (int i = 0; i < n; i++)
        {
            int x = i < left.Length ? LeadingNumber(left[i]) : 0;
            int y = i < right.Length ? LeadingNumber(right[i]) : 0;
            // Compared rather than subtracted: two large parts must not wrap around to the wrong sign.
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    static int LeadingNumber(string part)
    {
        int value = 0;
        foreach (char c in part)
        {
            if (!char.IsAsciiDigit(c)) break;
            value = unchecked(value * 10 + (c - '0'));
        }
        return value;
    }

    /// <summary>The server's announcement; each absent member reads as empty.</summary>
    internal readonly record struct Release(string Version, string Url, string NotesEs);

    /// <summary>
    /// Reads the reply to <see cref="RpcLatestVersion"/>; a non-empty text member "payload" is read as the reply
    /// itself. Null with the reason for the log when there is nothing to read.
    /// </summary>
    internal static Release? ReadReply(string? text, out string reason)
    {
        if (string.IsNullOrWhiteSpace(text)) { reason = "respuesta vacía"; return null; }
        return ReadReply(ReplyReader.Parse(text) ?? JNode.Missing, out reason);
    }

    static Release? ReadReply(JNode root, out string reason)
    {
        var wrapped = root["payload"];
        if (wrapped is { IsString: true } && !string.IsNullOrEmpty(wrapped.AsString)) root = ReplyReader.Parse(wrapped.AsString) ?? JNode.Missing;
        var body = root["Body"];
        if (!body.IsObject) { reason = "sin Body"; return null; }
        var release = new Release(ReplyReader.Text(body["Version"]) ?? "", ReplyReader.Text(body["Url"]) ?? "", ReplyReader.Text(body["NotesEs"]) ?? "");
        reason = release.Version.Length == 0 ? "sin Version" : "";
        return release.Version.Length == 0 ? null : release;
    }

    static UpdateNotice CreateInstance()
    {
        var o = UiPiezas.Lienzo("UpdateNotice", SortOrder);
        var notice = o.AddComponent<UpdateNotice>();
        notice.rootCanvas = o.GetComponent<Canvas>();
        notice.visuals = Resources.Load<CharacterVisuals>("CharacterVisuals");
        return notice;
    }

    IEnumerator Check()
    {
        string last = Prefs.GetString(LastNoticedKey, "");
        var request = ServerCall.Start(RpcLatestVersion, "{}", Envelope.Root, root => (Release: ReadReply(root, out var why), Why: why),
            OnFailure.LogOnly(Tag));
        yield return request;
        Log.Guard(() => Decide(request, last), Tag + "aviso de versión");
        // Without a popup the notice has nothing to show: its empty overlay must not stay up over other screens
        // (the world map counts any high overlay as a screen covering it).
        if (popupRoot == null) Hide();
        S.checking = false;
        isShown = true;
    }

    void Decide(ServerCall<(Release? Release, string Why)> request, string last)
    {
        string head = Tag + "version instalada=" + Device.AppVersion;
        if (request.Failure?.Fault == CallFault.Transport)
        {
            Log.Info(head + " servidor=N/A avisada=" + last + " -> aviso no (error RPC)");
            return;
        }
        // An answer that is no JSON object: its text says which reason.
        var (leida, reason) = request.Ok ? request.Value : (ReadReply(request.Text, out var why), why);
        if (leida is not { } release)
        {
            Log.Info(head + " servidor=N/A avisada=" + last + " -> aviso no (" + reason + ")");
            return;
        }
        if (release.Version == last)
        {
            Log.Info(head + " servidor=" + release.Version + " avisada=" + last + " -> aviso no (ya se avisó)");
            return;
        }
        if (CompareVersions(Device.AppVersion, release.Version) >= 0)
        {
            Log.Info(head + " servidor=" + release.Version + " avisada=" + last + " -> aviso no (versión actual)");
            return;
        }
        BuildPopup(release.Version, release.Url, release.NotesEs);
        Prefs.SetString(LastNoticedKey, release.Version);
        Prefs.Save();
    }

    void BuildPopup(string version, string address, string notes)
    {
        var skin = visuals?.cardPopup004;

        var background = SceneObject.Create("Background", Transform, typeof(RectTransform), typeof(Image), typeof(Button));
        ((RectTransform)background.Transform).Stretch();
        var shade = background.GetComponent<Image>()!;
        shade.Color = new Color(0f, 0f, 0f, 0.7f);
        shade.RaycastTarget = true;
        var backgroundButton = background.GetComponent<Button>()!;
        backgroundButton.Transition = Transition.None;
        backgroundButton.OnClick.AddListener(ClosePopup);

        var panel = SceneObject.Create("Panel", background.Transform, typeof(RectTransform), typeof(Image));
        var panelRect = (RectTransform)panel.Transform;
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(0.5f, 0.5f);
        panelRect.AnchoredPosition = Vector2.Zero;
        panelRect.SizeDelta = new Vector2(918, 0);
        var panelImage = panel.GetComponent<Image>()!;
        panelImage.Color = Color.White;
        ZeqUiKit.Skin(panelImage, skin, sliced: true);

        var content = SceneObject.Create("Content", panel.Transform, typeof(RectTransform), typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        var contentRect = (RectTransform)content.Transform;
        contentRect.SetAnchors(new Vector2(0.04f, 1f), new Vector2(0.96f, 1f));
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = Vector2.Zero;
        contentRect.AnchoredPosition = new Vector2(0, -16);
        var layout = content.GetComponent<VerticalLayoutGroup>()!;
        layout.ChildAlignment = Alignment.UpperCenter;
        layout.Spacing = 16;
        layout.Padding = new Padding(24);
        layout.ChildControlWidth = true;
        // Heights come from the children (the title's and the button's own, the notes' wrapped lines), laid out in
        // the same pass as the column, so nothing is placed before its height is known.
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        content.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;

        // The version and the notes come from the server: CreateText shows them as written, never as markup.
        var title = ZeqUiKit.CreateText(content.Transform, "Title", Loc.T("ui.new_version", version), 32, Color.White,
            TextAlignment.MiddleCenter, enableAutoSizing: true);
        title.GetComponent<Engine.UI.Text>()!.MaxSize = 32;
        Stacked(title, 56);
        if (notes.Length > 0)
        {
            var notesObject = ZeqUiKit.CreateText(content.Transform, "Notes", notes, 22, new Color(0.9f, 0.9f, 0.9f, 1f),
                TextAlignment.MiddleCenter, enableAutoSizing: true);
            Stacked(notesObject, 0);
            var notesText = notesObject.GetComponent<Engine.UI.Text>()!;
            notesText.MinSize = 18;
            notesText.MaxSize = 22;
        }

        var download = ZeqUiKit.CreateButton(content.Transform, "DownloadBtn", Loc.T("ui.download"), new Color(1f, 0.76f, 0.3f, 1f),
            new Color(1f, 0.76f, 0.3f, 1f), true, skin, skin, () =>
            {
                // Only an absolute https address is handed to the system; anything else is logged and refused.
                Device.OpenUrl(address);
                ClosePopup();
            });
        Stacked(download, 90);

        var close = SceneObject.Create("CloseBtn", panel.Transform, typeof(RectTransform), typeof(Image), typeof(Button));
        var closeRect = (RectTransform)close.Transform;
        closeRect.SetAnchors(new Vector2(0.92f, 0.85f), new Vector2(1f, 1f));
        closeRect.SizeDelta = new Vector2(56, 56);
        var closeImage = close.GetComponent<Image>()!;
        closeImage.RaycastTarget = true;
        ZeqUiKit.Skin(closeImage, visuals?.close, sliced: false, keepAspect: true);
        close.GetComponent<Button>()!.OnClick.AddListener(ClosePopup);

        popupRoot = background;
    }

    /// <summary>A child of the content's column: its width comes from the column; a height above 0 is fixed.</summary>
    static void Stacked(SceneObject child, float height)
    {
        var rt = (RectTransform)child.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0, height);
        if (height > 0)
        {
            var element = child.AddComponent<LayoutElement>();
            element.MinHeight = element.PreferredHeight = height;
        }
    }

    // A scene change or a hidden notice ends the routine: the next Open may check again while the run has not.
    protected override void OnDisable() => S.checking = false;

    protected override void OnDestroy()
    {
        S.checking = false;
        base.OnDestroy();
    }

    /// <summary>Hides this notice: through the kept screen when it is the kept one.</summary>
    void Hide()
    {
        if (instance == this) HideScreen();
        else SceneObject.SetActive(false);
    }

    /// <summary>One run's notice state.</summary>
    internal sealed class Holder
    {
        public bool isShown;
        public bool checking;
    }
}
