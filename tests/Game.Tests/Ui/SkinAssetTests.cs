/*
 * Checks how skin manifests become CharacterVisuals and ResearchVisuals objects, and how their
 * sprites are found. Two tests load the skins that UiHost registers. The others use a host without
 * a skin, register a small JSON manifest or single sprites, and load or search them. Registration
 * must come before the load, because the manifest's paths are resolved through the same Resources
 * table. Sprites in lists are resolved only when an entry is read, which lets a test count the
 * drawings.
 */
using Engine;
using Engine.Text;
using XOL.UI;

namespace Game.Tests.Ui;

public class SkinAssetTests
{
    /// <summary>
    /// The name is put on the texture, and the tests read it back through the sprite's own Name.
    /// </summary>
    static Sprite NewSprite(string name) => Sprite.Create(new Texture2D(4, 4) { Name = name });

    [Fact]
    public void Character_skin_loads_from_its_manifest()
    {
        using var h = new UiHost();
        var skin = Resources.Load<CharacterVisuals>("CharacterVisuals");

        Assert.NotNull(skin);
        Assert.Equal("fondo_puente", skin!.background?.Name);
        Assert.Equal("boton_verde", skin.buttonGreen?.Name);
        Assert.IsType<Font>(skin.font);
        Assert.Equal(new Color(1f, 0.774f, 0.498f, 1f), skin.headerTint);
        // The player's bust first, then one bust per roster commander, each drawn.
        Assert.Equal("retrato_comandante", skin.portraits![0].sprite?.Name);
        // Compares order as well as content: after the player's entry, the portrait keys must
        // follow the Comandantes list one for one.
        Assert.Equal(ZeqSkinPlaceholder.Comandantes.Select(c => c.Portrait), skin.portraits.Skip(1).Select(e => e.key));
        // Reading each sprite here also forces it to be drawn, so a portrait that cannot be made
        // fails this test. Only the "commander" key differs from its picture's name.
        Assert.All(skin.portraits, e => Assert.Equal(e.key == "commander" ? "retrato_comandante" : e.key, e.sprite?.Name));
        // A second load must return the same object, so code holding the skin and code loading it
        // later share one instance.
        Assert.Same(skin, Resources.Load<CharacterVisuals>("CharacterVisuals"));
    }

    [Fact]
    public void Research_skin_loads_from_its_manifest()
    {
        using var h = new UiHost();
        var skin = Resources.Load<ResearchVisuals>("ResearchVisuals");
        Assert.NotNull(skin);
        Assert.Equal("marco_icono", skin!.iconFrameCyan?.Name);
        Assert.NotNull(skin.font);
        Assert.Null(skin.loginOptionRow);
        // Each technology's picture is named after its key with "tech_" in front, so renaming a
        // key means renaming its picture too.
        Assert.All(skin.techs!, e => Assert.Equal("tech_" + e.key, e.sprite?.Name));
        Assert.Equal(["military", "logistics", "medicine"], skin.branches!.Select(e => e.key));
    }

