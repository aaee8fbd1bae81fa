/*
 * Listens for scene loads while the component is enabled. Each load starts its own Revisar
 * routine, which waits a frame and then compares the five values ZeqPerfilGrafico recorded as
 * applied with what GraphicsQuality holds at that moment. The result is a single log line, saying
 * either that the profile is intact or which values moved, written as applied->current. Nothing
 * here writes to the quality settings.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace XOL.Boot.Graphics;

/// <summary>
/// Reports, one frame after each scene load, whether the scene changed the quality values the profile set.
/// It never applies the profile again: a scene's own settings stay in force.
/// </summary>
public sealed class ZeqPerfilVigilante : Component
{
    protected override void OnEnable() => SceneManager.SceneLoaded += AlCargar;

    protected override void OnDisable() => SceneManager.SceneLoaded -= AlCargar;

    void AlCargar(Scene escena, bool aditiva) => StartRoutine(Revisar(escena.Name));

    IEnumerator Revisar(string escena)
    {
        yield return null;
        var c = CultureInfo.InvariantCulture;
        // Each mismatch appends a piece with a leading space, so an empty string at the end means
        // nothing changed.
        var diferencias = "";
        if (!Igual(ZeqPerfilGrafico.sombrasAplicadas, GraphicsQuality.ShadowDistance))
            diferencias += " sombras " + ZeqPerfilGrafico.sombrasAplicadas.ToString(c) + "->" + GraphicsQuality.ShadowDistance.ToString(c);
        if (ZeqPerfilGrafico.lucesAplicadas != GraphicsQuality.PixelLightCount)
            diferencias += " luces " + ZeqPerfilGrafico.lucesAplicadas + "->" + GraphicsQuality.PixelLightCount;
        if (ZeqPerfilGrafico.aaAplicado != GraphicsQuality.AntiAliasing)
            diferencias += " AA " + ZeqPerfilGrafico.aaAplicado + "->" + GraphicsQuality.AntiAliasing;
        if (!Igual(ZeqPerfilGrafico.lodAplicado, GraphicsQuality.LodBias))
            diferencias += " lodBias " + ZeqPerfilGrafico.lodAplicado.ToString(c) + "->" + GraphicsQuality.LodBias.ToString(c);
        if (ZeqPerfilGrafico.fpsAplicado != GraphicsQuality.TargetFrameRate)
            diferencias += " fps " + ZeqPerfilGrafico.fpsAplicado + "->" + GraphicsQuality.TargetFrameRate;

        if (diferencias.Length == 0)
            Log.Info("ZeqPerfil: escena '" + escena + "' con el perfil intacto (" + ZeqPerfilGrafico.Nombre(ZeqPerfilGrafico.Actual)
                + " | " + Screen.Width + "x" + Screen.Height + " | " + GraphicsQuality.TargetFrameRate + " fps)");
        else
            Log.Info("ZeqPerfil: la escena '" + escena + "' cambio la calidad (" + diferencias.Trim() + "); la escena manda");
    }

    /// <summary>
    /// The tolerance scales with the larger value: near 40 it is about 0.00004, so 40 and 40.00002
    /// match while 40 and 40.001 do not. Zero matches only zero.
    /// </summary>
    static bool Igual(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
