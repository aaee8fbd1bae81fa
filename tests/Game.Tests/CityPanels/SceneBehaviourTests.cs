/*
 * Runs small scene components and two older prototypes, upgrading and grid placement, in an
 * offline harness. The harness tests build their objects inside h.Main, let frames or seconds pass
 * with Step or Advance, and then compare the component's state with values worked out from the
 * fixture. The order matters: fields are set before the first frame, and in some fixtures before
 * the object is activated, so that start-up code finds them filled in. The time-left check is a
 * plain function call and needs no harness.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;

namespace Game.Tests.CityPanels;

/// <summary>The city scene's small behaviours and the older local prototypes, each on a small fixture.</summary>
public class SceneBehaviourTests
{
    /// <summary>
    /// Starts neither a server nor a connection, so what these tests observe comes from local
    /// behaviour.
    /// </summary>
    static Task<GameHarness> Offline() => GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    /// <summary>
    /// Turns the forward axis by the local rotation and measures its angle in the xz plane, in
    /// degrees from -180 to 180. A quarter turn about y takes (0,0,1) to (1,0,0), and atan2(1, 0)
    /// gives 90. Differences of two yaws are meaningful only while the turn does not cross 180.
    /// </summary>
    static float Yaw(Transform t)
    {
        var f = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        return MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
    }

    /// <summary>
    /// A phase of 150 must come back as 100 after the first frame. The top is then 3, one unit
    /// above the starting height of 2, and three more frames must not carry the object past it.
    /// </summary>
    [Fact]
    public async Task Cycle_moving_limits_its_phase_and_turns_at_the_top()
    {
        await using var h = await Offline();
        var c = h.Main(() =>
        {
            var o = new SceneObject("Boya");
            o.Transform.Position = new Vector3(0, 2, 0);
            var m = o.AddComponent<Cycle_moving>();
            m.Phase = 150;
            return m;
        });
        h.Step();
        Assert.Equal(100, c.Phase);
        Assert.Equal(3f, c.StartPosition.Y + c.StartPhase, 4);
        h.Step(3);
        Assert.Equal(-1, c.n);
        Assert.True(c.Transform.Position.Y <= 3f);
    }

    /// <summary>
    /// One rotator turns by a fixed angle per frame and the other by an angle per second, so the
    /// first is driven by a frame count and the second by elapsed time.
    /// </summary>
    [Fact]
    public async Task Rotations_per_frame_and_per_second()
    {
        await using var h = await Offline();
        var (paso, giro) = h.Main(() =>
        {
            var a = new SceneObject("Paso").AddComponent<RotateMove>();
            a.Speed = 2;
            var b = new SceneObject("Giro").AddComponent<Rotate>();
            b.rotSpeed = 90;
            return (a, b);
        });
        // This frame gets both components started, so the rotation saved next is a settled
        // baseline.
        h.Step();
        var z0 = paso.Transform.LocalRotation;
        h.Step(10);
        // Ten frames turn the step rotator by 20 degrees about z, whatever the frame time.
        var dz = Quaternion.Inverse(z0) * paso.Transform.LocalRotation;
        // The w of a unit quaternion is the cosine of half the angle, hence the doubled arccosine.
        // The clamp keeps a w rounded slightly above 1 from giving NaN.
        Assert.Equal(20f, 2 * MathF.Acos(Math.Clamp(dz.W, -1, 1)) * 180 / MathF.PI, 2);
        float antes = Yaw(giro.Transform);
        h.Advance(0.5f);
        // 90 degrees per second for half a second is 45. The earlier yaw is subtracted because
        // this object has been turning during the frames above as well.
        Assert.Equal(45f, Yaw(giro.Transform) - antes, 0);
    }

    /// <summary>
    /// The cubes form a chain of child, grandchild and great-grandchild below the object that holds
    /// NightMaterial. Checking all three shows that the swap reaches exactly the second level and
    /// neither the level above nor the one below.
    /// </summary>
    [Fact]
    public async Task Night_material_reaches_only_the_grandchildren_and_the_scroller_moves_its_own_material()
    {
        await using var h = await Offline();
        var (hijo, nieto, bisnieto, noche, rueda) = h.Main(() =>
        {
            var raiz = new SceneObject("Barrio");
            var hijo = Primitives.Create(PrimitiveType.Cube, false, raiz.Transform);
            var nieto = Primitives.Create(PrimitiveType.Cube, false, hijo.Transform);
            var bisnieto = Primitives.Create(PrimitiveType.Cube, false, nieto.Transform);
            // If no Standard shader is found, the child's own shader is borrowed, so the material
            // can be made either way.
            var noche = new Material(Shader.Find("Standard") ?? hijo.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader) { Name = "Noche" };
            raiz.AddComponent<NightMaterial>().Night_Material = noche;
            var rueda = Primitives.Create(PrimitiveType.Quad, false).AddComponent<UVScroller_C>();
            rueda.MainoffsetX = 0.1f;
            rueda.scrollSpeed = 2;
            return (hijo, nieto, bisnieto, noche, rueda);
        });
        h.Step(2);
        Assert.NotSame(noche, hijo.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(noche, nieto.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.NotSame(noche, bisnieto.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Brings the clock to about 5 seconds. The expected offset is 0.1 * 2 = 0.2 per second of
        // total time, so near 1 here, and it is not wrapped back into the range 0 to 1.
        h.Advance(5f - Time.Now);
        h.Step();
        var offset = rueda.GetComponent<MeshRenderer>()!.Material!.MainTextureOffset;
        Assert.Equal(Time.Now * 0.2f, offset.X, 3);
        Assert.Equal(0f, offset.Y);
    }

    /// <summary>
    /// The camera must hold its position for a whole second with no target set.
    /// </summary>
    [Fact]
    public async Task A_top_down_camera_without_a_target_stays_and_the_library_rearranges_its_shelf()
    {
        await using var h = await Offline();
        var cam = h.Main(() =>
        {
            var c = new SceneObject("Cam").AddComponent<TopDpwnCamera>();
            c.Transform.Position = new Vector3(1, 2, 3);
            return c;
        });
        h.Advance(1f);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);

        var lib = h.Main(() =>
        {
            var o = new SceneObject("Shelf");
            var dev = new SceneObject("GameDevelopment");
            dev.Transform.SetParent(o.Transform, false);
            new SceneObject("Godot").Transform.SetParent(dev.Transform, false);
            new SceneObject("Unity2D").Transform.SetParent(o.Transform, false);
            new SceneObject("WebDevelopment").Transform.SetParent(o.Transform, false);
            return o.AddComponent<Library>();
        });
        // Start-up takes Godot out of GameDevelopment and leaves it at the root of the scene.
        h.Step(2);
        Assert.NotNull(SceneObject.Find("Godot"));
        Assert.Null(SceneObject.Find("Godot")!.Transform.Parent);
        h.Main(() =>
        {
            lib.SetToWebDesign();
            lib.GetAll2DObjects();
            lib.DisableGodot();
        });
        // After the calls the shelf has two children left. Unity2D has moved under an object named
        // 2DBooks, which is not among the shelf's children.
        Assert.Equal(["GameDevelopment", "WebDesign&Dev"], lib.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("2DBooks", SceneObject.Find("Unity2D")!.Transform.Parent!.SceneObject.Name);
        // Godot left the shelf at start, so the shelf's search no longer reaches it.
        Assert.NotNull(SceneObject.Find("Godot"));
    }

    /// <summary>
    /// Follows one purchase through three clicks: refused, accepted, and reopened while the timer
    /// runs. The counts are read after each, so a charge on refusal or a second charge on reopening
    /// would show.
    /// </summary>
    [Fact]
    public async Task The_local_prototype_names_the_missing_gold_and_takes_nothing_then_reopens_a_running_timer()
    {
        await using var h = await Offline();
        var (check, aviso, test) = h.Main(() =>
        {
            var o = new SceneObject("Proto");
            // The object stays inactive while its components are wired together, so activation
            // happens once, with the fields already set.
            o.SetActive(false);
            var test = o.AddComponent<UpgradeTest>();
            test.window = new SceneObject("Window");
            test.window.SetActive(false);
            test.minutes = 5;
            var check = o.AddComponent<CheckNeedsForUpgrade>();
            check.requiredGold = 15;
            check.requiredWheat = 5;
            check.notEnoughPanel = new SceneObject("NotEnough", typeof(RectTransform));
            var aviso = check.notEnoughPanel.AddComponent<NotEnoughResource>();
            aviso.messageTxt = check.notEnoughPanel.AddComponent<Text>();
            check.notEnoughPanel.SetActive(false);
            o.SetActive(true);
            return (check, aviso, test);
        });
        using var capture = Log.Capture();
        h.Main(check.Onclick_OnupgradeClick);
        // The shortfall is the requirement of 15 less the 10 in stock. Wheat would have sufficed,
        // yet neither resource is touched.
        Assert.Equal(" Not Enough Gold. Required 5 more Gold", aviso.messageTxt!.Value);
        Assert.True(capture.Contains("Not enough Gold"));
        Assert.Equal((10, 10), (GoldManager.goldCount, WheatManager.wheatCount));
        Assert.False(test.isInProgress());

        // With the gold requirement lowered to 5, both resources suffice and 5 of each is taken,
        // which leaves 5 and 5.
        h.Main(() => { check.requiredGold = 5; check.Onclick_OnupgradeClick(); });
        Assert.True(test.isInProgress());
        Assert.Equal((5, 5), (GoldManager.goldCount, WheatManager.wheatCount));
        h.Main(() => { test.CloseWindow(); check.Onclick_UpgradeBtn(); });
        Assert.True(test.window!.ActiveSelf);
        Assert.Equal((5, 5), (GoldManager.goldCount, WheatManager.wheatCount));
    }

    /// <summary>
    /// At most the two largest units are shown, each followed by a space. 90061 seconds is 1 day, 1
    /// hour, 1 minute and 1 second, and the last two are dropped; 9 seconds has a single unit.
    /// </summary>
    [Theory]
    [InlineData(90061, "1d 1h ")]
    [InlineData(3725, "1h 2m ")]
    [InlineData(125, "2m 5s ")]
    [InlineData(9, "9s ")]
    public void Time_left_of_the_prototype_window(int s, string text) => Assert.Equal(text, UpgradeTest.Restante(TimeSpan.FromSeconds(s)));
}

/// <summary>The older grid placement prototype on a grid of unit cells.</summary>
public class PlacementPrototypeTests
{
    /// <summary>
    /// Builds the placement system and an inactive template to copy. The grid is assigned before
    /// activation so the system starts with it. The box is 2 by 1 by 3 and its centre is half its
    /// size, which puts its lowest corner at the object's origin.
    /// </summary>
    static (BuildingSystem System, SceneObject Template) Rig(GameHarness h) => h.Main(() =>
    {
        var o = new SceneObject("Placement");
        o.SetActive(false);
        var grid = o.AddComponent<RejillaDeColocacion>();
        var s = o.AddComponent<BuildingSystem>();
        s.gridLayout = grid;
        o.SetActive(true);
        var plantilla = new SceneObject("Casa");
        var caja = plantilla.AddComponent<BoxCollider>();
        caja.Size = new Vector3(2, 1, 3);
        caja.Center = new Vector3(1, 0.5f, 1.5f);
        plantilla.AddComponent<PlaceableObject>();
        plantilla.SetActive(false);
        return (s, plantilla);
    });

    /// <summary>
    /// Both objects are left on the same cells: the first is placed and marks them, so the second
    /// must be rejected.
    /// </summary>
    [Fact]
    public async Task Placing_on_marked_cells_destroys_the_object_and_a_turn_swaps_the_footprint()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        var (system, plantilla) = Rig(h);
        h.Main(() => system.initialWithObject(plantilla));
        var first = system.objectsToPlace!;
        // The copy is activated by hand here, as its template is inactive, and then gets two
        // frames to start and take its position.
        h.Main(() => first.SceneObject.SetActive(true));
        h.Step(2);
        // Nothing under the pointer: the centre of the cell holding the origin.
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), first.Transform.Position);
        // The footprint reads as cells along x, cells along z, then 1. A quarter turn swaps the
        // first two.
        Assert.Equal((2, 3, 1), first.size);
        h.Main(first.rotate);
        Assert.Equal((3, 2, 1), first.size);
        h.Main(first.rotate);
        Assert.Equal((2, 3, 1), first.size);
        // A full turn puts its corners back where they started.
        h.Main(() => { first.rotate(); first.rotate(); });
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), first.GetStartPosition());
        h.Main(system.ColocarOTirar);
        Assert.True(first.placed);

        h.Main(() => system.initialWithObject(plantilla));
        var second = system.objectsToPlace!;
        h.Main(() => second.SceneObject.SetActive(true));
        h.Step(2);
        h.Main(system.ColocarOTirar);
        // The destroyed state is read after one more frame, so a removal that completes at the end
        // of a frame is counted.
        h.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
    }
}
