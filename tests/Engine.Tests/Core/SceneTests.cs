/*
 * Checks scene loading, unloading and startup hooks by stepping the host and reading the probe
 * journal. Load requests take effect during a later Host.Step, so the tests look at the state both
 * before and after stepping. The scene builders create NamedProbe objects, whose journal lines
 * carry the object's name and so reveal which scene's objects woke or died. The scene and hook
 * registries are static, so tests that add temporary entries take them out again.
 */
using Engine;

namespace Engine.Tests.Core;

public class SceneTests : HostTest
{
    /// <summary>
    /// Runs once, before the first test instance, since registrations outlive a single test.
    /// "Terreno" has no component and so writes no journal lines; it is found by name instead.
    /// </summary>
    static SceneTests()
    {
        SceneManager.Register("Boot", 0, _ => new SceneObject("boot").AddComponent<NamedProbe>());
        SceneManager.Register("City", 1, _ =>
        {
            new SceneObject("city").AddComponent<NamedProbe>();
            new SceneObject("Terreno");
        });
        SceneManager.Register("Map", 2, _ => new SceneObject("map").AddComponent<NamedProbe>());
    }

    [Fact]
    public void A_single_load_swaps_in_the_next_frame_and_destroys_the_old_scene()
    {
        SceneManager.LoadScene("Boot");
        Host.Step();
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        // Drops the lines written while Boot was loading, leaving only what the change to City
        // causes.
        J.Clear();
        SceneManager.LoadScene("City");
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        Host.Step();
        Assert.Equal("City", SceneManager.ActiveScene.Name);
        Assert.Contains("boot.OnDestroy", J);
        Assert.Null(SceneObject.Find("boot"));
        Assert.NotNull(SceneObject.Find("Terreno"));
    }

