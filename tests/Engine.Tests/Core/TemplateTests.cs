/*
 * Checks how templates and object trees are copied, and how messages reach components by name.
 * Static constructors register the builders once; each test then instantiates a template or a live
 * object and compares references between source and copy. The recurring rule is that references
 * into the copied tree must point at the copy's own objects, while references to outside objects
 * stay as they were. The last class combines templates with scene loading, to check which scene
 * the copies and the template itself end up in.
 */
using Engine;

namespace Engine.Tests.Core;

public class TemplateTests : HostTest
{
    /// <summary>
    /// Has one field for each kind of value a copy must handle: a reference inside the tree, one
    /// outside it, a list, a delegate bound to the component itself and a plain number.
    /// </summary>
    public class Row : Component
    {
        public Transform? label;
        public SceneObject? outside;
        public List<Transform> parts = new();
        public Action? onTap;
        public int taps;
        public void Tap() => taps++;
        /// <summary>
        /// Leaves a trace of waking, so tests can tell a sleeping template from a live copy.
        /// </summary>
        protected override void Awake() => Probe.Journal.Add($"Row.Awake:{SceneObject.Name}");
    }

    static TemplateTests()
    {
        Templates.Register("UI/Row", () =>
        {
            var root = new SceneObject("Row");
            var label = new SceneObject("Label");
            label.Transform.SetParent(root.Transform, false);
            var row = root.AddComponent<Row>();
            row.label = label.Transform;
            row.parts.Add(label.Transform);
            // Binds the delegate to this very instance, so a copy has to be given a delegate of
            // its own or its taps would count on the source.
            row.onTap = row.Tap;
            return root;
        });
        Messages.Register<Row>("Onclick_Detail", r => r.Tap());
    }

    [Fact]
    public void Templates_build_once_without_lifecycle_and_copies_wake_with_clone_names()
    {
        var proto = Templates.Get("UI/Row")!;
        Assert.True(proto.IsTemplate);
        Assert.DoesNotContain(J, x => x.StartsWith("Row.Awake"));
        // The builder runs on the first request only; later requests return the same prototype.
        Assert.Same(proto, Templates.Get("UI/Row"));
        var parent = new SceneObject("list");
        var copy = Templates.Instantiate("UI/Row", parent.Transform)!;
        Assert.Equal("Row(Clone)", copy.Name);
        // Only the root gets the "(Clone)" suffix, so lookups of children by name work on copies
        // too.
        Assert.Equal("Label", copy.Transform.GetChild(0).SceneObject.Name);
        Assert.Contains("Row.Awake:Row(Clone)", J);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Null(Templates.Get("UI/Missing"));
    }

    [Fact]
    public void Instantiation_remaps_inside_references_keeps_outside_ones_and_retargets_delegates()
    {
        var outside = new SceneObject("outside");
        var original = new SceneObject("orig");
        var child = new SceneObject("c");
        child.Transform.SetParent(original.Transform, false);
        var row = original.AddComponent<Row>();
        row.label = child.Transform;
        row.outside = outside;
        row.parts.Add(child.Transform);
        row.onTap = row.Tap;

        // Passing a component copies its whole object, child included, and returns the matching
        // component of the copy.
        var copy = EngineObject.Instantiate(row);
        Assert.NotSame(row, copy);
        Assert.NotEqual(row.InstanceId, copy.InstanceId);
        Assert.Same(copy.Transform.GetChild(0), copy.label);
        Assert.Same(outside, copy.outside);
        // The list is a new one, and its element is remapped to the same child that label points
        // at.
        Assert.Same(copy.label, copy.parts[0]);
        Assert.NotSame(row.parts, copy.parts);
        // Invoked through the copied delegate: the copy's count goes from 0 to 1 while the
        // source's stays at 0.
        copy.onTap!();
        Assert.Equal(1, copy.taps);
        Assert.Equal(0, row.taps);
    }

    /// <summary>
    /// Makes a second copy from within Awake, that is, while the copy it belongs to is still being
    /// instantiated. This shows whether the bookkeeping of one copy leaks into the other.
    /// </summary>
    public class Spawner : Component
    {
        public static SceneObject? Source;
        public Transform? own;
        public Row? made;
        protected override void Awake()
        {
            if (Source != null) made = EngineObject.Instantiate(Source).GetComponent<Row>();
        }
    }

