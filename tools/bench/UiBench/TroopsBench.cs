/*
 * Times the camp screen's redraw from a fixed reply and measures what opening and closing the
 * troop screens leaves on the managed heap. Run warms up and samples the redraw, then does the
 * same with a bare rebuild of equal image and text counts, and compares medians. HeapGrowthMb is
 * independent of these screens and also serves MissionsBench.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.UI;
using Text = Engine.UI.Text;

/// <summary>
/// The camp screen headless: its redraw after a reply (four tabs, five cards and the layout) against a bare rebuild of
/// as many plain images and texts, and the managed heap after opening and closing each troop screen 50 times.
/// </summary>
static class TroopsBench
{
    /// <summary>
    /// Camp level 4 meets the requirements of tiers 1 and 2 (levels 1 and 4) but not of tiers 3 to
    /// 5 (8, 13 and 18), and the Unlocked flags agree, so both kinds of card are drawn. Keep the
    /// two in step when editing.
    /// </summary>
    public const string Reply = "{\"Body\":{\"CampLevel\":4,\"BatchSize\":80,\"QueueSlots\":1,\"Training\":[],\"Troops\":{\"front_t1\":120}," +
        "\"Units\":[" +
        "{\"Id\":\"front_t1\",\"Line\":\"front\",\"Tier\":1,\"Unlocked\":true,\"Attack\":12,\"Defense\":10,\"Health\":40,\"Cost\":{\"food\":50,\"metal\":10},\"SecondsPerUnit\":3,\"Requirements\":{\"campLevel\":1}}," +
        "{\"Id\":\"front_t2\",\"Line\":\"front\",\"Tier\":2,\"Unlocked\":true,\"Attack\":20,\"Defense\":17,\"Health\":68,\"Cost\":{\"food\":85,\"metal\":17},\"SecondsPerUnit\":6,\"Requirements\":{\"campLevel\":4}}," +
        "{\"Id\":\"front_t3\",\"Line\":\"front\",\"Tier\":3,\"Unlocked\":false,\"Attack\":34,\"Defense\":28,\"Health\":112,\"Cost\":{\"food\":140,\"metal\":28},\"SecondsPerUnit\":9,\"Requirements\":{\"campLevel\":8}}," +
        "{\"Id\":\"front_t4\",\"Line\":\"front\",\"Tier\":4,\"Unlocked\":false,\"Attack\":54,\"Defense\":45,\"Health\":180,\"Cost\":{\"food\":225,\"metal\":45},\"SecondsPerUnit\":12,\"Requirements\":{\"campLevel\":13}}," +
        "{\"Id\":\"front_t5\",\"Line\":\"front\",\"Tier\":5,\"Unlocked\":false,\"Attack\":84,\"Defense\":70,\"Health\":280,\"Cost\":{\"food\":350,\"metal\":70},\"SecondsPerUnit\":15,\"Requirements\":{\"campLevel\":18}}]}}";

    public static void Run()
    {
        using var host = new HeadlessHost(new EngineConfig { ScreenWidth = 1080, ScreenHeight = 1920 });
        ZeqSkinAssets.Registrar();
        ZeqSkinPlaceholder.Registrar();
        host.RunOnMain(() => { Loc.Cambiar("en"); EventSystem.EnsureExists(); CampScreen.Open(); });
        host.Step(5);
        var camp = CampScreen.instance!;

        // Parsing, refreshing and the following step are all inside the timer. The same reply is
        // applied each time, so the samples are comparable.
        double Redraw()
        {
            var sw = Stopwatch.StartNew();
            host.RunOnMain(() => { camp.ParseResponse(Reply); camp.RefreshUI(); });
            host.Step(1);
            return sw.Elapsed.TotalMilliseconds;
        }
        // The first 50 runs are discarded, so one-time costs such as JIT compilation stay out of
        // the samples; the bare rebuild gets the same treatment.
        for (int i = 0; i < 50; i++) Redraw();
        var redraws = Enumerable.Range(0, 200).Select(_ => Redraw()).Order().ToArray();
        var root = camp.rootPanel!;
        // Only the cards and tabs are counted, so the rest of the camp screen adds nothing to the
        // baseline.
        int images = CountUnder<Image>(camp.cardContent!) + CountUnder<Image>(camp.tabContent!);
        int texts = CountUnder<Text>(camp.cardContent!) + CountUnder<Text>(camp.tabContent!);

        var bareParent = (RectTransform)SceneObject.Create("Bare", root.Transform, typeof(RectTransform), typeof(VerticalLayoutGroup)).Transform;
        bareParent.Stretch();
        double Bare() => WindowFrame.Rebuild(host, bareParent, images, texts);
        for (int i = 0; i < 50; i++) Bare();
        var bares = Enumerable.Range(0, 200).Select(_ => Bare()).Order().ToArray();
        host.RunOnMain(() => SceneObject.DestroyNow(bareParent.SceneObject));
        double median = redraws[redraws.Length / 2], bareMedian = bares[bares.Length / 2];
        Console.WriteLine($"Camp redraw after a reply ({images} images, {texts} texts): median {median:0.000} ms, bare rebuild {bareMedian:0.000} ms, " +
                          $"ratio {median / bareMedian:0.00}x (targets 2 ms, 1.5x)");

        // Each screen gets two steps while open and one after closing, before the next opens. The
        // camp left open by the redraw part is still there when the first cycle starts, and that
        // cycle is the one HeapGrowthMb leaves out of its figure.
        void Cycle()
        {
            foreach (var (open, close) in new (Action, Action)[] { (CampScreen.Open, CampScreen.CloseStatic), (FormationScreen.Open, FormationScreen.CloseStatic),
                         (HospitalScreen.Open, HospitalScreen.CloseStatic) })
            {
                host.RunOnMain(open);
                host.Step(2);
                host.RunOnMain(close);
                host.Step(1);
            }
        }
        var growth = HeapGrowthMb(Cycle, 50);
        Console.WriteLine($"Troop screens opened and closed 50 times each: managed heap growth {growth:0.00} MB (target under 2 MB)");
    }

    /// <summary>The managed heap's growth (MB) over <paramref name="times"/> runs of <paramref name="cycle"/> after a first one.</summary>
    internal static double HeapGrowthMb(Action cycle, int times)
    {
        // This run fills caches and static data before the baseline is read, so 50 requested runs
        // mean 51 in total. The cycle has to close what it opens, otherwise live screens count as
        // growth.
        cycle();
        GC.Collect();
        // Objects with finalizers survive the first collection; once their finalizers have run,
        // the second collection can reclaim them.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < times; i++) cycle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Bytes become MB by dividing by 1024 twice, so 3,145,728 bytes left over give 3.00. The
        // result can be negative if the heap ends smaller than the baseline.
        return (GC.GetTotalMemory(true) - before) / 1024.0 / 1024.0;
    }

    static int CountUnder<T>(Transform t) where T : class => t.SceneObject.GetComponentsInChildren<T>(true).Count;
}
