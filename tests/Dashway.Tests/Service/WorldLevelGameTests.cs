using Dashway.Core;
using Dashway.DataService;
using Dashway.Host.Storage;
using Dashway.Screens.Editor;
using Dashway.Screens.Language;
using Dashway.Screens.WorldLevels;
using Dashway.Tests.Editor;
using Dashway.Tools;
using Dashway.World.Editor;
using Dashway.World.WorldLevels;
using Tumbleweave;

namespace Dashway.Tests.Service;

/// <summary>
/// The world levels through the game's screens and the real service: a proven level published from My levels is
/// proved again and listed, shown in WORLD LEVELS, downloaded, played with scripted touches, rated, and its board
/// lists the verified run; offline, the downloaded level still plays.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class WorldLevelGameTests
{
    [Fact]
    public void APublishedLevelIsListedPlayedRatedAndItsBoardListsTheVerifiedRunAndItPlaysOffline()
    {
        using var stored = new StoredLevel(MyLevelProofTests.Jump(4f));
        var error = new StringWriter();
        Assert.True(Dashway.App.Proof.ProveCommand.Run([stored.Dir, "--margin-limit", "2"], new StringWriter(), error) == 0, error.ToString());
        var plan = TouchPlan.Read(Path.Combine(stored.Dir, TouchPlan.FileName));
        string folderId = Path.GetFileName(stored.Dir);
        var save = new MemoryKeyValueStore();
        using var service = new LocalService();

        // Publish from My levels: the level waits in the outbox, is sent, and is pending until the service proves it.
        using (var game = new TestGame(save, hall: true, server: service.BaseUrl, dataDir: stored.Data))
        {
            game.TapButton("btn_MyLevels");
            game.TapButton("Row0");
            game.TapButton("btn_Publish");
            Online.OnlineWire.FramesUntil(() => game.Main.WorldLevels.Publishing.Of(folderId)?.State == PublishState.Pending, game.Driver.RunFrame, "the publish to be taken");
        }
        Assert.Equal(1, service.VerifyAll());

        using (var game = new TestGame(save, hall: true, server: service.BaseUrl, dataDir: stored.Data))
        {
            // The open list asks how the level stands until it is listed.
            game.TapButton("btn_MyLevels");
            Online.OnlineWire.FramesUntil(() => game.Main.WorldLevels.Publishing.Of(folderId)?.State == PublishState.Listed, game.Driver.RunFrame, "the level to be listed");
            var listed = game.Main.WorldLevels.Publishing.Of(folderId)!;
            game.Driver.RunFrame();
            game.TapButton("btn_Back");

            // WORLD LEVELS shows it; its page plays it at once, downloaded into a folder of its own.
            game.TapButton("btn_WorldLevels");
            var screen = (UI_WorldLevels)game.Main.UIMgr.GetUIByPath(UI_WorldLevels.Path)!;
            Online.OnlineWire.FramesUntil(() => screen.Rows.Count == 1 && screen.Rows[0].Info.Plays >= 0, game.Driver.RunFrame, "the list");
            Assert.Equal((listed.Id, "Jump"), (screen.Rows[0].Info.Id, screen.Rows[0].Info.Name));
            game.TapButton("Row0");
            game.TapButton("btn_Play");
            Online.OnlineWire.FramesUntil(() => game.Main.WorldLevels.World is not null, game.Driver.RunFrame, "the download");
            Assert.True(File.Exists(Path.Combine(game.Main.WorldLevels.WorldCache.FolderOf(listed.Id), MyLevelFile.FileName)));
            PlayThrough(game, plan, screen);
            Assert.StartsWith(UiText.WorldYourTime.Format("", "").Split(' ')[0], screen.Result);

            game.Driver.RunFrames(2);
            game.TapButton("btn_Star4");
            game.Driver.RunFrames(3);
            Assert.True(4 == game.Main.WorldLevels.WorldVote(listed.Id), screen.PageMessage + "|" + screen.Result + "|" + (screen.Page?.Info.Id) + "|" + listed.Id);
            Online.OnlineWire.FramesUntil(() => game.Main.Online.Outbox.Count == 0, game.Driver.RunFrame, "the run and the vote to be sent");
            Assert.DoesNotContain(game.Lines, l => l.Line.StartsWith("Outbox: the data service refused", StringComparison.Ordinal));
        }
        // The verifier plays the run again on that level's version and lists it.
        var verifierLog = new StringWriter();
        Assert.True(service.VerifyAll(verifierLog) == 1, verifierLog.ToString());
        Assert.DoesNotContain("refused", verifierLog.ToString());

        using (var game = new TestGame(save, hall: true, server: service.BaseUrl, dataDir: stored.Data))
        {
            game.TapButton("btn_WorldLevels");
            var screen = (UI_WorldLevels)game.Main.UIMgr.GetUIByPath(UI_WorldLevels.Path)!;
            // Downloaded levels show at once; the service's page replaces them when it came.
            Online.OnlineWire.FramesUntil(() => screen.Rows.Count == 1 && screen.Rows[0].Info.Plays >= 0, game.Driver.RunFrame, "the list");
            var info = screen.Rows[0].Info;
            Assert.Equal((1, 400, 1L), (info.Votes, info.Rating, info.Plays));
            game.TapButton("Row0");
            Assert.True(info.RecordTime > 0);
            Online.OnlineWire.FramesUntil(() => game.Main.WorldLevels.WorldBoards.ContainsKey(info.Id), game.Driver.RunFrame, "the board");
            var board = game.Main.WorldLevels.WorldBoards[info.Id];
            var row = Assert.Single(board.list!);
            Assert.Equal((1, info.RecordTime), (row.Rank, row.Time));
            Assert.Equal(1, board.UserRank);
            Assert.NotEmpty(board.Record!);

            // The record's ghost races beside the car.
            game.Driver.RunFrames(2);
            game.TapButton("btn_Play");
            game.Driver.RunFrames(30);
            Assert.Equal(info.Id, game.Main.WorldLevels.World?.Id);
            Assert.NotNull(game.Main.Ghosts.CurrGhostPlayer);
            game.TapButton("btn_Stop");
        }

        // Offline the downloaded level is listed with a note, and plays.
        using (var game = new TestGame(save, hall: true, dataDir: stored.Data))
        {
            game.TapButton("btn_WorldLevels");
            var screen = (UI_WorldLevels)game.Main.UIMgr.GetUIByPath(UI_WorldLevels.Path)!;
            Assert.Equal(UiText.WorldOffline.Now, screen.Message);
            Assert.Equal("Jump", Assert.Single(screen.Rows).Info.Name);
            game.TapButton("Row0");
            game.TapButton("btn_Play");
            Assert.NotNull(game.Main.WorldLevels.World);
            PlayThrough(game, plan, screen);
            Assert.Equal(1, game.Main.Online.Outbox.Count); // the run waits to be sent
        }
    }

    [Fact]
    public void APublishOfflineWaitsInTheOutboxAndARefusalShowsItsReason()
    {
        var level = MyLevelProofTests.Jump(4f);
        level.Name = "Nazi jump";
        using var stored = new StoredLevel(level);
        Assert.True(Dashway.App.Proof.ProveCommand.Run([stored.Dir, "--margin-limit", "1"], new StringWriter(), new StringWriter()) == 0);
        string folderId = Path.GetFileName(stored.Dir);
        var save = new MemoryKeyValueStore();

        // Offline: the level waits, and the player is told it goes when the service can be reached.
        using (var game = new TestGame(save, hall: true, dataDir: stored.Data))
        {
            game.TapButton("btn_MyLevels");
            var screen = (UI_MyLevels)game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path)!;
            game.TapButton("Row0");
            game.TapButton("btn_Publish");
            Assert.Equal(UiText.PublishSentOffline.Format("Nazi jump"), screen.Message);
            Assert.Equal(PublishState.Waiting, game.Main.WorldLevels.Publishing.Of(folderId)?.State);
            Assert.Single(game.Main.Online.Outbox.Items, i => i.Key == WorldLevelKeys.Publish);
        }
        Assert.True(File.Exists(Path.Combine(stored.Dir, MyLevelFile.FileName)));

        using var service = new LocalService();
        using (var game = new TestGame(save, hall: true, server: service.BaseUrl, dataDir: stored.Data))
        {
            game.TapButton("btn_MyLevels");
            Online.OnlineWire.FramesUntil(() => game.Main.WorldLevels.Publishing.Of(folderId)?.State == PublishState.Refused, game.Driver.RunFrame, "the refusal");
            var screen = (UI_MyLevels)game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path)!;
            game.Driver.RunFrame();
            game.TapButton("Row0");
            Assert.Contains("not allowed", screen.Message);
            Assert.StartsWith(UiText.PublishRefusedWhy.Format("").TrimEnd(), screen.Message);
        }
        Assert.Equal(0, service.VerifyAll()); // nothing waits to be listed
    }

    /// <summary>Plays the run with the proof's touches, frame by frame, until the page is back.</summary>
    private static void PlayThrough(TestGame game, TouchPlan plan, UI_WorldLevels screen)
    {
        bool passed = false;
        Action<EventMessageArgs?> onPass = _ => passed = true;
        EventManager.RegisterEvent(EventKey.SUCCESS, onPass);
        for (int i = 0; i < 3000 && screen.Running; i++)
        {
            if (plan.IsDown(i)) game.Driver.Press();
            else game.Driver.Release();
            game.Driver.RunFrame();
        }
        game.Driver.Release();
        EventManager.UnRegisterEvent(EventKey.SUCCESS, onPass);
        Assert.True(passed, "the run did not pass: " + plan.TouchText);
        Assert.False(screen.Running);
    }

    [Fact]
    public void TheListPagesOnWithNextAndPreviousAndItsRowsDrawTheirOutlines()
    {
        using var service = new LocalService();
        ListHops(service, WorldLevelKeys.PageSize + 3);

        using var game = new TestGame(new MemoryKeyValueStore(), hall: true, server: service.BaseUrl);
        game.TapButton("btn_WorldLevels");
        var screen = (UI_WorldLevels)game.Main.UIMgr.GetUIByPath(UI_WorldLevels.Path)!;
        Online.OnlineWire.FramesUntil(() => screen.Rows.Count == WorldLevelKeys.PageSize, game.Driver.RunFrame, "the first page");
        Assert.Equal("Hop 23", screen.Rows[0].Info.Name);
        Assert.True(screen.HasPager);
        Assert.NotNull(game.Host.Scene.Find("Row0")!.Transform.Find("Outline"));

        ScrollToEnd(game);
        game.TapButton("btn_NextPage");
        Online.OnlineWire.FramesUntil(() => screen.Rows.Count == 3, game.Driver.RunFrame, "the second page");
        Assert.Equal(1, screen.ListPage);
        Assert.Equal(["Hop 03", "Hop 02", "Hop 01"], screen.Rows.Select(r => r.Info.Name));
        Assert.All(screen.Rows, r => Assert.Equal(LevelOutline.Columns, r.Info.Outline!.Length));

        ScrollToEnd(game);
        game.TapButton("btn_PreviousPage");
        Online.OnlineWire.FramesUntil(() => screen.Rows.Count == WorldLevelKeys.PageSize, game.Driver.RunFrame, "the first page again");
        Assert.Equal((0, "Hop 23"), (screen.ListPage, screen.Rows[0].Info.Name));

        // A new tab starts at its first page.
        game.TapButton("btn_MostPlayed");
        Online.OnlineWire.FramesUntil(() => screen.Rows.Count == WorldLevelKeys.PageSize && screen.Sort == 1, game.Driver.RunFrame, "the most played");
        Assert.Equal(0, screen.ListPage);
    }

    /// <summary>Lists <paramref name="count"/> copies of the proven jump, "Hop 01" the oldest, each by its own player.</summary>
    private static void ListHops(LocalService service, int count)
    {
        var (level, plan, proof) = WorldLevelServiceTests.ProvenJump;
        for (int i = 1; i <= count; i++)
        {
            string name = $"Hop {i:00}";
            var hop = service.Store.Levels.PublishAsync(SiteFixture.M(i), name, level.Replace("Hop Along", name, StringComparison.Ordinal), plan, proof.PoseHash!, "0123456789abcdef", 100).GetAwaiter().GetResult()!;
            service.Store.Levels.ListVersionAsync(hop.Id, hop.Version, SiteFixture.JumpPiece).GetAwaiter().GetResult();
        }
    }

    /// <summary>Turns the wheel over the list toward its end until the end is shown.</summary>
    private static void ScrollToEnd(TestGame game)
    {
        var over = new System.Numerics.Vector2(game.Host.Screen.Width * 0.5f, game.Host.Screen.Height * 0.6f);
        game.Driver.RunFrame();
        game.Host.Pointer.SetHover(over);
        game.Host.Pointer.AddWheel(-60f);
        game.Driver.RunFrames(2);
    }
}