    [Fact]
    public void An_async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        var op = SceneManager.LoadSceneAsync("City");
        // Must be set before the first step, because the load could otherwise finish within that
        // frame. Progress then goes from 0 to 0.9 and stays there until activation is allowed,
        // when the next step takes it to 1.
        op.AllowActivation = false;
        Assert.Equal(0f, op.Progress);
        Host.Step();
        Assert.Equal(0.9f, op.Progress);
        Host.Step(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(SceneManager.IsLoaded("City"));
        op.AllowActivation = true;
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("City", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Loaded_notification_comes_after_creation_and_before_start()
    {
        // Writes into the same journal as the callbacks, which makes the order of notification and
        // callbacks directly comparable.
        SceneManager.SceneLoaded += (s, additive) => J.Add($"loaded:{s.Name}:{additive}");
        SceneManager.LoadScene("City");
        Host.Step();
        // Only the first four lines matter here; later callbacks of the same frame may follow
        // them.
        Assert.Equal(new[] { "city.Awake", "city.OnEnable", "loaded:City:False", "city.Start" }, J.Take(4));
    }

    [Fact]
    public void Additive_loads_keep_the_active_scene_and_unload_removes_only_that_scene()
    {
        SceneManager.LoadScene("City");
        Host.Step();
        var op = SceneManager.LoadSceneAsync("Map", additive: true);
        Host.Step(2);
        Assert.True(op.IsDone);
        Assert.Equal("City", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.LoadedCount);
        // objects made while the map is loaded land in the active (city) scene
        var extra = new SceneObject("made-by-map");
        Assert.Equal("City", extra.Scene.Name);
        SceneManager.UnloadSceneAsync("Map");
        Host.Step();
        Assert.False(SceneManager.IsLoaded("Map"));
        // Survives the unload because it belongs to City, although it was created while Map was
        // loaded.
        Assert.NotNull(SceneObject.Find("made-by-map"));
        Assert.Contains("map.OnDestroy", J);
    }

    [Fact]
    public void Persistent_objects_survive_single_loads_in_a_scene_of_their_own()
    {
        SceneManager.LoadScene("Boot");
        Host.Step();
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("child");
        child.Transform.SetParent(keeper.Transform);
        // Called on the child, yet the parent is kept as well: the whole hierarchy moves to the
        // persistent scene.
        child.KeepAcrossLoads();
        SceneManager.LoadScene("City");
        Host.Step();
        Assert.True(keeper);
        Assert.True(keeper.Scene.IsPersistent);
        Assert.NotEqual("City", keeper.Scene.Name);
        // The persistent scene has a name but cannot be looked up by it, so code searching scenes
        // by name does not come across it.
        Assert.Null(SceneManager.GetSceneByName(keeper.Scene.Name));
        Assert.Contains(SceneObject.FindAll<Transform>(), t => t.SceneObject == child);
    }

    [Fact]
    public void Time_since_scene_load_resets_on_single_loads_only()
    {
        SceneManager.LoadScene("City");
        Host.Step();
        Host.Advance(2);
        float before = Time.SinceSceneLoad;
        // Allows a tenth of a second either way, as time advances in whole frames and the loading
        // frame may count too.
        Assert.InRange(before, 1.9f, 2.1f);
        SceneManager.LoadSceneAdditive("Map");
        Host.Step();
        Assert.True(Time.SinceSceneLoad > before);
        SceneManager.LoadScene("Boot");
        Host.Step();
        // The single load restarted the clock, so at most a few frames are counted, well below the
        // two seconds seen before.
        Assert.True(Time.SinceSceneLoad < 0.05f);
    }

    [Fact]
    public void Unknown_or_failing_scenes_report_an_error()
    {
        var op = SceneManager.LoadSceneAsync("Nowhere");
        Host.Step();
        // A failed load still completes, so code waiting on IsDone is not left hanging and must
        // read Error to tell failure from success.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Host.Scenes.FailLoadsOf("Map");
        var bad = SceneManager.LoadSceneAsync("Map");
        Host.Step();
        Assert.Contains("failed", bad.Error);
    }

    [Fact]
    public void A_scene_stood_in_for_a_test_is_unknown_again_once_unregistered()
    {
        // Makes sure no earlier registration is left, which would make the checks below
        // meaningless.
        Assert.False(SceneRegistry.IsRegistered("StandIn"));
        SceneManager.Register("StandIn", 90, _ => new SceneObject("standIn"));
        Assert.True(SceneRegistry.IsRegistered("StandIn"));
        var ok = SceneManager.LoadSceneAdditive("StandIn");
        Host.Step();
        Assert.Null(ok.Error);
        Assert.True(SceneManager.IsLoaded("StandIn"));

        SceneRegistry.Unregister("StandIn");
        Assert.False(SceneRegistry.IsRegistered("StandIn"));
        // Unregistering clears the lookup by index as well as the one by name.
        Assert.Null(SceneRegistry.NameOfIndex(90));
        var gone = SceneManager.LoadSceneAsync("StandIn");
        Host.Step();
        Assert.Contains("not registered", gone.Error);
        Assert.True(SceneRegistry.IsRegistered("Map"));
    }

    [Fact]
    public void Startup_hooks_run_in_order_around_the_first_scene()
    {
        // Hooks are static and would carry over between tests, so the list is emptied at the start
        // and again at the end.
        StartupHooks.Clear();
        StartupHooks.BeforeFirstScene("second", () => J.Add("before-2"), order: 2);
        StartupHooks.BeforeFirstScene("first", () => J.Add("before-1"), order: 1);
        StartupHooks.AfterFirstScene("after", () => J.Add("after"));
        Host.Boot();
        // The hooks that come before the first scene run inside Boot itself, sorted by order and
        // not by registration. No scene object has woken yet; that takes the next step.
        Assert.Equal(new[] { "before-1", "before-2" }, J);
        Host.Step();
        // The later hook falls between OnEnable and Start, so it can still prepare things that
        // Start relies on.
        Assert.Equal(new[] { "before-1", "before-2", "boot.Awake", "boot.OnEnable", "after", "boot.Start" }, J.Take(6));
        StartupHooks.Clear();
    }

    [Fact]
    public void Startup_hooks_of_one_order_keep_their_registration_order_and_a_name_registered_again_moves_last()
    {
        StartupHooks.Clear();
        StartupHooks.BeforeFirstScene("c", () => { }, order: 5);
        StartupHooks.BeforeFirstScene("a", () => { });
        StartupHooks.BeforeFirstScene("b", () => { }, order: 5);
        StartupHooks.BeforeFirstScene("d", () => { }, order: -3);
        StartupHooks.BeforeFirstScene("e", () => { }, order: 5);
        // Registering "a" again replaces its entry and puts it behind the others of order 5. Had
        // it kept its old place, the result would be d, c, a, b, e.
        StartupHooks.BeforeFirstScene("a", () => { }, order: 5);
        Assert.Equal(new[] { "d", "c", "b", "e", "a" }, StartupHooks.Before.Select(h => h.Name));
        StartupHooks.Clear();
    }
}
