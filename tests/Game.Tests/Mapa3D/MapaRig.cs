using System.Numerics;
using Engine;
using Game.Tests.Boot;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Boot.Login;
using XOL.Hud;
using XOL.Mapa3D;
using XOL.Network;

namespace Game.Tests.Mapa3D;

/// <summary>
/// The game booted headless against the local server, signed in as a guest and standing in the city, with the
/// 3D world map opened over it as the HUD's world button does: "Mapa3D" loaded additively.
/// </summary>
sealed class MapaRig : IAsyncDisposable
{
    readonly BootRig rig;

    MapaRig(BootRig rig) => this.rig = rig;

    public GameHarness H => rig.H;
    public HeadlessHost Host => rig.Host;

    public static async Task<MapaRig> EnterCityAsync()
    {
        var rig = await BootRig.StartAsync();
        rig.Boot();
        Assert.True(await rig.H.UntilAsync(() => NakamaConnection.RestoreFinished));
        rig.StepUntilActive(References.LOGINSCREEN);
        await rig.H.SignInAsGuestAsync();
        // A player who has chosen a name: no first-name window over the map.
        Prefs.SetString(SaveName.ClaveNombre, "Comandante");
        // A player past the tutorial: its overlay, above every screen, would cover the map and hide the map's HUD.
        Prefs.SetInt(ZeqTutorial.ClavePaso, ZeqTutorial.Total);
        rig.H.Main(() => SceneManager.LoadScene(References.LEVELCITYMAP));
        Assert.True(await rig.H.UntilAsync(() => SceneManager.ActiveScene.Name == References.LEVELCITYMAP));
        rig.Host.Step(3);
        // The deal of the day a new player's first home screen puts over the city, closed as the player would.
        foreach (var oferta in SceneObject.FindAll<HotDealPopup>()) rig.H.Main(() => EngineObject.DestroyNow(oferta.SceneObject));
        rig.Host.Step(2);
        return new MapaRig(rig);
    }

    public static async Task<MapaRig> OpenAsync()
    {
        var r = await EnterCityAsync();
        await r.OpenMapAsync();
        return r;
    }

    /// <summary>What the world button does, then the frames until the first load of cities has ended.</summary>
    public async Task<ZeqMapa3D> OpenMapAsync()
    {
        H.Main(() =>
        {
            if (!SceneManager.IsLoaded(ZeqMapa3D.NombreEscena)) SceneManager.LoadSceneAsync(ZeqMapa3D.NombreEscena, additive: true);
        });
        Assert.True(await H.UntilAsync(() => Mapa != null && Mapa.PrimeraCargaHecha, 30), "the map did not load its cities");
        // The platforms and the first march pass come right after.
        Assert.True(await H.UntilAsync(() => Mapa!.Plataformas.Count > 0, 30));
        Host.Step(2);
        return Mapa!;
    }

    public ZeqMapa3D? Mapa => ZeqMapa3D.Activo;

    public string UserId => NakamaConnection.Session!.UserId;

    /// <summary>Taps a screen point (pixels from the bottom left) and runs the press and release frames.</summary>
    public void TapAt(Vector2 p)
    {
        InputScript.For(Host).Tap(p);
        Host.Step(3);
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Mapa!.Camara!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public async Task<NakamaConnection.RpcRequest> RpcAsync(string id, string payload)
    {
        var rpc = H.Main(() => NakamaConnection.Rpc(id, payload));
        Assert.True(await H.UntilDoneAsync(rpc));
        return rpc;
    }

    public async ValueTask DisposeAsync() => await rig.DisposeAsync();
}