    /// <summary>
    /// The last two hex digits are the alpha: 80 is 128, so 128 / 255 is about 0.5. An array of
    /// three numbers gets alpha 1. A missing or unreadable colour keeps the default tint and does
    /// not stop the load.
    /// </summary>
    [Theory]
    [InlineData("{\"headerTint\": \"#FF000080\"}", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("{\"headerTint\": [0.1, 0.2, 0.3]}", 0.1f, 0.2f, 0.3f, 1f)]
    [InlineData("{}", 1f, 0.774f, 0.498f, 1f)]                       // left out: the default tint
    [InlineData("{\"headerTint\": \"not a colour\"}", 1f, 0.774f, 0.498f, 1f)]
    public void Colours_read_as_html_or_arrays(string json, float r, float g, float b, float a)
    {
        using var h = new UiHost(skin: false);
        // Registered as plain data but requested as CharacterVisuals, so the load itself has to
        // convert the JSON.
        Resources.Register("Skins/t", new DataAsset(JNode.Parse(json)));
        var skin = Resources.Load<CharacterVisuals>("Skins/t")!;
        Assert.Equal(new Color(r, g, b, a), skin.headerTint);
    }

    [Fact]
    public void Unloadable_paths_leave_fields_empty()
    {
        using var h = new UiHost(skin: false);
        Resources.Register("UI/V3/ok", NewSprite("ok"));
        // Covers one bad form per field: a path climbing out of the folder, a name nothing is
        // registered under, a number where a path belongs, and an absolute path. The header shows
        // that bad neighbours do not stop a good path from loading.
        Resources.Register("Skins/t", new DataAsset(JNode.Parse(
            "{\"back\": \"../outside\", \"card\": \"UI/V3/none\", \"star\": 5, \"header\": \"UI/V3/ok\"," +
            " \"stats\": [{\"key\": \"attack\", \"sprite\": \"/abs\"}, {\"key\": \"hp\", \"sprite\": \"UI/V3/ok\"}, {\"sprite\": \"UI/V3/ok\"}]}")));
        var skin = Resources.Load<CharacterVisuals>("Skins/t")!;

        Assert.Null(skin.back);
        Assert.Null(skin.card);
        Assert.Null(skin.star);
        Assert.Equal("ok", skin.header?.Name);
        // An entry with a bad sprite or no key stays in the list, so positions match the file. The
        // missing key becomes an empty string and not null.
        Assert.Equal(["attack", "hp", ""], skin.stats!.Select(e => e.key));
        Assert.Equal([null, "ok", "ok"], skin.stats!.Select(e => e.sprite?.Name));
    }

    [Fact]
    public void A_list_picture_is_drawn_when_it_is_first_read_and_only_once()
    {
        using var h = new UiHost(skin: false);
        var drawn = new List<string>();
        // Registers functions instead of finished sprites. Each adds its name to drawn when it
        // runs, so the list records which pictures were made, in what order and how often.
        foreach (var name in new[] { "a", "b" })
            Resources.Register<Sprite>("UI/V3/" + name, () => { drawn.Add(name); return NewSprite(name); });
        Resources.Register("Skins/t", new DataAsset(JNode.Parse(
            "{\"stats\": [{\"key\": \"a\", \"sprite\": \"UI/V3/a\"}, {\"key\": \"b\", \"sprite\": \"UI/V3/b\"}]}")));
        var skin = Resources.Load<CharacterVisuals>("Skins/t")!;
        Assert.Empty(drawn);

        // Reads the second entry first, which shows that one entry's picture can be drawn without
        // drawing the ones before it.
        var b = skin.stats![1].sprite;
        Assert.Equal("b", b?.Name);
        Assert.Same(b, skin.stats[1].sprite);
        Assert.Equal(["b"], drawn);

        var replaced = NewSprite("mine");
        skin.stats[0].sprite = replaced; // a picture set by hand is never replaced by the one named in the file
        Assert.Same(replaced, skin.stats[0].sprite);
        Assert.Equal(["b"], drawn);
    }

    [Fact]
    public void Find_asks_the_icon_table_first_then_the_list()
    {
        using var h = new UiHost(skin: false);
        var fromTable = NewSprite("table");
        var fromList = NewSprite("list");
        var other = NewSprite("other");
        Resources.Register("ZeqIcons", new ZeqIcons { entries = [new ZeqIcons.Entry { key = "food", sprite = fromTable }] });
        // "Metal" stands before "metal" so that a search ignoring case would return the wrong
        // sprite, and the second "metal" would be returned by a search that kept the last match.
        var list = new[]
        {
            new CharacterVisuals.Entry { key = "food", sprite = fromList },
            new CharacterVisuals.Entry { key = "Metal", sprite = other },
            new CharacterVisuals.Entry { key = "metal", sprite = fromList },
            new CharacterVisuals.Entry { key = "metal", sprite = other },
        };

        Assert.Same(fromTable, CharacterVisuals.Find(list, "food"));
        Assert.Same(fromList, CharacterVisuals.Find(list, "metal"));  // exact key, first match
        Assert.Null(CharacterVisuals.Find(null, "metal"));
        // The icon table is asked even when there is no list, so a null list still finds "food".
        Assert.Same(fromTable, ResearchVisuals.Find(null, "food"));
        // A matching entry without a sprite gives null, the same answer as no match at all.
        Assert.Null(ResearchVisuals.Find([new ResearchVisuals.Entry { key = "x" }], "x"));
    }

    [Fact]
    public void Missing_skin_is_absent()
    {
        using var h = new UiHost(skin: false);
        // The host registers no skin here, and the changed roots keep a shipped manifest from
        // being found, so the load must return null and not throw.
        Resources.SetRoots(Path.Combine(Path.GetTempPath(), "xol-no-resources"));
        Assert.Null(Resources.Load<CharacterVisuals>("CharacterVisuals"));
    }
}
