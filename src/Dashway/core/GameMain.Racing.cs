using Tumbleweave;

namespace Dashway;

// The racing record service's answers, in the wire types it decodes.
public partial class GameMain
{
    /// <summary>The player's rank on a racing level came back; main thread, inside the frame pump.</summary>
    public void MyLevelBack(GameUserChapterRankInfo data) =>
        MyLevelBack(data.Chapter, data.Level, data.UserRank, data.GameScore);

    /// <summary>
    /// A rival's record came back: it becomes the target record of (chapter − 1, level − 1) with its
    /// car id, and the next level of the same unit is asked for. Main thread, inside the frame pump.
    /// </summary>
    public void RecordBack(GameShadowRequestList data)
    {
        RecordCtrl.SeveRecord(RecordCtrl.RecordType.Target, data.Chapter - 1, data.Level - 1, data.CarID, data.by);
        RecordBackNext(data.Chapter, data.Level);
    }
}
