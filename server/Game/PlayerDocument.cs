/*
 * Builds the JSON text that describes one player to the client, from the stored record, the rules
 * and the current instant. Write streams the tokens in a fixed order into a byte buffer and
 * decodes it once at the end, with Counts emitting the troop maps. Levels, battle power and
 * claimable missions are worked out by CityEconomy and Rewards while writing. Resources builds a
 * separate JSON object of the amounts alone.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using XolServer.Protocol;
using XolServer.Storage;

namespace XolServer.Game;

/// <summary>
/// The player state document ("player_bootstrap"): every path the client reads, always present. Written
/// straight to text because it is by far the most frequent reply.
/// </summary>
internal static class PlayerDocument
{
    public const string WorldId = "local-1";
    /// <summary>
    /// Rewards divides by this too, so day numbers stored in the player's state compare correctly
    /// with those computed here.
    /// </summary>
    public const long DayMs = 86_400_000;

    /// <summary>
    /// Orders are written as they stand in the state: one whose end has passed still appears unless
    /// the caller completed it first.
    /// </summary>
    public static string Write(GameRules rules, PlayerRecord p, bool isNewPlayer, long now)
    {
        var s = p.State;
        var cityLevel = CityEconomy.CityLevel(rules, s);
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before the buffer is read, since disposal flushes its last
        // bytes; without it the text would be cut short.
        using (var w = new Utf8JsonWriter(buffer, JsonText.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("userId", p.UserId);
            w.WriteString("username", p.Username);
            w.WriteBoolean("isNewPlayer", isNewPlayer);
            w.WriteStartObject("world");
            w.WriteString("id", WorldId);
            w.WriteEndObject();

            w.WriteStartObject("city");
            w.WriteString("displayName", p.DisplayName);
            w.WriteNumber("level", cityLevel);
            w.WriteStartObject("resources");
            // Going by the rules' keys instead of the state's gives a resource the player never
            // held as 0.
            foreach (var key in rules.ResourceKeys)
                w.WriteNumber(key, s.Resources.GetValueOrDefault(key));
            w.WriteEndObject();
            w.WriteStartObject("buildings");
            foreach (var b in rules.Buildings)
                w.WriteNumber(b.Type, CityEconomy.Level(s, b.Type));
            w.WriteEndObject();
            w.WriteStartArray("upgrades");
            // Sorted by end for output only; the stored list keeps its order.
            foreach (var u in s.Upgrades.OrderBy(u => u.EndsAt))
            {
                w.WriteStartObject();
                w.WriteString("buildingType", u.BuildingType);
                w.WriteNumber("targetLevel", u.TargetLevel);
                w.WriteNumber("endsAt", u.EndsAt);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            Counts(w, "troops", s.Troops);
            Counts(w, "wounded", s.Wounded);
            w.WriteStartArray("researching");
            foreach (var r in s.Researching.OrderBy(r => r.EndsAt))
            {
                w.WriteStartObject();
                w.WriteString("Id", r.Id);
                w.WriteNumber("TargetLevel", r.TargetLevel);
                w.WriteNumber("EndsAt", r.EndsAt);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("federationId", p.FederationId);
            w.WriteEndObject();

            w.WriteStartObject("unlocks");
            foreach (var b in rules.Buildings)
                w.WriteNumber(b.Type, b.Unlock);
            w.WriteEndObject();
            w.WriteNumber("BattlePower", CityEconomy.BattlePower(rules, s));
            w.WriteNumber("BuilderSlots", rules.BuilderSlots);
            w.WriteStartObject("CombatStats");
            w.WriteNumber("victories", s.Combat.Victories);
            w.WriteNumber("defeats", s.Combat.Defeats);
            w.WriteNumber("defensiveWins", s.Combat.DefensiveWins);
            w.WriteNumber("defensiveDefeats", s.Combat.DefensiveDefeats);
            w.WriteEndObject();
            w.WriteBoolean("MissionsClaimable", Rewards.Claimable(rules, s, now));
            // Whole division gives the UTC day: 172,800,005 / 86,400,000 is 2, so only a stored 2
            // reads as seen. The initial -1 matches no present day.
            w.WriteBoolean("OfferSeenToday", s.OfferSeenDay == now / DayMs);
            w.WriteStartArray("look");
            // With TierEvery 5 and MaxTier 4, levels 1 to 5 give tier 1, level 6 gives 5 / 5 + 1 =
            // 2, and level 16 upwards stays at 4. MaxTier must be at least 1, or Clamp throws.
            var tier = Math.Clamp((cityLevel - 1) / rules.Look.TierEvery, 0, rules.Look.MaxTier - 1) + 1;
            foreach (var piece in rules.Look.Pieces)
            {
                w.WriteStartObject();
                w.WriteString("building", piece.Building);
                w.WriteString("piece", piece.Piece);
                w.WriteNumber("tier", tier);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The five amounts, in the order the stats screen lists them.</summary>
    public static JsonObject Resources(GameRules rules, PlayerState s)
    {
        var o = new JsonObject();
        foreach (var key in rules.ResourceKeys)
            o[key] = s.Resources.GetValueOrDefault(key);
        return o;
    }

    /// <summary>
    /// Zero counts are left out, but the object itself is written even when empty, so its path
    /// exists.
    /// </summary>
    private static void Counts(Utf8JsonWriter w, string name, Dictionary<string, int> counts)
    {
        w.WriteStartObject(name);
        foreach (var (k, v) in counts)
            if (v > 0)
                w.WriteNumber(k, v);
        w.WriteEndObject();
    }
}
