using System.Runtime.InteropServices;

namespace XolServer.Storage;

/// <summary>
/// A row's whole numbers read from SQLite by the statement's own pointer: each call through SQLitePCL takes and gives
/// back a hold on the statement's handle and leaves the runtime for it, which costs more than the read itself when
/// thousands of rows are read at once. The caller keeps the statement (and so its pointer) alive while it reads.
/// </summary>
internal static class NativeColumns
{
    [DllImport("e_sqlite3", EntryPoint = "sqlite3_column_int64"), SuppressGCTransition]
    private static extern long Int64(IntPtr statement, int column);

    [DllImport("e_sqlite3", EntryPoint = "sqlite3_column_type"), SuppressGCTransition]
    private static extern int Type(IntPtr statement, int column);

    /// <summary>Whether this process reaches the library SQLitePCL loaded under its own name.</summary>
    private static readonly bool Reachable = Probe();

    private static bool Probe()
    {
        try
        {
            // SQLite answers a missing statement with a NULL value.
            return Type(IntPtr.Zero, 0) == SQLitePCL.raw.SQLITE_NULL;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The value of a column of the statement's current row, as sqlite3_column_int64 gives it.</summary>
    public static long Int64(SQLitePCL.sqlite3_stmt statement, IntPtr pointer, int column)
        => Reachable ? Int64(pointer, column) : SQLitePCL.raw.sqlite3_column_int64(statement, column);
}
