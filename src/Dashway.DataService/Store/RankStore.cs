namespace Dashway.DataService.Store;

/// <summary>
/// The service's data, by what it keeps: players, score and star boards, racing boards and analytics
/// events, all in one <see cref="Database"/> (SQLite or PostgreSQL) whose schema is migrated when the
/// store is made. Every call opens a pooled connection of its own, so any number of requests and
/// service instances run side by side.
/// </summary>
public sealed class RankStore
{
    private RankStore(Database db)
    {
        Database = db;
        Schema.Migrate(db);
        Players = new Players(db);
        Scores = new ScoreBoards(db);
        Racing = new RacingBoards(db);
        Events = new Events(db);
        Keys = new MachineKeys(db);
        Runs = new RunQueue(db, Players, Scores, Racing);
    }

    public Database Database { get; }

    public Players Players { get; }

    public ScoreBoards Scores { get; }

    public RacingBoards Racing { get; }

    public Events Events { get; }

    public MachineKeys Keys { get; }

    /// <summary>The runs waiting to be played again by a verifier, and what became of them.</summary>
    public RunQueue Runs { get; }

    /// <summary>Which database this is, for logs and the page.</summary>
    public string Kind => Database.Kind;

    /// <summary>The SQLite file in <paramref name="dataDir"/>, created on first start.</summary>
    public static RankStore Sqlite(string dataDir) => new(Database.Sqlite(dataDir));

    /// <summary>A PostgreSQL database; several stateless service instances may share it.</summary>
    public static RankStore Postgres(string connectionString) => new(Database.Postgres(connectionString));
}
