/*
 * Pins down how objects form a tree and how that tree is searched: sibling order, component
 * queries, lookups by name or path, layers and replacing a transform. Tests build small trees with
 * Child, change them through Transform or SceneObject, and compare labels or references with the
 * expected ones. Searches go depth first in sibling order, so the order in which a test creates
 * its objects decides many of the expected lists.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class HierarchyTests : HostTest
{
    /// <summary>
    /// The new object becomes the last sibling under its parent, so calls made in order give
    /// children in that order. Passing false keeps the local values as they are.
    /// </summary>
    static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void Sibling_order_operations()
    {
        var root = new SceneObject("root");
        var a = Child("a", root); var b = Child("b", root); var c = Child("c", root);
        c.Transform.SetAsFirstSibling();
        Assert.Equal("c,a,b", Names(root));
        c.Transform.SetAsLastSibling();
        Assert.Equal("a,b,c", Names(root));
        // The index is the position after the move: a leaves a,b,c and lands at 1, giving b,a,c.
        a.Transform.SetSiblingIndex(1);
        Assert.Equal("b,a,c", Names(root));
        Assert.Equal(2, c.Transform.GetSiblingIndex());
    }

    static string Names(SceneObject o) => string.Join(",", o.Transform.Children.Select(t => t.SceneObject.Name));

    [Fact]
    public void Component_queries_search_depth_first_in_sibling_order_with_inactive_on_request()
    {
        var root = new SceneObject("root");
        var a = Child("a", root); var a1 = Child("a1", a); var b = Child("b", root);
        a1.AddComponent<Probe>().Label = "a1";
        b.AddComponent<Probe>().Label = "b";
        // Hides a1 as well, although a1 itself stays switched on; the searches below without
        // inactive objects therefore pass on to b.
        a.SetActive(false);
        Assert.Equal("b", root.GetComponentInChildren<Probe>()!.Label);
        Assert.Equal("a1", root.GetComponentInChildren<Probe>(includeInactive: true)!.Label);
        Assert.Equal(new[] { "a1", "b" }, root.GetComponentsInChildren<Probe>(true).Select(p => p.Label));
        // The upward search starts at the object itself. The expression gives root's transform if
        // a1's own transform came back and null otherwise, so any other answer fails.
        Assert.Same(root.Transform, a1.GetComponentInParent<Transform>() is { } t && t == a1.Transform ? root.Transform : null);
        Assert.Equal("b", SceneObject.FindFirst<Probe>()!.Label);
        // Without an argument FindAll includes inactive objects, unlike FindFirst and
        // GetComponentInChildren above.
        Assert.Equal(2, SceneObject.FindAll<Probe>().Count);
        Assert.Single(SceneObject.FindAll<Probe>(includeInactive: false));
    }

    /// <summary>
    /// The full answer is f, d1, d2, h, s and the active one f, d1, d2, s. The limits ask for
    /// nothing, a cut between two probes of one object, a cut that just fits the active list, and
    /// more than exist.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(9)]
    public void FindAll_with_a_limit_is_the_head_of_the_whole_answer(int limit)
    {
        // Two roots, nesting, an inactive branch and two probes on one object: the walk's order must be kept.
        var first = new SceneObject("first");
        first.AddComponent<Probe>().Label = "f";
        var deep = Child("deep", Child("mid", first));
        deep.AddComponent<Probe>().Label = "d1";
        deep.AddComponent<Probe>().Label = "d2";
        var hidden = Child("hidden", first);
        hidden.AddComponent<Probe>().Label = "h";
        hidden.SetActive(false);
        new SceneObject("second").AddComponent<Probe>().Label = "s";

        var all = SceneObject.FindAll<Probe>().Select(p => p.Label).ToList();
        Assert.Equal(all.Take(limit), SceneObject.FindAll<Probe>(true, limit).Select(p => p.Label));
        Assert.Equal(SceneObject.FindAll<Probe>(false).Take(limit).Select(p => p.Label),
            SceneObject.FindAll<Probe>(false, limit).Select(p => p.Label));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FindAll_into_a_kept_list_replaces_its_contents_with_the_whole_answer(bool includeInactive)
    {
        var first = new SceneObject("first");
        first.AddComponent<Probe>().Label = "f";
        var hidden = Child("hidden", first);
        hidden.AddComponent<Probe>().Label = "h";
        hidden.SetActive(false);
        Child("deep", first).AddComponent<Probe>().Label = "d";
        new SceneObject("second").AddComponent<Probe>().Label = "s";
        // The list starts out filled to show that old contents go. The stale probe is itself in
        // the scene on an inactive root, so it returns once, at the end, when inactive objects are
        // included and is absent otherwise.
        var kept = new List<Probe> { new SceneObject("stale").AddComponent<Probe>() };
        kept[0].SceneObject.SetActive(false);
        kept[0].Label = "stale";

        SceneObject.FindAll(kept, includeInactive);

        Assert.Equal(SceneObject.FindAll<Probe>(includeInactive).Select(p => p.Label), kept.Select(p => p.Label));
        Assert.Equal(includeInactive ? ["f", "h", "d", "s", "stale"] : new[] { "f", "d", "s" }, kept.Select(p => p.Label));
    }

    [Fact]
    public void Find_by_path_and_by_name()
    {
        var canvas = new SceneObject("MainCityCanvas(Clone)");
        var panel = Child("Panel", canvas);
        var button = Child("Bottom Button", panel);
        // Transform.Find takes a path that starts below the transform, so the canvas's own name is
        // left out; SceneObject.Find further down takes a bare name or a path starting at the
        // root.
        Assert.Same(button.Transform, canvas.Transform.Find("Panel/Bottom Button"));
        Assert.Null(canvas.Transform.Find("panel/bottom button"));
        Assert.Same(button.Transform, canvas.Transform.Find("panel/bottom button", ignoreCase: true));
        Assert.Same(button, SceneObject.Find("Bottom Button"));
        Assert.Same(button, SceneObject.Find("MainCityCanvas(Clone)/Panel/Bottom Button"));
        // An inactive ancestor hides the button from SceneObject.Find, while FindDeep and
        // FindDeepContaining still reach it. The latter also ignores case: "bottom" matches
        // "Bottom Button".
        panel.SetActive(false);
        Assert.Null(SceneObject.Find("Bottom Button"));
        Assert.Same(button.Transform, canvas.Transform.FindDeep("Bottom Button"));
        Assert.Same(button.Transform, canvas.Transform.FindDeepContaining("bottom"));
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("a");
        var b = Child("b", a);
        // Accepting this would close a loop of parents, and a walk down the tree would not end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Layers_are_clamped_and_set_on_a_subtree()
    {
        var a = new SceneObject("a");
        var b = Child("b", a);
        a.SetLayerRecursively(31);
        Assert.Equal(31, b.Layer);
        // Values above 31 are cut to 31, not refused.
        a.Layer = 99;
        Assert.Equal(31, a.Layer);
    }

    [Fact]
    public void Adding_a_transform_subclass_replaces_the_plain_transform_in_place()
    {
        var parent = new SceneObject("parent");
        var o = Child("o", parent);
        var kid = Child("kid", o);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        // An object has one transform, so adding a subclass swaps it. Parent, children, local
        // position and sibling index carry over, but a reference taken earlier no longer is the
        // object's transform.
        var t = o.AddComponent<SpecialTransform>();
        Assert.Same(t, o.Transform);
        Assert.Same(parent.Transform, t.Parent);
        Assert.Same(t, kid.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(0, t.GetSiblingIndex());
    }

    /// <summary>
    /// Empty on purpose of type alone: deriving from Transform is what triggers the swap.
    /// </summary>
    public class SpecialTransform : Transform { }
}
