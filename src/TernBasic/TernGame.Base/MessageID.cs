namespace TernGame.Base;

/// <summary>The message IDs of the data service: a main and a sub number, key = main × 10000 + sub.</summary>
public static class MessageID
{
    public const uint MainID_User = 1;
    public const uint MainID_Game = 2;

    public const uint SubID_RankSend = 5;
    public const uint SubID_RankQuest = 6;
    public const uint SubID_RankSendCountryID = 7;
    public const uint SubID_RankSendNickName = 8;
    public const uint SubID_RacSend = 9;
    public const uint SubID_RacSendBack = 10;
    public const uint SubID_LevelRank = 11;
    public const uint SubID_MyLevelRank = 12;
    public const uint SubID_RacAllRecordRank = 13;

    /// <summary>Registers the player's key with the data service (the game's own message beside the rank keys).</summary>
    public const uint SubID_Register = 20;
    /// <summary>The inputs of a finished run (key 20021), beside the message that claims its result.</summary>
    public const uint SubID_RunInputs = 21;

    /// <summary>The daily challenge's board of today or yesterday.</summary>
    public const uint SubID_DailyRank = 30;
}
