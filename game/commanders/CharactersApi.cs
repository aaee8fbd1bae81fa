/*
 * Sends the commander requests and turns the list reply into plain data objects. FetchList and
 * ParseList both go through Read, so a list has the same shape whichever way it arrives. Read
 * fills the lookup maps and the lines, then has Character build each entry with its optional
 * passive, active and requirements. LevelUp, StarUp and Assign only prepare a payload and share
 * the private Action helper, which reports that the call succeeded and nothing of its content.
 */
using System.Collections;
using Engine;
using XOL.Network;

/// <summary>
/// The four procedures about the player's commanders: the list, level-up, star-up (which also recruits) and seating
/// in an officer line. Holds no state; each routine makes exactly one callback. The action replies are not read:
/// success is the absence of an error, and the caller reloads the list to see the result.
/// </summary>
public static class CharactersApi
{
    /// <summary>
    /// These names go to ServerCall unchanged, so they have to match the server's procedures.
    /// </summary>
    public const string RpcList = "characters_list";
    public const string RpcLevelUp = "character_level_up";
    public const string RpcStarUp = "character_star_up";
    public const string RpcAssign = "character_assign";

    /// <summary>
    /// The maps and lists start empty, so a section that is not an object in the reply leaves an
    /// empty map and the screen can loop without null checks.
    /// </summary>
    public sealed class CharactersData
    {
        public int CityLevel;
        public int LevelCap;
        public Dictionary<string, string?> Posts = [];
        public Dictionary<string, string?> PostNames = [];
        public Dictionary<string, string?> Classes = [];
        public Dictionary<string, string?> Rarities = [];
        public Dictionary<string, CharacterLine> Lines = [];
        public List<CharacterInfo> Characters = [];
    }

    public sealed class CharacterInfo
    {
        public string? Id;
        public string? Name;
        public string? Portrait;
        public string? Class;
        public string? ClassName;
        public string? Rarity;
        public string? RarityName;
        /// <summary>
        /// The sheet looks this up as "post." plus the value; PostName is the text used when there
        /// is no translation.
        /// </summary>
        public string? Post;
        public string? PostName;
        /// <summary>
        /// Compared exactly with the keys of CharactersScreen.LineTable when seats are counted, so
        /// an unknown or null line counts towards none.
        /// </summary>
        public string? Line;
        public bool Unlocked;
        public bool Assigned;
        public int Level;
        public int Stars;
        public int Fragments;
        public int FragmentsNeeded;
        public int Attack;
        public int Defense;
        public int Health;
        /// <summary>
        /// Amount by resource key. It stays empty when the reply has no cost object, and the sheet
        /// then leaves out its cost row.
        /// </summary>
        public Dictionary<string, int> LevelUpCost = [];
        /// <summary>
        /// Read from the reply and used directly as the button's enabled state; the client does not
        /// compare costs itself.
        /// </summary>
        public bool CanLevelUp;
        /// <summary>
        /// Enables the star-up button of a recruited character and the recruit button of a locked
        /// one, since both use the same procedure.
        /// </summary>
        public bool CanStarUp;
        public CharacterPassive? Passive;
        public CharacterActive? Active;
        /// <summary>
        /// Null when the reply has no such node, an empty list when the node is there without
        /// entries.
        /// </summary>
        public List<CharacterRequirement>? Requirements;
    }

    public sealed class CharacterPassive
    {
        public string? Key;
        /// <summary>
        /// A plain whole number; whether it is shown as a percentage depends on Key.
        /// </summary>
        public int Value;
        public int NextStarValue;
    }

    public sealed class CharacterActive
    {
        public string? Id;
        public string? Name;
        public string? Desc;
        public int CooldownSeconds;
    }

    public sealed class CharacterRequirement
    {
        public string? Type;
        public string? Key;
        public int Required;
        public int Current;
        public bool Ok;
    }

    public sealed class CharacterLine
    {
        /// <summary>
        /// Takes the place of the seat count in LineTable once a list has arrived.
        /// </summary>
        public int Slots;
    }

    /// <summary>The list from the reply's "Body"; null without a "Body" object or when any part cannot be read. Logs nothing.</summary>
    public static CharactersData? ParseList(string? responseText)
    {
        CharactersData? data = null;
        // The result leaves through the captured variable, which is set only after Read has
        // returned, so a failed read gives null and not a partly filled list.
        return ReplyReader.TryRead(responseText, Envelope.Body, body => data = Read(body), "CharactersApi.ParseList", out _) ? data : null;
    }

    static CharactersData Read(JNode body)
    {
        var data = new CharactersData
        {
            CityLevel = ReplyReader.Int(body["CityLevel"]),
            LevelCap = ReplyReader.Int(body["LevelCap"]),
            Posts = Texts(body["Posts"]),
            PostNames = Texts(body["PostNames"]),
            Classes = Texts(body["Classes"]),
            Rarities = Texts(body["Rarities"]),
        };
        var lines = body["Lines"];
        if (lines.IsObject)
            foreach (var (key, line) in lines)
            {
                // The lower-case "slots" wins when both spellings are present; "Slots" is read
                // only in its absence.
                var slots = line["slots"].IsPresent ? line["slots"] : line["Slots"];
                data.Lines[key] = new CharacterLine { Slots = ReplyReader.Int(slots) };
            }
        foreach (var item in ReplyReader.Items(body["Characters"], "Characters"))
            data.Characters.Add(Character(ReplyReader.Object(item, "un personaje")));
        // Characters keep the order of the reply, and the cards are later created in that same
        // order.
        return data;
    }

