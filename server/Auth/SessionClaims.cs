namespace XolServer.Auth;

/// <summary>What a session or refresh token says: tid is shared by the pair, exp/iat are Unix seconds.</summary>
internal sealed record SessionClaims(string TokenId, string UserId, string Username, IReadOnlyDictionary<string, string> Vars, long Expires, long IssuedAt);
