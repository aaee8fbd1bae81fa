using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;

namespace Game.Tests.Siege.Battle;

/// <summary>Offline games and battles for the HUD, mission and sound tests.</summary>
static class SiegeBattleFixture
{
    /// <summary>A game with no server, in <paramref name="lang"/>, on a 1080 × 2400 screen, numbers written in en-US.</summary>
    public static async Task<GameHarness> OfflineAsync(string lang = "en", bool development = false, string? dataFolder = null)
    {
        var h = await GameHarness.StartAsync(new HarnessOptions
        {
            WithServer = false, StartConnection = false, DevelopmentBuild = development, DataFolder = dataFolder,
        });
        Device.Culture = CultureInfo.GetCultureInfo("en-US");
        h.Main(() =>
        {
            Loc.Cambiar(lang);
            EventSystem.EnsureExists();
        });
        Tall(h);
        return h;
    }

    /// <summary>A 1080 × 2400 device, so that a battle keeps the screen as it is.</summary>
    public static void Tall(GameHarness h) => h.Main(() =>
    {
        var screen = EngineHost.RequireCurrent().ScreenState;
        (screen.NativeWidth, screen.NativeHeight) = (1080, 2400);
        Screen.SetResolution(1080, 2400, true);
    });

    /// <summary>
    /// A battle component on an inactive object, so that nothing builds or runs it: the test sets its fields and draws
    /// it by hand.
    /// </summary>
    public static AsedioPreview Probe(GameHarness h) => h.Main(() =>
    {
        var o = new SceneObject("HudProbe");
        o.SetActive(false);
        return o.AddComponent<AsedioPreview>();
    });

    /// <summary>An enemy record whose object stands active at the root.</summary>
    public static AsedioPreview.Enemigo Enemy(float vida = 100f, float radio = 0.3f, float velocidad = 1.5f) => new()
    {
        t = new SceneObject("Enemigo").Transform, vida = vida, vidaMax = vida, radio = radio, velocidad = velocidad, velocidadBase = velocidad,
    };

    /// <summary>What one drawing of the battle's screen records.</summary>
    public static List<GuiCommand> Draw(GameHarness h, AsedioPreview b) => h.Main(() =>
    {
        var gui = EngineHost.RequireCurrent().Service<GuiState>();
        var before = gui.Commands.Count;
        b.Hud.Pintar();
        return gui.Commands.Skip(before).ToList();
    });

    public static IEnumerable<string> Texts(this IEnumerable<GuiCommand> commands) =>
        commands.Where(c => c.Kind != GuiCommandKind.Texture).Select(c => c.Text!);

    /// <summary>Opens mission <paramref name="id"/> and waits until it is the running battle's mission.</summary>
    public static AsedioPreview MissionBattle(GameHarness h, int id)
    {
        h.Main(() => AsedioPreview.AbrirMision(id));
        h.Step(2);
        return h.Main(() =>
        {
            var b = AsedioPreview.instancia!;
            // Until the battlefield's construction runs the preparation itself.
            if (b.mision == null) b.PrepararMision();
            return b;
        });
    }

    /// <summary>Presses and releases at a GUI point (top-left origin) and runs the frames of both.</summary>
    public static void TapGui(this GameHarness h, float x, float y)
    {
        var height = h.Main(() => Screen.Height);
        InputScript.For(h.Host).Tap(new Vector2(x, height - y));
        h.Step(3);
    }

    /// <summary>What the last frame's immediate GUI drew.</summary>
    public static List<GuiCommand> LastDrawn(this GameHarness h) => h.Main(() => EngineHost.RequireCurrent().Service<GuiState>().Commands.ToList());

    /// <summary>Runs a frame, then taps the battle screen's button with that text.</summary>
    public static void TapButton(this GameHarness h, string text)
    {
        h.Step();
        var centre = h.LastDrawn().ButtonCentre(text);
        h.TapGui(centre.X, centre.Y);
    }

    /// <summary>The centre of the first button drawn with that text.</summary>
    public static Vector2 ButtonCentre(this IEnumerable<GuiCommand> commands, string text)
    {
        var r = commands.First(c => c.Kind == GuiCommandKind.Button && c.Text == text).Rect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }
}
