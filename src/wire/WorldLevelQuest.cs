namespace Tumbleweave;

/// <summary>
/// 20042: one page (0-based, 20 levels) of the listed world levels in an order (0 newest, 1 most played,
/// 2 best rated), only those whose name contains <see cref="Search"/> (case-insensitive; empty: all).
/// Answered by <see cref="WorldLevelList"/>.
/// </summary>
public class WorldLevelQuest
{
    public int Sort;
    public int Page;
    public string? Search;
}

/// <summary>One page of world levels and how many levels the list holds in all.</summary>
public class WorldLevelList
{
    public WorldLevelInfo[]? list;
    public int Total;
}

/// <summary>
/// A listed world level in a list: its newest listed version, name, author's nickname, plays, rating
/// (the average of its votes × 100) and votes, its record (time in hundredths, 0 when none, and who), and its
/// track's outline: the ground's top at even steps, a byte each from 0 (lowest) to 254 (highest), 255 a gap.
/// </summary>
public class WorldLevelInfo
{
    public long Id;
    public int Version;
    public string? Name;
    public string? Author;
    public long Plays;
    public int Rating;
    public int Votes;
    public long RecordTime;
    public string? RecordName;
    public byte[]? Outline;
}
