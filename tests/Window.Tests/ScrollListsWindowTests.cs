using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Screens;

namespace Window.Tests;

/// <summary>Lists longer than their view: the wheel and a drag bring every row into view, where a tap acts on it.</summary>
public class ScrollListsWindowTests
{
    static bool Inside(RectTransform rt, RectTransform view)
    {
        Rect r = rt.ScreenRect(), v = view.ScreenRect();
        return r.yMin >= v.yMin - 1 && r.yMax <= v.yMax + 1;
    }

    static string Where(RectTransform rt, RectTransform view) => "row " + rt.ScreenRect() + " view " + view.ScreenRect();

    [Fact]
    public void The_march_panels_wheel_and_drag_reach_the_rearguard_row_whose_step_button_works()
    {
        using var run = CityWindowRun.Start("es", boot: false);
        run.SignInAsGuest();
        run.Main(() => MarchPanel.Open(600, 600, "ruin", "ruin", 0, false, "", ""));
        Assert.True(run.FramesUntil(() => SceneObject.Find("Mano_back_t1") is { ActiveInHierarchy: true }, 30), "no rearguard row");
        run.Frames(10);
        var panel = MarchPanel.instance!;
        var row = (RectTransform)SceneObject.Find("Mano_back_t1")!.Transform;
        var view = (RectTransform)row.Parent!.Parent!;
        Assert.False(Inside(row, view), "the rearguard row is in view before any scrolling: " + Where(row, view));

        // The wheel, over a gap between the rows, brings it up.
        var gap = new Vector2(view.ScreenRect().center.X, view.ScreenRect().yMin + 4);
        run.Wheel(gap, -6);
        Assert.True(Inside(row, view), "the wheel did not reach the rearguard row: " + Where(row, view));
        var plus = (RectTransform)row.Find("B+10")!;
        run.Tap(plus);
        Assert.Equal(10, panel.customQuantities["back_t1"]);

        // Back at the top by the wheel, then a drag upwards brings it up again.
        run.Wheel(gap, 12);
        Assert.False(Inside(row, view), "the wheel did not go back to the top: " + Where(row, view));
        var v = view.ScreenRect();
        // Up by a little more than the row is below the view, as a finger would.
        var below = v.yMin - row.ScreenRect().yMin;
        run.Drag(new Vector2(v.center.X, v.yMin + 4), new Vector2(v.center.X, v.yMin + 4 + below + 12), 16);
        run.Frames(10);
        Assert.True(Inside(row, view), "the drag did not reach the rearguard row: " + Where(row, view));
        run.Tap(plus);
        Assert.Equal(20, panel.customQuantities["back_t1"]);
    }

    [Fact]
    public void The_officers_screens_wheel_reaches_its_save_button()
    {
        using var run = CityWindowRun.Start("es");
        run.EnterCityPastTheFirstWindows();
        run.Tap((RectTransform)SceneObject.Find("BotonOficiales")!.Transform);
        Assert.True(run.FramesUntil(() => SceneObject.Find("SaveBtn") is { ActiveInHierarchy: true }, 30), "no officers' save button");
        run.Frames(10);
        var save = (RectTransform)SceneObject.Find("SaveBtn")!.Transform;
        var view = (RectTransform)save.Parent!.Parent!;
        Assert.False(Inside(save, view), "the save button is in view before any scrolling: " + Where(save, view));
        run.Wheel(view.ScreenRect().center, -20);
        Assert.True(Inside(save, view), "the wheel did not reach the save button: " + Where(save, view));
        run.Tap(save);
        var saved = XOL.Core.Loc.T("officers.saved");
        Assert.True(run.FramesUntil(() => SceneObject.FindAll<Text>().Any(t => t.Value == saved), 30), "the save button did not save");
    }
}
