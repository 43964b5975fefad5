namespace Dashway.Core;

/// <summary>
/// A run on a world level: a player's level downloaded from the data service, played as the player's own
/// level is, with the car's path recorded and the run timed as a race is; the world record's ghost races
/// beside the car, and a pass goes to the service (its id and version) to be verified and listed on the
/// level's board.
/// </summary>
public sealed class WorldLevelRun(CustomLevel level, long id, int version, string name) : OwnLevelRun(level)
{
    public long Id { get; } = id;

    public int Version { get; } = version;

    public string LevelName { get; } = name;

    public override bool RecordsPath => true;
}
