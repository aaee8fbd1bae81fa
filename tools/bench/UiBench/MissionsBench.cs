/*
 * Times how long the missions screen takes to clear and redraw itself from a canned JSON reply,
 * then checks whether repeated openings leave managed memory behind. Run opens the screen on a
 * headless host, times paints, counts the images and texts they produced, and passes those counts
 * to WindowFrame.Rebuild as the baseline. The bare parent is destroyed before the memory part,
 * where TroopsBench.HeapGrowthMb drives a cycle of openings and closings.
 */
using System.Diagnostics;
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.UI;
using Text = Engine.UI.Text;

/// <summary>
/// The missions page headless: the page drawn from a reply of 8 missions and the activity bar with its chests (the part
/// of the load after the reply) against a bare rebuild of as many plain images and texts; then the managed heap after
/// opening and closing the overlay in its four modes and the achievements screen 50 times.
/// </summary>
static class MissionsBench
{
    static string Reply()
    {
        // The remainder of i by 3 picks the state: missions 0, 3 and 6 are claimed, 1, 4 and 7 can
        // be claimed, and 2 and 5 are neither, so one paint covers all three cases.
        var missions = string.Join(",", Enumerable.Range(0, 8).Select(i =>
            "{\"Id\":\"daily_collect\",\"Claimed\":" + (i % 3 == 0 ? "true" : "false") + ",\"CanClaim\":" + (i % 3 == 1 ? "true" : "false") +
            ",\"Progress\":" + i + ",\"Amount\":8,\"Reward\":{\"food\":2000,\"metal\":300},\"Activity\":20}"));
        return "{\"Status\":\"1\",\"Message\":\"\",\"Body\":{\"Missions\":[" + missions + "],\"Weekly\":[],\"Monthly\":[],\"ResetsInSeconds\":36000," +
               "\"WeekResetsInSeconds\":300000,\"MonthResetsInSeconds\":1500000,\"Activity\":{\"Points\":40,\"Max\":100,\"Chests\":[" +
               "{\"Points\":25,\"Claimed\":true},{\"Points\":50,\"CanClaim\":false},{\"Points\":75},{\"Points\":100}]}}}";
    }

    public static void Run()
    {
        using var host = new HeadlessHost(new EngineConfig { ScreenWidth = 1080, ScreenHeight = 2400 });
        ZeqSkinAssets.Registrar();
        ZeqSkinPlaceholder.Registrar();
        host.RunOnMain(() =>
        {
            ArteDeMisiones.Registrar();
            Loc.Cambiar("en");
            EventSystem.EnsureExists();
            MisionesScreen.AbrirModo(MisionesScreen.Modo.Misiones);
        });
        host.Step(5);
        var screen = MisionesScreen.abierta!;
        var reply = Reply();

        // The reply text is built once outside the timer, but its handling in Mostrar is timed.
        // The step after it is timed too, so the frame that follows the new content counts towards
        // the paint.
        double Paint()
        {
            var sw = Stopwatch.StartNew();
            host.RunOnMain(() =>
            {
                screen.Limpiar();
                screen.Mostrar(reply);
            });
            host.Step(1);
            return sw.Elapsed.TotalMilliseconds;
        }
        for (int i = 0; i < 50; i++) Paint();
        var paints = Enumerable.Range(0, 200).Select(_ => Paint()).Order().ToArray();
        // Counted after the last paint and before the bare parent exists, so the baseline gets the
        // page's own numbers.
        int images = screen.cuerpo.SceneObject.GetComponentsInChildren<Image>(true).Count;
        int texts = screen.cuerpo.SceneObject.GetComponentsInChildren<Text>(true).Count;

        var bareParent = (RectTransform)SceneObject.Create("Bare", screen.SceneObject.Transform, typeof(RectTransform), typeof(VerticalLayoutGroup)).Transform;
        bareParent.Stretch();
        double Bare() => WindowFrame.Rebuild(host, bareParent, images, texts);
        for (int i = 0; i < 50; i++) Bare();
        var bares = Enumerable.Range(0, 200).Select(_ => Bare()).Order().ToArray();
        host.RunOnMain(() => SceneObject.DestroyNow(bareParent.SceneObject));
        // Both arrays are sorted ascending with 200 samples, so index 100 is the upper of the two
        // middle values; a few slow outliers barely move it.
        double median = paints[paints.Length / 2], bareMedian = bares[bares.Length / 2];
        Console.WriteLine($"Missions page from a reply of 8 missions and the activity bar ({images} images, {texts} texts): median {median:0.000} ms, " +
                          $"bare rebuild {bareMedian:0.000} ms, ratio {median / bareMedian:0.00}x (target 1.5x)");

        // One cycle must end with both screens destroyed, or the next would start from a different
        // state. The modes are opened one after another without closing between them, and only the
        // instance in abierta at the end is destroyed.
        void Cycle()
        {
            foreach (var modo in Enum.GetValues<MisionesScreen.Modo>())
            {
                host.RunOnMain(() => MisionesScreen.AbrirModo(modo));
                host.Step(2);
            }
            host.RunOnMain(() => EngineObject.Destroy(MisionesScreen.abierta!.SceneObject));
            host.RunOnMain(XOL.Screens.AchievementsScreen.Open);
            host.Step(2);
            host.RunOnMain(() => EngineObject.Destroy(XOL.Screens.AchievementsScreen.abierta!.SceneObject));
            host.Step(1);
        }
        var growth = TroopsBench.HeapGrowthMb(Cycle, 50);
        Console.WriteLine($"Missions overlay (four modes) and achievements opened and closed 50 times: managed heap growth {growth:0.00} MB, " +
                          $"process peak {Process.GetCurrentProcess().PeakWorkingSet64 / 1024.0 / 1024.0:0} MB (target under 350 MB)");
    }
}
