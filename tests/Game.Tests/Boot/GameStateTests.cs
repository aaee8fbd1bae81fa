/*
 * Checks how long the game's static-looking state lives: as long as the engine host, not the
 * process and not the scene. The first test fills state under one host, disposes it and looks for
 * leftovers under a second; the next loads another scene under one host and expects everything to
 * remain; the last has no host and expects access to throw. State is touched inside RunOnMain, and
 * scene loads need frames stepped before their result shows.
 */
using Engine;
using XOL;
using XOL.Core;
using XOL.Data;
using XOL.Network;
using XOL.UI;
using XOL.Boot.Scenes;

namespace Game.Tests.Boot;

public class GameStateTests
{
    /// <summary>
    /// In-memory stores keep saved data from carrying over between hosts through the disk.
    /// </summary>
    static HeadlessHost NewHost() => new(new EngineConfig { InMemoryStores = true });

    static Sprite NewSprite(string name) => Sprite.Create(new Texture2D(4, 4) { Name = name });

    [Fact]
    public void A_new_host_sees_none_of_the_state_the_last_one_left()
    {
        // The block disposes the first host before the second is created, so the two never
        // overlap.
        using (var first = NewHost())
        {
            first.RunOnMain(() =>
            {
                PlayerData.userID = "u-1";
                PlayerData.userLevel = 9;
                ResourcesData.FoodCount = 1;
                GoldManager.AddGold(5);
                SavedAPIData.troopsList.Add(new Dictionary<string, string> { ["name"] = "tank" });
                SavedAPIData.cityBuffSec.Add(new UserItemInventory(1, "Buff", null, "City Buff", "buff", 1, null, 2, null, null, null));
                // Static delegates are set too: one left over would call into code of a host that
                // is gone.
                ActionCollection.ChangeFoodValue += () => { };
                NakamaConnection.Translator = (key, _) => key;
                APIManager.resolucionHecha = true;
                SceneSwitcher.AbrirAsedio = () => { };
                Resources.Register("Text/es", new TextAsset("{\"k\": \"uno\"}"));
                // Reading a text makes Loc load and keep its table; without this read there would
                // be no cache to carry over. The icon lookup below does the same for ZeqIcons.
                Assert.Equal("uno", Loc.T("k"));
                Resources.Register("ZeqIcons", new ZeqIcons { entries = [new ZeqIcons.Entry { key = "food", sprite = NewSprite("first") }] });
                Assert.Equal("first", ZeqIcons.Get("food")!.Name);
                new SceneObject("Switcher").AddComponent<SceneSwitcher>();
                Assert.NotNull(SceneSwitcher.instance);
            });
        }

        using var second = NewHost();
        second.RunOnMain(() =>
        {
            Assert.Equal((null, 0), (PlayerData.userID, PlayerData.userLevel));
            // The starting amounts, in the order of ResourcesData.Canonical; the 1 written to
            // FoodCount must not be among them.
            Assert.Equal([50, 8, 15, 6, 0, 200], ResourcesData.Canonical.Select(ResourcesData.Get));
            // 10 is the starting gold, so the 5 added under the first host is gone.
            Assert.Equal(10, GoldManager.goldCount);
            Assert.Empty(SavedAPIData.troopsList);
            Assert.Empty(SavedAPIData.cityBuffSec);
            Assert.Null(ActionCollection.ChangeFoodValue);
            Assert.Null(NakamaConnection.Translator);
            Assert.False(APIManager.resolucionHecha);
            Assert.Null(SceneSwitcher.AbrirAsedio);
            Assert.Null(NakamaConnection.Instance);

            // The caches load from this host's resources, not the last one's.
            Resources.Register("Text/es", new TextAsset("{\"k\": \"dos\"}"));
            Assert.Equal("dos", Loc.T("k"));
            // Same key, different sprite name: "first" here would mean that the old host's icon
            // set was still cached.
            Resources.Register("ZeqIcons", new ZeqIcons { entries = [new ZeqIcons.Entry { key = "food", sprite = NewSprite("second") }] });
            Assert.Equal("second", ZeqIcons.Get("food")!.Name);

            // The last host's switcher is gone: a new one is the first copy and stays.
            Assert.Null(SceneSwitcher.instance);
            var switcher = new SceneObject("Switcher").AddComponent<SceneSwitcher>();
            Assert.Same(switcher, SceneSwitcher.instance);
        });
    }

    [Fact]
    public void The_player_the_connection_and_the_persistent_objects_survive_a_scene_load()
    {
        using var host = NewHost();
        SceneManager.Register("Uno", 70, _ => new SceneObject("A"));
        SceneManager.Register("Dos", 71, _ => new SceneObject("B"));
        host.RunOnMain(() => SceneManager.LoadScene("Uno"));
        // Lets the load finish, so that what is created next belongs to the running scene "Uno"
        // and has to survive its replacement.
        host.Step(2);
        SceneSwitcher switcher = null!;
        host.RunOnMain(() =>
        {
            NakamaConnection.Init();
            switcher = new SceneObject("Switcher").AddComponent<SceneSwitcher>();
            PlayerData.userName = "Ana";
            ResourcesData.GoldCount = 1234;
            Resources.Register("Text/es", new TextAsset("{\"k\": \"uno\"}"));
            // Fills the text cache before the scene change, for the last check of this test.
            Assert.Equal("uno", Loc.T("k"));
        });
        var connection = NakamaConnection.Instance;
        Assert.NotNull(connection);

        host.RunOnMain(() => SceneManager.LoadScene("Dos"));
        host.Step(2);

        Assert.Equal("Dos", SceneManager.ActiveScene.Name);
        // Shows that the old scene really was unloaded; otherwise the survival checks below would
        // prove nothing.
        Assert.Null(SceneObject.Find("A"));
        Assert.Same(connection, NakamaConnection.Instance);
        // The reference alone is not enough, as a destroyed component could still be held by the
        // static.
        Assert.False(connection!.IsDestroyed);
        Assert.Same(switcher, SceneSwitcher.instance);
        Assert.Equal(("Ana", 1234), (PlayerData.userName, ResourcesData.GoldCount));
        Resources.Register("Text/es", new TextAsset("{\"k\": \"otro\"}"));
        Assert.Equal("uno", Loc.T("k")); // the loaded table is kept, not read again
    }

    [Fact]
    public void Without_a_host_there_is_no_game()
    {
        // Holds only if every earlier test disposed its host and none runs alongside, which the
        // assembly's ban on parallel tests ensures.
        Assert.Null(EngineHost.Current);
        Assert.Throws<InvalidOperationException>(() => GameState.Current);
        // Reading player data without a host must throw rather than return a default that looks
        // like a real value.
        Assert.Throws<InvalidOperationException>(() => PlayerData.userID);
    }
}
