/*
 * Checks building photos in two ways. The city tests capture real buildings and look at the cache:
 * which requests share a picture, when a new one is made, and whether the scene is unchanged
 * afterwards. The card tests feed painted sprites from Photo to ComponerTarjetas, so the expected
 * pixels can be computed. That method destroys the photos it receives, which is why new ones are
 * painted for each call.
 */
using Engine;
using Game.Tests.City;
using Game.Tests.Harness;
using XOL.Buildings;

namespace Game.Tests.CityPanels;

/// <summary>Building photos: the cache, the scene left as it was, and the cards composed on synthetic photos.</summary>
public class SnapshotTests
{
    /// <summary>
    /// Background colour of the synthetic photos, which the card composer replaces with sky.
    /// </summary>
    static readonly Color32 Key = new(255, 0, 255, 255);

    /// <summary>
    /// Calls paint once for each pixel and stores the result at y * w + x, the same layout the card
    /// test uses to read pixels back.
    /// </summary>
    static Sprite Photo(int w, int h, Func<int, int, Color32> paint)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = paint(x, y);
        t.SetPixels(px);
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>
    /// Two requests share a picture when building, size and level agree; a child of the building
    /// counts as the building. The scene's state is recorded before the first capture and compared
    /// after the last, so a leftover from any kind of capture is noticed.
    /// </summary>
    [Fact]
    public async Task Capture_is_cached_per_building_size_and_level_and_leaves_the_scene_as_it_was()
    {
        await using var city = await CityRig.EnterAsync();
        var palace = CityRig.Of(BuildingType.CelestialPalace);
        var layers = SceneObject.FindAll<Transform>(true).ToDictionary(t => t.SceneObject, t => t.SceneObject.Layer);
        var lights = SceneObject.FindAll<Light>(true).ToDictionary(l => l, l => l.Enabled);
        var ambient = (RenderSettings.AmbientMode, RenderSettings.AmbientLight);
        var cam = Camera.Main!;
        var view = (cam.Transform.Position, cam.Transform.WorldRotation, cam.FieldOfView, cam.CullingMask, cam.TargetTexture);
        int objects = SceneObject.FindAll<Transform>(true).Count;

        var first = city.H.Main(() => BuildingSnapshot.Capture(palace.SceneObject, 800, 450))!;
        Assert.Equal((800, 450), (first.Texture.Width, first.Texture.Height));
        Assert.Same(first, city.H.Main(() => BuildingSnapshot.Capture(palace.Transform.GetChild(0).SceneObject, 800, 450)));
        Assert.NotSame(first, city.H.Main(() => BuildingSnapshot.Capture(palace.SceneObject, 400, 225)));
        // Previews are told apart by their pair of levels too: 1 to 2 is reused, while 2 to 3
        // gives another picture. Both levels also appear in the sprite's name.
        var preview = city.H.Main(() => BuildingSnapshot.CaptureUpgradePreview(palace.SceneObject, 1200, 676, 1, 2))!;
        Assert.Equal((1200, 676), (preview.Texture.Width, preview.Texture.Height));
        Assert.Same(preview, city.H.Main(() => BuildingSnapshot.CaptureUpgradePreview(palace.SceneObject, 1200, 676, 1, 2)));
        Assert.NotSame(preview, city.H.Main(() => BuildingSnapshot.CaptureUpgradePreview(palace.SceneObject, 1200, 676, 2, 3)));
        Assert.Equal("CelestialPalace_Ciudad_N1_N2", preview.Name);
        Assert.NotNull(city.H.Main(() => BuildingSnapshot.CaptureWorldBackdrop(300, 200)));

        // A destroyed picture is rendered again; an upgraded building is photographed again.
        city.H.Main(first.Destroy);
        var again = city.H.Main(() => BuildingSnapshot.Capture(palace.SceneObject, 800, 450))!;
        Assert.NotSame(first, again);
        city.H.Main(() => palace.level = 2);
        Assert.NotSame(again, city.H.Main(() => BuildingSnapshot.Capture(palace.SceneObject, 800, 450)));

        // A frame passes before the comparison, so temporary objects whose removal waits for the
        // end of a frame are gone when the count is taken.
        city.Host.Step();
        Assert.All(layers, kv => Assert.Equal(kv.Value, kv.Key.Layer));
        Assert.All(lights, kv => Assert.Equal(kv.Value, kv.Key.Enabled));
        Assert.Equal(ambient, (RenderSettings.AmbientMode, RenderSettings.AmbientLight));
        Assert.Equal(view, (cam.Transform.Position, cam.Transform.WorldRotation, cam.FieldOfView, cam.CullingMask, cam.TargetTexture));
        Assert.Equal(objects, SceneObject.FindAll<Transform>(true).Count);
        Assert.DoesNotContain(SceneObject.FindAll<Camera>(true), c => c.SceneObject.Name.Contains("Foto") || c.SceneObject.Name.Contains("Snapshot"));
    }

    /// <summary>
    /// The count is read after the capture, so it includes the camp's photo, and purging must lower
    /// it by exactly one. Destroying the building and then purging has to release both the sprite
    /// and its texture.
    /// </summary>
    [Fact]
    public async Task Pictures_of_vanished_buildings_are_dropped_with_their_textures()
    {
        await using var city = await CityRig.EnterAsync();
        var camp = CityRig.Of(BuildingType.Camp);
        var photo = city.H.Main(() => BuildingSnapshot.Capture(camp.SceneObject, 200, 100))!;
        int cached = BuildingSnapshot.EnCache;
        city.H.Main(() => EngineObject.DestroyNow(camp.SceneObject));
        city.H.Main(BuildingSnapshot.Purgar);
        Assert.Equal(cached - 1, BuildingSnapshot.EnCache);
        Assert.True(photo.Texture.IsDestroyed);
        Assert.True(photo.IsDestroyed);
    }

