/*
 * Drives the frame rate meter with fixed frame times and reads its log reports. The meter exists
 * only in development builds, so each reporting test sets that flag before Arrancar. Steps of 1/32
 * or 1/16 s add up without rounding, which lets the tests name the exact frame that ends a 5 s
 * window.
 */
using Engine;
using XOL.Boot.Graphics;

namespace Game.Tests.Boot;

public class FrameRateMeterTests : HeadlessTest
{
    int Informes() => logged.Entries.Count(e => e.Message.StartsWith("ZEQ-FPS pantalla="));

    [Fact]
    public void Release_build_creates_no_meter_and_marking_does_nothing()
    {
        ZeqMedidorFps.Arrancar();
        Assert.Null(ZeqMedidorFps.instancia);
        ZeqMedidorFps.Marcar("asedio");
        Assert.Equal("city", ZeqMedidorFps.pantalla);
        Assert.False(logged.Contains("ZEQ-FPS"));
    }

    [Fact]
    public void Reports_every_five_seconds_with_average_lowest_and_highest()
    {
        Device.IsDevelopmentBuild = true;
        ZeqMedidorFps.Arrancar();
        // A second start must not add another meter.
        ZeqMedidorFps.Arrancar();
        Assert.Single(SceneObject.FindAll<ZeqMedidorFps>());
        Assert.True(logged.Contains("ZEQ-FPS: medidor activo (development)"));
        // Binary-exact frame times: 160 frames of 1/32 s are exactly 5 s.
        host.Step(159, 0.03125f);
        Assert.Equal(0, Informes());
        host.Step(1, 0.03125f);
        Assert.Equal(1, Informes());
        Assert.True(logged.Contains("ZEQ-FPS pantalla=city medio=32.0 min=32.0 max=32.0 frames=160"));
    }

    [Fact]
    public void Marking_a_screen_discards_the_window_so_far()
    {
        Device.IsDevelopmentBuild = true;
        ZeqMedidorFps.Arrancar();
        // 32 frames of 1/16 s are 2 s. If Marcar kept them, the report would come after 48 more
        // frames; it must take a full 80.
        host.Step(32, 0.0625f);
        ZeqMedidorFps.Marcar("asedio");
        Assert.True(logged.Contains("ZEQ-FPS: pantalla=asedio"));
        host.Step(79, 0.0625f);
        Assert.Equal(0, Informes());
        host.Step(1, 0.0625f);
        Assert.True(logged.Contains("ZEQ-FPS pantalla=asedio medio=16.0 min=16.0 max=16.0 frames=80"));
    }

    [Fact]
    public void A_frame_without_duration_is_not_counted()
    {
        Device.IsDevelopmentBuild = true;
        ZeqMedidorFps.Arrancar();
        // Counted, these ten frames would make frames=90 and spoil the average.
        host.Step(10, 0f);
        host.Step(80, 0.0625f);
        Assert.True(logged.Contains("ZEQ-FPS pantalla=city medio=16.0 min=16.0 max=16.0 frames=80"));
    }
}
