/*
 * Validates account fields taken from requests, handing back the accepted value or throwing
 * ApiError.BadInput. Callers usually pull a member out of the body with Text and pass the result
 * to the matching rule. Null is treated differently by rule: DeviceId, Email and Password refuse
 * it, while Username and Vars return it to mean "not given". The methods keep no state, so they
 * can be called in any order.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace XolServer.Protocol;

/// <summary>What the server accepts as account data, whatever the client checked first.</summary>
internal static class AccountRules
{
    public const int MinPasswordLength = 8;
    // Bounds the cost of hashing an attacker-chosen password.
    public const int MaxPasswordLength = 128;
    public const int MaxUsernameLength = 24;
    public const int MaxDisplayNameLength = 24;

    public static string DeviceId(string? id)
    {
        // Size is counted in UTF-8 bytes, not characters: five "é" make 10 bytes and pass. Null
        // counts as 0, so the range test refuses it before id! is reached.
        var bytes = id is null ? 0 : Encoding.UTF8.GetByteCount(id);
        if (bytes < 10 || bytes > 128 || id!.Any(char.IsControl))
            throw ApiError.BadInput("Device ID invalid, must be 10-128 bytes.");
        return id!;
    }

    public static string Email(string? email)
    {
        // A null address or one without "@" gives -1, which the at < 1 test refuses along with a
        // leading "@". "a@b" passes with at 1 and length 3; "ab@" fails because at 2 equals length
        // - 1; "a@b@c" fails because the first and last "@" differ.
        var at = email?.IndexOf('@') ?? -1;
        if (email is null || email.Length < 3 || email.Length > 254 || at < 1 || at != email.LastIndexOf('@') || at == email.Length - 1
            || email.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch)))
            throw ApiError.BadInput("Invalid email address format.");
        return email;
    }

    public static string Password(string? password)
    {
        if (password is null || password.Length < MinPasswordLength)
            throw ApiError.BadInput($"Password must be at least {MinPasswordLength} characters long.");
        if (password.Length > MaxPasswordLength)
            throw ApiError.BadInput($"Password must be at most {MaxPasswordLength} characters long.");
        return password;
    }

    /// <summary>A user name, trimmed; null stays null (not given).</summary>
    public static string? Username(string? name)
    {
        if (name is null)
            return null;
        // Trimming comes before the length test, so outer spaces don't count towards the 24 and a
        // name of spaces only is refused as empty.
        var trimmed = name.Trim();
        if (trimmed.Length < 1 || trimmed.Length > MaxUsernameLength || trimmed.Any(char.IsControl))
            throw ApiError.BadInput($"Username must be 1-{MaxUsernameLength} characters.");
        if (!NameText.IsReadable(trimmed))
            throw ApiError.BadInput("Username holds characters that hide or reorder text.");
        return trimmed;
    }

    public static string DisplayName(string name)
    {
        // There is no lower bound here, unlike Username: a blank name is accepted and comes back
        // as "".
        var trimmed = name.Trim();
        if (trimmed.Length > MaxDisplayNameLength || trimmed.Any(char.IsControl))
            throw ApiError.BadInput($"Display name must be at most {MaxDisplayNameLength} characters.");
        if (!NameText.IsReadable(trimmed))
            throw ApiError.BadInput("Display name holds characters that hide or reorder text.");
        return trimmed;
    }

    /// <summary>Session variables: a small object of texts.</summary>
    public static Dictionary<string, string>? Vars(JsonNode? node)
    {
        if (node is null)
            return null;
        if (node is not JsonObject o || o.Count > 16)
            throw ApiError.BadInput("Vars must be an object of at most 16 texts.");
        var vars = new Dictionary<string, string>();
        foreach (var (k, v) in o)
        {
            // A JSON null arrives as a null v and is refused, as are numbers and booleans; nothing
            // is converted to text.
            if (k.Length > 64 || v is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
                throw ApiError.BadInput("Vars must be an object of at most 16 texts.");
            var text = value.GetValue<string>();
            if (text.Length > 256 || text.Any(char.IsControl) || k.Any(char.IsControl))
                throw ApiError.BadInput("Vars must be an object of at most 16 texts.");
            vars[k] = text;
        }
        return vars;
    }

    /// <summary>An optional text member of a request body.</summary>
    public static string? Text(JsonObject body, string name)
    {
        // The indexer gives null both for a missing member and for an explicit JSON null, so
        // callers can't tell the two apart.
        var node = body[name];
        if (node is null)
            return null;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw ApiError.BadInput($"{name} must be a text.");
    }
}
