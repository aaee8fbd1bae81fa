/*
 * Counts frames in windows of at least five seconds and logs one line per window. Arrancar creates
 * the single persistent meter, and only in development builds; Update feeds the window and
 * NuevaVentana resets it. Marcar changes the screen label and does nothing while no meter exists.
 */
using System.Globalization;
using Engine;
using XOL;

namespace XOL.Boot.Graphics;

/// <summary>
/// Development builds: logs every 5 s the average, lowest and highest frame rate under the label of the
/// screen being shown, so performance per screen can be read from the log.
/// </summary>
public sealed class ZeqMedidorFps : Component
{
    const float Ventana = 5f;

    public static ZeqMedidorFps? instancia { get => GameState.Current.Instance<ZeqMedidorFps>(); set => GameState.Current.SetInstance(value); }
    public static string pantalla { get => GameState.Current.Boot.FpsScreen; set => GameState.Current.Boot.FpsScreen = value; }

    float desde;
    int frames;
    /// <summary>
    /// Starts high so that the first ordinary frame replaces it; mejor starts at zero for the same
    /// reason.
    /// </summary>
    float peor = 999f;
    float mejor;

    public static void RegistrarArranque() => StartupHooks.AfterFirstScene("ZeqMedidorFps", Arrancar);

    public static void Arrancar()
    {
        if (!Device.IsDevelopmentBuild || instancia != null) return;
        var o = new SceneObject("ZeqMedidorFps");
        o.KeepAcrossLoads();
        instancia = o.AddComponent<ZeqMedidorFps>();
        pantalla = "city";
        instancia.NuevaVentana();
        Log.Info("ZEQ-FPS: medidor activo (development)");
    }

    public static void Marcar(string nueva)
    {
        if (instancia == null) return;
        pantalla = nueva;
        // A fresh window keeps frames of the previous screen out of the new label's figures.
        instancia.NuevaVentana();
        Log.Info("ZEQ-FPS: pantalla=" + nueva);
    }

    void NuevaVentana()
    {
        desde = Time.Unscaled;
        frames = 0;
        peor = 999f;
        mejor = 0f;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDelta;
        // A frame with no elapsed time has no rate and would divide by zero.
        if (dt <= 0f) return;
        frames++;
        float ritmo = 1f / dt;
        if (ritmo < peor) peor = ritmo;
        if (ritmo > mejor) mejor = ritmo;
        float transcurrido = Time.Unscaled - desde;
        if (transcurrido < Ventana) return;
        var c = CultureInfo.InvariantCulture;
        // The average is frames over elapsed time, not the mean of the per-frame rates: 300 frames
        // in 5 s give 60.0.
        Log.Info("ZEQ-FPS pantalla=" + pantalla + " medio=" + (frames / transcurrido).ToString("0.0", c) + " min=" + peor.ToString("0.0", c)
            + " max=" + mejor.ToString("0.0", c) + " frames=" + frames);
        NuevaVentana();
    }

    protected override void OnDestroy()
    {
        if (instancia == this) instancia = null;
    }
}
