namespace Quindle.Server.Storage;

/// <summary>
/// The schema, step by step. Every step is plain SQL that SQLite and PostgreSQL both read; the
/// differences, the self-numbering key ({id}) and the triggers that report edits to the start-up
/// data ({startup_watch}), are filled in by the dialect. A step, once shipped, never changes: a
/// change of schema is a new step.
/// </summary>
public static class Migrations
{
    public static readonly IReadOnlyList<(int Version, string Sql)> Steps = new[]
    {
        (1, """
            CREATE TABLE settings (
                name TEXT NOT NULL PRIMARY KEY,
                value TEXT NOT NULL
            );
            CREATE TABLE apps (
                bundle TEXT NOT NULL PRIMARY KEY,
                android_id TEXT NOT NULL,
                android_ver TEXT NOT NULL,
                ios_id TEXT NOT NULL,
                ios_ver TEXT NOT NULL,
                review_ver TEXT NOT NULL,
                android_admob INTEGER NOT NULL,
                android_admob_video INTEGER NOT NULL,
                ios_admob INTEGER NOT NULL,
                ios_admob_video INTEGER NOT NULL,
                maintenance INTEGER NOT NULL
            );
            CREATE TABLE common_info (
                id {id},
                kind TEXT NOT NULL,
                data TEXT NOT NULL
            );
            CREATE TABLE news (
                id {id},
                bundle TEXT NOT NULL,
                os TEXT NOT NULL,
                text_en TEXT NOT NULL,
                text_jp TEXT NOT NULL,
                link_url TEXT NULL,
                created_at TEXT NOT NULL
            );
            CREATE INDEX news_by_bundle ON news (bundle);
            CREATE TABLE catalogue (
                code TEXT NOT NULL PRIMARY KEY,
                position INTEGER NOT NULL,
                name_en TEXT NOT NULL,
                name_jp TEXT NOT NULL,
                blurb_en TEXT NOT NULL,
                blurb_jp TEXT NOT NULL,
                android_url TEXT NULL,
                ios_url TEXT NULL
            );
            """),
        (2, """
            CREATE TABLE promo (
                number INTEGER NOT NULL PRIMARY KEY,
                icon TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                android_id TEXT NOT NULL,
                ios_id TEXT NOT NULL,
                colour TEXT NOT NULL,
                motif TEXT NOT NULL
            );
            CREATE TABLE players (
                player_id TEXT NOT NULL PRIMARY KEY,
                name TEXT NOT NULL,
                created_at TEXT NOT NULL
            );
            CREATE TABLE scores (
                id {id},
                leaderboard_id TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                score BIGINT NOT NULL,
                achieved_at TEXT NOT NULL,
                UNIQUE (leaderboard_id, player_id)
            );
            CREATE INDEX scores_by_board ON scores (leaderboard_id, score);
            CREATE TABLE hits (
                id {id},
                received_at TEXT NOT NULL,
                tid TEXT NOT NULL,
                cid TEXT NOT NULL,
                t TEXT NULL,
                sc TEXT NULL,
                an TEXT NULL,
                av TEXT NULL,
                cd TEXT NULL,
                raw TEXT NOT NULL
            );
            CREATE INDEX hits_by_cid ON hits (cid);
            """),
        (3, """
            CREATE TABLE reward_apps (
                app_secret TEXT NOT NULL PRIMARY KEY,
                name TEXT NOT NULL
            );
            CREATE TABLE reward_missions (
                mission_secret TEXT NOT NULL PRIMARY KEY,
                app_secret TEXT NOT NULL REFERENCES reward_apps (app_secret),
                position INTEGER NOT NULL,
                rule TEXT NOT NULL,
                title TEXT NOT NULL,
                target BIGINT NOT NULL,
                points BIGINT NOT NULL
            );
            CREATE TABLE reward_items (
                app_secret TEXT NOT NULL REFERENCES reward_apps (app_secret),
                item_id INTEGER NOT NULL,
                kind TEXT NOT NULL,
                nums INTEGER NOT NULL,
                cost BIGINT NOT NULL,
                title TEXT NOT NULL,
                PRIMARY KEY (app_secret, item_id)
            );
            CREATE TABLE reward_links (
                app_secret TEXT NOT NULL REFERENCES reward_apps (app_secret),
                position INTEGER NOT NULL,
                name TEXT NOT NULL,
                store_id TEXT NOT NULL,
                PRIMARY KEY (app_secret, position)
            );
            CREATE TABLE reward_users (
                user_id TEXT NOT NULL PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                points_yet BIGINT NOT NULL,
                points_balance BIGINT NOT NULL,
                created_at TEXT NOT NULL
            );
            CREATE TABLE reward_tokens (
                token_hash TEXT NOT NULL PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES reward_users (user_id),
                created_at TEXT NOT NULL
            );
            CREATE INDEX reward_tokens_by_user ON reward_tokens (user_id);
            CREATE TABLE reward_failures (
                id {id},
                account TEXT NOT NULL,
                address TEXT NOT NULL,
                at TEXT NOT NULL
            );
            CREATE INDEX reward_failures_by_account ON reward_failures (account, at);
            CREATE INDEX reward_failures_by_address ON reward_failures (address, at);
            CREATE TABLE reward_progress (
                user_id TEXT NOT NULL REFERENCES reward_users (user_id),
                mission_secret TEXT NOT NULL REFERENCES reward_missions (mission_secret),
                day TEXT NOT NULL,
                count BIGINT NOT NULL,
                completed INTEGER NOT NULL,
                PRIMARY KEY (user_id, mission_secret, day)
            );
            CREATE TABLE reward_ledger (
                id {id},
                user_id TEXT NOT NULL REFERENCES reward_users (user_id),
                day TEXT NOT NULL,
                at TEXT NOT NULL,
                kind TEXT NOT NULL,
                points BIGINT NOT NULL,
                mission_secret TEXT NULL,
                item_id INTEGER NULL,
                item_kind TEXT NULL,
                item_nums INTEGER NULL,
                balance_after BIGINT NOT NULL
            );
            CREATE INDEX reward_ledger_by_user ON reward_ledger (user_id, kind, day);
            """),
        // Hits past the store's bounds are counted per day and then dropped.
        (4, """
            CREATE INDEX hits_by_time ON hits (received_at);
            CREATE TABLE hit_days (
                day TEXT NOT NULL,
                tid TEXT NOT NULL,
                t TEXT NOT NULL,
                hits BIGINT NOT NULL,
                PRIMARY KEY (day, tid, t)
            );
            """),
        // An exchange remembers the form that asked for it, so that the same form sent again
        // spends nothing, and when the game took the item, so that until then it is offered again.
        (5, """
            ALTER TABLE reward_ledger ADD COLUMN request_key TEXT NULL;
            ALTER TABLE reward_ledger ADD COLUMN taken_at TEXT NULL;
            CREATE UNIQUE INDEX reward_ledger_by_request ON reward_ledger (user_id, request_key);
            """),
        // Servers keep the start-up data in memory: every edit of it, by whatever writes it, tells them.
        (6, "{startup_watch}"),
    };