    /// <summary>
    /// On the 1200 by 676 canvas the slots are 528 wide, covering columns 72 to 599 and 600 to
    /// 1127, and 487 high from row 189 to the top. The probes at row 188, column 1128 and column 10
    /// lie just outside or well clear of them. Column 76 is the last of the first slot's 5 edge
    /// columns.
    /// </summary>
    [Fact]
    public async Task Cards_fill_their_slots_from_column_72_and_row_189_and_leave_the_rest_transparent()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        // A building in the middle of each photo, the key colour around it.
        Sprite Card() => Photo(528, 487, (x, y) => x > 200 && x < 330 && y > 50 && y < 300 ? new Color32(40, 200, 60, 255) : Key);
        var current = Card();
        var next = Card();
        var cards = h.Main(() => BuildingSnapshot.ComponerTarjetas(current, next, 1200, 676))!;
        var px = cards.Texture.GetPixels();
        Color32 At(int x, int y) => px[y * 1200 + x];
        // Composing uses up its input: both source textures are gone once the cards exist.
        Assert.True(current.Texture.IsDestroyed && next.Texture.IsDestroyed);
        Assert.Equal(0, At(600, 188).a);
        Assert.Equal(0, At(76, 400).a);      // the 5 columns of each slot's edge
        Assert.Equal(0, At(1128, 400).a);
        Assert.Equal(0, At(10, 675).a);
        Assert.Equal(255, At(300, 400).a);
        Assert.Equal(255, At(1000, 600).a);
        // Inside, the key became sky: nothing magenta is left, and the building shows (warmer on the right).
        Assert.DoesNotContain(px, p => p.a > 0 && BuildingSnapshot.EsLlave(p));
        // Maps the building's middle, photo column 265 and row 175, to the card. Vertically the
        // photo is scaled by 0.78 and raised by a quarter of the height: 121.75 + 136.5 gives 258,
        // so row 447.
        int mid = 189 + (int)(487 * (0.25f + 0.78f * 175 / 487f));
        // Horizontally the scale of 0.78 is applied about the centre of the 518 columns between
        // the edges. Column 265 lands at 259, so the probes are at 72 + 5 + 259 = 336 and 600 + 5
        // + 259 = 864. The first card keeps the painted colour exactly; the second has more red
        // and less blue.
        var left = At(72 + 5 + (int)((0.5f + 0.78f * (265f / 528 - 0.5f)) * 518), mid);
        var right = At(600 + 5 + (int)((0.5f + 0.78f * (265f / 528 - 0.5f)) * 518), mid);
        Assert.Equal(new Color32(40, 200, 60, 255), left);
        // Row 60 of the card lies under the 121 rows the photo was raised by, so the building's
        // colour must not occur there.
        Assert.True(right.r > left.r && right.b < left.b);
        // Below a quarter of the card height there is only sky and light.
        Assert.DoesNotContain(Enumerable.Range(77, 500), x => At(x, 189 + 60).Equals(left));
    }

    /// <summary>
    /// Composes the same pair twice with the swapped pair in between. Pixels left over from the
    /// middle call would make the third result differ from the first. The two shapes cover
    /// different areas, and the final check proves that the swap really changes the output, so the
    /// equality means something.
    /// </summary>
    [Fact]
    public async Task Cards_made_after_others_have_the_pixels_of_the_same_photos_made_first()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        Sprite Tower() => Photo(528, 487, (x, y) => x > 200 && x < 330 && y > 50 && y < 300 ? new Color32(40, 200, 60, 255) : Key);
        Sprite Wide() => Photo(528, 487, (x, y) => y > 20 && y < 120 ? new Color32(200, 90, (byte)(x % 256), 255) : Key);
        var first = h.Main(() => BuildingSnapshot.ComponerTarjetas(Tower(), Wide(), 1200, 676))!.Texture.GetPixels();
        var other = h.Main(() => BuildingSnapshot.ComponerTarjetas(Wide(), Tower(), 1200, 676))!.Texture.GetPixels();
        var again = h.Main(() => BuildingSnapshot.ComponerTarjetas(Tower(), Wide(), 1200, 676))!.Texture.GetPixels();
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    /// <summary>
    /// The cases pin the limits closely: with no green, a red of 236 still counts as key and 235
    /// does not, even at full blue. Green may reach 20 but not 24.
    /// </summary>
    [Theory]
    [InlineData(240, 20, 240, true)]
    [InlineData(240, 24, 240, false)]
    [InlineData(236, 0, 236, true)]
    [InlineData(235, 0, 255, false)]
    public void The_key_colour_has_a_tolerance(byte r, byte g, byte b, bool key) =>
        Assert.Equal(key, BuildingSnapshot.EsLlave(new Color32(r, g, b, 255)));

    /// <summary>
    /// Two tiny photos still yield a picture, but with alpha 0 in every pixel. With one photo
    /// missing the result is null, and the photo that was passed is destroyed all the same, so the
    /// caller must not use it again.
    /// </summary>
    [Fact]
    public async Task Narrow_cards_stay_transparent_and_a_missing_photo_consumes_the_other()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        var narrow = h.Main(() => BuildingSnapshot.ComponerTarjetas(Photo(10, 20, (_, _) => Key), Photo(10, 20, (_, _) => Key), 40, 30))!;
        Assert.All(narrow.Texture.GetPixels(), p => Assert.Equal(0, p.a));
        var lone = Photo(20, 20, (_, _) => Key);
        Assert.Null(h.Main(() => BuildingSnapshot.ComponerTarjetas(lone, null, 40, 30)));
        Assert.True(lone.Texture.IsDestroyed);
    }
}
