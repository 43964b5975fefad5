namespace Dashway;

/// <summary>
/// A score ranking as the rank screen shows it: up to the service's rows and the player's own place.
/// The fields mirror the rank service's answer (rank, nickname, score, and the id field the rows read
/// as a car index), so its list converts field by field.
/// </summary>
public sealed class RankBoard
{
    public List<RankRow> list = new();
    public int UserRank;
    public string UserNickName = "";
    public float UserNum;
    public int UserCountryID;
}

/// <summary>One row of a <see cref="RankBoard"/>.</summary>
public sealed class RankRow
{
    public int Rank;
    public string NickName = "";
    public float Num;
    /// <summary>Read as the index of the car the row shows.</summary>
    public int CountryID;
}
