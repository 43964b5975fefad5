using Dashway.Core;
using TernBasic.Common;
using TernGame.Base;

namespace Dashway.Online;

// The requests of the rank service. Each travels as its JSON object with exactly these members in
// this order; the two list requests spell "rankType" with a lower-case r, the service expects it.
public partial class RankConnect
{
    /// <summary>A new best value for a ranking; no reply.</summary>
    [MessageID(MessageID.MainID_Game, MessageID.SubID_RankSend)]
    public class GameRank : JsonMessage
    {
        public int KindID = GameConst.GameKind;
        public string? Machine;
        public string? NickName;
        public int RankType;
        public float Num;
    }

    /// <summary>Asks for a rank list; answered by a <see cref="GameRankList"/>.</summary>
    [MessageID(MessageID.MainID_Game, MessageID.SubID_RankQuest)]
    public class PlayerRankDataQuest : JsonMessage
    {
        public int KindID = GameConst.GameKind;
        public string? Machine;
        public int rankType;
    }

    /// <summary>Sets the player's country field (in this game, the chosen car); answered by <see cref="CountryBackData"/>.</summary>
    [MessageID(MessageID.MainID_Game, MessageID.SubID_RankSendCountryID)]
    public class GameRankCountry : JsonMessage
    {
        public int KindID = GameConst.GameKind;
        public string? Machine;
        public int CountryID;
    }

    /// <summary>Sets the player's nickname; answered by <see cref="NickNameBackData"/>.</summary>
    [MessageID(MessageID.MainID_Game, MessageID.SubID_RankSendNickName)]
    public class GameRankNickName : JsonMessage
    {
        public int KindID = GameConst.GameKind;
        public string? Machine;
        public string? NickName;
    }

    /// <summary>Asks for the racing ranking of one level; answered by <see cref="GameShadowChapterRankList"/>.</summary>
    [MessageID(MessageID.MainID_Game, MessageID.SubID_LevelRank)]
    public class GameShadowChapterRank : JsonMessage
    {
        public string? PackageName;
        public int TypeID = GameConst.GameKind;
        public string? Machine;
        public int Chapter;
        public int Level;
    }

    /// <summary>Asks for the ranking over all levels; answered by a <see cref="GameRankList"/>.</summary>
    [MessageID(MessageID.MainID_Game, MessageID.SubID_RacAllRecordRank)]
    public class PlayerRankDataQuestAll : JsonMessage
    {
        public int KindID = GameConst.GameKind;
        public string? Machine;
        public int rankType;
    }

    /// <summary>Asks for the daily challenge's board of today (<see cref="Day"/> 0) or yesterday (1), UTC days on the service's clock; answered by a <see cref="DailyRankList"/>.</summary>
    [MessageID(MessageID.MainID_Game, MessageID.SubID_DailyRank)]
    public class DailyRankQuest : JsonMessage
    {
        public int KindID = GameConst.GameKind;
        public string? Machine;
        public int Day;
    }
}
