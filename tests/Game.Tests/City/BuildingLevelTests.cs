/*
 * Checks what the server level and the opening level do to one building. ApplyServerLevel sets the
 * label and the model's height, while AplicarApertura takes the level at which the building opens
 * and the current city level, and closes or opens it. A preference under ClaveDeObra remembers
 * that a building was seen closed; opening it later queues one notice in AvisosEnCola and removes
 * the key. The last test repeats this over real data folders, one harness per launch.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Buildings;

namespace Game.Tests.City;

/// <summary>Server levels, height growth and the opening level of one building.</summary>
public class BuildingLevelTests
{
    static Task<GameHarness> Offline() => GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    /// <summary>
    /// The first child is the model. The fixture gives it a height of 2, so expected heights are 2
    /// times the growth factor.
    /// </summary>
    static float Height(Building b) => b.Transform.GetChild(0).LocalScale.Y;

    /// <summary>
    /// The factor rises evenly from 0.85 at level 1 to 1.30 at level 15: level 8 gives 0.85 + 7 ×
    /// 0.45 / 14 = 1.075. Above 15 the height stops growing while the label still shows the real
    /// level, and values below 1 count as level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0.85f)]
    [InlineData(-3, 1, 0.85f)]
    [InlineData(1, 1, 0.85f)]
    [InlineData(8, 8, 1.075f)]
    [InlineData(15, 15, 1.30f)]
    [InlineData(20, 20, 1.30f)]
    public async Task A_level_shows_on_the_label_and_grows_only_the_model_in_height(int server, int level, float factor)
    {
        await using var h = await Offline();
        var b = MenuFixture.Make<BuildingCamp>("Recruit");
        var label = new SceneObject("Nivel").AddComponent<Engine.UI.WorldText>();
        label.Transform.SetParent(b.Transform, false);
        b.leveltxt = label;
        // An earlier level is applied first to show that growth starts from the model's original
        // height. Scaling the already grown model would compound the two factors.
        b.ApplyServerLevel(5);
        b.ApplyServerLevel(server);
        Assert.Equal(level, b.Nivel);
        Assert.Equal(level.ToString(), label.Value);
        Assert.Equal(2f * factor, Height(b), 4);
        Assert.Equal(2f, b.Transform.GetChild(0).LocalScale.X);
        Assert.Equal(System.Numerics.Vector3.One, b.popupPanel!.Transform.LocalScale);
    }

    [Fact]
    public async Task The_construction_site_and_the_level_piece_keep_the_size_their_own_code_gave_them()
    {
        await using var h = await Offline();
        var b = MenuFixture.Make<BuildingCamp>("Recruit");
        var site = PlaceholderModels.Part(ZeqObraEdificio.NombreRaiz, PrimitiveType.Cube, b.Transform, System.Numerics.Vector3.Zero, new System.Numerics.Vector3(1, 3, 1), Color.White);
        var piece = PlaceholderModels.Part("Pieza", PrimitiveType.Cube, b.Transform, System.Numerics.Vector3.Zero, new System.Numerics.Vector3(1, 2, 1), Color.White);
        // The level piece is recognised by this component and the construction site by its object
        // name. Without those marks, level 15 would stretch them by 1.30 like the model, the site
        // from 3 to 3.9.
        piece.AddComponent<ZeqPiezaNivel>();
        b.ApplyServerLevel(15);
        Assert.Equal(3f, site.Transform.LocalScale.Y);
        Assert.Equal(2f, piece.Transform.LocalScale.Y);
        Assert.Equal(2f * 1.30f, Height(b), 4);
    }

    [Fact]
    public async Task The_palace_and_closed_buildings_keep_their_height()
    {
        await using var h = await Offline();
        var palace = MenuFixture.Make<BuildingMainHall>("Upgrade", "Details");
        palace.ApplyServerLevel(15);
        Assert.Equal(2f, Height(palace));
        var camp = MenuFixture.Make<BuildingCamp>("Recruit");
        // Opens at 5 in a city of level 3, so the camp is closed before its level arrives, and the
        // level then leaves its height alone.
        camp.AplicarApertura(5, 3);
        camp.ApplyServerLevel(15);
        Assert.Equal(2f, Height(camp));
    }

    [Fact]
    public async Task An_opening_given_while_the_building_is_hidden_is_applied_when_it_shows()
    {
        await using var h = await Offline();
        var camp = MenuFixture.Make<BuildingCamp>("Recruit");
        camp.SceneObject.SetActive(false);
        camp.AplicarApertura(5, 3);
        // While the object is inactive the opening is only kept; activating it below applies it,
        // hologram included.
        Assert.False(camp.Cerrado);
        camp.SceneObject.SetActive(true);
        Assert.True(camp.Cerrado);
        Assert.True(camp.EnHolograma);
        Assert.Equal(5, camp.AbreEn);
    }

    [Fact]
    public async Task A_building_seen_closed_announces_its_opening_once_even_after_a_restart_and_one_open_at_first_sight_never()
    {
        await using var h = await Offline();
        var camp = MenuFixture.Make<BuildingCamp>("Recruit");
        var walls = MenuFixture.Make<CityWalls>("Upgrade", "Details");
        // Already open at first sight, so no key is written for the walls and their later call at
        // city level 6 has nothing to announce.
        walls.AplicarApertura(1, 3);
        camp.AplicarApertura(5, 3);
        Assert.Equal(1, Prefs.GetInt(camp.ClaveDeObra));

        // A new run: the component is new, the preference remains.
        var again = MenuFixture.Make<BuildingCamp>("Recruit");
        again.AplicarApertura(5, 5);
        // The call before this one queued the notice and removed the key; this repeat finds no key
        // and must stay silent.
        again.AplicarApertura(5, 6);
        walls.AplicarApertura(1, 6);
        Assert.Single(ZeqTropasCiudad.AvisosEnCola);
        Assert.False(Prefs.HasKey(again.ClaveDeObra));
        Assert.False(again.Cerrado);
    }

    /// <summary>One launch of the game over a data folder: what it leaves on disk is what the next launch finds.</summary>
    static async Task<int> LaunchAsync(string folder, string next, int cityLevel)
    {
        // File stores in the given folder and a fixed device id make successive harnesses look
        // like one installation being started again.
        var h = await GameHarness.StartAsync(new HarnessOptions
        {
            WithServer = false, StartConnection = false, FileStores = true, DataFolder = folder, DeviceId = "relaunch-device",
        });
        try
        {
            var camp = h.Main(() => MenuFixture.Make<BuildingCamp>("Recruit"));
            h.Main(() => camp.AplicarApertura(5, cityLevel));
            // Nothing is written when the game stops: a launch ends as if the device had closed it.
            CopyFolder(folder, next);
            // Counts only this launch's notices: the zeros expected of later launches also rely on
            // the queue starting empty in each harness.
            return h.Main(() => ZeqTropasCiudad.AvisosEnCola.Count);
        }
        finally { await h.DisposeAsync(); }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps each file's path relative to the source, so subfolders reappear in the copy.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    [Fact]
    public async Task Across_real_relaunches_a_building_seen_closed_announces_its_opening_once()
    {
        var root = Path.Combine(Path.GetTempPath(), "xol-relaunch-" + Guid.NewGuid().ToString("N"));
        // Launch n reads folder n and leaves its data in folder n + 1, so only the first has to be
        // created here.
        string Run(int n) => Path.Combine(root, "run" + n);
        try
        {
            Directory.CreateDirectory(Run(1));
            Assert.Equal(0, await LaunchAsync(Run(1), Run(2), cityLevel: 3));   // seen closed
            Assert.Equal(1, await LaunchAsync(Run(2), Run(3), cityLevel: 5));   // opens: one notice
            Assert.Equal(0, await LaunchAsync(Run(3), Run(4), cityLevel: 5));   // and never again
            Assert.Equal(0, await LaunchAsync(Run(4), Run(5), cityLevel: 6));
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure, so the leftover
            // folder is tolerated.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
