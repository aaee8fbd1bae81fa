using Engine;

namespace XOL.Boot.Graphics;

/// <summary>Kept only to say in the log that the graphics profile owns the render resolution now.</summary>
public static class MobileRenderScale
{
    public const int OrdenArranque = 40;

    public static void RegistrarArranque() => StartupHooks.BeforeFirstScene("MobileRenderScale", Init, OrdenArranque);

    public static void Init() => Log.Info("MobileRenderScale: obsoleto, la resolucion la gestiona ZeqPerfilGrafico");
}
