/*
 * Checks how ZeqPerfilGrafico picks one of three graphics profiles and what applying one does to
 * the screen, the quality settings, the saved choice and the log. Tests fill the fake Device and
 * Prefs first and then call Detectar, Init or AplicarPerfil, because those calls read the state at
 * that moment. For Init the tested order is a valid development override file, then the saved
 * choice, then detection. The last two tests cover what uses the profile afterwards: the watcher
 * that compares quality after a scene load, and the settings widget that steps through the
 * profiles.
 */
using Engine;
using Engine.UI;
using XOL.Boot.Graphics;

namespace Game.Tests.Boot;

public class GraphicsProfileTests : HeadlessTest
{
    /// <summary>
    /// Records each display call as text in the order it arrives, so one list comparison checks
    /// both the values and their sequence.
    /// </summary>
    sealed class Pantalla : IDisplayControls
    {
        public readonly List<string> Dicho = new();
        public void SetAntiAliasing(int samples) => Dicho.Add("aa " + samples);
        public void SetVSync(bool on) => Dicho.Add("vsync " + on);
        public void SetTargetFrameRate(int fps) => Dicho.Add("fps " + fps);
    }

    /// <summary>
    /// The rows vary one factor at a time around the Adreno, Vulkan, 8192 MB, 8 core case that
    /// gives AltoPlus. Memory of 4096 drops it to Compatible and 6144 to Alto, while OpenGLES3 or 4
    /// cores alone also cost one level. A reading of 0 for memory or cores does not lower the
    /// result. The Mali and PowerVR rows stay Compatible in spite of ample memory and cores.
    /// </summary>
    [Theory]
    [InlineData("Mali-G52 MC2", "Vulkan", 8192, 8, ZeqPerfilGrafico.Perfil.Compatible)]
    [InlineData("PowerVR Rogue GE8320", "Vulkan", 8192, 8, ZeqPerfilGrafico.Perfil.Compatible)]
    [InlineData("Adreno (TM) 660", "Vulkan", 4096, 8, ZeqPerfilGrafico.Perfil.Compatible)]
    [InlineData("Adreno (TM) 660", "Vulkan", 6144, 8, ZeqPerfilGrafico.Perfil.Alto)]
    [InlineData("Adreno (TM) 660", "OpenGLES3", 8192, 8, ZeqPerfilGrafico.Perfil.Alto)]
    [InlineData("Adreno (TM) 660", "Vulkan", 8192, 4, ZeqPerfilGrafico.Perfil.Alto)]
    [InlineData("Adreno (TM) 660", "Vulkan", 8192, 8, ZeqPerfilGrafico.Perfil.AltoPlus)]
    [InlineData("Adreno (TM) 660", "Vulkan", 8192, 0, ZeqPerfilGrafico.Perfil.AltoPlus)]
    [InlineData("Adreno (TM) 660", "Vulkan", 0, 8, ZeqPerfilGrafico.Perfil.AltoPlus)]
    [InlineData("OpenGL (Raylib)", "OpenGL", 16384, 16, ZeqPerfilGrafico.Perfil.Alto)]
    public void Detection_by_gpu_memory_api_and_cores(string gpu, string api, long ram, int nucleos, ZeqPerfilGrafico.Perfil esperado)
    {
        Device.GpuName = gpu;
        Device.GraphicsApi = api;
        Device.SystemMemoryMB = ram;
        Device.ProcessorCount = nucleos;
        Assert.Equal(esperado, ZeqPerfilGrafico.Detectar());
        Assert.StartsWith("GPU " + gpu + " | " + api + " | RAM " + ram + " MB | " + nucleos + " nucleos | 1080x1920", ZeqPerfilGrafico.Deteccion);
        // The API name in the middle is followed by the RAM text, so this suffix can only come
        // from a separate Vulkan mark at the end.
        Assert.Equal(api == "Vulkan", ZeqPerfilGrafico.Deteccion.EndsWith(" | Vulkan"));
    }

