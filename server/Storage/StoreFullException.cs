using Microsoft.Data.Sqlite;

namespace XolServer.Storage;

/// <summary>A write refused because the disk (or the store's size limit) is full; the transaction rolled back.</summary>
internal sealed class StoreFullException : Exception
{
    /// <summary>SQLITE_FULL.</summary>
    public const int SqliteFull = 13;

    public StoreFullException(SqliteException inner) : base("The server's storage is full.", inner)
    {
    }
}
