/*
 * Enters the complete city as a newly signed-in guest and compares the scene with the player state
 * document. The first test projects each building's collider and name onto the screen and casts a
 * ray at it. The second checks levels, labels, materials and taps against the document's buildings
 * and unlocks. The third runs a palace upgrade through the server call, the harness clock and a
 * state refresh, then reads the opened buildings and the queued notices.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;
using XOL.Core;
using XOL.Network;

namespace Game.Tests.City;

/// <summary>The city as a guest finds it: every building in view, its level and opening from the player state, closed ones as holograms.</summary>
public class CityBuildingsTests
{
    // The HUD's bands of the 1080 × 1920 reference canvas: the header over the top 260 units, the dock under the bottom 250.
    static float Bottom => Screen.Height * 250f / 1920f;
    /// <summary>
    /// Both limits scale the reference bands to the real height: on a screen 2400 high they leave
    /// 312.5 to 2075 for buildings.
    /// </summary>
    static float Top => Screen.Height * (1920f - 260f) / 1920f;

    [Fact]
    public async Task Every_building_stands_in_view_clear_of_the_hud_and_a_tap_on_its_middle_reaches_it()
    {
        await using var city = await CityRig.EnterAsync();
        var all = CityRig.All();
        Assert.Equal(24, all.Count);
        Assert.Equal(2, all.Count(b => b is BuildingSteel));
        var cam = Camera.Main!;
        var outside = new List<string>();
        foreach (var b in all)
        {
            var o = b.SceneObject;
            Assert.Equal("Building", o.Tag);
            Assert.NotNull(o.GetComponent<BoxCollider>());
            Assert.NotNull(o.Transform.GetChild(0).SceneObject.GetComponentInChildren<MeshRenderer>());
            var box = o.GetComponent<BoxCollider>()!;
            var points = new List<Vector3>();
            // The three low bits of i pick the side on x, y and z, so 0 to 7 visits the eight
            // corners of the collider; i = 5 is +x, −y, +z.
            for (int i = 0; i < 8; i++)
                points.Add(o.Transform.TransformPoint(box.Center + box.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1)));
            points.Add(b.nameTxt!.Transform.Position);
            foreach (var p in points)
            {
                var s = cam.WorldToScreenPoint(p);
                // Written as a negated range so that a NaN coordinate, which fails every
                // comparison, is also reported as outside.
                if (!(s.X >= 0 && s.X <= Screen.Width && s.Y >= Bottom && s.Y <= Top)) outside.Add($"{o.Name} at {p} shows at {s}");
            }
            // The first thing hit must be the building itself; one standing in front would take
            // its taps.
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(CityRig.ScreenPointOf(o)), out var hit));
            Assert.Equal(o, hit.SceneObject);
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    [Fact]
    public async Task After_guest_sign_in_each_building_has_its_level_and_closed_ones_are_holograms_that_only_explain_when_they_open()
    {
        await using var city = await CityRig.EnterAsync();
        var doc = NakamaConnection.PlayerState!;
        int cityLevel = doc["city"]["level"].AsInt;
        Assert.Equal(1, cityLevel);
        var hologram = Shader.Find("ZEQ/Holograma");
        foreach (var b in CityRig.All())
        {
            var kind = b.buildingType.ToString();
            // A kind without an unlock entry counts as opening at level 1, so it is open from the
            // start.
            int opens = doc["unlocks"][kind].IsPresent ? doc["unlocks"][kind].AsInt : 1;
            // A level of 0 in the document still shows as 1, the lowest level a building has.
            Assert.Equal(Math.Max(1, doc["city"]["buildings"][kind].AsInt), b.Nivel);
            Assert.Equal(opens > cityLevel, b.Cerrado);
            // The look is the silhouette, or on the five kinds that change with the level their piece.
            var look = ZeqPiezasPorNivel.BuscarPiezaEnEdificio(b.SceneObject, ZeqPiezasPorNivel.IndexDeTipo((int)b.buildingType)) ?? b.Transform.GetChild(0).SceneObject;
            var parts = look.GetComponentsInChildren<MeshRenderer>();
            // Needed before the next check, which would pass on an empty list without looking at
            // anything.
            Assert.NotEmpty(parts);
            Assert.All(parts, r => Assert.Equal(b.Cerrado, r.SharedMaterial!.Shader == hologram));
            var name = (WorldText)Building.TextoDe(b.nameTxt!)!;
            if (b.Cerrado)
            {
                // The opens-at line is 70 % of the name, or larger where that would be under the least readable size.
                int size = PlanoDeCiudad.PorcentajeLegible(name, 70);
                Assert.InRange(size, 70, 100);
                Assert.Equal(Loc.T("city.building." + kind) + "\n<size=" + size + "%><color=#8FE3FF>" + Loc.T("city.unlock.opens_at", opens) + "</color></size>", name.Value);
                Assert.False(b.leveltxt!.SceneObject.ActiveSelf);
                // This key is what later allows an opening notice; buildings open at first sight
                // have none, as the other branch checks.
                Assert.Equal(1, Prefs.GetInt(b.ClaveDeObra));
            }
            else
            {
                Assert.Equal(Loc.T("city.building." + kind), name.Value);
                Assert.Equal(b.Nivel.ToString(), b.leveltxt!.Value);
                Assert.False(Prefs.HasKey(b.ClaveDeObra));
            }
        }

        var closed = CityRig.Of(BuildingType.SatelliteTower);
        Assert.True(closed.Cerrado);
        // A closed building answers a tap with the toast naming its opening level, here 5, and its
        // menu stays shut. The camp below shows the normal result.
        city.Tap(closed.SceneObject);
        Assert.Equal(Loc.T("city.unlock.toast", Loc.T("city.building.SatelliteTower"), 5), GameToast.Instance!.Label!.Value);
        Assert.False(closed.popupPanel!.ActiveSelf);

        var open = CityRig.Of(BuildingType.Camp);
        city.Tap(open.SceneObject);
        Assert.True(open.popupPanel!.ActiveSelf);
        Assert.True(open.dontshowPopup);
    }

    [Fact]
    public async Task A_completed_palace_upgrade_opens_the_buildings_of_level_two_with_one_notice_each()
    {
        await using var city = await CityRig.EnterAsync();
        var request = city.H.Main(() => NakamaConnection.Rpc("city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"));
        Assert.True(await city.H.UntilDoneAsync(request));
        Assert.Null(request.error);
        int seconds = JNode.Parse(request.downloadHandler.text)["Body"]["Seconds"].AsInt;
        // Moves the harness clock one second past the end of the upgrade, so the test does not
        // wait in real time. The scene learns of the new level only through the refresh that
        // follows.
        city.H.Clock.Advance(TimeSpan.FromSeconds(seconds + 1));
        await city.RefreshPlayerStateAsync();

        var opened = new[] { BuildingType.EventHall, BuildingType.HealthSanctuary, BuildingType.Factory };
        foreach (var kind in opened)
        {
            var b = CityRig.Of(kind);
            Assert.False(b.Cerrado);
            Assert.False(b.EnHolograma);
            Assert.True(b.leveltxt!.SceneObject.ActiveSelf);
        }
        Assert.True(CityRig.Of(BuildingType.InnovationInstitute).Cerrado);
        // Both sides are sorted because only the set of notices matters, not the order in which
        // the buildings opened.
        Assert.Equal(opened.Select(k => Loc.T("city.unlock.new", Loc.T("city.building." + k))).Order(), ZeqTropasCiudad.AvisosEnCola.Order());

        // Refreshing again with the same state must queue nothing more, so the count stays at
        // three.
        await city.RefreshPlayerStateAsync();
        Assert.Equal(3, ZeqTropasCiudad.AvisosEnCola.Count);
        city.Tap(BuildingType.Factory);
        Assert.True(CityRig.Of(BuildingType.Factory).popupPanel!.ActiveSelf);
    }
}
