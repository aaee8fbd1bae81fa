using Engine;
using XOL;

/// <summary>
/// The older toast of scene templates (the older login form). While its scene is loaded it shows the
/// messages of <see cref="GameToast.Show"/>; the template's show animation ends by calling
/// <see cref="onAnimFinished"/>.
/// </summary>
public sealed class ToastMessage : Component
{
    public static ToastMessage? instance { get => GameState.Current.Instance<ToastMessage>(); set => GameState.Current.SetInstance(value); }

    /// <summary>The template's busy indicator, hidden while a message shows.</summary>
    public SceneObject? loader;
    public Engine.UI.Text? messageTxt;

    bool mensajeRecibido;

    protected override void OnEnable() => instance = this;

    // Hidden until a message comes; one that came before the first frame stays up.
    protected override void Start()
    {
        if (!mensajeRecibido) SceneObject.SetActive(false);
    }

    public void CallToastMsg(string msg)
    {
        mensajeRecibido = true;
        SceneObject.SetActive(true);
        if (loader != null) loader.SetActive(false);
        SetMessage(msg);
    }

    public void SetMessage(string message)
    {
        if (messageTxt == null) return;
        // The message may hold server text: shown as written.
        messageTxt.RichText = false;
        messageTxt.Value = message ?? "";
    }

    public void onAnimFinished() => SceneObject.SetActive(false);
}
