/*
 * Checks how an icon key becomes a sprite: ZeqIcons.Get looks in the registered "ZeqIcons" table
 * first and, for a key the table lacks, under "UI/V3/". Hits are kept, while misses are looked up
 * again on the next call. The tests reuse keys such as "food" with different answers, so each one
 * opens a new UiHost before it registers its own table and sprites.
 */
using Engine;

namespace Game.Tests.Ui;

public class ZeqIconsTests
{
    static Sprite NewSprite(string name) => Sprite.Create(new Texture2D(4, 4) { Name = name });

    /// <summary>
    /// A null sprite is allowed, because an entry that exists without a picture behaves differently
    /// from a missing entry.
    /// </summary>
    static ZeqIcons Table(params (string key, Sprite? sprite)[] entries) =>
        new() { entries = entries.Select(e => new ZeqIcons.Entry { key = e.key, sprite = e.sprite }).ToArray() };

    /// <summary>
    /// "food" exists in both places and the table wins; "metal" is only in the folder, so the
    /// lookup falls through to it.
    /// </summary>
    [Fact]
    public void Table_entry_comes_first_then_the_folder()
    {
        using var h = new UiHost(skin: false);
        var mine = NewSprite("mine");
        var folder = NewSprite("folder");
        Resources.Register("ZeqIcons", Table(("food", mine)));
        Resources.Register("UI/V3/food", folder);
        Resources.Register("UI/V3/metal", folder);

        Assert.Same(mine, ZeqIcons.Get("food"));
        Assert.Same(folder, ZeqIcons.Get("metal"));
    }

    /// <summary>
    /// The key counts as found once the table holds it, even with no picture, so the folder sprite
    /// is not used as a substitute.
    /// </summary>
    [Fact]
    public void Entry_without_a_sprite_blocks_the_folder()
    {
        using var h = new UiHost(skin: false);
        Resources.Register("ZeqIcons", Table(("food", null)));
        Resources.Register("UI/V3/food", NewSprite("folder"));
        Assert.Null(ZeqIcons.Get("food"));
    }

    /// <summary>
    /// For a repeated key the last entry wins. An empty or null key gives null, even though the
    /// table has a sprite under the empty key.
    /// </summary>
    [Fact]
    public void Later_duplicate_and_empty_keys()
    {
        using var h = new UiHost(skin: false);
        var second = NewSprite("second");
        Resources.Register("ZeqIcons", Table(("a", NewSprite("first")), ("a", second), ("", NewSprite("blank"))));
        Assert.Same(second, ZeqIcons.Get("a"));
        Assert.Null(ZeqIcons.Get(""));
        Assert.Null(ZeqIcons.Get(null));
    }

    [Fact]
    public void Only_the_asked_keys_pictures_are_drawn()
    {
        using var h = new UiHost(skin: false);
        var drawn = new List<string>();
        // Each factory notes its name when it runs, so the list shows which pictures were made and
        // in what order.
        foreach (var name in new[] { "gem", "coin", "star" })
            Resources.Register<Sprite>("Icons/" + name, () => { drawn.Add(name); return NewSprite(name); });
        // Here the table comes from JSON that names sprites by path, so a picture can stay
        // unloaded until its key is asked for. "coin" is listed twice: the earlier entry's
        // Icons/coin must not be drawn at all.
        Resources.Register("ZeqIcons", new DataAsset(JNode.Parse("{\"entries\": [" +
            "{\"key\": \"gem\", \"sprite\": \"Icons/gem\"}, {\"key\": \"coin\", \"sprite\": \"Icons/coin\"}, {\"key\": \"coin\", \"sprite\": \"Icons/star\"}]}")));

        Assert.Equal("star", ZeqIcons.Get("coin")?.Name); // the later entry of a key
        Assert.Same(ZeqIcons.Get("coin"), ZeqIcons.Get("coin"));
        Assert.Equal(["star"], drawn);
        Assert.Equal("gem", ZeqIcons.Get("gem")?.Name);
        Assert.Equal(["star", "gem"], drawn);
    }

