/*
 * Drives racing uploads and rival downloads through a booted game whose fake data service answers
 * from a reply function each test supplies. Key 20009 carries an upload, 20010 a rival record
 * request and 20011 the ranking that holds nicknames. Tests that call RacNetCtrl directly run
 * frames until an effect shows, then call Settle so that nothing is pending when they assert.
 * Chapters and levels count from 1 on the wire but from 0 in CurrUnits, CurrLevel, RacingRecord
 * and RecordCtrl, so 1_3 is kept at [0][2].
 */
using Dashway.Core;
using Dashway.Persistence;
using Dashway.Screens.Playing;
using Tumbleweave;

namespace Dashway.Tests.Online;

/// <summary>
/// The tests read and write static state such as SeveCtrl.RacingRecord and EventManager, and xUnit
/// runs the tests of one collection one after another, so they cannot disturb each other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class RacNetCtrlTests
{
    private static readonly FakeReply Unavailable = new(503, []);

    /// <summary>
    /// The seed moves only X, so paths with different seeds can be told apart: Frames(3, 300) gives
    /// X 300, 301, 302 with Y 0, -1, -2 and R 0, 10, 20.
    /// </summary>
    private static AFrameDate[] Frames(int n, short seed) =>
        Enumerable.Range(0, n).Select(i => new AFrameDate { X = (short)(seed + i), Y = (short)(-i), R = (short)(i * 10) }).ToArray();

    /// <summary>A racing service: upload replies rank 17 for the uploaded level; download replies a record of chapter/level with car 4.</summary>
    private static FakeReply Racing(FakeRequest r, List<GameShadow> uploads, int? rankChapterLevel = null)
    {
        switch (r.Key)
        {
            case 20009:
                var up = WireFormat.Decode(r.Body, WireFormat.GameShadow);
                // Filled under a lock from the reply callback; the tests read the list only after
                // Settle.
                lock (uploads) uploads.Add(up);
                // Echoes the uploaded level unless the test passes rankChapterLevel, which makes
                // the reply name a level that was not uploaded.
                var info = new GameUserChapterRankInfo { UserRank = 17, GameScore = up.GameScore, Chapter = up.Chapter, Level = rankChapterLevel ?? up.Level };
                return FakeReply.Ok(WireFormat.Encode(WireFormat.GameUserChapterRankInfo, info));
            case 20010:
                var q = WireFormat.Decode(r.Body, WireFormat.GameShadowRequest);
                // Length and seed both come from the level, so a record stored under the wrong
                // level shows: level 4 gets four frames starting at X 400.
                var rival = new GameShadowRequestList { Rank = 3, Chapter = q.Chapter, Level = q.Level, CarID = 4, by = Frames(q.Level, (short)(q.Level * 100)) };
                return FakeReply.Ok(WireFormat.Encode(WireFormat.GameShadowRequestList, rival));
            default:
                return Unavailable; // the rank service's start-up requests fail silently
        }
    }

    private static (int Chapter, int Level) Asked(FakeRequest r)
    {
        var q = WireFormat.Decode(r.Body, WireFormat.GameShadowRequest);
        return (q.Chapter, q.Level);
    }

    [Fact]
    public void AnAcceptedUploadStoresTheRankAndFetchesTheRivalsOfTheRestOfTheUnit()
    {
        var uploads = new List<GameShadow>();
        using var online = new OnlineGame(r => Racing(r, uploads));
        var gm = online.Main;
        gm.CurrMode = GameMain.GameMode.Racing;
        gm.CurrUnits = 0;
        // Zero-based, so this is level 3 of chapter 1, the same level the upload below names.
        gm.CurrLevel = 2;
        (int Rank, long Time)? grade = null;
        // Unboxing needs the exact types, so this also holds the event to an int rank and a long
        // time; an event without either would throw here.
        void OnGrade(EventMessageArgs? a) => grade = ((int)a!.GetMessage("rank")!, (long)a.GetMessage("time")!);
        EventManager.RegisterEvent(EventKey.GRADEBACK, OnGrade);

        var frames = Frames(300, 7);
        gm.Rank.RacingUploadAsked = (1, 3); // as the controller's upload of a passed run marks it
        gm.Rank.RacNetCtrl.SendRacRecord(1, 3, 2, 4567, frames);
        // The service has received the last request before the game has handled its reply, so
        // Settle must follow to let the level 5 record be decoded and stored.
        online.FramesUntil(() => online.Service.Received.Any(r => r.Key == 20010 && Asked(r).Level == 5), "the last rival request");
        online.Settle();
        EventManager.UnRegisterEvent(EventKey.GRADEBACK, OnGrade);

        var up = Assert.Single(uploads);
        Assert.Equal(("com.dashway.game", TernBasic.Common.CommonTool.GetMachineID(gm.Host), 4, 2, 1, 3, 4567L),
            (up.PackageName, up.Machine, up.TypeID, up.CarID, up.Chapter, up.Level, up.GameScore));
        // Compared as tuples of the three fields, so the result does not depend on how AFrameDate
        // defines equality.
        Assert.Equal(frames.Select(f => (f.X, f.Y, f.R)), up.by!.Select(f => (f.X, f.Y, f.R)));
        Assert.EndsWith("GameStaticData20009", online.Service.Received.Single(r => r.Key == 20009).Path);

        Assert.Equal((17, 4567L), grade);
        var stored = SeveCtrl.RacingRecord[0][2];
        Assert.Equal((17, 4567L), (stored.Rank, stored.Time));

        // Levels 3, 4 and 5 of chapter 1, one after another; unit 0 has five levels, so the chain stops there.
        Assert.Equal([(1, 3), (1, 4), (1, 5)], online.Service.Received.Where(r => r.Key == 20010).Select(Asked));
        for (int level = 3; level <= 5; level++)
        {
            // The download for wire level 3 is looked up at index 2, and so on up to level 5 at
            // index 4.
            var record = RecordCtrl.GetRecord(online.Game.Host, RecordCtrl.RecordType.Target, 0, level - 1);
            Assert.Equal(4, record.carId);
            Assert.Equal(Frames(level, (short)(level * 100)).Select(f => (f.X, f.Y, f.R)), record.af!.Select(f => (f.X, f.Y, f.R)));
        }
        Assert.Empty(online.Game.Errors);
    }

    [Fact]
    public void ARankForAnotherLevelIsIgnored()
    {
        var uploads = new List<GameShadow>();
        using var online = new OnlineGame(r => Racing(r, uploads, rankChapterLevel: 2));
        var gm = online.Main;
        gm.CurrUnits = 0;
        gm.CurrLevel = 2;
        int grades = 0;
        void OnGrade(EventMessageArgs? _) => grades++;
        EventManager.RegisterEvent(EventKey.GRADEBACK, OnGrade);
        GameUserChapterRankInfo? got = null;
        var keep = gm.Rank.RacNetCtrl.SendInfoBack!;
        // Wraps the game's own callback instead of replacing it. If a wrong rank did get through,
        // it would still be stored and graded, so the later checks can catch it.
        gm.Rank.RacNetCtrl.SendInfoBack = i => { got = i; keep(i); };

        gm.Rank.RacingUploadAsked = (1, 3);
        gm.Rank.RacNetCtrl.SendRacRecord(1, 3, 0, 99, Frames(2, 0));
        // A rejected reply raises no event, so the error line is the signal to wait for; Settle
        // then gives any wrongly started download time to reach the service.
        online.FramesUntil(() => online.Game.Errors.Any(), "the rank reply");
        online.Settle();
        EventManager.UnRegisterEvent(EventKey.GRADEBACK, OnGrade);

        // The reply names another level than the upload asked about: logged, nothing stored or asked.
        Assert.Null(got);
        Assert.Contains(online.Game.Errors, e => e.Contains("the upload of 1_3 got the rank of 1_2"));
        Assert.Equal(0, grades);
        Assert.DoesNotContain(online.Service.Received, r => r.Key == 20010);
        Assert.Equal(0, SeveCtrl.RacingRecord[0][2].Rank);
    }

    [Fact]
    public void ARivalRecordWithNoFramesIsStillStored()
    {
        var empty = new GameShadowRequestList { Rank = 1, Chapter = 1, Level = 5, CarID = 1, by = [] };
        using var online = new OnlineGame(r => r.Key == 20010 ? FakeReply.Ok(WireFormat.Encode(WireFormat.GameShadowRequestList, empty)) : Unavailable);
        GameShadowRequestList? got = null;
        var keep = online.Main.Rank.RacNetCtrl.RecordBack!;
        online.Main.Rank.RacNetCtrl.RecordBack = d => { got = d; keep(d); };

        // Asks for the record directly, with no upload before it; level 5 ends the unit, so the
        // chain has nowhere to go.
        online.Main.Rank.RacNetCtrl.GetRacRecord(1, 5);
        online.FramesUntil(() => got is not null, "the rival record");
        online.Settle();

        Assert.Empty(got!.by!);
        Assert.Single(online.Service.Received, r => r.Key == 20010); // the last level of the unit: nothing further
        // Assert.Empty fails on null, so the record must exist with a frame list of length zero.
        Assert.Empty(RecordCtrl.GetRecord(online.Game.Host, RecordCtrl.RecordType.Target, 0, 4).af!);
    }

    /// <summary>
    /// The first word of the name picks the call under test, and the last column is only the start
    /// of the expected line. A 200 status can still fail: by an empty body, by bytes that do not
    /// decode, by a valid encoding of another class, or by a record cut to 40 bytes.
    /// </summary>
    public static TheoryData<string, int, byte[], string> Failures => new()
    {
        { "upload, refused", 400, [], "RacNetCtrl: the racing upload of 1_1 got no rank back (HTTP error 400" },
        { "upload, empty reply", 200, [], "RacNetCtrl: the racing upload of 1_1 got no rank back" },
        { "upload, not NRBF", 200, "garbage"u8.ToArray(), "RacNetCtrl: reply is not a GameUserChapterRankInfo" },
        { "upload, another root class", 200, WireFormat.Encode(WireFormat.GameShadowRequest, new GameShadowRequest()), "RacNetCtrl: reply is not a GameUserChapterRankInfo" },
        { "download, HTTP error", 404, [], "RacNetCtrl: the rival record download of 1_1 failed (HTTP error 404" },
        { "download, truncated", 200, WireFormat.Encode(WireFormat.GameShadowRequestList, new GameShadowRequestList { by = Frames(3, 0) })[..40], "RacNetCtrl: reply is not a GameShadowRequestList" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedOrBadReplyIsOneErrorLineAndNoCallback(string what, int status, byte[] body, string line)
    {
        bool upload = what.StartsWith("upload");
        using var online = new OnlineGame(r => r.Key is 20009 or 20010 ? new FakeReply(status, body) : Unavailable);
        var rac = online.Main.Rank.RacNetCtrl;
        int callbacks = 0;
        // Replaced without calling the originals, so the count shows whether a bad reply got as
        // far as either callback.
        rac.SendInfoBack = _ => callbacks++;
        rac.RecordBack = _ => callbacks++;

        online.Main.Rank.RacingUploadAsked = (1, 1);
        if (upload) rac.SendRacRecord(1, 1, 0, 1, Frames(1, 0));
        else rac.GetRacRecord(1, 1);
        online.FramesUntil(() => online.Game.Errors.Any(), what);
        online.Settle();

        Assert.Equal(0, callbacks);
        var error = Assert.Single(online.Game.Errors);
        Assert.StartsWith(line, error);
        // Neither a repeat of the failed request nor a follow-up for the next level has gone out
        // by the time the services settle.
        Assert.Single(online.Service.Received, r => r.Key is 20009 or 20010);
    }

    [Fact]
    public void AFirstRaceFetchesItsRivalAndShowsTheRivalsNicknameOverTheGhost()
    {
        // Another player's run of racing 1-1 is on the service: rank 1, by "Bea".
        using var online = new OnlineGame(r =>
        {
            switch (r.Key)
            {
                case 20010:
                    var q = WireFormat.Decode(r.Body, WireFormat.GameShadowRequest);
                    // X runs from 200 to 200 + 399 * 40 = 16160, which stays inside a short; a
                    // longer path or a bigger step could wrap round in the cast.
                    var path = Enumerable.Range(0, 400).Select(i => new AFrameDate { X = (short)(200 + i * 40), Y = 300, R = 0 }).ToArray();
                    return FakeReply.Ok(WireFormat.Encode(WireFormat.GameShadowRequestList, new GameShadowRequestList { Rank = 1, Chapter = q.Chapter, Level = q.Level, CarID = 2, by = path }));
                case 20011:
                    // "Bea" appears only in this ranking, not in the record above, so the label
                    // can get the name only through this second request. Unlike the record, it is
                    // JSON inside the substituted envelope.
                    var board = """{"list":[{"Rank":1,"NickName":"Bea","GameScore":1500}],"UserRank":0,"GameScore":0,"Chapter":1,"Level":1}""";
                    return FakeReply.Ok(OnlineWire.ServiceWrites(20011, System.Text.Encoding.UTF8.GetBytes(board)));
                default:
                    return Unavailable;
            }
        });
        var gm = online.Main;
        var playing = gm.UIMgr.CreateUIByPath<UI_Playing>(UI_Playing.Path, true)!;
        TestGame.PostStart(GameMain.GameMode.Racing, 0, 0);
        Assert.Equal(GhostSource.None, gm.Ghosts.CurrGhostSource); // nothing on this device yet

        // The race has already started without a ghost, so the download must add one while it
        // runs; the next check confirms the state is still Play.
        online.FramesUntil(() => gm.Ghosts.CurrGhostSource == GhostSource.Rival, "the rival's ghost in the first race");
        Assert.Equal(GameMain.GameState.Play, gm.CurrState);
        Assert.DoesNotContain(online.Service.Received, r => r.Key == 20009); // before any finish
        // The nickname has its own request and may arrive after the ghost, so both the label's
        // visibility and its text are waited for.
        online.FramesUntil(() => playing.GhostNick.Object.ActiveInHierarchy && playing.GhostNick.Content == "Bea", "the rival's nickname over the ghost");
        var cam = gm.MainCamera!.Camera!;
        var over = cam.WorldToScreenPoint(gm.Ghosts.CurrGhostPlayer!.Transform.Position + new System.Numerics.Vector3(0f, UI_Playing.GhostNickHeight, 0f));
        var label = playing.GhostNick.RectTransform!;
        // Lays the UI out before ScreenRect is read, so the label's rectangle is current when
        // compared with the projected point.
        online.Game.Host.Ui.Layout();
        // Allows one label width to either side of the point above the ghost; only the horizontal
        // position is checked.
        Assert.InRange(label.ScreenRect.Center.X, over.X - label.ScreenRect.Width, over.X + label.ScreenRect.Width);
        Assert.Equal("Bea", gm.Ghosts.RivalNickname(0, 0)); // kept for the next start
    }
}
