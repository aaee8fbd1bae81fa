using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace XolServer.Storage;

/// <summary>
/// Parameterised SQL helpers; values always travel as parameters, never inside the text.
/// A statement run through <see cref="Exec"/>, <see cref="Scalar"/>, <see cref="Rows{T}"/> or <see cref="Row{T}"/> stays
/// prepared on its connection and serves the next run of the same text there with the new values: parsing and
/// planning a statement costs more than running most of ours. The store keeps its connections open (the writer
/// and its idle readers), so this pays across requests too.
/// </summary>
internal static class Sql
{
    // Every text we run is built from constants, so the set is small; the bound only guards against a surprise.
    private const int MaxPreparedPerConnection = 256;

    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> prepared = new();

    /// <summary>A new command the caller owns and disposes (for one it fills and runs many times itself).</summary>
    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        var cmd = Borrow(c, tx, sql, args);
        try
        {
            return cmd.ExecuteNonQuery();
        }
        finally
        {
            GiveBack(c, sql, cmd);
        }
    }

    public static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        var cmd = Borrow(c, tx, sql, args);
        try
        {
            var v = cmd.ExecuteScalar();
            return v is DBNull ? null : v;
        }
        finally
        {
            GiveBack(c, sql, cmd);
        }
    }

    public static long Long(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
        => Scalar(c, tx, sql, args) is { } v ? Convert.ToInt64(v) : 0;

    public static List<T> Rows<T>(SqliteConnection c, SqliteTransaction? tx, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        var cmd = Borrow(c, tx, sql, args);
        try
        {
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read())
                list.Add(map(r));
            return list;
        }
        finally
        {
            GiveBack(c, sql, cmd);
        }
    }

    public static T? Row<T>(SqliteConnection c, SqliteTransaction? tx, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args) where T : class
    {
        var cmd = Borrow(c, tx, sql, args);
        try
        {
            using var r = cmd.ExecuteReader();
            return r.Read() ? map(r) : null;
        }
        finally
        {
            GiveBack(c, sql, cmd);
        }
    }

    // The connection's prepared command for the text, taken out of its cache while in use (so a run of the same text
    // from inside a row mapping gets a command of its own), with this run's transaction and values.
    private static SqliteCommand Borrow(SqliteConnection c, SqliteTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var free = prepared.GetValue(c, _ => new Dictionary<string, SqliteCommand>(StringComparer.Ordinal));
        if (!free.Remove(sql, out var cmd))
            return Command(c, tx, sql, args);
        cmd.Transaction = tx;
        var ps = cmd.Parameters;
        var same = ps.Count == args.Length;
        for (var i = 0; same && i < args.Length; i++)
            same = ps[i].ParameterName == args[i].Name;
        if (same)
            for (var i = 0; i < args.Length; i++)
                ps[i].Value = args[i].Value ?? DBNull.Value;
        else
        {
            ps.Clear();
            foreach (var (name, value) in args)
                ps.AddWithValue(name, value ?? DBNull.Value);
        }
        return cmd;
    }

    private static void GiveBack(SqliteConnection c, string sql, SqliteCommand cmd)
    {
        // Values are not kept alive by an idle command.
        foreach (SqliteParameter p in cmd.Parameters)
            p.Value = DBNull.Value;
        cmd.Transaction = null;
        if (c.State == System.Data.ConnectionState.Open && prepared.TryGetValue(c, out var free)
            && free.Count < MaxPreparedPerConnection && free.TryAdd(sql, cmd))
            return;
        cmd.Dispose();
    }
}
