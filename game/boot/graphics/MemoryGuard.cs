using System.Collections;
using System.Diagnostics;
using Engine;

namespace XOL.Boot.Graphics;

/// <summary>
/// Frees what it can when the system warns of low memory. In development builds it also reports, 20 s after
/// each scene load, how much memory textures and the process use, to follow growth per scene in the log.
/// </summary>
public sealed class MemoryGuard : Component
{
    public const int OrdenArranque = 30;

    Routine? informe;

    public static void RegistrarArranque() => StartupHooks.BeforeFirstScene("MemoryGuard", Init, OrdenArranque);

    public static void Init()
    {
        Device.LowMemory -= OnLowMemory;
        Device.LowMemory += OnLowMemory;
        Log.Info("MemoryGuard: RAM=" + Device.SystemMemoryMB + "MB, globalTextureMipmapLimit=" + GraphicsQuality.GlobalTextureMipmapLimit);
        if (!Device.IsDevelopmentBuild) return;
        var o = new SceneObject("MemoryGuard");
        o.AddComponent<MemoryGuard>();
        o.KeepAcrossLoads();
    }

    public static void OnLowMemory()
    {
        Log.Info("MemoryGuard: aviso de poca memoria, liberando assets sin uso");
        Resources.UnloadUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Bytes as megabytes with one decimal in the device's culture, e.g. "1.5 MB".</summary>
    public static string MB(long bytes) => (bytes / 1048576.0).ToString("0.0", Device.Culture) + " MB";

    protected override void OnEnable() => SceneManager.SceneLoaded += AlCargar;

    protected override void OnDisable() => SceneManager.SceneLoaded -= AlCargar;

    void AlCargar(Scene escena, bool aditiva)
    {
        if (informe != null) StopRoutine(informe);
        informe = StartRoutine(LogMemory(escena.Name));
    }

    IEnumerator LogMemory(string escena)
    {
        yield return new WaitSeconds(20f);
        long texturas = MemoriaDeTexturas();
        long gestionada = GC.GetTotalMemory(false);
        long proceso = MemoriaDelProceso();
        // The desktop reports no driver figure: what the process holds outside the managed heap stands for it.
        long driver = Math.Max(0, proceso - gestionada);
        Log.Info("MemoryGuard: escena " + escena + " | texturas " + MB(texturas) + " | driver grafico " + MB(driver) + " | total " + MB(gestionada));
        informe = null;
    }

    /// <summary>What every texture in memory takes, in a scene or not, render textures included.</summary>
    internal static long MemoriaDeTexturas()
    {
        long total = 0;
        foreach (var t in Texture2D.FindAll()) total += t.RuntimeMemoryBytes;
        if (EngineHost.Current != null)
            foreach (var rt in RenderTexture.FindAll()) total += rt.RuntimeMemoryBytes;
        return total;
    }

    static long MemoriaDelProceso()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return p.WorkingSet64;
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
        {
            return 0;
        }
    }
}
