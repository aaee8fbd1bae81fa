using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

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

    /// <summary>
    /// A text value already in UTF-8 (a document serialised straight to bytes): the writer's statements bind it as it is,
    /// where a string would be copied and converted by SQLite on every run. Stored as text, as the string would be.
    /// </summary>
    public readonly record struct Utf8Text(byte[] Bytes);

    // What the command object is given for a value: it knows no UTF-8 text.
    private static object Plain(object? value) => value switch
    {
        null => DBNull.Value,
        Utf8Text text => System.Text.Encoding.UTF8.GetString(text.Bytes),
        _ => value,
    };

    /// <summary>A new command the caller owns and disposes (for one it fills and runs many times itself).</summary>
    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, Plain(value));
        return cmd;
    }

    public static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        if (tx is not null && direct.TryGetValue(c, out var statements) && statements.TryExec(sql, args, out var changed))
            return changed;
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
        if (tx is not null && direct.TryGetValue(c, out var statements) && statements.TryScalar(sql, args, out var found))
            return found;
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

    /// <summary>
    /// The rows as <paramref name="map"/> makes them, reading each row through <see cref="RowValues"/>: inside the writer's
    /// transaction straight from the statement (see <see cref="RunDirect"/>), elsewhere from the command object's reader.
    /// For the statements every write runs; the map must not run SQL itself.
    /// </summary>
    public static List<T> List<T>(SqliteConnection c, SqliteTransaction? tx, string sql, Func<RowValues, T> map, params (string, object?)[] args)
    {
        var list = new List<T>();
        if (tx is not null && direct.TryGetValue(c, out var statements) && statements.TryRows(sql, args, map, list, false))
            return list;
        ReaderValues? values = null;
        return Rows(c, tx, sql, r => map(values ??= new ReaderValues(r)), args);
    }

    /// <summary>The first row as <paramref name="map"/> makes it, or null; read as <see cref="List{T}"/> reads.</summary>
    public static T? First<T>(SqliteConnection c, SqliteTransaction? tx, string sql, Func<RowValues, T> map, params (string, object?)[] args) where T : class
    {
        if (tx is not null && direct.TryGetValue(c, out var statements))
        {
            var list = new List<T>(1);
            if (statements.TryRows(sql, args, map, list, true))
                return list.Count > 0 ? list[0] : null;
        }
        return Row(c, tx, sql, r => map(new ReaderValues(r)), args);
    }

    /// <summary>One row's values by column, whichever way the row was read.</summary>
    internal abstract class RowValues
    {
        public abstract bool IsDBNull(int i);
        public abstract string GetString(int i);
        public abstract int GetInt32(int i);
        public abstract long GetInt64(int i);
    }

    private sealed class ReaderValues(SqliteDataReader r) : RowValues
    {
        public override bool IsDBNull(int i) => r.IsDBNull(i);
        public override string GetString(int i) => r.GetString(i);
        public override int GetInt32(int i) => r.GetInt32(i);
        public override long GetInt64(int i) => r.GetInt64(i);
    }

    private sealed class StatementValues(sqlite3_stmt s) : RowValues
    {
        public override bool IsDBNull(int i) => raw.sqlite3_column_type(s, i) == raw.SQLITE_NULL;

        // NULL read as text fails, as the reader's does.
        public override string GetString(int i)
            => raw.sqlite3_column_type(s, i) == raw.SQLITE_NULL ? throw new InvalidCastException($"Column {i} is NULL.") : raw.sqlite3_column_text(s, i).utf8_to_string();

        public override int GetInt32(int i) => checked((int)raw.sqlite3_column_int64(s, i));
        public override long GetInt64(int i) => raw.sqlite3_column_int64(s, i);

        // As the command object's scalar gives a value: null for NULL.
        public object? Value(int i) => raw.sqlite3_column_type(s, i) switch
        {
            raw.SQLITE_INTEGER => raw.sqlite3_column_int64(s, i),
            raw.SQLITE_FLOAT => raw.sqlite3_column_double(s, i),
            raw.SQLITE_TEXT => raw.sqlite3_column_text(s, i).utf8_to_string(),
            raw.SQLITE_BLOB => raw.sqlite3_column_blob(s, i).ToArray(),
            _ => null,
        };
    }

    private static readonly ConditionalWeakTable<SqliteConnection, DirectStatements> direct = new();

    /// <summary>
    /// Lets <see cref="Exec"/> and <see cref="Scalar"/> run the connection's statements inside a transaction as SQLite
    /// statements of their own, their parameters found once at preparing and bound by position: the one writer runs several
    /// a change, and the command object's binding looks every parameter up by name on every run. <see cref="StopDirect"/> before the connection closes.
    /// </summary>
    public static void RunDirect(SqliteConnection c) => direct.AddOrUpdate(c, new DirectStatements(c));

    public static void StopDirect(SqliteConnection c)
    {
        if (direct.TryGetValue(c, out var statements))
        {
            direct.Remove(c);
            statements.Dispose();
        }
    }

    private sealed class DirectStatements(SqliteConnection c) : IDisposable
    {
        private sealed record Prepared(sqlite3_stmt Statement, string[] Names, int[] Positions);

        // Null for a text this path leaves to the command object (several statements, or names that do not fit).
        private readonly Dictionary<string, Prepared?> statements = new(StringComparer.Ordinal);

        public bool TryExec(string sql, (string Name, object? Value)[] args, out int changed)
        {
            changed = 0;
            if (Bound(sql, args) is not { } s)
                return false;
            var db = c.Handle!;
            try
            {
                // Run to the end, as the command object does with rows a statement gives back.
                int step;
                while ((step = raw.sqlite3_step(s)) == raw.SQLITE_ROW)
                {
                }
                // A busy store is left to the command object, which waits and tries again.
                if (step is raw.SQLITE_BUSY or raw.SQLITE_LOCKED)
                    return false;
                if (step != raw.SQLITE_DONE)
                    SqliteException.ThrowExceptionForRC(step, db);
                changed = raw.sqlite3_stmt_readonly(s) != 0 ? -1 : raw.sqlite3_changes(db);
                return true;
            }
            finally
            {
                raw.sqlite3_reset(s);
                raw.sqlite3_clear_bindings(s);
            }
        }

        /// <summary>
        /// A query's first value, as the command object's scalar gives it (a whole number as long, a real as double, text,
        /// bytes, or null without a row or for NULL). Only statements that change nothing: a change is left to the command
        /// object, which runs it to its end.
        /// </summary>
        public bool TryScalar(string sql, (string Name, object? Value)[] args, out object? value)
        {
            var first = new List<object?>(1);
            var done = TryRows(sql, args, static r => ((StatementValues)r).Value(0), first, true);
            value = first.Count > 0 ? first[0] : null;
            return done;
        }

        /// <summary>The rows of a statement that changes nothing, each made by <paramref name="map"/> (only the first when asked).</summary>
        public bool TryRows<T>(string sql, (string Name, object? Value)[] args, Func<RowValues, T> map, List<T> into, bool firstOnly)
        {
            if (Bound(sql, args) is not { } s)
                return false;
            var db = c.Handle!;
            try
            {
                if (raw.sqlite3_stmt_readonly(s) == 0)
                    return false;
                var values = new StatementValues(s);
                int step;
                while ((step = raw.sqlite3_step(s)) == raw.SQLITE_ROW)
                {
                    into.Add(map(values));
                    if (firstOnly)
                        return true;
                }
                if (step is raw.SQLITE_BUSY or raw.SQLITE_LOCKED && into.Count == 0)
                    return false;
                if (step != raw.SQLITE_DONE)
                    SqliteException.ThrowExceptionForRC(step, db);
                return true;
            }
            finally
            {
                raw.sqlite3_reset(s);
                raw.sqlite3_clear_bindings(s);
            }
        }

        // The text's statement with this run's values bound; null for one this path leaves to the command object.
        // A statement it gives back is reset by the caller.
        private sqlite3_stmt? Bound(string sql, (string Name, object? Value)[] args)
        {
            if (!statements.TryGetValue(sql, out var p))
                statements[sql] = p = Prepare(sql, args);
            if (p is null || !Fits(p, args))
                return null;
            var s = p.Statement;
            for (var i = 0; i < args.Length; i++)
            {
                var rc = Bind(s, p.Positions[i], args[i].Value);
                if (rc == raw.SQLITE_OK)
                    continue;
                raw.sqlite3_reset(s);
                raw.sqlite3_clear_bindings(s);
                if (rc < 0)
                    return null;
                SqliteException.ThrowExceptionForRC(rc, c.Handle!);
            }
            return s;
        }

        private Prepared? Prepare(string sql, (string Name, object? Value)[] args)
        {
            if (raw.sqlite3_prepare_v2(c.Handle!, sql, out var s, out var tail) != raw.SQLITE_OK)
            {
                s?.Dispose();
                return null;
            }
            var names = new string[args.Length];
            var positions = new int[args.Length];
            for (var i = 0; i < args.Length; i++)
            {
                names[i] = args[i].Name;
                positions[i] = raw.sqlite3_bind_parameter_index(s, args[i].Name);
            }
            // Every parameter named exactly once, and one statement: anything else keeps the command object's checks.
            if (!string.IsNullOrWhiteSpace(tail) || positions.Contains(0) || positions.Distinct().Count() != positions.Length
                || raw.sqlite3_bind_parameter_count(s) != positions.Length)
            {
                s.Dispose();
                return null;
            }
            return new Prepared(s, names, positions);
        }

        private static bool Fits(Prepared p, (string Name, object? Value)[] args)
        {
            if (p.Names.Length != args.Length)
                return false;
            for (var i = 0; i < args.Length; i++)
                if (!ReferenceEquals(p.Names[i], args[i].Name) && p.Names[i] != args[i].Name)
                    return false;
            return true;
        }

        // The values the command object would store the same way; -1 for any other kind, which goes to it.
        private static int Bind(sqlite3_stmt s, int at, object? value) => value switch
        {
            null or DBNull => raw.sqlite3_bind_null(s, at),
            string text => raw.sqlite3_bind_text16(s, at, text),
            // An empty span would bind NULL.
            Utf8Text { Bytes.Length: > 0 } text => raw.sqlite3_bind_text(s, at, text.Bytes),
            Utf8Text => raw.sqlite3_bind_text16(s, at, ""),
            long n => raw.sqlite3_bind_int64(s, at, n),
            int n => raw.sqlite3_bind_int64(s, at, n),
            bool b => raw.sqlite3_bind_int64(s, at, b ? 1 : 0),
            double d when !double.IsNaN(d) => raw.sqlite3_bind_double(s, at, d),
            byte[] bytes => raw.sqlite3_bind_blob(s, at, bytes),
            _ => -1,
        };

        public void Dispose()
        {
            foreach (var p in statements.Values)
                p?.Statement.Dispose();
            statements.Clear();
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
                ps[i].Value = Plain(args[i].Value);
        else
        {
            ps.Clear();
            foreach (var (name, value) in args)
                ps.AddWithValue(name, Plain(value));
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
