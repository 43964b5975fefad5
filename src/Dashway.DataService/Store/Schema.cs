using System.Data.Common;

namespace Dashway.DataService.Store;

/// <summary>The service's tables, created and migrated at start, before any request is taken.</summary>
public static class Schema
{
    public const int Version = 4;

    public static void Migrate(Database db)
    {
        string blob = db.IsPostgres ? "BYTEA" : "BLOB";
        string id = db.IsPostgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        using var c = db.OpenAtStart();
        using var tx = c.BeginTransaction();
        // Instances starting together on one PostgreSQL take turns here.
        if (db.IsPostgres) Exec(c, tx, "SELECT pg_advisory_xact_lock(5080)");
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int version;
        using (var cmd = Database.Command(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version")) version = Convert.ToInt32(cmd.ExecuteScalar());
        if (version > Version) throw new InvalidOperationException($"the database has schema version {version}, newer than this service's {Version}");
        if (version < 1)
        {
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS players (machine TEXT PRIMARY KEY, nickname TEXT NOT NULL, country INTEGER NOT NULL, created BIGINT NOT NULL, updated BIGINT NOT NULL)");
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS scores (machine TEXT NOT NULL, kind INTEGER NOT NULL, value DOUBLE PRECISION NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (machine, kind))");
            Exec(c, tx, "CREATE INDEX IF NOT EXISTS scores_board ON scores (kind, value DESC, updated, machine)");
            Exec(c, tx, $"CREATE TABLE IF NOT EXISTS racing (machine TEXT NOT NULL, chapter INTEGER NOT NULL, level INTEGER NOT NULL, time BIGINT NOT NULL, car INTEGER NOT NULL, frames {blob} NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (machine, chapter, level))");
            Exec(c, tx, "CREATE INDEX IF NOT EXISTS racing_board ON racing (chapter, level, time, updated, machine)");
            Exec(c, tx, $"CREATE TABLE IF NOT EXISTS events (id {id}, machine TEXT NOT NULL, main_key TEXT NOT NULL, sub_key TEXT NOT NULL, dic TEXT NOT NULL, received BIGINT NOT NULL)");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (1)");
        }
        if (version < 2)
        {
            // Ranks come from the boards' order kept in memory; each board row carries the number of its
            // last change, from which an instance catches up with what others wrote.
            Exec(c, tx, "DROP TABLE IF EXISTS score_buckets");
            Exec(c, tx, "ALTER TABLE scores ADD COLUMN seq BIGINT NOT NULL DEFAULT 0");
            Exec(c, tx, "ALTER TABLE racing ADD COLUMN seq BIGINT NOT NULL DEFAULT 0");
            Exec(c, tx, "CREATE INDEX IF NOT EXISTS scores_seq ON scores (seq)");
            Exec(c, tx, "CREATE INDEX IF NOT EXISTS racing_seq ON racing (seq)");
            if (db.IsPostgres) Exec(c, tx, "CREATE SEQUENCE IF NOT EXISTS board_seq");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (2)");
        }
        if (version < 3)
        {
            // Players' levels published for everyone, their versions, plays, votes, reports and boards.
            foreach (var sql in WorldLevels.Tables(db.IsPostgres)) Exec(c, tx, sql);
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (3)");
        }
        if (version < 4)
        {
            // A listed level's track in a few bytes, which the game's list draws on each row.
            Exec(c, tx, $"ALTER TABLE world_levels ADD COLUMN outline {blob}");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (4)");
        }
        // Tables that come with a release and check for themselves whether they are there yet.
        Players.MigrateNames(db, c, tx);
        MachineKeys.Migrate(db, c, tx);
        foreach (var sql in SiteQueries.Indexes(db.IsPostgres)) Exec(c, tx, sql);
        tx.Commit();
    }

    private static void Exec(DbConnection c, DbTransaction tx, string sql)
    {
        using var cmd = Database.Command(c, tx, sql);
        cmd.ExecuteNonQuery();
    }
}
