using Engine;
using static XOL.UI.PixelCanvas;

namespace XOL.UI;

// The building pictograms of the upgrade requirements ("building_" + the kind in snake case) and the defence action.
public static partial class ZeqSkinPlaceholder
{
    static readonly string[] Edificios =
    [
        "celestial_palace", "innovation_institute", "event_hall", "tower_defense", "health_sanctuary", "resources_bank",
        "nursing_center", "satellite_tower", "galactic_consulate", "vanguard_factory", "blocked_troops", "stellar_granary",
        "metal_depot", "liquid_oxygen_refinery", "crystal_farm", "camp", "factory", "monolithof_legends", "champions_altar",
        "templeof_ascension", "harmony_center", "cosmic_walls", "shadow_vault", "finance_bank",
    ];

    /// <summary>A light colour at that turn of the hue circle.</summary>
    static Color Tono(float h)
    {
        float Canal(float k) => 0.95f - 0.5f * Math.Clamp(Math.Min(k, 4 - k), 0, 1);
        float x = h * 6;
        return new Color(Canal((5 + x) % 6), Canal((3 + x) % 6), Canal((1 + x) % 6), 1);
    }

    static IEnumerable<(string, Func<string, Sprite>)> IconosDeEdificios()
    {
        for (int i = 0; i < Edificios.Length; i++)
        {
            // A block with a roof, its accent turning round the hue circle so neighbours in a list differ.
            var tono = Tono(i / (float)Edificios.Length);
            bool palacio = i == 0;
            yield return ("building_" + Edificios[i], n => Icono(n, c =>
            {
                c.FillOutlined(Box(22, 14, 84, 58, 6), Acero, Borde, 3);
                c.FillOutlined(Polygon(14, 70, 64, palacio ? 118 : 108, 114, 70), palacio ? Oro : tono, Borde, 3);
                c.Fill(Box(54, 14, 20, 30, 3), Noche);
                c.Fill(Box(30, 48, 14, 12, 2), Cian);
                c.Fill(Box(84, 48, 14, 12, 2), Cian);
            }));
        }
        yield return ("action_defense", n => Icono(n, c =>
        {
            c.FillOutlined(Polygon(64, 118, 110, 98, 104, 40, 64, 10, 24, 40, 18, 98), Azul, Borde, 3);
            c.Fill(Edge(Polygon(64, 104, 96, 90, 92, 46, 64, 24, 36, 46, 32, 90), 5), Blanco);
        }));
    }
}
