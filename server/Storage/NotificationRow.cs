/*
 * Carries one notification as NotificationStore.List reads it.
 */
namespace XolServer.Storage;

/// <summary>
/// CreateTime then Seq orders rows; the last row's pair becomes the cursor.
/// </summary>
internal sealed record NotificationRow(long Seq, string Id, string Subject, string Content, int Code, string SenderId, long CreateTime);