    public static int Latest => Steps[^1].Version;
}

/// <summary>
/// What differs between the databases the store runs on. SQLite lets one writer in at a time, so
/// its transactions need no more; PostgreSQL runs writers side by side, so a transaction that
/// reads and then writes locks what it read: the row it will change (<see cref="ForUpdate"/>),
/// or a named lock (<see cref="NamedLock"/>) where there is no one row to lock.
/// </summary>
public sealed record SqlDialect(string Name, string IdentityKey, string ForUpdate, string? NamedLock, string TableCount, string StartupWatch)
{
    /// <summary>The tables the start-up reads: an edit of any of them is reported to the servers.</summary>
    public static readonly string[] StartupTables = ["settings", "apps", "common_info", "news", "promo"];

    // SQLite has no notifications: the triggers count edits in one row, which the servers read often.
    public static readonly SqlDialect Sqlite = new("SQLite", "INTEGER PRIMARY KEY", "", null,
        "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @name",
        "CREATE TABLE startup_changes (id INTEGER NOT NULL PRIMARY KEY, n BIGINT NOT NULL);\n"
        + "INSERT INTO startup_changes (id, n) VALUES (1, 0);\n"
        + string.Concat(StartupTables.SelectMany(t => new[] { "INSERT", "UPDATE", "DELETE" }.Select(e =>
            $"CREATE TRIGGER startup_{t}_{e.ToLowerInvariant()} AFTER {e} ON {t} BEGIN UPDATE startup_changes SET n = n + 1; END;\n"))));

    // NO KEY UPDATE is the lock the UPDATE itself takes; it still lets rows that refer to this one be added.
    // The notification goes out when the edit commits, to every server listening on the database.
    public static readonly SqlDialect Postgres = new("PostgreSQL", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY",
        " FOR NO KEY UPDATE", "SELECT pg_advisory_xact_lock(@space, @key)",
        "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @name",
        $"CREATE FUNCTION startup_changed() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN PERFORM pg_notify('{PostgresDatabase.StartupChannel}', ''); RETURN NULL; END $$;\n"
        + string.Concat(StartupTables.Select(t =>
            $"CREATE TRIGGER startup_changed AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON {t} FOR EACH STATEMENT EXECUTE FUNCTION startup_changed();\n")));

    public string Render(string sql) => sql.Replace("{id}", IdentityKey).Replace("{startup_watch}", StartupWatch);
}
