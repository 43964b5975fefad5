namespace Tumbleweave;

/// <summary>
/// The message keys of the world levels (players' levels published on the data service), posted to the
/// message endpoint like every other key. Writes (publish, rate, report) are signed; reads are not.
/// </summary>
public static class WorldLevelKeys
{
    public const uint Publish = 20040;
    public const uint State = 20041;
    public const uint List = 20042;
    public const uint Get = 20043;
    public const uint Rate = 20044;
    public const uint Report = 20045;
    public const uint Board = 20046;

    /// <summary>Levels on one page of a list.</summary>
    public const int PageSize = 20;

    /// <summary>The states of a published level version.</summary>
    public const string Pending = "pending", Listed = "listed", Refused = "refused";

    /// <summary>The orders of a list.</summary>
    public const int SortNewest = 0, SortMostPlayed = 1, SortBestRated = 2;
}
