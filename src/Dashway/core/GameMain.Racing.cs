using Tumbleweave;

namespace Dashway;

// The racing record service's answers, in the wire types it decodes.
public partial class GameMain
{
    /// <summary>The player's rank on a racing level came back; main thread, inside the frame pump.</summary>
    public void MyLevelBack(GameUserChapterRankInfo data) =>
        MyLevelBack(data.Chapter, data.Level, data.UserRank, data.GameScore);

    /// <summary>
    /// A rival's record came back, already written as the target record of (chapter − 1, level − 1)
    /// with its car id by the service's worker thread; the chain asks for the next level it has not
    /// asked for yet. Main thread, inside the frame pump.
    /// </summary>
    public void RecordBack(GameShadowRequestList data)
    {
        RecordBackNext(data.Chapter, data.Level);
        RivalRecordCame(data.Chapter, data.Level, data.Rank);
    }
}