    /// <summary>
    /// Both sides shrink by the same ratio: Compatible turns 2400x1080 into 1440x648 (0.6), Alto
    /// into 2040x918 (0.85), and AltoPlus leaves it as it is. Alto on the small portrait display
    /// gives 540 * 0.85 = 459 and 960 * 0.85 = 816.
    /// </summary>
    [Theory]
    [InlineData(ZeqPerfilGrafico.Perfil.Compatible, 2400, 1080, 1440, 648)]
    [InlineData(ZeqPerfilGrafico.Perfil.Alto, 2400, 1080, 2040, 918)]
    [InlineData(ZeqPerfilGrafico.Perfil.AltoPlus, 2400, 1080, 2400, 1080)]
    [InlineData(ZeqPerfilGrafico.Perfil.Alto, 540, 960, 459, 816)]
    public void Render_size_scales_the_native_display_with_the_long_side_capped(ZeqPerfilGrafico.Perfil p, int w, int h, int ew, int eh)
    {
        Device.NativeDisplayWidth = w;
        Device.NativeDisplayHeight = h;
        ZeqPerfilGrafico.AplicarPerfil(p, false);
        Assert.Equal((ew, eh), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_display_with_no_size_keeps_its_resolution_but_gets_the_other_settings()
    {
        // Only the width is zeroed, so one missing side is enough to skip the resize. The screen
        // keeps the host's 1080x1920 while the frame rate and mipmap limit still change.
        Device.NativeDisplayWidth = 0;
        ZeqPerfilGrafico.AplicarPerfil(ZeqPerfilGrafico.Perfil.Compatible, false);
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.Equal(30, GraphicsQuality.TargetFrameRate);
        Assert.Equal(1, GraphicsQuality.GlobalTextureMipmapLimit);
    }

    /// <summary>
    /// Stored numbers run from 0 (Compatible) to 2 (AltoPlus), so 7 becomes 2 and -1 becomes 0.
    /// Detection on this Mali would also give Compatible, so in the -1 row only the player flag and
    /// the detection text show that the saved value was used.
    /// </summary>
    [Theory]
    [InlineData(7, ZeqPerfilGrafico.Perfil.AltoPlus)]
    [InlineData(-1, ZeqPerfilGrafico.Perfil.Compatible)]
    [InlineData(1, ZeqPerfilGrafico.Perfil.Alto)]
    public void A_saved_choice_wins_over_detection_and_is_clamped(int guardado, ZeqPerfilGrafico.Perfil esperado)
    {
        Device.GpuName = "Mali-G31";
        Prefs.SetInt(ZeqPerfilGrafico.ClavePerfil, guardado);
        ZeqPerfilGrafico.Init();
        Assert.Equal(esperado, ZeqPerfilGrafico.Actual);
        Assert.True(ZeqPerfilGrafico.ElegidoPorJugador);
        Assert.Equal("elegido por el jugador", ZeqPerfilGrafico.Deteccion);
    }

    /// <summary>
    /// The file's text is trimmed before it is read as a number, so " 1 \n" selects Alto. Unlike a
    /// saved choice, an out-of-range 5 is rejected instead of clamped, and text such as "alto" is
    /// rejected too. A rejected file, or a build that is not for development, falls back to the
    /// saved 2, AltoPlus.
    /// </summary>
    [Theory]
    [InlineData(true, " 1 \n", ZeqPerfilGrafico.Perfil.Alto, "forzado por zeq-perfil.txt (build de desarrollo)")]
    [InlineData(true, "5", ZeqPerfilGrafico.Perfil.AltoPlus, "elegido por el jugador")]
    [InlineData(true, "alto", ZeqPerfilGrafico.Perfil.AltoPlus, "elegido por el jugador")]
    [InlineData(false, "1", ZeqPerfilGrafico.Perfil.AltoPlus, "elegido por el jugador")]
    public void The_development_override_file_beats_a_saved_choice_only_when_valid(bool dev, string archivo, ZeqPerfilGrafico.Perfil esperado, string deteccion)
    {
        Device.IsDevelopmentBuild = dev;
        Prefs.SetInt(ZeqPerfilGrafico.ClavePerfil, 2);
        DataFolder.WriteAllText(ZeqPerfilGrafico.ArchivoForzado, archivo);
        ZeqPerfilGrafico.Init();
        Assert.Equal(esperado, ZeqPerfilGrafico.Actual);
        Assert.Equal(deteccion, ZeqPerfilGrafico.Deteccion);
        // The override file is left in place even when it was used, so it is still there for the
        // next start.
        Assert.True(DataFolder.Exists(ZeqPerfilGrafico.ArchivoForzado));
    }

    [Fact]
    public void Applying_reaches_the_window_and_logs_the_settings_and_the_device()
    {
        var pantalla = new Pantalla();
        // The recorder must be installed before Init, since Init is what sends the settings to the
        // display.
        GraphicsQuality.UseDisplay(pantalla);
        Device.GpuName = "Adreno (TM) 660";
        Device.GraphicsApi = "Vulkan";
        Device.SystemMemoryMB = 12000;
        Device.ProcessorCount = 8;
        ZeqPerfilGrafico.Init();
        Assert.Equal(ZeqPerfilGrafico.Perfil.AltoPlus, ZeqPerfilGrafico.Actual);
        Assert.Equal(["aa 2", "vsync False", "fps 60"], pantalla.Dicho);
        Assert.True(logged.Contains("ZeqPerfil: Alto Plus | resolucion 1080x1920 (1.00) | mipmaps 0 | sombras 50 m/High | luces 2 | AA 2 | LOD 1.5 | 60 fps\nZeqPerfil: dispositivo GPU Adreno (TM) 660 | Vulkan | RAM 12000 MB | 8 nucleos | 1080x1920 | Vulkan"));
        // Init also leaves exactly one watcher object in the scene.
        Assert.Single(SceneObject.FindAll<ZeqPerfilVigilante>());
    }

    [Fact]
    public void Resetting_to_automatic_forgets_the_choice()
    {
        // This GPU is detected as Compatible, which differs from the AltoPlus chosen next, so the
        // return to automatic can be seen in Actual.
        Device.GpuName = "Mali-G31";
        ZeqPerfilGrafico.AplicarPerfil(ZeqPerfilGrafico.Perfil.AltoPlus, true);
        Assert.Equal(2, Prefs.GetInt(ZeqPerfilGrafico.ClavePerfil));
        ZeqPerfilGrafico.RestablecerAutomatico();
        Assert.False(Prefs.HasKey(ZeqPerfilGrafico.ClavePerfil));
        Assert.False(ZeqPerfilGrafico.ElegidoPorJugador);
        Assert.Equal(ZeqPerfilGrafico.Perfil.Compatible, ZeqPerfilGrafico.Actual);
    }

    [Theory]
    [InlineData(ZeqPerfilGrafico.Perfil.Compatible, 8)]
    [InlineData(ZeqPerfilGrafico.Perfil.Alto, 6)]
    [InlineData(ZeqPerfilGrafico.Perfil.AltoPlus, 6)]
    public void Suggested_astc_block_follows_the_profile(ZeqPerfilGrafico.Perfil p, int bloque)
    {
        ZeqPerfilGrafico.AplicarPerfil(p, false);
        Assert.Equal(bloque, ZeqPerfilGrafico.BloqueAstcSugerido());
        // Siguiente wraps round: after the last profile comes the first.
        Assert.Equal(ZeqPerfilGrafico.Perfil.Compatible, ZeqPerfilGrafico.Siguiente(ZeqPerfilGrafico.Perfil.AltoPlus));
    }

    [Fact]
    public void Watcher_reports_an_untouched_scene_and_one_that_changed_the_quality()
    {
        SceneManager.Register("PerfilIntacto", 90, _ => { });
        // The second scene's loader overwrites two values that the profile has set, which is the
        // change the watcher has to notice.
        SceneManager.Register("PerfilCambiado", 91, _ => { GraphicsQuality.PixelLightCount = 4; GraphicsQuality.TargetFrameRate = 30; });
        ZeqPerfilGrafico.AplicarPerfil(ZeqPerfilGrafico.Perfil.Alto, false);
        // Init is not called in this test, so the watcher is added by hand, and it must survive
        // both scene loads to report on them.
        new SceneObject("ZeqPerfilVigilante").AddComponent<ZeqPerfilVigilante>().SceneObject.KeepAcrossLoads();
        SceneManager.LoadScene("PerfilIntacto");
        host.Step(3);
        // The size is the 1080x1920 screen at Alto's 0.85: 918x1632.
        Assert.True(logged.Contains("ZeqPerfil: escena 'PerfilIntacto' con el perfil intacto (Alto | 918x1632 | 60 fps)"));
        SceneManager.LoadScene("PerfilCambiado");
        host.Step(3);
        // Only the values that differ are listed, each as the profile's value followed by the
        // scene's.
        Assert.True(logged.Contains("ZeqPerfil: la escena 'PerfilCambiado' cambio la calidad (luces 1->4 fps 60->30); la escena manda"));
        // The scene's values stay in force.
        Assert.Equal(4, GraphicsQuality.PixelLightCount);
    }

    [Fact]
    public void Settings_widget_steps_within_the_profiles_and_saves_each_step()
    {
        ZeqPerfilGrafico.AplicarPerfil(ZeqPerfilGrafico.Perfil.AltoPlus, false);
        var o = new SceneObject("Graficos");
        var w = o.AddComponent<GraphicsSetter>();
        w.increaseGraphics = new SceneObject("Mas").AddComponent<Button>();
        w.decreaseGraphics = new SceneObject("Menos").AddComponent<Button>();
        w.graphicsValue = new SceneObject("Valor", typeof(RectTransform)).AddComponent<Text>();
        // The three references are assigned before this first step, after which the label must
        // already show the current profile.
        host.Step();
        Assert.Equal("High", w.graphicsValue.Value);

        // Pressing at the top keeps AltoPlus and disables the button, yet still stores 2 as the
        // player's choice.
        w.increaseGraphics.Press();
        Assert.Equal(ZeqPerfilGrafico.Perfil.AltoPlus, ZeqPerfilGrafico.Actual);
        Assert.False(w.increaseGraphics.Interactable);
        Assert.Equal(2, Prefs.GetInt(ZeqPerfilGrafico.ClavePerfil));

        // Three presses from 2 are one more than the range needs: the profile goes to 1, then 0,
        // and stays there.
        w.decreaseGraphics.Press();
        w.decreaseGraphics.Press();
        w.decreaseGraphics.Press();
        Assert.Equal(ZeqPerfilGrafico.Perfil.Compatible, ZeqPerfilGrafico.Actual);
        Assert.Equal("Low", w.graphicsValue.Value);
        Assert.False(w.decreaseGraphics.Interactable);
        Assert.True(w.increaseGraphics.Interactable);
        Assert.Equal(0, Prefs.GetInt(ZeqPerfilGrafico.ClavePerfil));

        // ChangeGraphics takes the profile from the label's text, so "Medium" selects Alto.
        w.graphicsValue.Value = "Medium";
        w.ChangeGraphics();
        Assert.Equal(ZeqPerfilGrafico.Perfil.Alto, ZeqPerfilGrafico.Actual);
    }
}
