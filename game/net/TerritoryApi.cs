using System.Collections;
using Engine;

namespace XOL.Network;

/// <summary>
/// The federation-territory procedures: territory with rectangles and flags, flag placement preview, treasury
/// and its distribution. The parsers always return a record; a failure is a localisation key in its <c>Error</c>.
/// </summary>
public static partial class TerritoryApi
{
    public const string RpcTerritoryGet = "territory_get";
    public const string RpcFlagPreview = "flag_preview";
    public const string RpcFlagList = "flag_list";
    public const string RpcTreasuryGet = "treasury_get";
    public const string RpcTreasuryDistribute = "treasury_distribute";

    public const string TerritoryNotFound = "territory.error.not_found";
    public const string FlagBadPayload = "flag.error.bad_payload";
    public const string TreasuryBadInput = "treasury.error.bad_input";

    const string Tag = "ZEQ-TERR: ";

    public static IEnumerator FetchTerritory(string? platformId, Action<TerritoryData>? onOk, Action<string>? onError) =>
        Fetch(RpcTerritoryGet, PlatformPayload(platformId), TerritoryNotFound, new TerritoryData(), FillTerritory, onOk, onError);

    public static IEnumerator FetchFlagPreview(int x, int y, Action<FlagPreview>? onOk, Action<string>? onError) =>
        Fetch(RpcFlagPreview, Json.Object().Add("x", x).Add("y", y).ToJson(), FlagBadPayload, new FlagPreview(), FillFlagPreview, onOk, onError);

    public static IEnumerator FetchTreasury(Action<TreasuryData>? onOk, Action<string>? onError) =>
        Fetch(RpcTreasuryGet, "{}", TreasuryBadInput, new TreasuryData(), FillTreasury, onOk, onError);

    /// <summary>Hands the whole reply tree to <paramref name="onOk"/>, root not unwrapped (JSON null for a reply that is not JSON).</summary>
    public static IEnumerator DistributeTreasury(string? mode, string? requestId, Action<JNode>? onOk, Action<string>? onError) =>
        ServerCall.Request(RpcTreasuryDistribute,
            Json.Object().Add("mode", mode ?? "").Add("requestId", requestId ?? "").ToJson(),
            Envelope.Root, root => root, JNode.Null, Tag, onOk, onError);

    /// <summary>The record as far as the reply could be read; the failure key in its <c>Error</c> when it could not.</summary>
    static IEnumerator Fetch<T>(string id, string payload, string failureKey, T record, Action<JNode, T> fill, Action<T>? onOk, Action<string>? onError)
        where T : ReplyRecord =>
        ServerCall.Request(id, payload, Envelope.BodyOrRoot, body =>
        {
            fill(body, record);
            return record;
        }, () =>
        {
            record.Error = failureKey;
            return record;
        }, Tag, onOk, onError);

    /// <summary>{"platformId": id}, or "{}" for no id; the id goes through the JSON writer.</summary>
    internal static string PlatformPayload(string? platformId) =>
        string.IsNullOrEmpty(platformId) ? "{}" : Json.Object().Add("platformId", platformId).ToJson();

    /// <summary>The reply's "Body" when present and not JSON null, else the root; null for no root.</summary>
    public static JNode? Body(JNode? raiz) => ReplyReader.Body(raiz);

    public static TerritoryData ParseTerritory(string? text) => Parse(text, RpcTerritoryGet, TerritoryNotFound, new TerritoryData(), FillTerritory);

    public static FlagPreview ParseFlagPreview(string? text) => Parse(text, RpcFlagPreview, FlagBadPayload, new FlagPreview(), FillFlagPreview);

    public static TreasuryData ParseTreasury(string? text) => Parse(text, RpcTreasuryGet, TreasuryBadInput, new TreasuryData(), FillTreasury);

    static T Parse<T>(string? text, string id, string failureKey, T record, Action<JNode, T> fill) where T : ReplyRecord
    {
        Read(text, id, failureKey, record, body => fill(body, record));
        return record;
    }