    static CharacterInfo Character(JNode c)
    {
        var info = new CharacterInfo
        {
            Id = ReplyReader.Text(c["Id"]),
            Name = ReplyReader.Text(c["Name"]),
            Portrait = ReplyReader.Text(c["Portrait"]),
            Class = ReplyReader.Text(c["Class"]),
            ClassName = ReplyReader.Text(c["ClassName"]),
            Rarity = ReplyReader.Text(c["Rarity"]),
            RarityName = ReplyReader.Text(c["RarityName"]),
            Post = ReplyReader.Text(c["Post"]),
            PostName = ReplyReader.Text(c["PostName"]),
            Line = ReplyReader.Text(c["Line"]),
            Unlocked = ReplyReader.Flag(c["Unlocked"]),
            Assigned = ReplyReader.Flag(c["Assigned"]),
            Level = ReplyReader.Int(c["Level"]),
            Stars = ReplyReader.Int(c["Stars"]),
            Fragments = ReplyReader.Int(c["Fragments"]),
            FragmentsNeeded = ReplyReader.Int(c["FragmentsNeeded"]),
            Attack = ReplyReader.Int(c["Attack"]),
            Defense = ReplyReader.Int(c["Defense"]),
            Health = ReplyReader.Int(c["Health"]),
            CanLevelUp = ReplyReader.Flag(c["CanLevelUp"]),
            CanStarUp = ReplyReader.Flag(c["CanStarUp"]),
        };
        var cost = c["LevelUpCost"];
        // The keys are copied as they come, so a new resource in the reply needs no change here.
        if (cost.IsObject)
            foreach (var (key, amount) in cost) info.LevelUpCost[key] = ReplyReader.Int(amount);
        var passive = c["Passive"];
        if (passive.IsPresent)
        {
            // Called only to check the node's shape; the result is dropped and the fields below
            // are read from the same node.
            ReplyReader.Object(passive, "\"Passive\"");
            info.Passive = new CharacterPassive
            {
                Key = ReplyReader.Text(passive["Key"]), Value = ReplyReader.Int(passive["Value"]), NextStarValue = ReplyReader.Int(passive["NextStarValue"]),
            };
        }
        var active = c["Active"];
        if (active.IsPresent)
        {
            ReplyReader.Object(active, "\"Active\"");
            info.Active = new CharacterActive
            {
                Id = ReplyReader.Text(active["Id"]), Name = ReplyReader.Text(active["Name"]), Desc = ReplyReader.Text(active["Desc"]),
                CooldownSeconds = ReplyReader.Int(active["CooldownSeconds"]),
            };
        }
        var requirements = c["Requirements"];
        if (requirements.IsPresent)
        {
            // Created only when the node is present, which keeps "not sent" apart from "sent
            // without entries".
            info.Requirements = [];
            foreach (var r in ReplyReader.Items(requirements, "Requirements"))
            {
                ReplyReader.Object(r, "un requisito");
                info.Requirements.Add(new CharacterRequirement
                {
                    Type = ReplyReader.Text(r["Type"]), Key = ReplyReader.Text(r["Key"]), Required = ReplyReader.Int(r["Required"]),
                    Current = ReplyReader.Int(r["Current"]), Ok = ReplyReader.Flag(r["Ok"]),
                });
            }
        }
        return info;
    }

    /// <summary>
    /// Turns an object node into a key-to-text map. Any other node gives an empty map, and a single
    /// value may still be null.
    /// </summary>
    static Dictionary<string, string?> Texts(JNode n)
    {
        var map = new Dictionary<string, string?>();
        if (n.IsObject)
            foreach (var (key, value) in n) map[key] = ReplyReader.Text(value);
        return map;
    }

    /// <summary>
    /// Building the text through Json keeps an id with quotes valid. A null id is sent as empty
    /// text and left for the server to judge.
    /// </summary>
    static string IdPayload(string? id) => Json.Object().Add("id", id ?? "").ToJson();

    /// <summary>Sends "characters_list" with "{}"; onOk receives the parsed list, null for an unreadable reply.</summary>
    public static IEnumerator FetchList(Action<CharactersData?>? onOk, Action<string>? onError)
        => ServerCall.Request<CharactersData?>(RpcList, "{}", Envelope.Body, Read, () => null, "ZEQ-UI: ", onOk, onError);

    public static IEnumerator LevelUp(string? id, Action? onOk, Action<string>? onError) => Action(RpcLevelUp, IdPayload(id), onOk, onError);

    /// <summary>Raises the stars of a recruited character, or recruits one that is still locked.</summary>
    public static IEnumerator StarUp(string? id, Action? onOk, Action<string>? onError) => Action(RpcStarUp, IdPayload(id), onOk, onError);

    /// <summary>Seats the character in its line, or unseats it when <paramref name="unassign"/> is set.</summary>
    public static IEnumerator Assign(string? id, bool unassign, Action? onOk, Action<string>? onError)
    {
        var payload = Json.Object().Add("id", id ?? "");
        // The flag is added only for unseating; a request to seat carries the id alone.
        if (unassign) payload.Add("unassign", true);
        return Action(RpcAssign, payload.ToJson(), onOk, onError);
    }

    /// <summary>
    /// Both readers return true, so the bool has no meaning beyond "the call went through". A null
    /// onOk is passed on as null, because wrapping it would produce a callback that fails when
    /// invoked.
    /// </summary>
    static IEnumerator Action(string rpc, string payload, Action? onOk, Action<string>? onError)
        => ServerCall.Request<bool>(rpc, payload, Envelope.Root, _ => true, () => true, "ZEQ-UI: ", onOk == null ? null : _ => onOk(), onError);
}
