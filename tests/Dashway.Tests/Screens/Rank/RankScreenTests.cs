/*
 * Tests the rank screen in two ways. The first tests hand a ready list to the controller and open
 * the screen, then follow the rows as they appear one by one, the player's own row, and the game
 * time that is frozen once nothing is left to reveal. The last test runs against a fake online
 * service whose board grows during the test, and counts the requests to show that reopening the
 * screen soon does not ask again.
 */
using System.Numerics;
using Dashway.Online;
using Dashway.Screens.Rank;
using static Dashway.Tests.Screens.ChooseLevel.MenuScreenKit;

namespace Dashway.Tests.Screens.Rank;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the game's static
/// state needs.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class RankScreenTests
{
    private const string Path = "UI/UI_Rank";

    /// <summary>
    /// Ranks start at 1 and scores fall by 10 a row from 5000. The player's rank of 77 lies outside
    /// the boards used here, so the own row cannot be mistaken for a list row.
    /// </summary>
    private static RankConnect.GameRankList Board(int rows) => new()
    {
        RankType = 1,
        list = Enumerable.Range(0, rows).Select(i => new RankConnect.GameRankListInfo { Rank = i + 1, NickName = "Racer" + i, Num = 5000 - i * 10, CountryID = i % 3 }).ToArray(),
        UserRank = 77,
        UserNickName = "Me",
        UserNum = 321.5f,
        UserCountryID = 2,
    };

    /// <summary>Opens the rank screen with <paramref name="board"/> as the controller's score list (null: none received).</summary>
    private static UI_Rank OpenWith(TestGame game, RankConnect.GameRankList? board)
    {
        // Set before opening, so the screen finds this list when it first shows.
        game.Main.RankLists.ScoreList = board;
        return Open<UI_Rank>(game, Path);
    }

    /// <summary>
    /// Counts active objects rather than the list's length, because rows can exist while still
    /// hidden.
    /// </summary>
    private static int ActiveRows(UI_Rank rank) => rank.uI_RankItems.Count(r => r.Object.ActiveSelf);

    [Theory]
    [InlineData(false, "No ranking yet. Connect to the internet and try again.")]
    [InlineData(true, "No one is on the ranking yet.")]
    public void WithNoRowsAClearLineSaysSoAndTheScreenStillCloses(bool emptyBoard, string line)
    {
        using var game = new TestGame();
        // Null stands for no list received and an empty array for a board without players; each
        // has its own line of text.
        var rank = OpenWith(game, emptyBoard ? new RankConnect.GameRankList { list = [] } : null);
        Assert.True(rank.EmptyLine.Object.ActiveInHierarchy);
        Assert.Equal(line, rank.EmptyLine.Content);
        Assert.Equal(0, ActiveRows(rank));
        Assert.False(rank.MineRankItem.Object.ActiveSelf);
        // With no rows to reveal, time is frozen as soon as the screen opens.
        Assert.Equal(0f, game.Host.Time.TimeScale);

        // Game time is frozen, yet the title and the close button arrive.
        game.Driver.RunSeconds(0.8f);
        Assert.Equal(UI_Rank.TitleY, rank.titleRect.AnchoredPosition.Y, 3);
        Assert.Equal(Vector3.One, rank.homBtn.Transform.LocalScale);
        Tap(game, rank.homBtn);
        Assert.Null(game.Main.UIMgr.GetUIByPath(Path));
        Assert.NotNull(game.Main.UIMgr.GetUIByPath("UI/UI_Hall"));
        Assert.Empty(ScreenErrors(game));
    }

    [Fact]
    public void SixtyEntriesShowFiftyRowsOneByOneAndTheOwnRowAfterTheEleventh()
    {
        using var game = new TestGame();
        var board = Board(60);
        var entries = board.list!;
        // Edge values for the first four rows: a whole score shows as "1500" and a fraction as
        // "12.5", while country 9 lies above the car range and -4 below it.
        entries[0].Num = 1500f;
        entries[1].Num = 12.5f;
        entries[2].CountryID = 9;
        entries[3].CountryID = -4;
        var rank = OpenWith(game, board);
        Assert.False(rank.EmptyLine.Object.ActiveSelf);
        // Game time keeps running while rows are still to come, and stops only when the last has
        // been shown.
        Assert.Equal(1f, game.Host.Time.TimeScale);

        Assert.True(game.Driver.RunUntil(() => ActiveRows(rank) == 11, 200));
        Assert.False(rank.MineRankItem.Object.ActiveSelf);
        // A row becomes active before its text is filled, so this waits for the name of the
        // eleventh row, index 10, which is also when the own row appears.
        Assert.True(game.Driver.RunUntil(() => rank.uI_RankItems[10].texName.Content == "Racer10", 10));
        Assert.True(rank.MineRankItem.Object.ActiveSelf);
        Assert.Equal(("77", "Me", "321.5", 2), (rank.MineRankItem.texRank.Content, rank.MineRankItem.texName.Content, rank.MineRankItem.texScore.Content, rank.MineRankItem.carIndex));

        // The frozen time scale serves as the signal that all rows have been brought in.
        Assert.True(game.Driver.RunUntil(() => game.Host.Time.TimeScale == 0f, 400));
        // The 60 entries are cut to 50, so "Racer49" is the last name shown.
        Assert.Equal(50, rank.uI_RankItems.Count);
        Assert.Equal(50, ActiveRows(rank));
        Assert.Equal(new[] { "1", "Racer0", "1500" }, new[] { rank.uI_RankItems[0].texRank.Content, rank.uI_RankItems[0].texName.Content, rank.uI_RankItems[0].texScore.Content });
        Assert.Equal("12.5", rank.uI_RankItems[1].texScore.Content);
        Assert.Equal("Racer49", rank.uI_RankItems[49].texName.Content);
        int lastCar = game.Main.PlayerSetting.Players.Count - 1;
        // The country number picks the car and is clamped to the known cars: 9 gives the last one,
        // -4 gives car 0.
        Assert.Equal(lastCar, rank.uI_RankItems[2].carIndex);
        Assert.Equal(0, rank.uI_RankItems[3].carIndex);
        Assert.NotNull(rank.uI_RankItems[2].imgCar.Picture);

        // The last row slides in although game time is frozen now.
        game.Driver.RunSeconds(0.6f);
        Assert.Equal(0f, rank.uI_RankItems[49].rectTransform0.AnchoredPosition.X, 3);
        Assert.Equal(0f, rank.uI_RankItems[49].rectTransform1.AnchoredPosition.X, 3);
        // The content must be at least as tall as all 50 rows, or the last ones could not be
        // scrolled into view.
        Assert.True(rank.content.SizeDelta.Y >= 50 * UI_RankItem.Height);
    }

    [Fact]
    public void TenOrFewerEntriesNeverFillTheOwnRow()
    {
        using var game = new TestGame();
        // Ten rows end at index 9, one short of the eleventh row that brings in the own row.
        var rank = OpenWith(game, Board(10));
        Assert.True(game.Driver.RunUntil(() => game.Host.Time.TimeScale == 0f, 200));
        Assert.Equal(10, ActiveRows(rank));
        Assert.Equal(10, rank.uI_RankItems.Count);
        Assert.False(rank.MineRankItem.Object.ActiveSelf);
        Assert.Equal(UI_RankItem.OffScreenX, rank.MineRankItem.rectTransform0.AnchoredPosition.X);
    }

    /// <summary>A rank service whose score board holds <paramref name="rows"/> other players.</summary>
    private static Online.FakeReply Lists(Online.FakeRequest r, int rows)
    {
        // Only these two request keys are answered with a list; other requests get an empty
        // successful reply.
        if (r.Key is not (20006 or 20013)) return Online.FakeReply.Ok([]);
        using var doc = System.Text.Json.JsonDocument.Parse(Online.OnlineWire.ServiceReads(r.Body));
        // The requested type is echoed in the reply, so one function can serve each of the lists.
        int type = doc.RootElement.GetProperty("rankType").GetInt32();
        var list = string.Join(",", Enumerable.Range(0, rows).Select(i => $$"""{"Rank":{{i + 1}},"NickName":"Other{{i}}","Num":{{440 - i}},"CountryID":0,"Machine":""}"""));
        var json = $$"""{"list":[{{list}}],"UserRank":0,"UserNickName":"Ann","UserNum":0,"UserCountryID":0,"RankType":{{type}}}""";
        return Online.FakeReply.Ok(Online.OnlineWire.ServiceWrites(r.Key, System.Text.Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void OpeningAsksForFreshListsAtMostOnceEveryFewSecondsAndShowsWhatComes()
    {
        int rows = 0;
        // The callback reads the row count at each request, so a later write changes the next
        // reply. Volatile makes the write visible if the reply is built on another thread.
        using var online = new Online.OnlineGame(r => Lists(r, Volatile.Read(ref rows)));
        var game = online.Game;
        online.FramesUntil(() => online.Main.RankLists.AllRacingList is not null, "the start's lists");
        online.Settle();
        Assert.Empty(online.Main.RankLists.ScoreList!.list!);
        // Each ask is a chain of the three lists; counted by its first, the score list.
        int Asks() => online.Service.Received.Count(q => q.Key == 20006 && Online.OnlineWire.Json(q).Contains("\"rankType\":1", StringComparison.Ordinal));
        // Taken as a baseline because the game's start has already asked for the lists.
        int asked = Asks();

        // Another player scores; a while later the player opens the rank screen.
        Volatile.Write(ref rows, 1);
        // Lets the refresh interval pass, otherwise opening the screen would reuse the lists from
        // the start.
        game.Driver.RunSeconds(RankLists.RefreshSeconds);
        var rank = Open<UI_Rank>(game, Path);
        // The old, empty list is shown first, and the fresh one replaces it while the screen stays
        // open.
        Assert.True(rank.EmptyLine.Object.ActiveSelf);
        online.FramesUntil(() => rank.uI_RankItems[0].Object.ActiveSelf && rank.uI_RankItems[0].texName.Content == "Other0", "the fresh list on the screen");
        Assert.False(rank.EmptyLine.Object.ActiveSelf);
        online.Settle();
        Assert.Equal(asked + 1, Asks());

        // Back and in again at once: the lists just fetched are shown, nothing is asked.
        Tap(game, rank.homBtn);
        Open<UI_Rank>(game, Path);
        online.Settle();
        // The second opening falls within the refresh interval, so the count has not moved.
        Assert.Equal(asked + 1, Asks());
    }
}