    [Fact]
    public void Copies_one_after_another_and_one_made_while_another_wakes_each_point_at_their_own_objects()
    {
        var original = new SceneObject("orig");
        var label = new SceneObject("label");
        label.Transform.SetParent(original.Transform, false);
        var row = original.AddComponent<Row>();
        row.label = label.Transform;
        var spawnerObject = new SceneObject("spawner");
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(spawnerObject.Transform, false);
        var spawner = spawnerObject.AddComponent<Spawner>();
        spawner.own = inner.Transform;
        // Set only after the original spawner has been added, so that its own Awake finds null and
        // makes nothing. Just the copies below spawn a row.
        Spawner.Source = original;
        try
        {
            var first = EngineObject.Instantiate(spawner);
            var second = EngineObject.Instantiate(spawner);
            foreach (var copy in new[] { first, second })
            {
                // The outer copy's reference must survive the nested instantiation, and the nested
                // copy must refer to its own child.
                Assert.Same(copy.Transform.GetChild(0), copy.own);
                Assert.NotNull(copy.made);
                Assert.Same(copy.made.Transform.GetChild(0), copy.made.label);
            }
            Assert.NotSame(first.made, second.made);
            Assert.NotSame(first.made!.label, second.made!.label);
            Assert.Same(label.Transform, row.label);
        }
        finally
        {
            // A static left set would make the Awake of any later Spawner create rows as well.
            Spawner.Source = null;
        }
    }

    [Fact]
    public void Messages_reach_only_registered_handlers()
    {
        var row = Templates.Instantiate("UI/Row")!;
        // The return value says whether a handler was found for the name. An unregistered name
        // gives false, does not throw and leaves taps unchanged.
        Assert.True(row.SendMessage("Onclick_Detail"));
        Assert.False(row.SendMessage("Onclick_Delete"));
        Assert.Equal(1, row.GetComponent<Row>()!.taps);
        Assert.True(Messages.Has(typeof(Row), "Onclick_Detail"));
        int opened = 0;
        Messages.RegisterStatic("MarchesListScreen", "Open", () => opened++);
        Assert.True(Messages.CallStatic("MarchesListScreen", "Open"));
        // The class name is known here but the method is not; both have to match a registration.
        Assert.False(Messages.CallStatic("MarchesListScreen", "Format"));
        Assert.Equal(1, opened);
    }
}

public class CloneCollectionsTests : HostTest
{
    public class Holder : Component
    {
        public Dictionary<string, Transform> byName = new();
        public int[] numbers = { 1, 2 };
    }

    [Fact]
    public void Copies_get_their_own_dictionaries_and_arrays_with_inside_references_remapped()
    {
        var o = new SceneObject("o");
        var child = new SceneObject("c");
        child.Transform.SetParent(o.Transform, false);
        var h = o.AddComponent<Holder>();
        h.byName["c"] = child.Transform;
        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h.byName, copy.byName);
        // The value is looked up under the unchanged key "c" and has to be the copy's child, not
        // the source's.
        Assert.Same(copy.Transform.GetChild(0), copy.byName["c"]);
        // Writing 9 into the copy would show up in the source if the two shared one array; it
        // still reads 1.
        copy.numbers[0] = 9;
        Assert.Equal(1, h.numbers[0]);
    }
}

public class TemplateDuringSceneBuildTests : HostTest
{
    /// <summary>
    /// Only the builders are stored here. The template is built when first asked for, which may be
    /// in the middle of building the UsesLazy scene.
    /// </summary>
    static TemplateDuringSceneBuildTests()
    {
        Templates.Register("Test/Lazy", () => new SceneObject("Lazy").AddComponent<NamedProbe>().SceneObject);
        SceneManager.Register("UsesLazy", 7, _ => Templates.Instantiate("Test/Lazy"));
        SceneManager.Register("Plain", 8, _ => new SceneObject("plain"));
    }

    [Fact]
    public void Copies_made_while_an_additive_scene_is_built_belong_to_that_scene()
    {
        SceneManager.LoadScene("Plain");
        Host.Step();
        SceneManager.LoadSceneAdditive("UsesLazy");
        Host.Step();
        Assert.Equal("Plain", SceneManager.ActiveScene.Name);
        // The copy belongs to the scene being built even though Plain stays the active one. This
        // is what lets the unload below remove it.
        Assert.Single(SceneManager.GetSceneByName("UsesLazy")!.RootObjects);
        SceneManager.UnloadSceneAsync("UsesLazy");
        Host.Step();
        Assert.Null(SceneObject.Find("Lazy(Clone)"));
    }

    [Fact]
    public void A_template_first_built_while_a_scene_is_built_stays_out_of_that_scene()
    {
        SceneManager.LoadScene("UsesLazy");
        Host.Step();
        var scene = SceneManager.GetSceneByName("UsesLazy")!;
        // Had the template itself landed in the scene, a second root named "Lazy" would be listed
        // next to the copy.
        Assert.Equal(new[] { "Lazy(Clone)" }, scene.RootObjects.Select(o => o.Name));
        // One Awake from the copy and none from the template, as building a template must not wake
        // it.
        Assert.Equal(1, J.Count(x => x == "Lazy(Clone).Awake"));
        Assert.DoesNotContain("Lazy.Awake", J);
    }
}
