/*
 * Checks the short message that GameToast.Show puts on screen: a wait of 2.5 s, a fade of 0.4 s,
 * and one toast object reused for later messages, through scene loads and pauses.
 * GameToast.Instance gives that object once Show has put a message on it. When a loaded scene has
 * a ToastMessage of its own, Show passes the text to that one instead and Instance stays null. The
 * tests move time forward through the host in frames of Dt, and so stay clear of the exact moments
 * where the wait or the fade ends.
 */
using Engine;

namespace Game.Tests.Ui;

public class GameToastTests
{
    const float Dt = 0.05f;

    /// <summary>
    /// Looked up again at each use; a test that wants to prove the object was reused keeps an
    /// earlier result and compares it.
    /// </summary>
    static GameToast Toast => GameToast.Instance!;

    [Fact]
    public void Shows_for_two_and_a_half_seconds_then_fades_over_four_tenths()
    {
        using var logged = Log.Capture();
        using var h = new UiHost(skin: false);
        GameToast.Show("Hola");
        Assert.True(logged.Contains("ZEQ-UI: toast=\"Hola\""));
        Assert.Equal("Hola", Toast.Label!.Value);
        Assert.Equal(1f, Toast.Alpha);
        Assert.Equal("GameToast", Toast.SceneObject.Name);
        Assert.True(Toast.SceneObject.Scene.IsPersistent);

        h.Host.Advance(2.4f, Dt);
        Assert.Equal(1f, Toast.Alpha);
        h.Host.Advance(0.3f, Dt);           // 2.7 s: 0.2 s into the fade
        // Half of the 0.4 s fade has passed, so alpha is near 0.5. One frame of 0.05 s changes it
        // by 0.125, and the range leaves room for that.
        Assert.InRange(Toast.Alpha, 0.35f, 0.65f);
        h.Host.Advance(0.3f, Dt);           // 3.0 s: past the fade
        Assert.Equal(0f, Toast.Alpha);
    }

    [Fact]
    public void A_new_message_replaces_the_old_and_restarts_the_wait()
    {
        using var h = new UiHost(skin: false);
        GameToast.Show("uno");
        var first = Toast;
        h.Host.Advance(1f, Dt);
        GameToast.Show("dos");
        Assert.Same(first, Toast);
        Assert.Equal("dos", Toast.Label!.Value);
        h.Host.Advance(2.4f, Dt);           // 3.4 s after the first, 2.4 s after the second
        // Had the wait not restarted, the toast would have been gone 2.9 s after the first
        // message.
        Assert.Equal(1f, Toast.Alpha);
        h.Host.Advance(0.6f, Dt);
        Assert.Equal(0f, Toast.Alpha);
        Assert.Single(SceneObject.FindAll<GameToast>());
    }

    [Fact]
    public void A_message_during_the_fade_comes_back_at_full_alpha()
    {
        using var h = new UiHost(skin: false);
        GameToast.Show("uno");
        h.Host.Advance(2.7f, Dt);
        Assert.True(Toast.Alpha < 1f);
        GameToast.Show("dos");
        Assert.Equal(1f, Toast.Alpha);
        h.Host.Advance(2.4f, Dt);
        // The wait starts over as well as the alpha: 2.4 s later the toast is still fully visible.
        Assert.Equal(1f, Toast.Alpha);
    }

    [Fact]
    public void Runs_on_real_time_while_the_game_is_paused()
    {
        using var h = new UiHost(skin: false);
        Time.Scale = 0f;
        try
        {
            GameToast.Show("pausa");
            // 3 s of real time is past the 2.9 s of wait and fade, although the game clock stands
            // still.
            h.Host.Advance(3f, Dt);
            Assert.Equal(0f, Toast.Alpha);
        }
        finally { Time.Scale = 1f; }
    }

    [Fact]
    public void Survives_a_scene_load()
    {
        using var h = new UiHost(skin: false);
        SceneManager.Register("ToastOtra", 90, _ => new SceneObject("Algo"));
        GameToast.Show("x");
        var first = Toast;
        SceneManager.LoadScene("ToastOtra");
        // Gives the scene change two frames to take place before the toast is looked at.
        h.Host.Step(2);
        Assert.False(first.IsDestroyed);
        GameToast.Show("y");
        Assert.Same(first, Toast);
    }

    [Fact]
    public void Server_text_is_shown_without_markup()
    {
        using var h = new UiHost(skin: false);
        GameToast.Show("<color=red>Pedro</color>");
        // The tags are shown as typed: the text after parsing equals the text passed in.
        Assert.Equal("<color=red>Pedro</color>", Toast.Label!.ParsedText);
    }

    [Fact]
    public void An_older_toast_in_a_loaded_scene_takes_the_message_until_its_scene_goes()
    {
        using var h = new UiHost(skin: false);
        SceneManager.Register("ToastLogin", 91, _ => OlderToast());
        SceneManager.Register("ToastVacia", 92, _ => new SceneObject("Nada"));
        SceneManager.LoadScene("ToastLogin");
        h.Host.Step(2);
        var older = ToastMessage.instance!;
        Assert.False(older.SceneObject.ActiveSelf);  // hidden until a message comes

        GameToast.Show("en la plantilla");
        Assert.True(older.SceneObject.ActiveSelf);
        Assert.False(older.loader!.ActiveSelf);
        Assert.Equal("en la plantilla", older.messageTxt!.Value);
        Assert.Null(GameToast.Instance);

        // Called by hand here to end the message; the older toast hides itself in response.
        older.onAnimFinished();
        Assert.False(older.SceneObject.ActiveSelf);

        SceneManager.LoadScene("ToastVacia");
        h.Host.Step(2);
        // The older toast went away with its scene, so the message must now reach GameToast and
        // not a stale ToastMessage.instance.
        GameToast.Show("en la capa");
        Assert.Equal("en la capa", Toast.Label!.Value);
    }

    /// <summary>
    /// The ToastMessage sits on a child of the canvas, apart from the loader, so each of the two
    /// can be hidden without the other.
    /// </summary>
    static SceneObject OlderToast()
    {
        var root = new SceneObject("Canvas", typeof(Engine.UI.RectTransform), typeof(Engine.UI.Canvas));
        var loader = SceneObject.Create("Loader", root.Transform, typeof(Engine.UI.RectTransform));
        var toastObj = SceneObject.Create("Toast", root.Transform, typeof(Engine.UI.RectTransform));
        var text = SceneObject.Create("Msg", toastObj.Transform, typeof(Engine.UI.RectTransform), typeof(Engine.UI.Text));
        var t = toastObj.AddComponent<ToastMessage>();
        t.loader = loader;
        t.messageTxt = text.GetComponent<Engine.UI.Text>();
        return root;
    }
}
