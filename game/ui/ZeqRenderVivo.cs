using Engine;
using Engine.UI;

namespace XOL.UI;

/// <summary>
/// Shows a camera's render texture in a raw image. The image samples it on the GPU, so each render the
/// camera makes shows at once, without a read-back to the CPU. The render texture is made for this image
/// alone, so it goes (with its GPU buffer) when the image does.
/// </summary>
public sealed class ZeqRenderVivo : Component
{
    RenderTexture? fuente;

    public RenderTexture? Fuente => fuente;

    public void Mostrar(RenderTexture rt, RawImage destino)
    {
        fuente = rt;
        destino.RenderTexture = rt;
    }

    protected override void OnDestroy()
    {
        if (fuente) EngineObject.DestroyNow(fuente);
        fuente = null;
    }
}
