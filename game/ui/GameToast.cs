using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;

/// <summary>
/// The one short message on screen: request errors, confirmations, completions. A scene carrying the older
/// <see cref="ToastMessage"/> shows it there; otherwise the persistent overlay shows it for 2.5 s of real
/// time and fades it over 0.4 s. A new message replaces the one shown and restarts the wait.
/// </summary>
public sealed class GameToast : Component
{
    public const float VisibleSeconds = 2.5f;
    public const float FadeSeconds = 0.4f;
    public const int SortOrder = 32000;

    static GameToast? instance { get => GameState.Current.Instance<GameToast>(); set => GameState.Current.SetInstance(value); }

    Engine.UI.Text? label;
    CanvasGroup? group;
    Routine? hideRoutine;

    /// <summary>The overlay's text (null until the overlay exists).</summary>
    public Engine.UI.Text? Label => label;

    /// <summary>The alpha of the panel (0 hidden).</summary>
    public float Alpha => group != null ? group.Alpha : 0f;

    /// <summary>The overlay, once a message has needed it.</summary>
    public static GameToast? Instance => instance;

    public static void Show(string? message)
    {
        message ??= "";
        Log.Info("ZEQ-UI: toast=\"" + message + "\"");
        var older = ToastMessage.instance;
        if (older != null && older.SceneObject.Scene.IsLoaded)
        {
            older.CallToastMsg(message);
            return;
        }
        if (instance == null) instance = Create();
        instance.Display(message);
    }

    static GameToast Create()
    {
        var root = new SceneObject("GameToast", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        root.KeepAcrossLoads();
        var canvas = root.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortOrder;
        var scaler = root.GetComponent<CanvasScaler>()!;
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);

        var panel = SceneObject.Create("Panel", root.Transform, typeof(RectTransform), typeof(Image), typeof(CanvasGroup));
        var prt = (RectTransform)panel.Transform;
        prt.SetAnchors(new Vector2(0.1f, 0.12f), new Vector2(0.9f, 0.12f));
        prt.AnchoredPosition = Vector2.Zero;
        prt.SizeDelta = new Vector2(0, 140);
        var img = panel.GetComponent<Image>()!;
        img.Color = new Color(0.03f, 0.1f, 0.18f, 0.92f);
        img.RaycastTarget = false;

        var textObj = SceneObject.Create("Text", panel.Transform, typeof(RectTransform), typeof(Engine.UI.Text));
        ((RectTransform)textObj.Transform).Stretch(24, 12, 24, 12);
        var text = textObj.GetComponent<Engine.UI.Text>()!;
        text.Alignment = TextAlignment.MiddleCenter;
        text.FontSize = 44;
        text.Color = Color.White;
        text.RaycastTarget = false;
        // Messages carry server and player text: shown as written.
        text.RichText = false;

        var toast = root.AddComponent<GameToast>();
        toast.label = text;
        toast.group = panel.GetComponent<CanvasGroup>()!;
        toast.group.Alpha = 0f;
        return toast;
    }

    void Display(string message)
    {
        if (label != null) label.Value = message;
        if (group != null) group.Alpha = 1f;
        if (hideRoutine != null) StopRoutine(hideRoutine);
        hideRoutine = StartRoutine(Hide());
    }

    IEnumerator Hide()
    {
        yield return new WaitRealSeconds(VisibleSeconds);
        float start = Time.Unscaled;
        while (true)
        {
            float t = Time.Unscaled - start;
            if (t >= FadeSeconds) break;
            if (group != null) group.Alpha = 1f - t / FadeSeconds;
            yield return null;
        }
        if (group != null) group.Alpha = 0f;
        hideRoutine = null;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
