/*
 * Brings a database to the schema the backend works with, whether the file is new or from an
 * earlier version. Apply reads the version recorded in the meta table and climbs from there one
 * step at a time, so a new database takes the same migration as an old one. Database calls it from
 * its constructor inside a transaction and before its pool is in use; a failure part-way therefore
 * rolls back every step. The exceptions thrown here are turned there into the message that the
 * file cannot be used.
 */
namespace Morva.Backend.Data;

internal static class Schema
{
    /// <summary>
    /// The version Apply has to arrive at. Raising it needs a further step in Apply as well,
    /// because a database that ends at any other value is refused.
    /// </summary>
    public const int Version = 2;

    /// <summary>
    /// Expects a Sql bound to an open transaction, which the caller commits; nothing here commits
    /// by itself. It runs at every start, so each step must either be guarded by the version or
    /// find out for itself that it was already done.
    /// </summary>
    public static void Apply(Sql sql)
    {
        // The version can only be read once its table exists. On a database that has the table
        // this does nothing.
        sql.Exec("CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);");
        // Scalar gives null when the row is missing, and that is what marks a new database.
        var current = sql.Scalar<string>("SELECT value FROM meta WHERE key='schema_version'");
        if (current is null)
        {
            // These statements have no IF NOT EXISTS and would fail on existing tables, so they
            // run only while no version is recorded. A change to the tables belongs in a migration
            // step: editing the text would alter new databases and leave existing ones as they
            // are.
            sql.Exec(Tables);
            current = "1";
        }
        // Deliberately not an else: a new database goes from null to "1" above and on to "2" here,
        // while one already at "2" skips both blocks.
        if (current == "1")
        {
            MigrateToVersion2(sql);
            current = "2";
        }
        // A database of a later version, say "3", passes both blocks unchanged and is refused
        // here, before the steps below write to it.
        if (current != Version.ToString(System.Globalization.CultureInfo.InvariantCulture))
            throw new InvalidOperationException($"database schema version {current} is not supported (expected {Version})");
        // This change has no version number of its own, so it also reaches databases that already
        // stand at version 2.
        AddFlagReasons(sql);
        // Written in the same transaction as the schema changes, so the recorded version and the
        // tables cannot drift apart. The upsert inserts the row for a new database and overwrites
        // it for an existing one.
        sql.Exec("INSERT INTO meta(key, value) VALUES('schema_version', @v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("@v", current));
    }

    /// <summary>
    /// Sessions record when they were last used (idle ones end), queued pushes belong to a profile, store objects
    /// keep a checksum, and the store paths a scene names are indexed (media reads are checked against them).
    /// </summary>
    private static void MigrateToVersion2(Sql sql)
    {
        // SQLite demands a non-null default when it adds a NOT NULL column, hence the 0; the
        // UPDATE after it matters, because with 0 ticks an old session would count as idle for
        // some two thousand years and end at its next use. A queued push whose token is no longer
        // registered gets a NULL profile_id, and objects already stored keep a NULL sha256.
        sql.Exec("""
            ALTER TABLE sessions ADD COLUMN last_used_ticks INTEGER NOT NULL DEFAULT 0;
            UPDATE sessions SET last_used_ticks = created_ticks;
            ALTER TABLE push_queue ADD COLUMN profile_id TEXT;
            UPDATE push_queue SET profile_id = (SELECT t.profile_id FROM push_tokens t WHERE t.token_hash = push_queue.token_hash);
            ALTER TABLE store_objects ADD COLUMN sha256 TEXT;
            CREATE TABLE store_refs(name TEXT NOT NULL, scene_id TEXT NOT NULL, PRIMARY KEY(name, scene_id)) WITHOUT ROWID;
            CREATE INDEX store_refs_scene ON store_refs(scene_id);
            """);
        // Query reads all rows into a list and closes its reader before the loop starts, so the
        // indexing runs on this connection without a reader open over scenes. The price is that
        // the JSON of all scenes is in memory at once. A new database has no scenes and skips the
        // loop.
        foreach (var (id, json) in sql.Query("SELECT id, json FROM scenes", r => (r.GetString(0), r.GetString(1))))
        {
            // Text that is not valid JSON throws a JsonException here, which stops the start and
            // rolls the whole upgrade back. The root element can only be read until the document
            // is disposed at the end of each round, so the indexing must be finished by then.
            using var document = System.Text.Json.JsonDocument.Parse(json);
            Domain.FileStore.IndexSceneRefs(sql, id, document.RootElement);
        }
    }

    /// <summary>Flags keep why they were raised; flags from before were all for inappropriate content.</summary>
    private static void AddFlagReasons(Sql sql)
    {
        // The second column of table_info holds the column's name. SQLite has no IF NOT EXISTS for
        // ADD COLUMN, and adding the column again at the next start would fail, hence the look
        // first.
        var columns = sql.Query("PRAGMA table_info(vertex_flags)", r => r.GetString(1));
        if (!columns.Contains("reason"))
            sql.Exec("ALTER TABLE vertex_flags ADD COLUMN reason TEXT NOT NULL DEFAULT 'inappropriate'");
    }

    /// <summary>The tables of the first schema version (new databases start there and are upgraded like old ones).</summary>
    internal const string Tables = """
        CREATE TABLE users(
            id TEXT PRIMARY KEY,
            username TEXT NOT NULL UNIQUE COLLATE NOCASE,
            email TEXT,
            first_name TEXT,
            last_name TEXT,
            profile_id TEXT NOT NULL UNIQUE,
            facebook_id TEXT UNIQUE,
            account_type INTEGER NOT NULL DEFAULT 0,
            password_hash TEXT,
            created TEXT NOT NULL,
            last_update TEXT NOT NULL);
        CREATE INDEX users_email ON users(email COLLATE NOCASE);

        CREATE TABLE sessions(
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            created_ticks INTEGER NOT NULL);
        CREATE INDEX sessions_user ON sessions(user_id);

        CREATE TABLE password_resets(
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            expires_ticks INTEGER NOT NULL);

        CREATE TABLE profiles(
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            display_name TEXT NOT NULL,
            mugshot_url TEXT,
            mugshot_last_update TEXT,
            mugshot_ticks INTEGER NOT NULL DEFAULT 0,
            tagline TEXT,
            lon REAL,
            lat REAL,
            created TEXT NOT NULL,
            last_update TEXT NOT NULL,
            last_update_ticks INTEGER NOT NULL);
        CREATE INDEX profiles_name ON profiles(display_name COLLATE NOCASE);

        -- kind 0: "other" asked "owner" to be friends (a follower of owner); kind 1: friends.
        -- The client reads the other profile from "follower", so each side of a friendship has its own row.
        CREATE TABLE relationships(
            id TEXT PRIMARY KEY,
            owner TEXT NOT NULL,
            other TEXT NOT NULL,
            kind INTEGER NOT NULL,
            created TEXT NOT NULL,
            last_update TEXT NOT NULL,
            UNIQUE(owner, other));
        CREATE INDEX relationships_other ON relationships(other);

        CREATE TABLE vertices(
            id TEXT PRIMARY KEY,
            owner TEXT NOT NULL,
            scene_id TEXT,
            is_public INTEGER NOT NULL,
            lon REAL NOT NULL,
            lat REAL NOT NULL,
            name TEXT,
            description TEXT,
            preview_url TEXT,
            pin_name TEXT,
            content_type INTEGER NOT NULL,
            hash_tags TEXT NOT NULL,
            is_featured INTEGER NOT NULL,
            number_of_likes INTEGER NOT NULL DEFAULT 0,
            number_of_comments INTEGER NOT NULL DEFAULT 0,
            created TEXT NOT NULL,
            created_ticks INTEGER NOT NULL,
            last_update TEXT NOT NULL,
            last_update_ticks INTEGER NOT NULL);
        CREATE INDEX vertices_owner ON vertices(owner);

        CREATE TABLE vertex_likes(vertex_id TEXT NOT NULL, profile_id TEXT NOT NULL, PRIMARY KEY(vertex_id, profile_id)) WITHOUT ROWID;
        CREATE TABLE vertex_flags(vertex_id TEXT NOT NULL, profile_id TEXT NOT NULL, PRIMARY KEY(vertex_id, profile_id)) WITHOUT ROWID;

        CREATE TABLE scenes(
            id TEXT PRIMARY KEY,
            owner TEXT NOT NULL,
            json TEXT NOT NULL,
            last_update_ticks INTEGER NOT NULL);

        CREATE TABLE comments(
            id TEXT PRIMARY KEY,
            vertex_id TEXT NOT NULL,
            owner TEXT NOT NULL,
            content TEXT NOT NULL,
            number_of_likes INTEGER NOT NULL DEFAULT 0,
            created TEXT NOT NULL,
            last_update TEXT NOT NULL,
            last_update_ticks INTEGER NOT NULL);
        CREATE INDEX comments_vertex ON comments(vertex_id, last_update_ticks);
        CREATE TABLE comment_likes(comment_id TEXT NOT NULL, profile_id TEXT NOT NULL, PRIMARY KEY(comment_id, profile_id)) WITHOUT ROWID;
        CREATE TABLE comment_flags(comment_id TEXT NOT NULL, profile_id TEXT NOT NULL, PRIMARY KEY(comment_id, profile_id)) WITHOUT ROWID;

        CREATE TABLE clusters(
            id TEXT PRIMARY KEY,
            zoom INTEGER NOT NULL,
            lon REAL NOT NULL,
            lat REAL NOT NULL,
            is_featured INTEGER NOT NULL,
            hash_tags TEXT NOT NULL,
            created TEXT NOT NULL,
            last_update TEXT NOT NULL,
            last_update_ticks INTEGER NOT NULL);
        CREATE TABLE cluster_vertices(
            cluster_id TEXT NOT NULL,
            vertex_id TEXT NOT NULL,
            position INTEGER NOT NULL,
            PRIMARY KEY(cluster_id, vertex_id)) WITHOUT ROWID;
        CREATE INDEX cluster_vertices_vertex ON cluster_vertices(vertex_id);

        CREATE TABLE threads(
            id TEXT PRIMARY KEY,
            participants_key TEXT NOT NULL,
            created TEXT NOT NULL,
            last_update TEXT NOT NULL,
            last_update_ticks INTEGER NOT NULL);
        CREATE INDEX threads_key ON threads(participants_key);
        CREATE TABLE thread_participants(
            thread_id TEXT NOT NULL,
            profile_id TEXT NOT NULL,
            viewed TEXT NOT NULL,
            viewed_ticks INTEGER NOT NULL,
            PRIMARY KEY(thread_id, profile_id)) WITHOUT ROWID;
        CREATE INDEX thread_participants_profile ON thread_participants(profile_id);

        CREATE TABLE messages(
            id TEXT PRIMARY KEY,
            thread_id TEXT NOT NULL,
            owner TEXT NOT NULL,
            message_data TEXT NOT NULL,
            vertex_id TEXT,
            created TEXT NOT NULL,
            last_update TEXT NOT NULL,
            last_update_ticks INTEGER NOT NULL);
        CREATE INDEX messages_thread ON messages(thread_id, last_update_ticks);
        CREATE INDEX messages_vertex ON messages(vertex_id) WHERE vertex_id IS NOT NULL;

        -- Push registration tokens are kept as hashes: they are only ever matched, never sent anywhere.
        CREATE TABLE push_tokens(
            token_hash TEXT PRIMARY KEY,
            profile_id TEXT NOT NULL,
            updated_ticks INTEGER NOT NULL);
        CREATE INDEX push_tokens_profile ON push_tokens(profile_id);
        CREATE TABLE push_queue(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            token_hash TEXT NOT NULL,
            url TEXT NOT NULL,
            data TEXT NOT NULL,
            created_ticks INTEGER NOT NULL);
        CREATE INDEX push_queue_token ON push_queue(token_hash, seq);

        CREATE TABLE store_objects(
            name TEXT PRIMARY KEY,
            path TEXT NOT NULL,
            size INTEGER NOT NULL,
            content_type TEXT,
            owner_uid TEXT NOT NULL,
            created_ticks INTEGER NOT NULL,
            updated_ticks INTEGER NOT NULL);
        CREATE INDEX store_objects_owner ON store_objects(owner_uid);
        -- A store identity used before its account existed (the sign-up picture upload) belongs to that account.
        CREATE TABLE store_aliases(alias_uid TEXT PRIMARY KEY, user_id TEXT NOT NULL);
        """;
}
