/*
 * Compares the fast component lookups with a plain walk of the scenes, across many ways a tree can
 * change. Build sets up a named case, and the test then asks FindFirst and FindAll and compares
 * them with Walk, which gathers the components from the roots of the scenes. A second group takes
 * a fixed tree, applies one named change and checks whether the components under the root and
 * SceneObject.TreeVersion changed. The names in the InlineData rows select the branches in Build
 * and Change, so the two must be kept in step.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>
/// FindFirst and FindAll(active only) are lookups in the host's live components by type: every case must give what
/// a walk over the loaded scenes and then the persistent scene gives.
/// </summary>
public class LiveComponentsTests : HostTest
{
    /// <summary>
    /// A static constructor runs once, whereas xUnit makes a new instance for each case. The
    /// registrations go into static tables, so they are made here and not per instance.
    /// </summary>
    static LiveComponentsTests()
    {
        Templates.Register("Live/Row", () =>
        {
            var row = new SceneObject("row");
            row.AddComponent<Probe>().Label = "row";
            return row;
        });
        SceneManager.Register("Live/Next", 40, _ => new SceneObject("next").AddComponent<Probe>().Label = "next");
        SceneManager.Register("Live/Extra", 41, _ => new SceneObject("extra").AddComponent<Probe>().Label = "extra");
    }

    /// <summary>
    /// The parent is set before the probe is added, so under an inactive parent the probe lands on
    /// an object that is already inactive in the hierarchy. The label doubles as the object's name.
    /// </summary>
    static Probe Put(string label, SceneObject? parent = null)
    {
        var o = new SceneObject(label);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        var p = o.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    static SceneObject Node(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// The object a case made persistent, or null. It is the walk's way to the persistent scene,
    /// which Scenes reaches through this object.
    /// </summary>
    SceneObject? keeper;

    // Each case builds its scene (stepping frames where it must) and names the label FindFirst must answer.
    void Build(string name)
    {
        // An unknown name throws, so a misspelt row fails instead of passing on an empty scene.
        switch (name)
        {
            case "none": Node("plain"); break;
            case "one": Put("a"); break;
            // Still found: being active is a matter of the object and its ancestors, not of the
            // component's Enabled flag.
            case "component disabled": Put("a").Enabled = false; break;
            case "object inactive": Put("a").SceneObject.SetActive(false); break;
            case "parent inactive": { var p = Node("p"); Put("a", p); p.SetActive(false); break; }
            case "parent reactivated": { var p = Node("p"); Put("a", p); p.SetActive(false); p.SetActive(true); break; }
            // The probe wakes as an active root first and must drop out of the lookup through the
            // move alone; the next case is the reverse.
            case "moved under an inactive parent": { var p = Node("p"); p.SetActive(false); Put("a").Transform.SetParent(p.Transform, false); break; }
            case "moved out of an inactive parent": { var p = Node("p"); p.SetActive(false); Put("a", p).Transform.SetParent(null, false); break; }
            // Destroy waits for the frame's end, so the probe is still the answer here, and gone
            // in the next case after one step.
            case "destroy pending": EngineObject.Destroy(Put("a").SceneObject); break;
            case "destroyed": EngineObject.Destroy(Put("a").SceneObject); Host.Step(); break;
            case "parent destroyed now": { var p = Node("p"); Put("a", p); Put("b"); EngineObject.DestroyNow(p); break; }
            case "component destroyed now": { var a = Put("a"); EngineObject.DestroyNow(a); break; }
            // Removing one of two probes on an object must leave the other findable.
            case "component destroyed, another kept": { var a = Put("a"); a.SceneObject.AddComponent<Probe>().Label = "a2"; EngineObject.DestroyNow(a); break; }
            // Building a template must not make its probe visible; the copy in the next case is an
            // ordinary object and is found.
            case "template only": Templates.Get("Live/Row"); break;
            case "template copy": Templates.Instantiate("Live/Row", Node("holder").Transform); break;
            // The copy is inactive like its source, so neither is found.
            case "copy of an inactive object": { var a = Put("a"); a.SceneObject.SetActive(false); EngineObject.Instantiate(a.SceneObject); break; }
            // The copy is a later root than its source, so "a" stays the first answer.
            case "copy of an active object": EngineObject.Instantiate(Put("a").SceneObject).GetComponent<Probe>()!.Label = "copy"; break;
            // A lookup for the base type finds derived components too.
            case "subclass": new SceneObject("n").AddComponent<NamedProbe>(); break;
            case "siblings in order": { var r = Node("r"); Put("a", r); Put("b", r); Put("c", r); break; }
            case "sibling moved first": { var r = Node("r"); Put("a", r); Put("b", r); Put("c", r).Transform.SetAsFirstSibling(); break; }
            // A parent comes before its children in the walk.
            case "ancestor before child": { var r = Put("r"); Put("c", r.SceneObject); r.Transform.SetAsLastSibling(); break; }
            case "deep child before later root": { var r = Node("r"); var m = Node("m", r); Put("deep", m); Put("later"); break; }
            // Roots have a sibling order as well, and reordering them changes the answer.
            case "later root made first": { Put("first"); Put("second").Transform.SetAsFirstSibling(); break; }
            case "two on one object": { var a = Put("a"); a.SceneObject.AddComponent<Probe>().Label = "a2"; break; }
            // y1 is created before x1, but x stands before y in the tree. Creation order would
            // give the wrong answer, y1.
            case "cousins": { var r = Node("r"); var x = Node("x", r); var y = Node("y", r); Put("y1", y); Put("x1", x); break; }
            // "kept" is older, yet the persistent scene is walked last, so "here" comes first.
            case "persistent after the scene":
                { var k = Put("kept"); k.SceneObject.KeepAcrossLoads(); keeper = k.SceneObject; Put("here"); break; }
            // The load takes "gone" away and leaves "kept" in the persistent scene, behind "next"
            // from the new scene.
            case "persistent after a single load":
                { var k = Put("kept"); k.SceneObject.KeepAcrossLoads(); keeper = k.SceneObject; Put("gone"); SceneManager.LoadScene("Live/Next"); Host.Step(); break; }
            // The extra scene holds a probe before "first" exists, but the scene it was added to
            // comes earlier in the walk.
            case "additive scene after the first":
                SceneManager.LoadSceneAdditive("Live/Extra"); Host.Step(); Put("first"); break;
            case "additive scene unloaded":
                SceneManager.LoadSceneAdditive("Live/Extra"); Host.Step(); SceneManager.UnloadSceneAsync("Live/Extra"); Host.Step(); break;
            // The probe's answer does not change; this case matters for the Transform lookups,
            // which must give the new RectTransform and not the one it replaced.
            case "ui object's transform replaced":
                { var a = Put("a"); a.SceneObject.AddComponent<RectTransform>(); break; }
            // The object goes inactive while its component is still being added, and the lookup
            // must not keep it.
            case "awake deactivates": new SceneObject("s").AddComponent<SwitchesOff>(); Put("b"); break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// The second value is the label written out by hand, so a mistake shared by the lookup and the
    /// walk still shows.
    /// </summary>
    [Theory]
    [InlineData("none", null)]
    [InlineData("one", "a")]
    [InlineData("component disabled", "a")]
    [InlineData("object inactive", null)]
    [InlineData("parent inactive", null)]
    [InlineData("parent reactivated", "a")]
    [InlineData("moved under an inactive parent", null)]
    [InlineData("moved out of an inactive parent", "a")]
    [InlineData("destroy pending", "a")]
    [InlineData("destroyed", null)]
    [InlineData("parent destroyed now", "b")]
    [InlineData("component destroyed now", null)]
    [InlineData("component destroyed, another kept", "a2")]
    [InlineData("template only", null)]
    [InlineData("template copy", "row")]
    [InlineData("copy of an inactive object", null)]
    [InlineData("copy of an active object", "a")]
    [InlineData("subclass", "n")]
    [InlineData("siblings in order", "a")]
    [InlineData("sibling moved first", "c")]
    [InlineData("ancestor before child", "r")]
    [InlineData("deep child before later root", "deep")]
    [InlineData("later root made first", "second")]
    [InlineData("two on one object", "a")]
    [InlineData("cousins", "x1")]
    [InlineData("persistent after the scene", "here")]
    [InlineData("persistent after a single load", "next")]
    [InlineData("additive scene after the first", "first")]
    [InlineData("additive scene unloaded", null)]
    [InlineData("ui object's transform replaced", "a")]
    [InlineData("awake deactivates", "b")]
    public void Find_first_and_the_active_list_answer_what_the_walk_answers(string name, string? first)
    {
        Build(name);
        Assert.Equal(first, SceneObject.FindFirst<Probe>()?.Label);
        Assert.Same(WalkFirst<Probe>(), SceneObject.FindFirst<Probe>());
        Assert.Equal(Walk<Probe>(), SceneObject.FindAll<Probe>(includeInactive: false));
        // Transform and Component are far wider types than Probe: plain objects match too, so
        // order and removal are checked for nodes without a probe.
        Assert.Same(WalkFirst<Transform>(), SceneObject.FindFirst<Transform>());
        Assert.Same(WalkFirst<Component>(), SceneObject.FindFirst<Component>());
        Assert.Equal(Walk<Transform>(), SceneObject.FindAll<Transform>(includeInactive: false));
    }

    [Fact]
    public void A_type_first_asked_for_before_any_exists_is_found_once_one_is_made()
    {
        // Asking early must not fix the answer at "none". The class and the interface are both
        // asked before any instance exists, then again once one does.
        Assert.Null(SceneObject.FindFirst<NamedProbe>());
        Assert.Null(SceneObject.FindFirst<IMarker>());
        new SceneObject("later").AddComponent<Marked>();
        Assert.Equal("later", SceneObject.FindFirst<NamedProbe>()?.Label);
        Assert.NotNull(SceneObject.FindFirst<IMarker>());
        // The lookup returns the interface type, so the result is cast to a component before it
        // can be destroyed.
        EngineObject.DestroyNow(SceneObject.FindFirst<IMarker>() as Component);
        Assert.Null(SceneObject.FindFirst<IMarker>());
    }

    // Each case changes the tree under "root" (a, b under it; c under a; d, disabled, under b; "out" beside it).
    void Change(string name, SceneObject root, SceneObject outside)
    {
        // The three targets are looked up before the change, because some changes move, rename or
        // destroy them.
        var a = root.Transform.Find("a")!.SceneObject;
        var b = root.Transform.Find("b")!.SceneObject;
        var d = b.Transform.Find("d")!.SceneObject.GetComponent<Probe>()!;
        switch (name)
        {
            case "component added": b.AddComponent<Probe>(); break;
            // A disabled component on an active object still belongs to the walk, so this counts
            // as a change.
            case "component added disabled": b.AddComponent<Probe>().Enabled = false; break;
            // The walk gives the same set before and after, but the version moves all the same.
            case "component enabled": d.Enabled = true; break;
            case "disabled component destroyed": EngineObject.DestroyNow(d); break;
            // The step is needed: until the frame ends the component is still there.
            case "component destroyed at the frame's end": EngineObject.Destroy(a.GetComponent<Probe>()); Host.Step(); break;
            case "object deactivated": a.SetActive(false); break;
            case "object created under it": Put("new", b); break;
            case "object moved out": a.Transform.SetParent(outside.Transform, false); break;
            case "object moved in": outside.Transform.SetParent(b.Transform, false); break;
            case "object destroyed": EngineObject.DestroyNow(a); break;
            case "copy made under it": EngineObject.Instantiate(a, b.Transform); break;
            // The set differs because one transform instance is exchanged for another, though the
            // tree keeps its shape.
            case "transform replaced": a.AddComponent<RectTransform>(); break;
            case "moved and renamed": a.Transform.LocalPosition += System.Numerics.Vector3.One; a.Name = "a2"; break;
            // The version stays the same although the order changed, so an equal version vouches
            // for which components there are and not for their order.
            case "siblings reordered": b.Transform.SetAsFirstSibling(); break;
            // Nothing under root is touched, yet the version moves: it is one static number for
            // the whole tree, not one per object.
            case "outside changed": Put("elsewhere", outside); outside.SetActive(false); break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// In no row does the walk change while the version holds; that is the rule someone keeping a
    /// walk's result relies on. The reverse is allowed: the version may move although the walk
    /// gives the same set.
    /// </summary>
    [Theory]
    [InlineData("component added", true, false)]
    [InlineData("component added disabled", true, false)]
    [InlineData("component enabled", false, false)]
    [InlineData("disabled component destroyed", true, false)]
    [InlineData("component destroyed at the frame's end", true, false)]
    [InlineData("object deactivated", true, false)]
    [InlineData("object created under it", true, false)]
    [InlineData("object moved out", true, false)]
    [InlineData("object moved in", true, false)]
    [InlineData("object destroyed", true, false)]
    [InlineData("copy made under it", true, false)]
    [InlineData("transform replaced", true, false)]
    [InlineData("moved and renamed", false, true)]
    [InlineData("siblings reordered", false, true)]
    [InlineData("outside changed", false, false)]
    public void A_walk_under_an_object_holds_while_the_tree_version_does(string name, bool walkChanges, bool versionHolds)
    {
        var root = Node("root");
        var a = Put("a", root).SceneObject;
        Put("c", a);
        var b = Node("b", root);
        Put("d", b).Enabled = false;
        var outside = Put("out").SceneObject;
        // Runs the first frame for the new probes before the version is read, so that their start
        // does not fall into the measured stretch.
        Host.Step();
        // A set, so that order plays no part in the comparison; reordered siblings count as
        // unchanged.
        HashSet<Component> Under() => root.GetComponentsInChildren<Component>(false).ToHashSet();
        var before = Under();
        int version = SceneObject.TreeVersion;
        Change(name, root, outside);
        Assert.Equal(walkChanges, !before.SetEquals(Under()));
        Assert.Equal(versionHolds, version == SceneObject.TreeVersion);
    }

    // The walk FindFirst and FindAll(active only) stand for: loaded scenes in order, then the persistent scene.
    IEnumerable<Scene> Scenes()
    {
        foreach (var s in Host.Scenes.LoadedScenes) yield return s;
        // Comes after the loaded scenes to match the order the lookups promise. A case without a
        // persistent object adds nothing here.
        if (keeper is { } k && !k.IsDestroyed) yield return k.Scene;
    }

    /// <summary>
    /// Leaves out inactive branches, and joins the roots' results in scene order and then root
    /// order.
    /// </summary>
    List<T> Walk<T>() where T : class =>
        Scenes().SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<T>(false)).ToList();

    T? WalkFirst<T>() where T : class => Walk<T>().FirstOrDefault();

    /// <summary>
    /// Has no members; it shows that a lookup works by interface as well as by class.
    /// </summary>
    interface IMarker;

    sealed class Marked : NamedProbe, IMarker;

    /// <summary>Switches its own object off while waking.</summary>
    sealed class SwitchesOff : Probe
    {
        /// <summary>
        /// Awake runs inside AddComponent, so the object is already inactive when that call
        /// returns.
        /// </summary>
        protected override void Awake() => SceneObject.SetActive(false);
    }
}