    static void FillTerritory(JNode body, TerritoryData data)
    {
        ReadEnvelope(body, data);
        data.PlatformId = Text(body["platformId"]);
        data.FederationId = Text(body["federationId"]);
        foreach (var item in ReplyReader.Items(body["rects"], "rects"))
        {
            var r = ReplyReader.Object(item, "un rectángulo");
            data.Rects.Add(new TerritoryRect
            {
                X1 = ReplyReader.Int(r["X1"]),
                Y1 = ReplyReader.Int(r["Y1"]),
                X2 = ReplyReader.Int(r["X2"]),
                Y2 = ReplyReader.Int(r["Y2"]),
            });
        }
        foreach (var item in ReplyReader.Items(body["flags"], "flags"))
        {
            var f = ReplyReader.Object(item, "una bandera");
            data.Flags.Add(new TerritoryFlag
            {
                Id = Text(f["id"]),
                X = ReplyReader.Int(f["x"]),
                Y = ReplyReader.Int(f["y"]),
                Size = ReplyReader.Int(f["size"]),
                Hp = ReplyReader.Int(f["hp"]),
                HpMax = ReplyReader.Int(f["hpMax"]),
                Garrison = ReplyReader.Int(f["garrison"]),
                BurningUntil = ReplyReader.Long(f["burningUntil"]),
            });
        }
    }

    static void FillFlagPreview(JNode body, FlagPreview preview)
    {
        ReadEnvelope(body, preview);
        var cost = body["cost"];
        if (cost.IsPresent)
        {
            ReplyReader.Object(cost, "\"cost\"");
            preview.MetalCost = ReplyReader.Int(cost["metal"]);
            preview.FuelCost = ReplyReader.Int(cost["fuel"]);
        }
        preview.Seconds = ReplyReader.Int(body["seconds"]);
    }

    static void FillTreasury(JNode body, TreasuryData data)
    {
        ReadEnvelope(body, data);
        data.FederationId = Text(body["federationId"]);
        data.Food = ReplyReader.Long(body["food"]);
        data.Metal = ReplyReader.Long(body["metal"]);
        data.Fuel = ReplyReader.Long(body["fuel"]);
        data.Alloy = ReplyReader.Long(body["alloy"]);
        data.Diamonds = ReplyReader.Long(body["diamonds"]);
        foreach (var item in ReplyReader.Items(body["history"], "history"))
        {
            var h = ReplyReader.Object(item, "una entrada del historial");
            var entry = new TreasuryEntry
            {
                At = ReplyReader.Long(h["At"]),
                By = Text(h["By"]),
                Mode = Text(h["Mode"]),
                Total = TotalLegible(h["Total"]),
                Beneficiaries = ReplyReader.Int(h["Beneficiaries"]),
                RequestId = Text(h["RequestId"]),
            };
            var totals = h["Totals"];
            if (totals.IsObject)
            {
                entry.HasTotals = true;
                entry.TotFood = ReplyReader.Long(totals["food"]);
                entry.TotMetal = ReplyReader.Long(totals["metal"]);
                entry.TotFuel = ReplyReader.Long(totals["fuel"]);
                entry.TotAlloy = ReplyReader.Long(totals["alloy"]);
                entry.TotDiamonds = ReplyReader.Long(totals["diamonds"]);
            }
            data.History.Add(entry);
        }
    }

    /// <summary>"food 1,500, metal 20": each amount of at least 1, with the device's thousands separators.</summary>
    public static string TotalLegible(JNode? totalNode)
    {
        if (totalNode == null || !totalNode.IsObject) return "";
        var parts = new List<string>();
        foreach (var (key, value) in totalNode)
        {
            long amount = ReplyReader.Long(value);
            if (amount < 1) continue;
            parts.Add(key + " " + amount.ToString("N0", Device.Culture));
        }
        return string.Join(", ", parts);
    }

    static string Text(JNode n) => ReplyReader.Text(n) ?? "";

    static void ReadEnvelope(JNode body, ReplyRecord into)
    {
        into.Ok = ReplyReader.Flag(body["ok"]);
        into.Error = Text(body["error"]);
    }

    /// <summary>
    /// Fills <paramref name="record"/> from the body of the reply. No body, or a body that is not an object, gives the
    /// failure key; a failure while reading gives the key and one warning, keeping what was filled so far.
    /// </summary>
    static void Read(string? text, string id, string failureKey, ReplyRecord record, Action<JNode> fill)
    {
        if (ReplyReader.TryRead(text, Envelope.BodyOrRoot, fill, Tag + id, out var failure)) return;
        record.Error = failureKey;
        if (failure.Fault == ReplyFault.NotObject) Log.Warning(Tag + "respuesta sin objeto en " + id);
        else if (failure.Fault != ReplyFault.ReaderFault) Log.Warning(Tag + "parse error en " + id + ": " + failure.Message);
    }
}
