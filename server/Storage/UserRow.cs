/*
 * Immutable user record; only the email and password hash may be null.
 */
namespace XolServer.Storage;

internal sealed record UserRow(string Id, string Username, string DisplayName, string? Email, string? PasswordHash, long CreateTime, long UpdateTime);
