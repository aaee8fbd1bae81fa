using Microsoft.Data.Sqlite;
using XolServer.Game;

namespace XolServer.Storage;

/// <summary>The players' marches, in the order they were sent.</summary>
internal static class MarchStore
{
    public static void Insert(SqliteConnection c, SqliteTransaction tx, MarchRecord m)
        => Sql.Exec(c, tx,
            "INSERT INTO marches (id, user_id, kind, from_x, from_y, target_x, target_y, target_id, army, depart_at, arrive_at, gather_until, rally_participants) " +
            "VALUES ($id, $u, $k, $fx, $fy, $tx, $ty, $tid, $army, $d, $a, $g, $rp)",
            ("$id", m.Id), ("$u", m.UserId), ("$k", m.Kind), ("$fx", m.FromX), ("$fy", m.FromY), ("$tx", m.TargetX), ("$ty", m.TargetY),
            ("$tid", m.TargetId), ("$army", m.Army), ("$d", m.DepartAt), ("$a", m.ArriveAt), ("$g", m.GatherUntil), ("$rp", m.RallyParticipants));

    /// <summary>The player's marches still listed at <paramref name="now"/>, as they stand then.</summary>
    public static List<MarchView> ForUser(SqliteConnection c, SqliteTransaction? tx, string userId, long now)
    {
        var rows = Sql.Rows(c, tx,
            "SELECT id, user_id, kind, from_x, from_y, target_x, target_y, target_id, army, depart_at, arrive_at, gather_until, rally_participants " +
            "FROM marches WHERE user_id = $u ORDER BY rowid",
            r => new MarchRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6),
                r.GetString(7), r.GetString(8), r.GetInt64(9), r.GetInt64(10), r.GetInt64(11), r.GetString(12)),
            ("$u", userId));
        var list = new List<MarchView>(rows.Count);
        foreach (var m in rows)
            if (MarchClock.At(m, now) is { } view)
                list.Add(view);
        return list;
    }

    public static bool AnyUnderWay(SqliteConnection c, SqliteTransaction? tx, string userId, long now)
        => ForUser(c, tx, userId, now).Any(v => v.UnderWay);
}
