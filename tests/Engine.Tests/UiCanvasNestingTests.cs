/*
 * Builds the tree Outer, Middle, Inner, reads IsRootCanvas once so that an answer is held, makes
 * the one change named by the test case and reads the property again. No frame is stepped between
 * the change and the last read, so a value refreshed only by the layout pass would fail. An
 * unknown case name throws instead of passing unnoticed.
 */
using Engine.UI;

namespace Engine.Tests.Ui;

/// <summary>
/// A canvas's parent canvas is kept between frames (the layout pass asks every canvas each frame): every change that
/// can make a nested canvas a root, or a root nested, must be seen at once.
/// </summary>
public class UiCanvasNestingTests : UiTest
{
    [Theory]
    [InlineData("nested", false)]
    [InlineData("outer canvas disabled", true)]
    [InlineData("outer canvas disabled and enabled again", false)]
    [InlineData("outer object deactivated", true)]
    [InlineData("middle object deactivated and activated again", false)]
    [InlineData("outer canvas destroyed", true)]
    [InlineData("moved out of the outer canvas", true)]
    [InlineData("moved under another canvas", false)]
    [InlineData("canvas added above", false)]
    [InlineData("canvas added disabled above", true)]
    [InlineData("canvas added disabled above, then enabled", false)]
    [InlineData("copy placed under the outer canvas", false)]
    public void A_canvas_is_root_exactly_when_no_live_canvas_is_above_it(string change, bool root)
    {
        var outer = MakeCanvas("Outer");
        var middle = Rect("Middle", outer.Transform);
        var inner = MakeCanvas("Inner");
        inner.Transform.SetParent(middle, false);
        // Ends up as an object with no parent and no canvas. The Other canvas stays in the scene,
        // where a later case finds it by name.
        var loose = Rect("Loose", MakeCanvas("Other").Transform).SceneObject;
        loose.Transform.SetParent(null, false);
        Host.Step();
        Assert.False(inner.IsRootCanvas); // asked once, so the answer is kept
        var subject = inner;
        switch (change)
        {
            case "nested": break;
            case "outer canvas disabled": outer.Enabled = false; break;
            // The read in between makes the held answer true, so enabling the canvas again has to
            // undo it.
            case "outer canvas disabled and enabled again": outer.Enabled = false; Assert.True(inner.IsRootCanvas); outer.Enabled = true; break;
            case "outer object deactivated": outer.SceneObject.SetActive(false); break;
            case "middle object deactivated and activated again": middle.SceneObject.SetActive(false); middle.SceneObject.SetActive(true); break;
            // Destroys only the canvas component; its object stays as Middle's parent.
            case "outer canvas destroyed": EngineObject.DestroyNow(outer); break;
            case "moved out of the outer canvas": inner.Transform.SetParent(null, false); break;
            case "moved under another canvas":
                inner.Transform.SetParent(null, false);
                Assert.True(inner.IsRootCanvas);
                inner.Transform.SetParent(SceneObject.Find("Other")!.Transform, false);
                break;
            case "canvas added above":
                inner.Transform.SetParent(loose.Transform, false);
                Assert.True(inner.IsRootCanvas);
                // Inner does not move at this point: the change is a component added to its
                // parent.
                loose.AddComponent<Canvas>();
                break;
            case "canvas added disabled above":
            case "canvas added disabled above, then enabled":
                inner.Transform.SetParent(loose.Transform, false);
                Assert.True(inner.IsRootCanvas);
                var added = loose.AddComponent<Canvas>();
                added.Enabled = false;
                // Of the two case names that share this branch, only the longer one ends in
                // "enabled".
                if (change.EndsWith("enabled", StringComparison.Ordinal)) { Assert.True(inner.IsRootCanvas); added.Enabled = true; }
                break;
            case "copy placed under the outer canvas":
                inner.Transform.SetParent(null, false);
                Assert.True(inner.IsRootCanvas);
                // The source holds a root answer when it is copied. The copy sits below Outer and
                // must not take that answer over.
                subject = EngineObject.Instantiate(inner.SceneObject, middle).GetComponent<Canvas>()!;
                break;
            default: throw new ArgumentException(change);
        }
        Assert.Equal(root, subject.IsRootCanvas);
    }
}
