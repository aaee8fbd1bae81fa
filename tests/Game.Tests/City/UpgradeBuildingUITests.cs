/*
 * Checks how a building kind becomes the name a player reads, and that the BuildingType enum keeps
 * its order and numbers. NombreDe is tried first on the shipped text tables and then on two small
 * ones that hold each sort of unusable text. The language comes from a preference, so every test
 * of NombreDe sets it after creating the UiHost and before the call. The remaining tests compare
 * the enum itself with the tables and with a fixed list.
 */
using Engine;
using Game.Tests.Ui;
using XOL.Buildings;
using XOL.Core;
using Game.Tests.Harness;

namespace Game.Tests.City;

public class UpgradeBuildingUITests
{
    [Theory]
    [InlineData("es", "CelestialPalace", "Palacio celestial")]
    [InlineData("en", "CelestialPalace", "Celestial Palace")]
    [InlineData("es", "HealthSanctuary", "Santuario de salud")]
    [InlineData("en", "HealthSanctuary", "Health Sanctuary")]
    [InlineData("es", "VangaurdFactory", "Fábrica de vanguardia")]   // the kind keeps its historic spelling, the name does not
    [InlineData("en", "VangaurdFactory", "Vanguard Factory")]
    [InlineData("es", "Camp", "Campamento")]
    [InlineData("en", "FinanceBank", "Finance Bank")]
    [InlineData("es", "FuelPump", "FuelPump")]                       // not a kind: no text, the name itself
    [InlineData("en", "Lab", "Lab")]
    [InlineData("es", "camp", "camp")]                               // keys are case-sensitive
    [InlineData("en", "", "")]
    [InlineData("es", null, "")]
    public void NombreDe_reads_the_shipped_names(string lang, string? tipo, string expected)
    {
        using var h = new UiHost(skin: false);
        Prefs.SetString(Loc.ClavePreferencia, lang);
        Assert.Equal(expected, UpgradeBuildingUI.NombreDe(tipo));
    }

    /// <summary>
    /// ShadowVault is absent, Factory is empty, Odd is only its own key in brackets, and Echo has
    /// its key inside a longer text.
    /// </summary>
    const string Es = """
        {"city.building.Camp": "Campamento", "city.building.Factory": "",
         "city.building.Odd": "[city.building.Odd]", "city.building.Echo": "ver city.building.Echo"}
        """;
    /// <summary>
    /// Odd and Echo are missing here too, so the Spanish lookups of them find no English name and
    /// end at the type name.
    /// </summary>
    const string En = """
        {"city.building.Camp": "Camp", "city.building.ShadowVault": "Shadow Vault", "city.building.Factory": "Factory"}
        """;

    [Theory]
    [InlineData("es", "Camp", "Campamento")]
    [InlineData("es", "ShadowVault", "Shadow Vault")]   // missing in Spanish: the English name
    [InlineData("es", "Factory", "Factory")]            // an empty text: the type name
    [InlineData("es", "Odd", "Odd")]                    // a text holding its own key
    [InlineData("es", "Echo", "Echo")]
    [InlineData("es", "CosmicWalls", "CosmicWalls")]    // in neither table
    [InlineData("en", "Odd", "Odd")]                    // English never falls back to Spanish
    [InlineData("en", "Factory", "Factory")]
    public void NombreDe_never_shows_a_missing_key(string lang, string tipo, string expected)
    {
        using var h = new UiHost(skin: false);
        // Replaces the shipped tables, so the rows above depend only on these two texts.
        UiHost.Tables(Es, En);
        Prefs.SetString(Loc.ClavePreferencia, lang);
        Assert.Equal(expected, UpgradeBuildingUI.NombreDe(tipo));
    }

    [Theory]
    [MemberData(nameof(TextTables.Languages), MemberType = typeof(TextTables))]
    public void Every_kind_has_a_name_in_the_table(string code)
    {
        var table = TextTables.Table(code);
        // A kind counts as missing when its key is absent or its text is blank. The gaps are
        // collected first, so one failure names them all.
        var missing = Enum.GetNames<BuildingType>()
            .Where(n => !table.TryGetValue("city.building." + n, out var text) || string.IsNullOrWhiteSpace(text))
            .ToList();
        Assert.True(missing.Count == 0, "no name in Text/" + code + " for " + string.Join(", ", missing));
    }

    [Fact]
    public void Kinds_keep_their_numbers()
    {
        // Panels choose by number (the main hall is 0); the server and the language keys see only the names.
        string[] expected =
        [
            "CelestialPalace", "InnovationInstitute", "EventHall", "TowerDefense", "HealthSanctuary", "ResourcesBank",
            "NursingCenter", "SatelliteTower", "GalacticConsulate", "VangaurdFactory", "BlockedTroops", "StellarGranary",
            "MetalDepot", "LiquidOxygenRefinery", "CrystalFarm", "Camp", "Factory", "MonolithofLegends", "ChampionsAltar",
            "TempleofAscension", "HarmonyCenter", "CosmicWalls", "ShadowVault", "FinanceBank",
        ];
        // GetValues sorts by number, so this pins the order. A kind inserted in the middle would
        // shift all those after it; one added at the end leaves the old numbers alone but still
        // needs a new entry in the list.
        Assert.Equal(expected, Enum.GetValues<BuildingType>().Select(t => t.ToString()));
        // The order alone would allow gaps. This also demands exactly 0 to 23, with
        // CelestialPalace at 0 and FinanceBank at 23.
        Assert.Equal(Enumerable.Range(0, expected.Length), Enum.GetValues<BuildingType>().Select(t => (int)t));
    }
}
