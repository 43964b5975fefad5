namespace Dashway.DataService.Store;

/// <summary>
/// The service's data, by what it keeps: players, score and star boards, racing boards and analytics
/// events, all in one <see cref="Database"/> (SQLite or PostgreSQL) whose schema is migrated when the
/// store is made, and the boards' order loaded into memory. Board rows are written by verifiers (their own
/// processes) and, on PostgreSQL, several instances share the database: before a board is read, an
/// instance catches up with the rows the others changed.
/// </summary>
public sealed class RankStore : IAsyncDisposable
{
    private readonly BoardSync _sync;

    private RankStore(Database db)
    {
        Database = db;
        Schema.Migrate(db);
        Players = new Players(db);
        // Boards are written by verifiers, programs of their own (on SQLite too), and on PostgreSQL by
        // other instances: before a board is read, this one catches up with the rows they changed.
        _sync = new BoardSync(this);
        db.Dropping += _sync.DropConnections;
        // On PostgreSQL a player's row read now rides the next catch-up's round trip.
        if (_sync.CarriesPlayers) Players.Fetch = _sync.PlayerAsync;
        Scores = new ScoreBoards(db, Players, _sync);
        Racing = new RacingBoards(db, Players, _sync);
        Events = new Events(db);
        Keys = new MachineKeys(db);
        if (_sync.CarriesPlayers) Keys.Fetch = _sync.KeyAsync;
        Levels = new WorldLevels(db);
        Runs = new RunQueue(db, Players, Scores, Racing, Levels);
        using var c = db.OpenAtStart();
        long seq = Math.Max(Scores.Load(c), Racing.Load(c));
        _sync.Start(seq);
    }

    public Database Database { get; }

    public Players Players { get; }

    public ScoreBoards Scores { get; }

    public RacingBoards Racing { get; }

    public Events Events { get; }

    public MachineKeys Keys { get; }

    /// <summary>Players' levels published for everyone.</summary>
    public WorldLevels Levels { get; }

    /// <summary>The runs waiting to be played again by a verifier, and what became of them.</summary>
    public RunQueue Runs { get; }

    /// <summary>Moves with every committed write here and every row caught up with from elsewhere: what was read before it may be stale.</summary>
    public long Changes => Database.Committed + _sync.Applied;

    /// <summary>Which database this is, for logs and the page.</summary>
    public string Kind => Database.Kind;

    /// <summary>The SQLite file in <paramref name="dataDir"/>, created on first start. The service and its local verifier share it.</summary>
    public static RankStore Sqlite(string dataDir) => new(Database.Sqlite(dataDir));

    /// <summary>A PostgreSQL database; several stateless service instances may share it.</summary>
    public static RankStore Postgres(string connectionString) => new(Database.Postgres(connectionString));

    /// <summary>Is the database reachable: one trivial statement.</summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        await using var s = await Database.LeaseAsync(ct).ConfigureAwait(false);
        return await s.ScalarAsync(null, "SELECT 1").ConfigureAwait(false) is not null;
    }

    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync().ConfigureAwait(false);
        _sync.DropConnections();
    }
}
