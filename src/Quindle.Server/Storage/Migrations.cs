namespace Quindle.Server.Storage;

/// <summary>
/// The schema, step by step. Every step is plain SQL that SQLite and PostgreSQL both read; the
/// one difference, the self-numbering key, is written {id} and filled in by the dialect. A
/// step, once shipped, never changes: a change of schema is a new step.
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
    };

    public static int Latest => Steps[^1].Version;
}

/// <summary>What differs between the databases the store runs on.</summary>
public sealed record SqlDialect(string Name, string IdentityKey)
{
    public static readonly SqlDialect Sqlite = new("SQLite", "INTEGER PRIMARY KEY");

    public string Render(string sql) => sql.Replace("{id}", IdentityKey);
}
