namespace Tumbleweave;

/// <summary>One listed world level: who made it, how often it was played, its rating and its record.</summary>
public class WorldLevelInfo
{
    public long Id;
    public int Version;
    public string? Name;

    /// <summary>The author's nickname.</summary>
    public string? Author;

    public int Plays;

    /// <summary>The average vote times 100.</summary>
    public int Rating;

    public int Votes;

    /// <summary>The record's time in hundredths of a second; 0 when none.</summary>
    public long RecordTime;

    public string? RecordName;
}
