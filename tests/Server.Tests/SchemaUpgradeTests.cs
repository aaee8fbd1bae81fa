/*
 * Checks that a database stopped at schema step 6 is carried to the latest step without losing or
 * loosening any account identity. It runs the first six migration steps by hand, inserts two
 * accounts, lets Migrations.Apply do the rest, then reads the rows back through AccountStore and
 * tries to insert duplicates. All of it uses one open connection, since an in-memory SQLite
 * database disappears when its connection closes.
 */
using System.Reflection;
using Microsoft.Data.Sqlite;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>A store written by the server before its latest schema steps, opened by this one.</summary>
public class SchemaUpgradeTests
{
    [Fact]
    public void The_accounts_of_an_older_store_keep_every_identity_and_each_stays_unique()
    {
        using var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        // Steps is private and found by name through reflection, so renaming the field breaks this
        // test only when it runs.
        var steps = (string[])typeof(Migrations).GetField("Steps", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        // The store as the server left it before the accounts' tables were made again.
        foreach (var step in steps[..6])
            Sql.Exec(c, null, step);
        // The steps were executed directly, so the version has to be set by hand for Apply to know
        // where to go on.
        Sql.Exec(c, null, "PRAGMA user_version = 6;");
        Sql.Exec(c, null,
            "INSERT INTO users (id, username, display_name, email, password_hash, facebook_id, google_id, create_time, update_time) VALUES " +
            "('u1', 'Ana', 'Ana R', 'ana@example.com', 'hash', 'fb-1', 'g-1', 10, 20), ('u2', 'guest_1', '', NULL, NULL, NULL, NULL, 30, 30)");

        Migrations.Apply(c);

        Assert.Equal(Migrations.Latest, (int)Sql.Long(c, null, "PRAGMA user_version;"));
        // The address is asked for in another case than it was stored in, so this also proves that
        // lookup ignores case.
        Assert.Equal(new UserRow("u1", "Ana", "Ana R", "ana@example.com", "hash", 10, 20), AccountStore.ByEmail(c, null, "ANA@example.com"));
        Assert.Equal("u1", AccountStore.ByFacebook(c, null, "fb-1")?.Id);
        Assert.Equal("u1", AccountStore.ByGoogle(c, null, "g-1")?.Id);
        Assert.Equal(new UserRow("u2", "guest_1", "", null, null, 30, 30), AccountStore.ByName(c, null, "GUEST_1"));
        // Accounts without an identity are as many as ever; one taken already is refused.
        Sql.Exec(c, null, "INSERT INTO users (id, username, create_time, update_time) VALUES ('u3', 'guest_2', 1, 1), ('u4', 'guest_3', 1, 1)");
        foreach (var (column, value) in new[] { ("email", "Ana@Example.com"), ("facebook_id", "fb-1"), ("google_id", "g-1"), ("username", "ANA") })
        {
            // The username row cannot name its column twice, so it puts "ANA" in username and
            // fills display_name instead; the other rows use the free username "other", leaving
            // the column under test as the sole clash.
            var e = Assert.Throws<SqliteException>(() => Sql.Exec(c, null,
                $"INSERT INTO users (id, username, {(column == "username" ? "display_name" : column)}, create_time, update_time) VALUES ('u5', $u, $v, 1, 1)",
                ("$u", column == "username" ? value : "other"), ("$v", value)));
            // 19 is SQLite's constraint violation code; the message then tells which column
            // clashed.
            Assert.Equal(19, e.SqliteErrorCode);
            Assert.Contains("users." + column, e.Message);
        }
    }
}
