/*
 * Clears the remains of the older template out of the scene and finds the canvas on which the new
 * screen is built. LimpiarInterfazVieja looks up the names in BasuraVieja, first under that canvas
 * and then through the active scene, and destroys what it finds. It has to run before
 * ConstruirPantalla, so that the new objects are not among the candidates. CanvasDelJuego
 * remembers its answer, so cleaning and building work on the same canvas while it lives.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Boot.Login;

namespace XOL.UI;

public sealed partial class ZeqLoginController
{
    /// <summary>Objects of the older login template that the login scene may still carry.</summary>
    public static readonly string[] BasuraVieja =
    [
        "LoginScreen", "SignUpScreen", "HomeScreen", "StatsScreen", "Google", "Facebook", "Or", "titile", "back",
        "Login", "sign up", "signup", "Input_user", "Input_Email", "Input_Pass", "email", "pass", "username",
        "firstname", "lastname", "MY INFO", "Top Profile Section", "Scroll View", "statsListElement",
    ];

    void LimpiarInterfazVieja()
    {
        var lienzo = CanvasDelJuego();
        int n = 0;
        foreach (var nombre in BasuraVieja)
        {
            var o = BuscarObjeto(lienzo, nombre);
            // One match per name is handled. This component's own object and one that holds a
            // LoginManager are spared, because AlEntrar still needs the manager for the hand-over.
            if (o == null || o == SceneObject || o.GetComponent<LoginManager>() != null) continue;
            // Switched off first, so the object is hidden regardless of when Destroy takes effect.
            o.SetActive(false);
            Destroy(o);
            n++;
        }
        Log.Info(Tag + "interfaz vieja destruida (" + n + " objetos)");
    }

    /// <summary>
    /// The canvas has priority over the rest of the scene, so when a name occurs in both, the one
    /// under the canvas is returned.
    /// </summary>
    SceneObject? BuscarObjeto(Transform lienzo, string nombre)
    {
        var hallado = BuscarDebajo(lienzo, nombre);
        if (hallado != null) return hallado;
        foreach (var r in SceneManager.ActiveScene.RootObjects)
        {
            hallado = BuscarEn(r.Transform, nombre);
            if (hallado != null) return hallado;
        }
        return null;
    }

    /// <summary>
    /// Tests the object itself and then its descendants, depth first, calling BuscarDebajo in turn.
    /// Case is ignored, so "back" also matches "Back"; a common word added to BasuraVieja could
    /// therefore hit an object that is still in use.
    /// </summary>
    static SceneObject? BuscarEn(Transform t, string nombre)
    {
        if (!t.SceneObject.IsDestroyed && string.Equals(t.SceneObject.Name, nombre, StringComparison.OrdinalIgnoreCase))
            return t.SceneObject;
        return BuscarDebajo(t, nombre);
    }

    static SceneObject? BuscarDebajo(Transform t, string nombre)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hallado = BuscarEn(t.GetChild(i), nombre);
            if (hallado != null) return hallado;
        }
        return null;
    }

    Transform? lienzoDelJuego;

    /// <summary>The canvas the screen is built on (a root canvas), or this component's transform without one.</summary>
    Transform CanvasDelJuego()
    {
        if (lienzoDelJuego != null && !lienzoDelJuego.IsDestroyed) return lienzoDelJuego;
        // The preview is decided before the search, so it does not build on a canvas of the
        // running game.
        if (vistaPrevia) return lienzoDelJuego = LienzoDeVistaPrevia();
        // The nearest canvas wins: a parent, then a child, even an inactive one, then any in the
        // same scene.
        var c = SceneObject.GetComponentInParent<Canvas>()
                ?? SceneObject.GetComponentInChildren<Canvas>(true)
                ?? SceneObject.FindAll<Canvas>().FirstOrDefault(x => x.SceneObject.Scene == SceneObject.Scene);
        return lienzoDelJuego = c != null ? c.RootCanvas.Transform : Transform;
    }

    static Transform LienzoDeVistaPrevia()
    {
        // The model is looked up before the new canvas exists, so the preview cannot pick itself.
        // Copying its scaling makes the layout match the game's.
        var modelo = SceneObject.FindAll<Canvas>().Select(c => c.RootCanvas.SceneObject.GetComponent<CanvasScaler>()).FirstOrDefault(s => s != null);
        var o = new SceneObject("CanvasLoginVistaPrevia", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        var canvas = o.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // A high order, to draw the preview over canvases with a lower one.
        canvas.SortingOrder = 32000;
        var scaler = o.GetComponent<CanvasScaler>()!;
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        if (modelo != null)
        {
            scaler.ReferenceResolution = modelo.ReferenceResolution;
            scaler.MatchWidthOrHeight = modelo.MatchWidthOrHeight;
        }
        else
        {
            scaler.ReferenceResolution = new Vector2(1080, 2400);
            scaler.MatchWidthOrHeight = 0f;
        }
        return o.Transform;
    }
}
