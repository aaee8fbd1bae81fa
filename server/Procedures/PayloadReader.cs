/*
 * Turns members of a call's JSON payload into checked strings and integers. The optional readers
 * do the work: they give null for a member that is absent or JSON null, and throw Refusal for one
 * of the wrong type or outside its limits. The required readers call them and refuse that null as
 * well.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace XolServer.Procedures;

/// <summary>Typed, range-checked reads of payload members; a bad or missing member refuses the call.</summary>
internal static class PayloadReader
{
    /// <summary>Map coordinates are bounded only loosely; anything this far out is a bad call, not a position.</summary>
    private const int CoordinateLimit = 100_000;

    public static int Coordinate(this JsonObject payload, string name) => payload.Int(name, -CoordinateLimit, CoordinateLimit);

    public static string Text(this JsonObject payload, string name, int maxLength)
        => payload.OptionalText(name, maxLength) ?? throw new Refusal($"Falta el dato {name}");

    public static string? OptionalText(this JsonObject payload, string name, int maxLength)
    {
        if (!payload.TryGetPropertyValue(name, out var node) || node is null)
            return null;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw new Refusal($"Dato no válido: {name}");
        var text = v.GetValue<string>();
        // An empty string passes, so a caller that needs content has to test for it.
        if (text.Length > maxLength || text.Any(char.IsControl))
            throw new Refusal($"Dato no válido: {name}");
        return text;
    }

    public static int Int(this JsonObject payload, string name, int min, int max)
        => payload.OptionalInt(name, min, max) ?? throw new Refusal($"Falta el dato {name}");

    public static int? OptionalInt(this JsonObject payload, string name, int min, int max)
    {
        if (!payload.TryGetPropertyValue(name, out var node) || node is null)
            return null;
        // A fraction such as 1.5 or a number beyond 32 bits fails TryGetValue, so it is refused
        // here instead of being rounded or wrapped.
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<int>(out var n))
            throw new Refusal($"Dato no válido: {name}");
        if (n < min || n > max)
            throw new Refusal($"Fuera de rango: {name}");
        return n;
    }
}
