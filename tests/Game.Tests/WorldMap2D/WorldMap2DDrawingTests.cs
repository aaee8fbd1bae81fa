/*
 * Checks what the world map puts into its scene tree: which entities become nodes, at what size
 * and in what order, and with which sprite and colour. The scene tests start a harness through
 * WorldMap2DRig, open the map on a prepared block of entities or on the server's own world, then
 * look nodes up by path and read them, usually inside h.Main. Some of them also write to the
 * screen's fields, such as the biomes or the art cache, so each starts its own harness. The
 * viewport and colour theories call static functions with no harness, and the shield disc needs
 * only a headless host.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Network;
using static Game.Tests.WorldMap2D.TestBlock;

namespace Game.Tests.WorldMap2D;

/// <summary>What a drawing makes: culling, sizes, art and fallbacks, the terrain layer, bosses and marks.</summary>
public sealed class WorldMap2DDrawingTests
{
    /// <summary>
    /// The node is looked up and read in one h.Main call. The path must exist: a missing node
    /// throws here, so each size check also proves that the node was made.
    /// </summary>
    static Vector2 Size(GameHarness h, string path) => h.Main(() => ((RectTransform)WorldMap2DRig.Node(path)!.Transform).SizeDelta);

    /// <summary>
    /// Walks one set of entities through three zooms: the start zoom, 40 times minZoom and 1.5
    /// times minZoom. The steps build on each other, because every expected size is worked out from
    /// the zoom in force at that moment.
    /// </summary>
    [Fact]
    public async Task Entities_are_drawn_by_the_size_table_and_culled_and_hidden_when_zoomed_far_out()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenOnAsync(h, X0 + 50, Y0 + 50,
            E("t_mine", "mine", 50, 50, type: "crystal_purple", resource: "fuel", amount: 500),
            E("t_super", "supermine", 54, 50, resource: "alloy", amount: 9000),
            E("t_city3", "city", 46, 50, size: 3, level: 9),
            E("t_city1", "city", 50, 46, size: 1, level: 0),
            E("t_boss", "boss", 50, 54, type: "asolador", name: "Asolador"),
            E("t_far", "beast", 99, 99));
        float z = h.Main(() => m.zoom);
        // Zoom is the number of canvas units per tile. Below 40 even a picture two tiles wide
        // stays under 80, so the 80s expected next are the lower limit and not a multiple of the
        // zoom.
        Assert.True(z < 80 / 2f, "the start zoom draws the small kinds at their least size");

        Assert.Equal(new Vector2(80), Size(h, "MapContent/Entity_t_mine"));
        Assert.Equal(new Vector2(92), Size(h, "MapContent/Shadow"));
        Assert.Equal(new Vector2(112), Size(h, "MapContent/Entity_t_super"));
        // The halo is 1.7 times the super mine's 112, which gives 190.4; unlike the entity sizes
        // it is not rounded to a whole number.
        Assert.Equal(new Vector2(112 * 1.7f), Size(h, "MapContent/HaloSupermina"));
        Assert.Equal(new Vector2(112), Size(h, "MapContent/Entity_t_city3"));
        Assert.Equal(new Vector2(80), Size(h, "MapContent/Entity_t_city1"));
        Assert.True(h.Shows("MapContent/Boss_t_boss/Frame"));
        Assert.True(h.Shows("MapContent/Boss_t_boss/Name"));
        Assert.Equal("Asolador", h.TextOf("MapContent/Boss_t_boss/Name"));
        h.Main(() =>
        {
            // The halo sits right under its super mine; bosses come after every entity.
            var content = m.mapContentRT!;
            // Later siblings are drawn over earlier ones, so these indices are the drawing order.
            // Anything inserted between the halo and its super mine would break the first check.
            int halo = content.Find("HaloSupermina")!.GetSiblingIndex(), super = content.Find("Entity_t_super")!.GetSiblingIndex();
            Assert.Equal(super - 1, halo);
            Assert.True(content.Find("Boss_t_boss")!.GetSiblingIndex() > content.Find("Entity_t_city1")!.GetSiblingIndex());
            var art = content.Find("Entity_t_mine")!.SceneObject.GetComponent<Image>()!;
            Assert.Equal("WorldMap/art/mine_tar_sump", art.Sprite!.Name);
            // White leaves the picture's own colours untouched. A kind tint here would mean that
            // the art was not found and the skin icon was used instead.
            Assert.Equal(Color.White, art.Color);
            // City art runs from l1 to l5 and the level is held inside that range: level 9 takes
            // l5 and level 0 takes l1.
            Assert.Equal("WorldMap/art/city_l5", content.Find("Entity_t_city3")!.SceneObject.GetComponent<Image>()!.Sprite!.Name);
            Assert.Equal("WorldMap/art/city_l1", content.Find("Entity_t_city1")!.SceneObject.GetComponent<Image>()!.Sprite!.Name);
        });

        // Zoomed in, the entity 49 tiles away is out of the view and not made; at the largest zoom everything grows.
        Zoom(h, m, 40);
        Assert.False(h.Shows("MapContent/Entity_t_far"));
        float big = h.Main(() => m.zoom);
        // The argument of Zoom is a factor over minZoom, so this also shows that 40 times the
        // minimum is reached without being cut short.
        Assert.Equal(h.Main(() => m.minZoom * 40), big, 3);
        // Even there a tile is smaller than the least sizes, which hold.
        Assert.Equal(new Vector2(MathF.Max(MathF.Round(big), 80)), Size(h, "MapContent/Entity_t_mine"));
        // A city of size 3 spans three tiles, with 112 as its lower limit: a zoom of 30 would give
        // 90 and so 112, while a zoom of 40 would give 120.
        Assert.Equal(new Vector2(MathF.Round(MathF.Max(big * 3, 112))), Size(h, "MapContent/Entity_t_city3"));

        // Below twice the smallest zoom the common kinds are not drawn; bosses still are.
        Zoom(h, m, 1.5f);
        Assert.False(h.Shows("MapContent/Entity_t_mine"));
        Assert.False(h.Shows("MapContent/Entity_t_city3"));
        Assert.True(h.Shows("MapContent/Boss_t_boss"));
    }

    /// <summary>
    /// Object identity is the evidence here. A move of the view must keep the very same m.fijo, and
    /// only a new zoom may replace it, because the layer is sized as zoom times MapSize.
    /// </summary>
    [Fact]
    public async Task The_terrain_layer_stays_while_the_zoom_does_and_is_rebuilt_when_it_changes()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenOnAsync(h, X0 + 50, Y0 + 50, E("t_mine", "mine", 50, 50));
        var first = h.Main(() => m.fijo);
        // Pans by 30 tiles and redraws; the CentrarEn call after it moves the view by the other
        // route. Neither touches the zoom, so neither may rebuild the layer.
        h.Main(() => { m.mapContentRT!.AnchoredPosition += new Vector2(30 * m.zoom, 0); m.DrawMap(); });
        h.Main(() => m.CentrarEn(X0 + 40, Y0 + 40));
        Assert.Same(first, h.Main(() => m.fijo));
        Assert.Equal(new Vector2(h.Main(() => m.zoom * m.mapInfo!.MapSize)), Size(h, "MapContent/Fijo/Terrain"));
        Zoom(h, m, 20);
        var second = h.Main(() => m.fijo);
        Assert.NotSame(first, second);
        // Destroyed and inactive both pass, since what counts is that the old layer no longer
        // shows beneath the new one.
        Assert.True(h.Main(() => first!.SceneObject.IsDestroyed || !first.SceneObject.ActiveInHierarchy));
        Assert.Equal(new Vector2(h.Main(() => m.zoom * m.mapInfo!.MapSize)), Size(h, "MapContent/Fijo/Terrain"));
        // The rebuilt layer has to go back to index 0. Left as the last child it would be drawn
        // over the entities.
        Assert.Equal(0, h.Main(() => m.mapContentRT!.Find("Fijo")!.GetSiblingIndex()));
    }

    [Fact]
    public async Task The_terrain_is_drawn_with_the_one_detail_material_whose_grain_is_mipmapped_and_repeats()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenOnAsync(h, X0 + 50, Y0 + 50, E("t_mine", "mine", 50, 50));
        var material = h.Main(() => WorldMap2DRig.Node("MapContent/Fijo/Terrain")!.GetComponent<Engine.UI.Image>()!.Material);
        Assert.NotNull(material);
        Assert.Equal(WorldMapScreen.ShaderDetalle, material!.Shader.Name);
        Assert.Equal(1f, material.GetFloat("_Fuerza"));
        var grain = material.GetTexture("_Detalle")!;
        // Mipmaps with trilinear filtering keep a fine grain from shimmering when it is drawn
        // small, and Repeat lets it tile past the 0 to 1 range. With clamping, the edge pixels
        // would be smeared across the rest of the map.
        Assert.True(grain.MipMaps);
        Assert.Equal(FilterMode.Trilinear, grain.FilterMode);
        Assert.Equal(TextureWrapMode.Repeat, grain.WrapMode);
        Zoom(h, m, 20);
        // The zoom has replaced the terrain object, yet the material must be the same instance, so
        // a rebuild reuses it and does not create another each time.
        Assert.Same(material, h.Main(() => WorldMap2DRig.Node("MapContent/Fijo/Terrain")!.GetComponent<Engine.UI.Image>()!.Material));
    }

    [Fact]
    public async Task The_own_city_carries_its_mark_and_platforms_their_names()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await h.OpenMapAsync();
        // The city's place comes with a server reply, so the test waits for the flag before it
        // looks for the node; the node itself appears only with a later drawing, hence the second
        // wait.
        Assert.True(await h.UntilAsync(() => h.Main(() => WorldMapScreen.playerCityKnown), 30));
        h.Advance(1);
        // The own city's entity carries the user id as its id, which is why the node name can be
        // built from it.
        var id = h.UserId();
        Assert.True(await h.UntilAsync(() => WorldMap2DRig.Node("MapContent/Entity_" + id) != null, 20), "the own city is not drawn");
        for (int i = 0; i < 4; i++) Assert.True(h.Shows("MapContent/Entity_" + id + "/PlayerCityMark/Liston" + i));

        // The green platform and its name, from the map description.
        var green = h.Main(() => m.mapInfo!.Platforms!.First(p => p.Id == "green"));
        // Brings the platform into view first, and the steps after it give the map frames in which
        // to draw it.
        h.Main(() => m.CentrarEn(green.X, green.Y));
        h.Step(2);
        Assert.True(h.Shows("MapContent/Platform_green"));
        Assert.Equal("Green Platform", h.TextOf("MapContent/Platform_green/Name"));
        Assert.Equal("WorldMap/platform_green", h.Main(() => WorldMap2DRig.Node("MapContent/Platform_green")!.GetComponent<Image>()!.Sprite!.Name));
        // Its territory is drawn in its colour at alpha .18.
        h.Main(() =>
        {
            var t = m.mapContentRT!.Find("Territory_green_0")!.SceneObject.GetComponent<Image>()!;
            Assert.Equal(0.18f, t.Color.a, 3);
            // One channel is enough to tie the territory to the platform's colour; alpha is
            // checked apart because it does not come from that colour.
            Assert.Equal(WorldMapScreen.ColorDePlataforma(green.Color).g, t.Color.g, 3);
        });
    }

    /// <summary>
    /// The rows show what decides the key for each kind. A mine goes by type, with crystal_blue for
    /// an unknown one; a ruin and a city go by level. A beast goes by elite first and otherwise by
    /// the biome at its tile, desert at 1000,1000 and snow at 10,10. A boss without a type and a
    /// nomad have no key, which leads to the fallback icon.
    /// </summary>
    [Theory]
    [InlineData("mine", "crystal_blue", 1, false, 0, 0, "mine_crystal_blue")]
    [InlineData("mine", "crystal_green", 1, false, 0, 0, "mine_alloy_vein")]
    [InlineData("mine", "crystal_gold", 1, false, 0, 0, "mine_spore_field")]
    [InlineData("mine", "odd", 1, false, 0, 0, "mine_crystal_blue")]
    [InlineData("supermine", "", 1, false, 0, 0, "mine_alloy_vein")]
    [InlineData("ruin", "", 2, false, 0, 0, "ruin_colony")]
    [InlineData("ruin", "", 3, false, 0, 0, "ruin_old_world")]
    [InlineData("ruin", "", 5, false, 0, 0, "ruin_hive")]
    [InlineData("beast", "", 1, true, 0, 0, "beast_elite")]
    [InlineData("beast", "", 1, false, 1000, 1000, "beast_desert")]
    [InlineData("beast", "", 1, false, 10, 10, "beast_snow")]
    [InlineData("city", "", 0, false, 0, 0, "city_l1")]
    [InlineData("city", "", 9, false, 0, 0, "city_l5")]
    [InlineData("boss", "destroza", 1, false, 0, 0, "boss_destroza")]
    [InlineData("boss", "", 1, false, 0, 0, null)]
    [InlineData("nomad", "", 1, false, 0, 0, null)]
    public async Task Art_keys_follow_the_table(string kind, string type, int level, bool elite, int x, int y, string? key)
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await h.OpenMapAsync();
        // The entity is built by hand and never sent anywhere. The map is opened because a beast's
        // key also depends on the biomes in the map description.
        var e = new WorldmapApi.WorldmapEntity { Kind = kind, Type = type, Level = level, Elite = elite, X = x, Y = y };
        Assert.Equal(key, h.Main(() => m.ClaveDeArte(e)));
    }

    [Fact]
    public async Task Missing_art_warns_once_per_key_and_falls_back_to_the_skin_icon_in_the_kind_tint()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await h.OpenMapAsync();
        h.Main(() =>
        {
            // A map whose beasts stand in a biome without art.
            m.mapInfo!.Biomes = [new WorldmapApi.WorldmapBiome { Id = "swamp", Corner = "top-left" }];
            // The cache remembers earlier lookups, so it is emptied to make the next ones start
            // afresh under the new biome list.
            m.cacheArte.Clear();
        });
        // Low x with high y is the top-left corner, since y grows upwards, so this beast stands in
        // the swamp.
        var beast = new WorldmapApi.WorldmapEntity { Kind = "beast", X = 10, Y = 1100 };
        var elite = new WorldmapApi.WorldmapEntity { Kind = "nomad", Elite = true };
        var (sprite, tint) = h.Main(() => m.AspectoDe(beast));
        // The second call for the same beast must find the miss already remembered; otherwise the
        // warning counted next would appear twice.
        h.Main(() => m.AspectoDe(beast));
        Assert.Equal(1, h.Logged.Count("[ZEQ Mapa] Falta el arte 'WorldMap/art/beast_swamp'"));
        Assert.Equal(new Color(1, 0.2f, 0.2f), tint);
        Assert.NotNull(sprite);
        var (other, otherTint) = h.Main(() => m.AspectoDe(elite));
        Assert.Equal(new Color(1, 0.3f, 0.1f), otherTint);
        // The fallback for a kind without art is the skin's iconFrame. If there are no visuals the
        // expected value is null, and then the sprite must be null too.
        Assert.Same(h.Main(() => m.visuals?.iconFrame), other);
        // A key a server value made unsafe for the loader is never looked up.
        Assert.Null(h.Main(() => m.Arte("../secret")));
        Assert.Equal("", ZeqArteMapa2D.NombreSeguro("a/b"));
    }

    /// <summary>
    /// The rect runs from -100 to 100 in x and from -50 to 50 in y. With half 10, x -110.5 reaches
    /// only -100.5 and is outside. With half 9, y 60 reaches down to 51 and is outside, while y 59
    /// reaches exactly 50, and touching the edge counts as inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(-110.5f, 0f, 10f, false)]
    [InlineData(-110f, 0f, 10.1f, true)]
    [InlineData(0f, 60f, 9f, false)]
    [InlineData(0f, 59f, 9f, true)]
    public void Viewport_test_widens_by_the_half_size(float x, float y, float half, bool inside)
        => Assert.Equal(inside, WorldMapScreen.IsInViewport(x, y, half, new Rect(-100, -50, 200, 100)));

    /// <summary>
    /// The hex pairs are divided by 255: 2e is 46 and gives 0.18, cc is 204 and gives 0.8, 40 is 64
    /// and gives 0.25. Two decimals are compared, which absorbs the rounding.
    /// </summary>
    [Theory]
    [InlineData("#2ecc40", 0.18f, 0.8f, 0.25f)]
    [InlineData("", 0f, 1f, 1f)]
    [InlineData(null, 0f, 1f, 1f)]
    [InlineData("nonsense", 0f, 1f, 1f)]
    public void Platform_colours_read_html_or_fall_back_to_cyan(string? hex, float r, float g, float b)
    {
        var c = WorldMapScreen.ColorDePlataforma(hex);
        Assert.Equal(r, c.r, 2);
        Assert.Equal(g, c.g, 2);
        Assert.Equal(b, c.b, 2);
    }

    [Fact]
    public async Task Shadows_and_the_art_over_them_share_one_sheet_each_picture_rimmed_with_its_own_edge()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenOnAsync(h, X0 + 50, Y0 + 50,
            E("t_mine", "mine", 50, 50, type: "crystal_purple"), E("t_ruin", "ruin", 54, 50, level: 3),
            E("t_city", "city", 46, 50, size: 2, level: 4), E("t_boss", "boss", 50, 54, type: "asolador", name: "A"));
        h.Main(() =>
        {
            // Every shadow and entity picture draws from one texture, so the overlapping pieces go out in one batch.
            var pieces = m.mapContentRT!.SceneObject.GetComponentsInChildren<Image>()
                .Where(i => i.SceneObject.Name == "Shadow" || i.SceneObject.Name.StartsWith("Entity_", StringComparison.Ordinal)).ToList();
            // The boss picture is named Boss_ and is not selected here. Three entities with a
            // shadow each make six pieces, so at least one more, such as the boss's shadow, has to
            // be present.
            Assert.True(pieces.Count >= 7, $"{pieces.Count} shadows and pictures");
            // Textures are compared by reference; a single picture with a texture of its own would
            // split the batch.
            Assert.Single(pieces.Select(i => i.Sprite!.Texture).Distinct());
            var white = new Color32(255, 255, 255, 255);
            // What the shadow's filtering can reach, half a texel past its rect and more, is white.
            var blanco = ZeqArteMapa2D.Blanco();
            var sheet = blanco.Texture;
            for (int y = (int)blanco.Rect.yMin - 2; y < blanco.Rect.yMax + 2; y++)
                for (int x = (int)blanco.Rect.xMin - 2; x < blanco.Rect.xMax + 2; x++) Assert.Equal(white, sheet.GetPixel(x, y));
            // Each picture is its own painting, with a two-texel rim repeating its edge as a texture of its own would clamp.
            foreach (var key in ZeqArteMapa2D.ClavesDeArte())
            {
                var s = Resources.Load<Sprite>(WorldMapScreen.RutaArte + key)!;
                Assert.Same(sheet, s.Texture);
                // Only the width is read and it also gives the top edge, so the check holds for
                // square pictures.
                int x0 = (int)s.Rect.xMin, y0 = (int)s.Rect.yMin, w = (int)s.Rect.width, top = y0 + w - 1, right = x0 + w - 1;
                for (int k = -2; k < w + 2; k++)
                {
                    // Clamping k picks the edge texel that the rim must repeat. With w 4, k -2
                    // gives 0 and k 5 gives 3, so the corners of the rim are covered as well as
                    // its sides.
                    int c = Math.Clamp(k, 0, w - 1);
                    for (int d = 1; d <= 2; d++)
                    {
                        // The four checks are the left, right, bottom and top rims, each d texels
                        // outside the picture.
                        Assert.Equal(sheet.GetPixel(x0, y0 + c), sheet.GetPixel(x0 - d, y0 + k));
                        Assert.Equal(sheet.GetPixel(right, y0 + c), sheet.GetPixel(right + d, y0 + k));
                        Assert.Equal(sheet.GetPixel(x0 + c, y0), sheet.GetPixel(x0 + k, y0 - d));
                        Assert.Equal(sheet.GetPixel(x0 + c, top), sheet.GetPixel(x0 + k, top + d));
                    }
                }
            }
        });
    }

    [Fact]
    public void The_shield_disc_has_radius_62_with_a_soft_edge()
    {
        using var host = new HeadlessHost(new EngineConfig { InMemoryStores = true });
        host.RunOnMain(() =>
        {
            var s = WorldMapScreen.CirculoEscudo();
            // The same instance comes back on the second call, so the disc is painted once and
            // then shared.
            Assert.Same(s, WorldMapScreen.CirculoEscudo());
            var t = s.Texture;
            Assert.Equal(128, t.Width);
            Assert.Equal(255, t.GetPixel(64, 64).a);
            Assert.Equal(0, t.GetPixel(0, 0).a);
            // Sixty pixels from the middle is still fully opaque and 63 pixels, at row 127, is
            // fully clear, so the whole soft edge has to lie between them.
            Assert.Equal(255, t.GetPixel(64, 64 + 60).a);
            Assert.Equal(0, t.GetPixel(64, 127).a);
        });
    }

    [Fact]
    public async Task Every_art_key_platform_and_the_centre_have_stand_in_art_and_the_skin_finds_the_two_boss_portraits()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        h.Main(() =>
        {
            foreach (var key in ZeqArteMapa2D.ClavesDeArte())
                Assert.NotNull(Resources.Load<Sprite>(WorldMapScreen.RutaArte + key));
            foreach (var p in ZeqArteMapa2D.Plataformas)
                Assert.NotNull(Resources.Load<Sprite>(WorldMapScreen.SpritePlataforma + p));
            Assert.NotNull(Resources.Load<Sprite>(WorldMapScreen.SpriteCentro));
            Assert.NotNull(Resources.Load<Sprite>(WorldMapScreen.SpriteTerreno));
            var skin = Resources.Load<CharacterVisuals>("CharacterVisuals")!;
            // Find must reach both portraits although neither name is a key in the list, as the
            // last check shows. Adding entries with exactly these names would make the test prove
            // nothing about the matching in Find.
            Assert.NotNull(CharacterVisuals.Find(skin.portraits, "Apocalyptic Ravage"));
            Assert.NotNull(CharacterVisuals.Find(skin.portraits, "Destroy_Worlds"));
            Assert.DoesNotContain(skin.portraits!, e => e.key is "Apocalyptic Ravage" or "Destroy_Worlds");
        });
    }
}
