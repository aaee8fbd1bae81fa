using System.Diagnostics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using XolServer;

namespace Window.Tests;

/// <summary>The three troop screens drawn over the city in a window, in both languages, as a player would see them.</summary>
public class TroopsWindowTests
{
    const string Cards = "CampScreen/RootPanel/ContentScrollView/ScrollView/ContentMask/CardContent/";

    /// <summary>A signed-in game in a window against a local server, with nothing but the troop screens on it.</summary>
    sealed class TroopsRun : IDisposable
    {
        readonly LocalServer server;
        readonly string data = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N"));
        public WindowHost Host { get; }

        public TroopsRun(string language)
        {
            Log.ToConsole = false;
            server = LocalServer.StartAsync(new ServerOptions { Port = 0, InMemory = true, PasswordIterations = 1000, StandInSignIn = true }).GetAwaiter().GetResult();
            Host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data }, new WindowOptions { Width = 540, Height = 960, Resizable = false, Audio = false });
            Device.DeviceUniqueId = "window-test-" + Guid.NewGuid().ToString("N");
            Device.Culture = System.Globalization.CultureInfo.GetCultureInfo(language == "es" ? "es-ES" : "en-US");
            Resources.Register("zeq_server", new TextAsset($"{{\"scheme\":\"http\",\"host\":\"127.0.0.1\",\"port\":{server.Port},\"serverKey\":\"{server.ServerKey}\"}}", "zeq_server"));
            Resources.Register("web_time", new TextAsset($"{{\"host\":\"{server.Address}\"}}", "web_time"));
            Main(() =>
            {
                ZeqSkinAssets.Registrar();
                ZeqSkinPlaceholder.Registrar();
                Loc.Cambiar(language);
                EventSystem.EnsureExists();
                NakamaConnection.Init();
            });
            Host.Frame();
            Main(() => NakamaConnection.LoginAsGuest(() => { }, e => throw new InvalidOperationException(e)));
            Assert.True(FramesUntil(() => NakamaConnection.IsReady), "no sign-in");
        }

        public void Main(Action action) => Host.RunOnMain(action);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.Frame();
        }

        public bool FramesUntil(Func<bool> condition, double realSeconds = 60)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > realSeconds) return false;
                Host.Frame();
            }
            return true;
        }

        public string Shoot(string name)
        {
            var path = WindowRun.ShotPath(name);
            if (File.Exists(path)) File.Delete(path);
            Host.ScreenshotNextFrame(path);
            Host.Frame();
            Assert.True(File.Exists(path), "no screenshot at " + path);
            return path;
        }

        public void Dispose()
        {
            Host.Dispose();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void OpenAndRead(TroopsRun run, Action open, string line)
    {
        using var capture = Log.Capture();
        run.Main(open);
        Assert.True(run.FramesUntil(() => capture.Contains(line)), "no reply read: " + line);
        run.Frames(3);
    }

    static Rect Area(string path) => WindowRun.InWindow(((RectTransform)SceneObject.Find(path)!.Transform).ScreenRect());

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void The_camp_editor_and_hospital_are_drawn_whole(string language)
    {
        using var run = new TroopsRun(language);

        OpenAndRead(run, CampScreen.Open, "ZEQ-UI: troops_list — Camp ");
        using (var capture = Log.Capture())
        {
            run.Main(() => CampScreen.instance!.StartTraining("front_t1"));
            Assert.True(run.FramesUntil(() => capture.Contains("ZEQ-UI: troops_list — Camp ") && SceneObject.Find("CampScreen/RootPanel/TrainingPanel") != null));
        }
        run.Frames(90); // the countdown's first ticks and the layout
        var panel = Area("CampScreen/RootPanel/TrainingPanel/Label");
        var locked = Area(Cards + "Card_front_t2/Requirement");
        using (var shot = new Shot(run.Shoot("troops_camp_" + language)))
        {
            var gold = shot.Share(panel, p => p.r > 200 && p.g > 170 && p.b < 150);
            Assert.True(gold > 0.005, "no gold countdown in " + panel + ": " + gold);
            var red = shot.Share(locked, Hue.Red);
            Assert.True(red > 0.005, "no requirement line on the locked card in " + locked + ": " + red);
        }

        OpenAndRead(run, CampScreen.OpenFormations, "ZEQ-UI: formaciones — ");
        var total = Area("FormationScreen/RootPanel/TotalPanel/Label");
        using (var shot = new Shot(run.Shoot("troops_formations_" + language)))
        {
            var white = shot.Share(total, p => p.r > 200 && p.g > 200 && p.b > 200);
            Assert.True(white > 0.003, "no total in " + total + ": " + white);
        }

        run.Main(() => { FormationScreen.CloseStatic(); CampScreen.CloseStatic(); });
        OpenAndRead(run, HospitalScreen.Open, "ZEQ-UI: hospital — ");
        var cost = Area("HospitalScreen/RootPanel/Scroll/ScrollView/Mask/Content/Row_front_t1/HealCost");
        using (var shot = new Shot(run.Shoot("troops_hospital_" + language)))
        {
            var orange = shot.Share(cost, p => p.r > 200 && p.g > 150 && p.b > 60 && p.b < 170);
            Assert.True(orange > 0.003, "no cost line in " + cost + ": " + orange);
        }
    }
}
