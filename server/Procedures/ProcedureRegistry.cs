/*
 * Maps procedure ids to handlers and the settings they run with. CreateDefault builds the table by
 * letting the groups register themselves, and Find looks ids up in it. Add wraps a handler that
 * returns JSON into one that returns text and passes it to AddText, the one place where entries
 * are stored.
 */
using System.Text.Json.Nodes;
using XolServer.Protocol;

namespace XolServer.Procedures;

/// <summary>Procedure id → handler. Each group of procedures adds itself in its own Register method.</summary>
internal sealed class ProcedureRegistry
{
    private readonly Dictionary<string, ProcedureEntry> entries = new(StringComparer.Ordinal);

    public ProcedureRegistry Add(string id, RefusalForm form, Func<ProcedureContext, JsonNode> handler, bool writes = false, string badInputKey = "",
        bool readsStateOnly = false)
        => AddText(id, form, ctx => JsonText.Write(handler(ctx)), writes, badInputKey, readsStateOnly);

    /// <summary>For hot procedures that write their reply text themselves.</summary>
    public ProcedureRegistry AddText(string id, RefusalForm form, Func<ProcedureContext, string> handler, bool writes = false, string badInputKey = "",
        bool readsStateOnly = false)
    {
        // Find lowers the id it is given and the keys compare by ordinal, so an entry stored with
        // a capital could never be found.
        if (id != id.ToLowerInvariant())
            throw new ArgumentException("Procedure ids are lower case", nameof(id));
        // Dictionary.Add throws on an id already present, so two groups claiming one id fail while
        // the table is built.
        entries.Add(id, new ProcedureEntry(id, handler, form, writes, badInputKey, readsStateOnly));
        return this;
    }

    public ProcedureEntry? Find(string id) => entries.GetValueOrDefault(id.ToLowerInvariant());

    public IEnumerable<string> Ids => entries.Keys;

    /// <summary>
    /// A new group must be registered here, or Find returns null for its ids.
    /// </summary>
    public static ProcedureRegistry CreateDefault()
    {
        var r = new ProcedureRegistry();
        PlayerProcedures.Register(r);
        CatalogProcedures.Register(r);
        CityProcedures.Register(r);
        WorldmapProcedures.Register(r);
        TerritoryProcedures.Register(r);
        TreasuryProcedures.Register(r);
        PlatformProcedures.Register(r);
        HomeProcedures.Register(r);
        TroopProcedures.Register(r);
        MarchProcedures.Register(r);
        RallyProcedures.Register(r);
        CharacterProcedures.Register(r);
        ResearchProcedures.Register(r);
        FederationProcedures.Register(r);
        SocialProcedures.Register(r);
        ReportProcedures.Register(r);
        SiegeProcedures.Register(r);
        MissionProcedures.Register(r);
        RewardProcedures.Register(r);
        ShopProcedures.Register(r);
        return r;
    }
}
