/*
 * Checks how the map screen shares the display with the city and with a battle. Each test enters a
 * city through CityRig, opens and closes the map with its static methods, and steps frames so that
 * the change takes hold. OnScreen is the common measure: the cameras that draw to the display,
 * compared before, during and after the map. Scene objects are read and changed inside Main calls.
 */
using Engine;
using Game.Tests.City;
using XOL.Buildings;

namespace Game.Tests.WorldMap2D;

/// <summary>The flat map opened over the signed-in city: the city's 3D view is off behind it and comes back as it was.</summary>
public sealed class WorldMap2DOverCityTests
{
    /// <summary>
    /// A camera with a target texture draws into that texture and not on the display, so it is left
    /// out.
    /// </summary>
    static Camera[] OnScreen() => Camera.AllEnabled.Where(c => c.TargetTexture == null).ToArray();

    [Fact]
    public async Task The_map_switches_the_city_view_off_while_it_shows_and_gives_back_exactly_the_cameras_that_were_on()
    {
        await using var city = await CityRig.EnterAsync();
        var h = city.H;
        var (antes, principal, apagada, foto) = h.Main(() =>
        {
            // A camera that was already off stays off; one drawing a picture into a texture keeps drawing.
            var apagada = new SceneObject("CamaraApagada").AddComponent<Camera>();
            apagada.Enabled = false;
            var foto = new SceneObject("CamaraFoto").AddComponent<Camera>();
            foto.TargetTexture = new RenderTexture(16, 16);
            return (OnScreen(), Camera.Main, apagada, foto);
        });
        // Without a camera on screen at the start, the later checks for an empty list would pass
        // without proving anything.
        Assert.NotEmpty(antes);
        Assert.NotNull(principal);

        // The second round shows that closing leaves nothing behind that would upset the next
        // opening.
        for (int vez = 0; vez < 2; vez++)
        {
            h.Main(WorldMapScreen.Open);
            city.Host.Step(2);
            h.Main(() =>
            {
                Assert.Empty(OnScreen());
                Assert.True(foto.Enabled);
                Assert.False(apagada.Enabled);
                // While the map covers the city, PrincipalTapada holds the camera that was
                // Camera.Main before. It is null again after closing.
                Assert.Same(principal, WorldMapScreen.PrincipalTapada);
            });

            // The frame it closes already draws the city again.
            h.Main(() =>
            {
                // Closing and checking share one Main call with no frame stepped between, so the
                // cameras must be back on by the time CloseStatic returns.
                WorldMapScreen.CloseStatic();
                Assert.Equal(antes, OnScreen());
                Assert.False(apagada.Enabled);
                Assert.True(foto.Enabled);
                Assert.Null(WorldMapScreen.PrincipalTapada);
            });
            city.Host.Step(2);
            Assert.Equal(antes, h.Main(OnScreen));
        }
    }

    [Fact]
    public async Task A_battle_that_takes_the_screen_while_the_map_shows_keeps_the_city_view_off_until_it_ends()
    {
        await using var city = await CityRig.EnterAsync();
        var h = city.H;
        var antes = h.Main(OnScreen);
        h.Main(WorldMapScreen.Open);
        city.Host.Step(2);
        h.Main(() => AsedioPreview.Open(20, false, 0, null));
        city.Host.Step(3);
        var batalla = h.Main(() => AsedioPreview.instancia!);

        // The map closes under a running battle. The city cameras must not come back yet, so the
        // battle's own camera is the only one on screen.
        h.Main(WorldMapScreen.CloseStatic);
        city.Host.Step(2);
        Assert.Equal([batalla.camaraAsedio!], h.Main(OnScreen));

        h.Main(() => SceneObject.Destroy(batalla.SceneObject));
        city.Host.Step(2);
        // Compared as sets, because only which cameras are on matters here, not their order.
        Assert.Equal(antes.ToHashSet(), h.Main(OnScreen).ToHashSet());
    }

    [Fact]
    public async Task A_tap_on_the_map_over_a_building_never_reaches_the_building()
    {
        await using var city = await CityRig.EnterAsync();
        var camp = CityRig.Of(BuildingType.Camp);
        // The point is taken while the city view is still on, since the map switches off the
        // cameras that show the building.
        var punto = CityRig.ScreenPointOf(camp.SceneObject);
        city.H.Main(WorldMapScreen.Open);
        city.Host.Step(2);
        InputScript.For(city.Host).Tap(punto);
        city.Host.Step(3);
        Assert.False(camp.popupPanel!.ActiveSelf);
        // Closed again, the same tap reaches the building.
        city.H.Main(WorldMapScreen.CloseStatic);
        // This is the control: it proves that a tap on this building does open its panel, so the
        // closed panel above was the map's doing.
        city.Tap(camp.SceneObject);
        Assert.True(camp.popupPanel!.ActiveSelf);
    }
}
