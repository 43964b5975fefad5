namespace Dashway.DataService.Protocol;

// The JSON messages of the rank keys, as the game writes and reads them: one member per public
// field, named and ordered as here (the list requests spell "rankType" with a lower-case r).

/// <summary>20005: a new best value; no reply body.</summary>
public sealed class GameRank
{
    public int KindID;
    public string? Machine;
    public string? NickName;
    public int RankType;
    public float Num;
}

/// <summary>20006 and 20013: asks for a rank list.</summary>
public sealed class PlayerRankDataQuest
{
    public int KindID;
    public string? Machine;
    public int rankType;
}

/// <summary>20007: sets the country field.</summary>
public sealed class GameRankCountry
{
    public int KindID;
    public string? Machine;
    public int CountryID;
}

/// <summary>20008: sets the nickname.</summary>
public sealed class GameRankNickName
{
    public int KindID;
    public string? Machine;
    public string? NickName;
}

/// <summary>20011: asks for one racing level's ranking.</summary>
public sealed class GameShadowChapterRank
{
    public string? PackageName;
    public int TypeID;
    public string? Machine;
    public int Chapter;
    public int Level;
}

public sealed class GameRankList
{
    public GameRankListInfo[] list = [];
    public int UserRank;
    public string? UserNickName;
    public float UserNum;
    public int UserCountryID;
    public int RankType;
}

public sealed class GameRankListInfo
{
    public int Rank;
    public string? NickName;
    public float Num;
    public int CountryID;
    public string? Machine;
}

public sealed class CountryBackData
{
    public int KindID;
    public string? Machine;
    public int CountryID;
}

public sealed class NickNameBackData
{
    public int KindID;
    public string? Machine;
    public string? NickName;
}

public sealed class GameShadowChapterRankList
{
    public GameShadowChapterListInfo[] list = [];
    public int UserRank;
    public long GameScore;
    public int Chapter;
    public int Level;
}

public sealed class GameShadowChapterListInfo
{
    public int Rank;
    public string? NickName;
    public long GameScore;
}

/// <summary>One analytics record of the own collection service.</summary>
public sealed class IcZuvStruct
{
    public string? PackageName;
    public int TypeID;
    public string? Machine;
    public string? MainKey;
    public string? SubKey;
    public Dictionary<string, string>? Dic;
}

/// <summary>20020: registers the machine's key, which signs every later write.</summary>
public sealed class PlayerRegister
{
    public int KindID;
    public string? Machine;
    public string? Key;
}

public sealed class PlayerRegisterBack
{
    public int KindID;
    public string? Machine;
    public bool Registered;
}

/// <summary>20030: the daily challenge's board of a UTC day, today's (<c>Day</c> 0) or yesterday's (1).</summary>
public sealed class DailyRankQuest
{
    public int KindID;
    public string? Machine;
    public int Day;
}

/// <summary>The board of a daily challenge: its date ("yyyy-MM-dd", UTC), its top and the asking player's own place.</summary>
public sealed class DailyRankList
{
    public string? Date;
    public int Day;
    public GameRankListInfo[] list = [];
    public int UserRank;
    public float UserNum;
}
