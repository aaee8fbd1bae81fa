/*
 * Feeds 4000 damaged texts to the reply readers and fails on an unexpected exception, thrown or
 * logged. Mutate damages one of the Seeds, and texts that still parse also go through the player
 * state methods of NakamaConnection. The mail, settings and time readers get the text whether it
 * parses or not. The log capture spans the whole loop, so exceptions that were caught and logged
 * are found by the final check.
 */
using System.Text;
using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Net;

/// <summary>
/// Random and truncated replies never throw out of the readers or the player state application, and no
/// exception is caught and logged while they are read.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// Some numbers are deliberately given as strings, such as Camp "2" and Factory "3", so
    /// conversion between kinds is exercised even before any mutation.
    /// </summary>
    const string Document = """
        {"userId":"6f1c","username":"guest","isNewPlayer":false,"world":{"id":"local-1"},
         "city":{"displayName":"Ana","level":7,"resources":{"food":12500,"metal":4200,"fuel":3100,"alloy":800,"diamonds":450},
          "buildings":{"CelestialPalace":7,"StellarGranary":3,"Camp":"2"},
          "upgrades":[{"buildingType":"StellarGranary","targetLevel":4,"endsAt":1767225900000}],
          "troops":{"front_t1":120},"researching":[],"federationId":"fed_7"},
         "unlocks":{"Camp":1,"Factory":"3"},"BattlePower":1850,"BuilderSlots":2,
         "CombatStats":{"victories":3,"defeats":1,"defensiveWins":0,"defensiveDefeats":2},
         "MissionsClaimable":true,"OfferSeenToday":false,"look":[{"building":"StellarGranary","piece":"fuel_tanks","tier":3}]}
        """;

    /// <summary>
    /// The loop takes these in turn, 1000 rounds each, and every text goes to all the readers, so a
    /// reader also meets documents meant for another.
    /// </summary>
    static readonly string[] Seeds =
    [
        Document,
        "{\"message\":\"m\",\"subjectKey\":\"mail.s\",\"bodyKey\":\"mail.b\",\"bodyArgs\":[\"mine\",1234.5,null,{\"x\":[1]}]}",
        "{\"scheme\":\"http\",\"host\":\"127.0.0.1\",\"port\":7350,\"serverKey\":\"k\"}",
        "{\"dateTime\":\"2026-03-04T05:06:07.1234567\",\"timeZone\":\"UTC\"}",
    ];

    /// <summary>
    /// Fragments that upset structure or range: -1e400 is beyond what a double can hold, 1e308 is
    /// near its limit, and the key names can produce duplicate or misplaced members.
    /// </summary>
    static readonly string[] Pieces = ["{", "}", "[", "]", ",", ":", "\"", "null", "true", "-1e400", "1e308", "\"x\"", "0.5", "\\u0000", "\"level\"", "\"city\"", "\"upgrades\"", "\"endsAt\""];

    /// <summary>
    /// Its type name matches the Camp key in Document. Its methods do nothing, so a failure cannot
    /// come from the building itself.
    /// </summary>
    sealed class Building : Component, IServerBuilding
    {
        public string BuildingTypeName => "Camp";
        public void ApplyServerLevel(int level) { }
        public void AplicarApertura(int openingLevel, int cityLevel) { }
    }

    /// <summary>
    /// Range excludes its upper bound, so the four cases are equally likely. The first three may
    /// leave invalid JSON; the last parses the seed and writes it again, which keeps the syntax
    /// valid and changes only the values.
    /// </summary>
    static string Mutate(SeededRandom rng, string seed)
    {
        var sb = new StringBuilder(seed);
        switch (rng.Range(0, 4))
        {
            case 0: // truncated
                // The cut can fall anywhere from 0 to the full length, so an empty text and an
                // untouched seed are both possible.
                return seed[..rng.Range(0, seed.Length + 1)];
            case 1: // characters replaced
                for (int i = rng.Range(1, 6); i > 0 && sb.Length > 0; i--) sb[rng.Range(0, sb.Length)] = (char)rng.Range(0, 128);
                return sb.ToString();
            case 2: // tokens inserted
                // The + 1 lets a token land after the last character as well.
                for (int i = rng.Range(1, 4); i > 0; i--) sb.Insert(rng.Range(0, sb.Length + 1), Pieces[rng.Range(0, Pieces.Length)]);
                return sb.ToString();
            default: // values swapped for other kinds
                var node = JNode.Parse(seed);
                Scramble(rng, node, 0);
                return node.ToJson();
        }
    }

    /// <summary>
    /// Replaces about one child in four with a value of another kind and descends into the others,
    /// down to a fixed depth. A replaced child is not descended into.
    /// </summary>
    static void Scramble(SeededRandom rng, JNode node, int depth)
    {
        // The keys are copied first because Set changes the object during the loop; keys[i] has to
        // name the same child as Items[i]. Arrays have no keys and are written by index.
        var keys = node.IsObject ? node.Keys.ToList() : null;
        for (int i = 0; i < node.Count; i++)
        {
            if (rng.Range(0, 4) == 0)
            {
                JNode replacement = rng.Range(0, 7) switch
                {
                    0 => JNode.Null(), 1 => "7.9", 2 => -3.5, 3 => JNode.NewArray().Add(1), 4 => JNode.NewObject(), 5 => true, _ => long.MaxValue,
                };
                if (keys != null) node.Set(keys[i], replacement);
                else node[i] = replacement;
            }
            else if (depth < 6) Scramble(rng, node.Items[i], depth + 1);
        }
    }

    [Fact]
    public async Task Thousands_of_broken_replies_never_throw()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        new SceneObject("camp").AddComponent<Building>();
        // A fixed seed gives the same sequence on each run, so a failure can be reproduced.
        var rng = new SeededRandom(20260101);
        int parsed = 0;
        using var capture = Log.Capture();
        for (int n = 0; n < 4000; n++)
        {
            var text = Mutate(rng, Seeds[n % Seeds.Length]);
            if (JNode.TryParse(text, out var node))
            {
                parsed++;
                NakamaConnection.ApplyDocument(node);
                // The path may be missing or hold another kind after mutation, so the indexers and
                // conversions are under test here as much as the methods.
                NakamaConnection.ApplyResources(node["city"]["resources"]);
                NakamaConnection.ApplyCityLevel(node["city"]["level"].AsInt);
                NakamaConnection.FirstToEnd(node["city"]["upgrades"]);
                // Passes the whole document where a list of upgrades is expected, to try the wrong
                // shape on purpose.
                NakamaConnection.FirstToEnd(node);
            }
            NakamaConnection.MailTexts("id", null, text, text);
            // Registered under the same name on each pass and before LoadSettings, so the settings
            // reader meets the current mutated text.
            Resources.Register("zeq_server", new TextAsset(text, "zeq_server"));
            NakamaConnection.LoadSettings();
            // A FormatException is an accepted way to refuse bad text; another exception type
            // escapes and fails the test.
            try { WorldTimeAPI.ParseDateTime(text); }
            catch (FormatException) { }
            try { JsonMapper.FromJson<WorldTimeAPI.TimeData>(text); }
            catch (FormatException) { }
        }
        // The lower bound keeps the test meaningful: if hardly any text parsed, the state methods
        // above would go almost unexercised.
        Assert.InRange(parsed, 500, 4000);
        CaughtExceptions.AssertNone(capture);
    }
}
