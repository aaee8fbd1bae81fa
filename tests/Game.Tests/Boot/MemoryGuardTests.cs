/*
 * Checks MemoryGuard's low-memory reaction, its delayed report after a scene load, its texture
 * total and its number format. In a development build Init creates an object that reports about
 * twenty seconds after the latest load, so the tests advance the host's clock instead of waiting.
 * A release build has no such object but still answers the low-memory warning.
 */
using System.Globalization;
using Engine;
using XOL.Boot.Graphics;

namespace Game.Tests.Boot;

public class MemoryGuardTests : HeadlessTest
{
    [Fact]
    public void Release_build_has_no_guard_object_but_a_low_memory_warning_still_frees_unused_assets()
    {
        MemoryGuard.Init();
        Assert.Null(SceneObject.Find("MemoryGuard"));
        Assert.True(logged.Contains("MemoryGuard: RAM="));
        Device.RaiseLowMemory();
        Assert.True(logged.Contains("MemoryGuard: aviso de poca memoria, liberando assets sin uso"));
        SceneManager.Register("Memoria", 92, _ => { });
        SceneManager.LoadScene("Memoria");
        host.Step(2);
        // 25 seconds is longer than the delay after which a development build reports, so silence
        // here means no report is pending.
        host.Advance(25);
        Assert.False(logged.Contains("MemoryGuard: escena "));
    }

    [Fact]
    public void Two_scene_loads_five_seconds_apart_give_one_report_for_the_second()
    {
        Device.IsDevelopmentBuild = true;
        MemoryGuard.Init();
        Assert.NotNull(SceneObject.Find("MemoryGuard"));
        SceneManager.Register("Primera", 93, _ => { });
        SceneManager.Register("Segunda", 94, _ => { });
        SceneManager.LoadScene("Primera");
        host.Step(2);
        host.Advance(5);
        SceneManager.LoadScene("Segunda");
        host.Step(2);
        // By now more than 24 seconds have passed since the first load but only about 19 since the
        // second. No report yet proves that the second load replaced the first one's countdown.
        host.Advance(19);
        Assert.False(logged.Contains("MemoryGuard: escena "));
        host.Advance(1.2f);
        Assert.Equal(1, logged.Entries.Count(e => e.Message.StartsWith("MemoryGuard: escena ")));
        Assert.True(logged.Contains("MemoryGuard: escena Segunda | texturas "));
        Assert.False(logged.Contains("MemoryGuard: escena Primera"));
    }

    [Fact]
    public void The_texture_sum_counts_textures_outside_scenes_and_render_textures()
    {
        // Textures left by earlier tests are collected now; if they went during the test, the
        // total would drop below the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long antes = MemoryGuard.MemoriaDeTexturas();
        var suelta = new Texture2D(64, 32);
        var foto = new RenderTexture(16, 16, 24);
        foto.Create();
        // The plain texture adds 64 * 32 * 4 = 8192 bytes and the render texture 16 * 16 * 8 =
        // 2048, so 10240 in total.
        Assert.Equal(antes + 64 * 32 * 4 + 16 * 16 * 8, MemoryGuard.MemoriaDeTexturas());
        foto.Release();
        suelta.Destroy();
        Assert.Equal(antes, MemoryGuard.MemoriaDeTexturas());
    }

    [Fact]
    public void The_report_counts_a_texture_that_no_scene_shows()
    {
        Device.IsDevelopmentBuild = true;
        Device.Culture = CultureInfo.InvariantCulture;
        MemoryGuard.Init();
        var grande = new Texture2D(1024, 1024); // 4 MB, held by no scene object
        SceneManager.Register("Texturas", 95, _ => { });
        SceneManager.LoadScene("Texturas");
        host.Step(2);
        using var capture = Log.Capture();
        host.Advance(21);
        var linea = Assert.Single(capture.Lines, l => l.StartsWith("MemoryGuard: escena Texturas | texturas "));
        var mb = double.Parse(linea["MemoryGuard: escena Texturas | texturas ".Length..].Split(' ')[0], CultureInfo.InvariantCulture);
        Assert.True(mb >= 4.0, linea);
        // Nothing else refers to the texture, so without this the collector could take it before
        // the report is made.
        GC.KeepAlive(grande);
    }

    /// <summary>
    /// A megabyte is 1024 * 1024 bytes, so 1572864 / 1048576 = 1.5; only the decimal sign follows
    /// the culture.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1572864, "1.5 MB")]
    [InlineData("es-ES", 1572864, "1,5 MB")]
    [InlineData("en-US", 0, "0.0 MB")]
    public void Megabytes_have_one_decimal_in_the_device_culture(string cultura, long bytes, string esperado)
    {
        Device.Culture = CultureInfo.GetCultureInfo(cultura);
        Assert.Equal(esperado, MemoryGuard.MB(bytes));
    }

    [Fact]
    public void The_render_scale_hook_only_logs()
    {
        MobileRenderScale.Init();
        Assert.True(logged.Contains("MobileRenderScale: obsoleto, la resolucion la gestiona ZeqPerfilGrafico"));
    }
}
