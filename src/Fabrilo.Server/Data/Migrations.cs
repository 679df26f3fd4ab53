namespace Fabrilo.Server.Data;

/// <summary>Ordered schema steps. A step, once released, is never edited: a change is a new step
/// at the end. Each step runs in its own transaction together with its version row.</summary>
internal static class Migrations
{
    public static readonly IReadOnlyList<string> Steps =
    [
        // 1: accounts, sign-in sessions and text-message codes.
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            sno TEXT NOT NULL UNIQUE,
            authority INTEGER NOT NULL DEFAULT 0,
            storename TEXT NOT NULL DEFAULT '',
            tel TEXT NOT NULL DEFAULT '',
            addr TEXT NOT NULL DEFAULT '',
            contacts TEXT NOT NULL DEFAULT '',
            failed_logins INTEGER NOT NULL DEFAULT 0,
            locked_until INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX accounts_tel ON accounts(tel);
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            device_id TEXT NOT NULL DEFAULT '',
            platform TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX sessions_account ON sessions(account_id);
        CREATE TABLE sms_codes (
            token_hash BLOB PRIMARY KEY,
            tel TEXT NOT NULL,
            purpose TEXT NOT NULL,
            code_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            tries INTEGER NOT NULL DEFAULT 0,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX sms_codes_tel ON sms_codes(tel, created_at);
        """,
        // 2: the organisation tree.
        """
        CREATE TABLE orgs (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            admin_id INTEGER UNIQUE REFERENCES accounts(id),
            authority INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE org_links (
            parent_id INTEGER NOT NULL REFERENCES orgs(id) ON DELETE CASCADE,
            son_id INTEGER NOT NULL REFERENCES orgs(id) ON DELETE CASCADE,
            PRIMARY KEY (parent_id, son_id),
            CHECK (parent_id <> son_id)
        );
        CREATE INDEX org_links_son ON org_links(son_id);
        CREATE TABLE org_members (
            org_id INTEGER NOT NULL REFERENCES orgs(id) ON DELETE CASCADE,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            kind TEXT NOT NULL CHECK (kind IN ('member', 'external')),
            authority INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (org_id, account_id)
        );
        CREATE INDEX org_members_account ON org_members(account_id);
        CREATE UNIQUE INDEX org_members_one_store ON org_members(account_id) WHERE kind = 'member';
        """,
        // 3: sales notifications and the one-off facts about this database (seeded or not).
        """
        CREATE TABLE notifications (
            id INTEGER PRIMARY KEY,
            sender_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            message TEXT NOT NULL,
            platform TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL
        );
        CREATE TABLE notification_recipients (
            notification_id INTEGER NOT NULL REFERENCES notifications(id) ON DELETE CASCADE,
            org_id INTEGER NOT NULL REFERENCES orgs(id) ON DELETE CASCADE,
            PRIMARY KEY (org_id, notification_id)
        );
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        """,
        // 4: the object store's index: each object's content is one randomly named file.
        """
        CREATE TABLE objects (
            bucket TEXT NOT NULL,
            key TEXT NOT NULL,
            file TEXT NOT NULL UNIQUE,
            size INTEGER NOT NULL,
            etag TEXT NOT NULL,
            content_type TEXT NOT NULL,
            modified INTEGER NOT NULL,
            PRIMARY KEY (bucket, key)
        ) WITHOUT ROWID;
        """,
        // 5: what every instance on one database must agree on: failed sign-ins, and who asked for codes.
        """
        CREATE TABLE signin_names (
            name TEXT PRIMARY KEY,
            failures INTEGER NOT NULL,
            last_failure INTEGER NOT NULL
        );
        CREATE INDEX signin_names_last ON signin_names(last_failure);
        CREATE TABLE signin_holds (
            name TEXT NOT NULL REFERENCES signin_names(name) ON DELETE CASCADE,
            address TEXT NOT NULL,
            failures INTEGER NOT NULL,
            held_until INTEGER NOT NULL,
            PRIMARY KEY (name, address)
        );
        CREATE TABLE signin_address_failures (
            id INTEGER PRIMARY KEY,
            address TEXT NOT NULL,
            at INTEGER NOT NULL
        );
        CREATE INDEX signin_address_failures_address ON signin_address_failures(address, at);
        CREATE INDEX signin_address_failures_at ON signin_address_failures(at);
        ALTER TABLE sms_codes ADD COLUMN address TEXT NOT NULL DEFAULT '';
        CREATE INDEX sms_codes_created ON sms_codes(created_at);
        CREATE INDEX sms_codes_address ON sms_codes(address, created_at);
        """,
    ];

    /// <summary>Brings the database to the last step; returns how many steps ran. Instances starting together
    /// apply each step once: SQLite's write lock orders them, on PostgreSQL an advisory lock does.</summary>
    public static int Apply(Database database, TimeProvider clock, int upTo = int.MaxValue)
    {
        using var db = database.Open();
        var postgres = db.Dialect == Dialect.Postgres;
        // WAL lets the many readers of a busy server run beside the one writer.
        if (!postgres) db.Execute("PRAGMA journal_mode = WAL;");
        else db.Execute($"SELECT pg_advisory_lock({Database.MigrationLockKey})");
        try
        {
            db.Execute(postgres
                ? "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL);"
                : "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at INTEGER NOT NULL);");
            var ran = 0;
            for (var version = 1; version <= Math.Min(Steps.Count, upTo); version++)
            {
                db.Begin();
                // Checked inside the transaction so that two processes starting together apply a step once.
                if (db.Scalar<long>("SELECT COUNT(*) FROM schema_version WHERE version = $v", ("$v", version)) == 0)
                {
                    db.Execute(postgres ? Database.SchemaForPostgres(Steps[version - 1]) : Steps[version - 1]);
                    db.Execute("INSERT INTO schema_version (version, applied_at) VALUES ($v, $t)",
                        ("$v", version), ("$t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
                    ran++;
                }
                db.Commit();
            }
            return ran;
        }
        finally
        {
            if (postgres)
            {
                db.Rollback();
                db.Execute($"SELECT pg_advisory_unlock({Database.MigrationLockKey})");
            }
        }
    }

    public static long CurrentVersion(Database database)
    {
        using var db = database.Open();
        // MAX over an empty table is NULL, which COALESCE turns into 0. Without the table, before
        // any Apply, the query throws.
        return db.Scalar<long>("SELECT COALESCE(MAX(version), 0) FROM schema_version");
    }
}
