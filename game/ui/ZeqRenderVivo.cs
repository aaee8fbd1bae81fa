using Engine;
using Engine.UI;

namespace XOL.UI;

/// <summary>
/// Shows a camera's render texture in a raw image. The raw image draws plain textures only, so each new
/// render is copied into a texture of the same size, at most <see cref="fpsMaximos"/> times a second.
/// </summary>
public sealed class ZeqRenderVivo : Component
{
    public int fpsMaximos = 30;

    RenderTexture? fuente;
    Texture2D? copia;
    RawImage? imagen;
    int version = -1;
    float siguiente;

    public RenderTexture? Fuente => fuente;

    public void Mostrar(RenderTexture rt, RawImage destino)
    {
        fuente = rt;
        imagen = destino;
        copia = new Texture2D(rt.Width, rt.Height) { Name = rt.Name };
        destino.Texture = copia;
        version = -1;
    }

    protected override void LateUpdate()
    {
        if (fuente == null || copia == null || fuente.IsDestroyed || fuente.Version == version) return;
        if (!ZeqTopeFotogramas.Permite(ref siguiente, fpsMaximos)) return;
        version = fuente.Version;
        fuente.ReadPixels(copia);
        copia.Apply();
        if (imagen != null && imagen.Texture != copia) imagen.Texture = copia;
    }

    // The render texture belongs to the camera, which lives as long as the scene.
    protected override void OnDestroy()
    {
        if (copia != null) copia.Destroy();
    }
}
