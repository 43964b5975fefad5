namespace Tumbleweave;

/// <summary>20043: the level.json of a listed world level's newest version; counts one play a machine. Answered by <see cref="WorldLevelFile"/>.</summary>
public class WorldLevelGet
{
    public string? Machine;
    public long Id;
}

/// <summary>A world level to play: its id, version, name, author's nickname and level.json text.</summary>
public class WorldLevelFile
{
    public long Id;
    public int Version;
    public string? Name;
    public string? Author;
    public string? Level;
}

/// <summary>20044 (signed): one player's vote of 1 to 5 stars for a world level; a new vote replaces the old. No reply body.</summary>
public class WorldLevelRate
{
    public string? Machine;
    public long Id;
    public int Stars;
}

/// <summary>20045 (signed): a player reports a world level; reported by enough players it is hidden until an operator looks. No reply body.</summary>
public class WorldLevelReport
{
    public string? Machine;
    public long Id;
    public string? Reason;
}
