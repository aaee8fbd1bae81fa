using System.Numerics;
using Engine;
using Game.Tests.Boot;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Boot.Login;
using XOL.Boot.Scenes;
using XOL.Buildings;
using XOL.Network;
using XOL.UI;

namespace Game.Tests.City;

/// <summary>
/// The game booted headless against the local server, signed in as a guest and standing in the city:
/// buildings found by kind, tapped through the scripted pointer where a player would put a finger.
/// </summary>
sealed class CityRig : IAsyncDisposable
{
    readonly BootRig rig;

    CityRig(BootRig rig) => this.rig = rig;

    public GameHarness H => rig.H;
    public HeadlessHost Host => rig.Host;

    /// <param name="beforeCity">Runs once the guest is signed in, before the city loads (stored state, saved preferences).</param>
    public static async Task<CityRig> EnterAsync(Func<GameHarness, Task>? beforeCity = null)
    {
        var rig = await BootRig.StartAsync();
        var city = new CityRig(rig);
        rig.Boot();
        Assert.True(await rig.H.UntilAsync(() => NakamaConnection.RestoreFinished));
        rig.StepUntilActive(References.LOGINSCREEN);
        await rig.H.SignInAsGuestAsync();
        // A player who has chosen a name: no first-name window over the city.
        Prefs.SetString(SaveName.ClaveNombre, "Comandante");
        if (beforeCity != null) await beforeCity(rig.H);
        rig.H.Main(() => TransitionScreen.Poner(null, References.LEVELCITYMAP));
        Assert.True(await rig.H.UntilAsync(() => rig.Active == References.LEVELCITYMAP && SceneObject.FindAll<Building>().Count > 0));
        // The loading screen stays a moment over the city, taking every tap, then goes.
        Assert.True(await rig.H.UntilAsync(() =>
        {
            rig.Host.Advance(0.25f);
            return SceneObject.FindAll<TransitionScreen>().Count == 0;
        }));
        // The deal of the day a new player's first home screen puts over the city, closed as the player would.
        rig.Host.Step(3);
        foreach (var oferta in SceneObject.FindAll<HotDealPopup>()) rig.H.Main(() => EngineObject.DestroyNow(oferta.SceneObject));
        // The home HUD gives the buildings the player state when the city starts; done here until it does.
        rig.H.Main(NakamaConnection.ApplyBuildingLevelsToScene);
        rig.Host.Step(3);
        return city;
    }

    public static List<Building> All() => SceneObject.FindAll<Building>(true);

    public static Building Of(BuildingType kind) => All().First(b => b.buildingType == kind);

    /// <summary>The screen point over the middle of the building's collider.</summary>
    public static Vector2 ScreenPointOf(SceneObject o)
    {
        var box = o.GetComponent<BoxCollider>()!;
        var p = Camera.Main!.WorldToScreenPoint(o.Transform.TransformPoint(box.Center));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger down and up on the building, and the frames that deliver both.</summary>
    public void Tap(SceneObject o)
    {
        InputScript.For(Host).Tap(ScreenPointOf(o));
        Host.Step(3);
    }

    public void Tap(BuildingType kind) => Tap(Of(kind).SceneObject);

    /// <summary>Runs the player state's fetch and application as the upgrade watcher does after a completion.</summary>
    public Task RefreshPlayerStateAsync() => H.RefreshPlayerStateAsync();

    public ValueTask DisposeAsync() => rig.DisposeAsync();
}
