/*
 * Checks how assets are found by path, decoded by type, cached and refused. Resources is static,
 * so the constructor resets it and points it at a temporary folder of this test's own, and Dispose
 * resets it again. A test writes files with Write, loads them by path without extension, and looks
 * at the returned asset or at the captured log. Failures are expected to come back as null plus a
 * log entry, not as exceptions.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class ResourcesTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so its path is ready for SetRoots. xUnit builds a
    /// new instance for each test, which gives each one an empty folder.
    /// </summary>
    readonly TempFolder temp = new();

    public ResourcesTests()
    {
        Log.ToConsole = false;
        // The reset comes before the new root is set, so assets and registrations left by another
        // test cannot answer a load here.
        Resources.Reset();
        Resources.SetRoots(temp.Path);
    }

    public void Dispose()
    {
        // Reset comes first, so the static state stops using the folder before it is removed.
        Resources.Reset();
        temp.Dispose();
    }

    void Write(string relative, byte[] bytes)
    {
        var path = temp.File(relative);
        // WriteAllBytes does not create missing folders, so a path such as "UI/V3/panel.png" needs
        // them made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    static byte[] SolidPng(int w, int h, Color32 c) => Png.Encode(w, h, Enumerable.Repeat(c, w * h).ToArray());

    [Fact]
    public void Text_data_and_bytes_load_by_path_without_extension()
    {
        Write("Text/es.txt", "\uFEFFhola");
        Write("Asedio/misiones.json", "{\"misiones\":[{\"id\":1}]}");
        Write("XOLResources.db", [0, 1, 2]);

        // The leading byte order mark must be dropped, or the text would be five characters and
        // not equal "hola".
        Assert.Equal("hola", Resources.Load<TextAsset>("Text/es")!.Text);
        Assert.Equal(1, Resources.Load<DataAsset>("Asedio/misiones")!["misiones"][0]["id"].AsInt);
        // The same path loads as parsed data or as plain text: the requested type decides how the
        // file is read.
        Assert.Equal("{\"misiones\":[{\"id\":1}]}", Resources.Load<TextAsset>("Asedio/misiones")!.Text);
        Assert.Equal([0, 1, 2], Resources.Load<TextAsset>("XOLResources")!.Bytes);
        // A second load returns the cached instance, so callers share one object per path and
        // type.
        Assert.Same(Resources.Load<TextAsset>("Text/es"), Resources.Load<TextAsset>("Text/es"));
    }

    [Fact]
    public void A_miss_returns_null_with_one_warning_per_path()
    {
        using var logged = Log.Capture();
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(Resources.Load<Sprite>("UI/V3/nope"));
            Assert.Null(Resources.Load<Texture2D>("UI/V3/nope"));
        }
        Assert.Null(Resources.Load<TextAsset>("Other/nope"));
        // Six misses on this path, three rounds with two types each, leave one warning: it is
        // counted per path and not per type or call.
        Assert.Equal(1, logged.Count("\"UI/V3/nope\""));
        Assert.Equal(1, logged.Count("\"Other/nope\""));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("UI/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("UI\\V3\\btn")]
    [InlineData("UI//btn")]
    [InlineData("UI/btn/")]
    [InlineData("./btn")]
    [InlineData("UI/V3/btn?x")]
    [InlineData("UI/V3/btn\n")]
    [InlineData("UI/V3/ñandú")]
    [InlineData("~/btn")]
    [InlineData("")]
    public void Paths_that_are_not_plain_relative_names_are_refused(string path)
    {
        using var logged = Log.Capture();
        Write("secret.txt", "no");
        // Gives the oddly written variants a real file nearby, so that one which got tidied up
        // into "UI/V3/btn" would load and fail the test.
        Write("UI/V3/btn.txt", "no");
        Assert.Null(Resources.Load<TextAsset>(path));
        // Null alone would also fit a plain miss; the warning shows that the path itself was
        // turned down.
        Assert.True(logged.Contains("[Resources] refused resource path", LogLevel.Warning));
        // The refused path is quoted in the log, so a line break in it must not reach the message,
        // where it could pass for a second entry.
        Assert.DoesNotContain(logged.Entries, e => e.Message.Contains('\n'));
    }

    [Theory]
    [InlineData("Asedio/No Name")]
    [InlineData("Brand/Flags/es-ES_v2.1")]
    public void Plain_names_with_blanks_dots_and_dashes_load(string path)
    {
        // In "es-ES_v2.1" the ".1" is part of the name. The extension has to be appended, not put
        // in place of what follows the last dot.
        Write(path + ".txt", "ok");
        Assert.Equal("ok", Resources.Load<TextAsset>(path)!.Text);
    }

    [Fact]
    public void Code_registered_assets_come_first_and_factories_run_once()
    {
        using var logged = Log.Capture();
        Write("Ciudad/rutas.txt", "from file");
        Resources.Register("Ciudad/rutas", new TextAsset("from code"));
        int made = 0;
        // The counter shows how often the factory runs: once, on the first load, with later loads
        // given the same object.
        Resources.Register("Asedio/Palacio", () => { made++; return new TextAsset("template"); });

        Assert.Equal("from code", Resources.Load<TextAsset>("Ciudad/rutas")!.Text);
        var first = Resources.Load<TextAsset>("Asedio/Palacio");
        Assert.Same(first, Resources.Load<TextAsset>("Asedio/Palacio"));
        // Unloading must leave factory results in place, or the next load would run the factory
        // again and return a different object.
        Resources.UnloadUnused();
        Assert.Same(first, Resources.Load<TextAsset>("Asedio/Palacio"));
        Assert.Equal(1, made);
        // A registered asset of another type is a miss and is not converted.
        Assert.Null(Resources.Load<Texture2D>("Asedio/Palacio"));

        // An exception from a factory is caught and logged as an error, and the load returns null,
        // so one bad registration does not stop its caller.
        Resources.Register<TextAsset>("Broken", () => throw new InvalidOperationException("boom"));
        Assert.Null(Resources.Load<TextAsset>("Broken"));
        Assert.True(logged.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Textures_and_sprites_load_from_png_with_the_sidecar_border()
    {
        Write("UI/V3/panel.png", SolidPng(32, 16, new Color32(10, 20, 30, 255)));
        // The sidecar sits beside the image under the same name with ".sprite.json". Its border
        // values keep their order, so [4,3,2,1] becomes (4, 3, 2, 1).
        Write("UI/V3/panel.sprite.json", "{\"border\":[4,3,2,1],\"pivot\":[0,1],\"pixelsPerUnit\":50}");
        Write("UI/V3/icon.png", SolidPng(8, 8, new Color32(1, 2, 3, 4)));

        var panel = Resources.Load<Sprite>("UI/V3/panel")!;
        Assert.Equal(new Vector4(4, 3, 2, 1), panel.Border);
        Assert.Equal(new Vector2(0, 1), panel.Pivot);
        Assert.Equal(50f, panel.PixelsPerUnit);
        Assert.Equal(new Rect(0, 0, 32, 16), panel.Rect);
        Assert.Equal("panel", panel.Name);
        Assert.Equal(new Color32(10, 20, 30, 255), panel.Texture.GetPixel(5, 5));

        var icon = Resources.Load<Sprite>("UI/V3/icon")!;
        // Without a sidecar the sprite has no border, a centred pivot and 100 pixels per unit.
        Assert.False(icon.HasBorder);
        Assert.Equal(new Vector2(0.5f, 0.5f), icon.Pivot);
        Assert.Equal(100f, icon.PixelsPerUnit);

        var texture = Resources.Load<Texture2D>("UI/V3/icon")!;
        Assert.Equal((8, 8), (texture.Width, texture.Height));
        Assert.True(texture.Version > 0);
    }

    [Fact]
    public void Unreadable_files_are_misses_not_exceptions()
    {
        Write("Brand/broken.png", [1, 2, 3, 4]);
        Write("Bad.json", "{oops");
        Write("UI/sliced.png", SolidPng(4, 4, default));
        // The image is valid here and only the sidecar is damaged. The sprite still fails as a
        // whole, instead of loading with default border and pivot.
        Write("UI/sliced.sprite.json", "{border");
        Assert.Null(Resources.Load<Texture2D>("Brand/broken"));
        Assert.Null(Resources.Load<DataAsset>("Bad"));
        Assert.Null(Resources.Load<Sprite>("UI/sliced"));
        // The file can be read and is just not valid JSON, so it still loads as text.
        Assert.NotNull(Resources.Load<TextAsset>("Bad"));
    }

    [Fact]
    public void Destroyed_and_unloaded_assets_are_read_again()
    {
        Write("Brand/logo.png", SolidPng(2, 2, new Color32(9, 9, 9, 255)));
        var first = Resources.Load<Texture2D>("Brand/logo")!;
        // The cache still knows this texture, so the next load must notice that it was destroyed
        // and read the file again.
        first.Destroy();
        var second = Resources.Load<Texture2D>("Brand/logo")!;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Resources.UnloadAsset(second);
        Assert.NotSame(second, Resources.Load<Texture2D>("Brand/logo"));
    }

    [Fact]
    public void Later_roots_are_searched_after_the_first()
    {
        using var second = new TempFolder();
        File.WriteAllText(second.File("only-here.txt"), "second");
        File.WriteAllText(second.File("both.txt"), "second");
        Write("both.txt", "first");
        // Roots are tried in the order added: "both" exists in each and comes from the first,
        // while "only-here" is found by falling through to the second.
        Resources.AddRoot(second.Path);
        Assert.Equal("second", Resources.Load<TextAsset>("only-here")!.Text);
        Assert.Equal("first", Resources.Load<TextAsset>("both")!.Text);
    }

    /// <summary>
    /// The parameter names are lower case to match the JSON keys, and their defaults stand in for
    /// keys the file leaves out.
    /// </summary>
    public record Skin(string font = "Rajdhani", string[]? sprites = null, string colour = "#FFFFFF");

    [Fact]
    public void Data_assets_map_to_records()
    {
        Write("ZeqIcons.json", "{\"sprites\":[\"UI/V3/res_oro\"],\"colour\":\"#FF0000\"}");
        var skin = Resources.Load<DataAsset>("ZeqIcons")!.Get<Skin>();
        // The JSON has no "font" key, so this is the record's default, while the given colour
        // replaces its default.
        Assert.Equal("Rajdhani", skin.font);
        Assert.Equal(["UI/V3/res_oro"], skin.sprites!);
        Assert.Equal("#FF0000", skin.colour);
    }
}
