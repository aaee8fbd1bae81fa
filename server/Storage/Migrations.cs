using Microsoft.Data.Sqlite;

namespace XolServer.Storage;

/// <summary>
/// Forward-only schema steps. The database's user_version is the number of steps applied; a new step is
/// appended to <see cref="Steps"/> and never edits an earlier one, so old data folders upgrade in place.
/// </summary>
internal static class Migrations
{
    private static readonly string[] Steps =
    [
        // 1: accounts, sessions, player state, mail, world, federations.
        """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            username TEXT NOT NULL UNIQUE COLLATE NOCASE,
            display_name TEXT NOT NULL DEFAULT '',
            email TEXT UNIQUE COLLATE NOCASE,
            password_hash TEXT,
            facebook_id TEXT UNIQUE,
            google_id TEXT UNIQUE,
            create_time INTEGER NOT NULL,
            update_time INTEGER NOT NULL);
        CREATE TABLE devices (id TEXT PRIMARY KEY, user_id TEXT NOT NULL, create_time INTEGER NOT NULL);
        CREATE INDEX devices_user ON devices(user_id);
        CREATE TABLE refresh_tokens (token_id TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires_at INTEGER NOT NULL, used INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX refresh_tokens_expiry ON refresh_tokens(expires_at);
        CREATE TABLE facebook_tokens (token_hash TEXT PRIMARY KEY, facebook_id TEXT NOT NULL, name TEXT NOT NULL, expires_at INTEGER NOT NULL);
        CREATE TABLE players (user_id TEXT PRIMARY KEY, state TEXT NOT NULL, update_time INTEGER NOT NULL);
        CREATE TABLE cities (
            user_id TEXT PRIMARY KEY,
            cx INTEGER NOT NULL, cy INTEGER NOT NULL,
            x INTEGER NOT NULL, y INTEGER NOT NULL,
            bx INTEGER NOT NULL, by INTEGER NOT NULL,
            level INTEGER NOT NULL DEFAULT 1);
        CREATE INDEX cities_block ON cities(bx, by);
        CREATE INDEX cities_grid ON cities(cx, cy);
        CREATE TABLE notifications (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            id TEXT NOT NULL UNIQUE,
            user_id TEXT NOT NULL,
            subject TEXT NOT NULL,
            content TEXT NOT NULL,
            code INTEGER NOT NULL,
            sender_id TEXT NOT NULL,
            create_time INTEGER NOT NULL);
        CREATE INDEX notifications_user ON notifications(user_id, create_time, seq);
        CREATE TABLE world_entities (
            id TEXT PRIMARY KEY,
            kind TEXT NOT NULL, type TEXT NOT NULL, name TEXT NOT NULL, portrait TEXT NOT NULL,
            x INTEGER NOT NULL, y INTEGER NOT NULL, level INTEGER NOT NULL,
            resource TEXT NOT NULL, amount INTEGER NOT NULL, elite INTEGER NOT NULL, size INTEGER NOT NULL,
            bx INTEGER NOT NULL, by INTEGER NOT NULL);
        CREATE INDEX world_entities_block ON world_entities(bx, by);
        CREATE INDEX world_entities_cell ON world_entities(x, y);
        CREATE TABLE platforms (id TEXT PRIMARY KEY, level INTEGER NOT NULL DEFAULT 1, owner_federation_id TEXT NOT NULL DEFAULT '');
        CREATE TABLE federations (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL UNIQUE COLLATE NOCASE,
            tag TEXT NOT NULL UNIQUE COLLATE NOCASE,
            flag TEXT NOT NULL,
            chat_id TEXT NOT NULL UNIQUE,
            founder_id TEXT NOT NULL,
            federal_points INTEGER NOT NULL DEFAULT 0,
            platform_id TEXT NOT NULL DEFAULT '',
            food INTEGER NOT NULL DEFAULT 0, metal INTEGER NOT NULL DEFAULT 0, fuel INTEGER NOT NULL DEFAULT 0,
            alloy INTEGER NOT NULL DEFAULT 0, diamonds INTEGER NOT NULL DEFAULT 0,
            create_time INTEGER NOT NULL);
        CREATE TABLE federation_members (
            user_id TEXT PRIMARY KEY,
            federation_id TEXT NOT NULL,
            rank INTEGER NOT NULL,
            contribution INTEGER NOT NULL DEFAULT 0,
            join_time INTEGER NOT NULL);
        CREATE INDEX federation_members_fed ON federation_members(federation_id);
        CREATE TABLE territory_flags (
            id TEXT PRIMARY KEY, federation_id TEXT NOT NULL, platform_id TEXT NOT NULL,
            x INTEGER NOT NULL, y INTEGER NOT NULL, size INTEGER NOT NULL,
            hp INTEGER NOT NULL, hp_max INTEGER NOT NULL, garrison INTEGER NOT NULL DEFAULT 0, burning_until INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX territory_flags_platform ON territory_flags(platform_id);
        CREATE TABLE treasury_distributions (
            request_id TEXT PRIMARY KEY, federation_id TEXT NOT NULL, at INTEGER NOT NULL, by_name TEXT NOT NULL,
            mode TEXT NOT NULL, totals TEXT NOT NULL, beneficiaries INTEGER NOT NULL);
        CREATE INDEX treasury_distributions_fed ON treasury_distributions(federation_id, at);
        CREATE TABLE chat_messages (
            id TEXT PRIMARY KEY, channel_id TEXT NOT NULL, federation_id TEXT NOT NULL, sender_id TEXT NOT NULL,
            username TEXT NOT NULL, content TEXT NOT NULL, create_time INTEGER NOT NULL);
        CREATE INDEX chat_messages_fed ON chat_messages(federation_id, create_time);
        """,
        // 2: the players' marches, as sent; their later legs are worked out from the clock when read.
        """
        CREATE TABLE marches (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            from_x INTEGER NOT NULL, from_y INTEGER NOT NULL,
            target_x INTEGER NOT NULL, target_y INTEGER NOT NULL,
            target_id TEXT NOT NULL DEFAULT '',
            army TEXT NOT NULL DEFAULT '{}',
            depart_at INTEGER NOT NULL, arrive_at INTEGER NOT NULL, gather_until INTEGER NOT NULL DEFAULT 0,
            rally_participants TEXT NOT NULL DEFAULT '');
        CREATE INDEX marches_user ON marches(user_id);
        """,
        // 3: federation applications and history, friendships, battle reports.
        """
        CREATE TABLE federation_applications (
            user_id TEXT NOT NULL, federation_id TEXT NOT NULL, create_time INTEGER NOT NULL,
            PRIMARY KEY (user_id, federation_id));
        CREATE INDEX federation_applications_fed ON federation_applications(federation_id, create_time);
        CREATE TABLE federation_events (
            seq INTEGER PRIMARY KEY AUTOINCREMENT, federation_id TEXT NOT NULL, at INTEGER NOT NULL, kind TEXT NOT NULL,
            actor TEXT NOT NULL, actor_name TEXT NOT NULL, target TEXT NOT NULL, target_name TEXT NOT NULL);
        CREATE INDEX federation_events_fed ON federation_events(federation_id, seq);
        CREATE TABLE friends (
            user_id TEXT NOT NULL, other_id TEXT NOT NULL, state TEXT NOT NULL, create_time INTEGER NOT NULL,
            PRIMARY KEY (user_id, other_id));
        CREATE INDEX friends_other ON friends(other_id, state);
        CREATE TABLE reports (
            id TEXT PRIMARY KEY, user_id TEXT NOT NULL, at INTEGER NOT NULL, read INTEGER NOT NULL DEFAULT 0, body TEXT NOT NULL);
        CREATE INDEX reports_user ON reports(user_id, at);
        """,
        // 4: what a march did (leader, turn-back, battle and homecoming) and the federation rallies.
        """
        ALTER TABLE marches ADD COLUMN character_id TEXT NOT NULL DEFAULT '';
        ALTER TABLE marches ADD COLUMN back_ms INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE marches ADD COLUMN turn_at INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE marches ADD COLUMN stage INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE marches ADD COLUMN survivors TEXT NOT NULL DEFAULT '';
        ALTER TABLE marches ADD COLUMN load TEXT NOT NULL DEFAULT '';
        CREATE INDEX marches_open ON marches(stage, user_id);
        CREATE TABLE rallies (
            id TEXT PRIMARY KEY, federation_id TEXT NOT NULL, target_kind TEXT NOT NULL, target_id TEXT NOT NULL,
            target_x INTEGER NOT NULL, target_y INTEGER NOT NULL, leader_id TEXT NOT NULL, leader_name TEXT NOT NULL,
            ends_at INTEGER NOT NULL, state TEXT NOT NULL DEFAULT 'open', participants TEXT NOT NULL DEFAULT '[]');
        CREATE INDEX rallies_fed ON rallies(federation_id, state);
        """,
        // 5: what the march lookups filter on: a player's marches still under way, the marches bound for one target,
        // and the entities of one kind near a cell (the largest entity bounds how far to the left one can start).
        """
        DROP INDEX marches_open;
        CREATE INDEX marches_user_open ON marches(user_id, stage);
        CREATE INDEX marches_target ON marches(target_id, kind, stage);
        CREATE INDEX world_entities_kind_cell ON world_entities(kind, x, y);
        CREATE INDEX world_entities_size ON world_entities(size);
        """,
        // 6: a march's stage leaves the lookups' keys, so bringing thousands up to now moves no entries: a player's
        // marches still open are looked up among those only (a march coming home leaves the lookup; its condition is
        // written as the query writes it, stage < Home), and the marches bound for one target, few in a target's life,
        // whatever their stage.
        """
        DROP INDEX marches_user_open;
        CREATE INDEX marches_user_open ON marches(user_id) WHERE stage < 2;
        DROP INDEX marches_target;
        CREATE INDEX marches_target ON marches(target_id, kind);
        """,
        // 7: a long absence's marches settled by one change: up to which place (rowid) a player's marches are all home,
        // written with that change; their own rows are written by a change of their own right after, which drops the mark.
        // And a player's marches by the instant they are home, so the list reads the few still shown, not the whole history.
        """
        CREATE TABLE march_settled (
            user_id TEXT NOT NULL, mark TEXT NOT NULL, through INTEGER NOT NULL,
            PRIMARY KEY (user_id, mark)) WITHOUT ROWID;
        CREATE INDEX marches_user_home ON marches(user_id,
            ((CASE WHEN turn_at > 0 THEN turn_at WHEN kind = 'mine' AND gather_until > arrive_at THEN gather_until ELSE arrive_at END) +
             (CASE WHEN back_ms >= 0 THEN back_ms ELSE MAX(0, arrive_at - depart_at) END)));
        """,
        // 8: what a new account writes. The city search and a city's move ask the writer's occupancy in memory
        // (Storage/TileOccupancy), so no lookup reads the cities by grid cell any more, and every new city paid for its
        // entry at a page of its own. The e-mail, Facebook and Google identities stay unique, but an account without one
        // no longer adds an entry to its index (partial indexes need the table made again).
        """
        DROP INDEX cities_grid;
        CREATE TABLE users_rebuilt (
            id TEXT PRIMARY KEY,
            username TEXT NOT NULL UNIQUE COLLATE NOCASE,
            display_name TEXT NOT NULL DEFAULT '',
            email TEXT COLLATE NOCASE,
            password_hash TEXT,
            facebook_id TEXT,
            google_id TEXT,
            create_time INTEGER NOT NULL,
            update_time INTEGER NOT NULL);
        INSERT INTO users_rebuilt (id, username, display_name, email, password_hash, facebook_id, google_id, create_time, update_time)
            SELECT id, username, display_name, email, password_hash, facebook_id, google_id, create_time, update_time FROM users;
        DROP TABLE users;
        ALTER TABLE users_rebuilt RENAME TO users;
        CREATE UNIQUE INDEX users_email ON users(email) WHERE email IS NOT NULL;
        CREATE UNIQUE INDEX users_facebook ON users(facebook_id) WHERE facebook_id IS NOT NULL;
        CREATE UNIQUE INDEX users_google ON users(google_id) WHERE google_id IS NOT NULL;
        """,
    ];

    public static int Latest => Steps.Length;

    public static void Apply(SqliteConnection c)
    {
        var version = (int)Sql.Long(c, null, "PRAGMA user_version;");
        if (version > Steps.Length)
            throw new InvalidOperationException($"The data folder was written by a newer server (schema {version}, this server knows {Steps.Length}).");
        for (var step = version; step < Steps.Length; step++)
        {
            using var tx = c.BeginTransaction();
            Sql.Exec(c, tx, Steps[step]);
            // PRAGMA takes no parameters; the value is our own step number.
            Sql.Exec(c, tx, $"PRAGMA user_version = {step + 1};");
            tx.Commit();
        }
    }
}