    [Fact]
    public void Folder_hit_is_cached()
    {
        using var h = new UiHost(skin: false);
        // An empty table is still needed, because without a table the folder is not searched.
        Resources.Register("ZeqIcons", Table());
        int draws = 0;
        Resources.Register("UI/V3/gem", () => { draws++; return NewSprite("gem"); });
        var first = ZeqIcons.Get("gem");
        Resources.Reset(); // the loader forgets; the table must not ask again
        Assert.Same(first, ZeqIcons.Get("gem"));
        Assert.Equal(1, draws);
    }

    /// <summary>
    /// The warning is given once per key, but the miss itself is not stored: a sprite registered
    /// afterwards is found by the next call.
    /// </summary>
    [Fact]
    public void Unknown_key_warns_once_and_is_looked_for_again()
    {
        using var logged = Log.Capture();
        using var h = new UiHost(skin: false);
        Resources.Register("ZeqIcons", Table());
        Assert.Null(ZeqIcons.Get("later"));
        Assert.Null(ZeqIcons.Get("later"));
        Assert.Equal(1, logged.Count("ZeqIcons: clave 'later' no encontrada en la tabla de iconos."));

        var added = NewSprite("later");
        Resources.Register("UI/V3/later", added);
        Assert.Same(added, ZeqIcons.Get("later"));
    }

    [Fact]
    public void Missing_table_logs_an_error_on_every_call_and_skips_the_folder()
    {
        using var logged = Log.Capture();
        using var h = new UiHost(skin: false);
        // Pointing the roots at a folder with no resources keeps a table on disk from being picked
        // up.
        Resources.SetRoots(Path.Combine(Path.GetTempPath(), "xol-no-resources"));
        // The icon is present in the folder, so the null below can come only from the missing
        // table.
        Resources.Register("UI/V3/food", NewSprite("folder"));
        Assert.Null(ZeqIcons.Get("food"));
        Assert.Null(ZeqIcons.Get("food"));
        Assert.Equal(2, logged.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("'ZeqIcons'")));

        // The absence of the table is not remembered either; the same key works as soon as one is
        // registered.
        Resources.Register("ZeqIcons", Table());
        Assert.NotNull(ZeqIcons.Get("food"));
    }

    // Keys come from server replies: anything but a plain relative name never reaches a file.
    [Theory]
    [InlineData("../secret")]
    [InlineData("../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\..\\secret")]
    [InlineData("C:secret")]
    [InlineData("x/../../secret")]
    public void Keys_from_server_data_cannot_leave_the_resources_folder(string key)
    {
        using var h = new UiHost(skin: false);
        // A fresh GUID gives each case its own folder, so runs do not collide and the final delete
        // removes only what this case made.
        var root = Path.Combine(Path.GetTempPath(), "xol-icons-" + Guid.NewGuid().ToString("N"));
        var inside = Path.Combine(root, "res");
        Directory.CreateDirectory(Path.Combine(inside, "UI", "V3"));
        try
        {
            var png = new Texture2D(2, 2).EncodeToPng();
            // Real pictures are planted above the icon folder, where the climbing keys would land:
            // from UI/V3, "../secret" leads to UI/secret.png and "../../secret" to res/secret.png.
            // A null for those keys therefore means the key was refused, not that no file was
            // there.
            File.WriteAllBytes(Path.Combine(root, "secret.png"), png);
            File.WriteAllBytes(Path.Combine(inside, "secret.png"), png);
            File.WriteAllBytes(Path.Combine(inside, "UI", "secret.png"), png);
            Resources.SetRoots(inside);
            Resources.Register("ZeqIcons", Table());

            Assert.Null(ZeqIcons.Get(key));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Resource keys carry no prefix while their sprites do, so "food" must reach "res_food";
    /// "action_upgrade" has the same name on both sides.
    /// </summary>
    [Fact]
    public void Shipped_table_maps_resource_keys_to_their_pieces()
    {
        using var h = new UiHost();
        foreach (var key in new[] { "food", "metal", "fuel", "alloy", "energy", "diamonds" })
            Assert.Equal("res_" + key, ZeqIcons.Get(key)?.Name);
        Assert.Equal("action_upgrade", ZeqIcons.Get("action_upgrade")?.Name);
    }
}
