/*
 * Asks the server for one federation platform and turns the reply into a PlatformData. Fetch is
 * the routine that makes the call, while Parse reads a reply text already in hand; both take the
 * body by the same envelope rule and pass it to Read, so the two cannot differ in what they
 * accept. Read fills the flat fields first, then the nested records through Nested, and returns
 * the platform only when it has all been read.
 */
using System.Collections;
using Engine;

namespace XOL.Network;

/// <summary>
/// The "platform_get" procedure: one federation platform. <see cref="Parse"/> gives null for a refusal or an unusable
/// reply, and logs nothing for either.
/// </summary>
public static partial class PlatformApi
{
    public const string RpcPlatformGet = "platform_get";

    const string Tag = "ZEQ-MAPA: ";

    public static IEnumerator Fetch(string? platformId, Action<PlatformData?>? onOk, Action<string>? onError) =>
        ServerCall.Request<PlatformData?>(RpcPlatformGet, TerritoryApi.PlatformPayload(platformId), Envelope.BodyOrRoot, Read, () => null, Tag, onOk, onError);

    /// <summary>
    /// A refusal and an unreadable reply reach null by different ways: {"ok":false} is read without
    /// failure and leaves data null, while broken JSON makes TryRead return false.
    /// </summary>
    public static PlatformData? Parse(string? responseText)
    {
        PlatformData? data = null;
        return ReplyReader.TryRead(responseText, Envelope.BodyOrRoot, body => data = Read(body), Tag + RpcPlatformGet, out _) ? data : null;
    }

    /// <summary>The platform of an accepted reply; null for a refusal ("ok" not true, or no "platform").</summary>
    static PlatformData? Read(JNode body)
    {
        // Only JSON true passes; the number 1 or the text "true" counts as a refusal.
        if (!ReplyReader.Flag(body["ok"])) return null;
        var platform = body["platform"];
        // Must come before the object check, which would throw for an absent platform and turn a
        // refusal into a shape failure.
        if (!platform.IsPresent) return null;
        var p = ReplyReader.Object(platform, "\"platform\"");
        // Absent numbers read 0 and absent texts null, so a level of 0 may also mean the member
        // was missing.
        var data = new PlatformData
        {
            Id = ReplyReader.Text(p["id"]),
            NameKey = ReplyReader.Text(p["nameKey"]),
            Name = ReplyReader.Text(p["name"]),
            Color = ReplyReader.Text(p["color"]),
            State = ReplyReader.Text(p["state"]),
            OwnerFederationId = ReplyReader.Text(p["ownerFederationId"]),
            OwnerName = ReplyReader.Text(p["ownerName"]),
            Level = ReplyReader.Int(p["level"]),
            Seats = ReplyReader.Int(p["seats"]),
            SeatsOccupied = ReplyReader.Int(p["seatsOccupied"]),
            Flags = ReplyReader.Int(p["flags"]),
            FlagHpPct = ReplyReader.Int(p["flagHpPct"]),
            Garrison = ReplyReader.Int(p["garrison"]),
            FiscalPct = ReplyReader.Int(p["fiscalPct"]),
            Neutral = ReplyReader.Flag(p["neutral"]),
            Power = null,
            ActivePower = null,
            NextLevel = null,
        };
        // A nested member of the wrong shape throws, which loses the whole platform: with "power":
        // 5, Parse gives null.
        if (Nested(p, "power") is { } power)
            data.Power = new PlatformPower
            {
                Key = ReplyReader.Text(power["key"]),
                Value = ReplyReader.Int(power["value"]),
                DescKey = ReplyReader.Text(power["descKey"]),
            };
        if (Nested(p, "activePower") is { } active)
            data.ActivePower = new PlatformActivePower
            {
                Id = ReplyReader.Text(active["id"]),
                Active = ReplyReader.Flag(active["active"]),
                EndsAt = ReplyReader.Long(active["endsAt"]),
                CooldownEndsAt = ReplyReader.Long(active["cooldownEndsAt"]),
            };
        if (Nested(p, "nextLevel") is { } next)
            data.NextLevel = new PlatformNextLevel
            {
                Level = ReplyReader.Int(next["level"]),
                Cost = ReplyReader.Int(next["cost"]),
                Seats = ReplyReader.Int(next["seats"]),
                Flags = ReplyReader.Int(next["flags"]),
                FlagHpPct = ReplyReader.Int(next["flagHpPct"]),
                Garrison = ReplyReader.Int(next["garrison"]),
                FiscalPct = ReplyReader.Int(next["fiscalPct"]),
            };
        return data;
    }

    /// <summary>A nested record of the platform; null when absent or JSON null, a failure when not an object.</summary>
    static JNode? Nested(JNode platform, string member)
    {
        var n = platform[member];
        return n.IsPresent ? ReplyReader.Object(n, "\"" + member + "\"") : null;
    }
}
