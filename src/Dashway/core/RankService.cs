using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Online;
using Dashway.Persistence;
using Dashway.Screens;
using Dashway.Screens.Language;
using Dashway.Screens.Small;
using Dashway.World.Endless;
using Tumbleweave;

namespace Dashway.Core;

/// <summary>
/// The rank and racing record services, held by the controller (<see cref="GameMain.Rank"/>): nicknames and
/// countries, the racing uploads, ranks and rival records, the daily boards. Main thread (the rival record's
/// storing aside).
/// </summary>
public sealed class RankService
{
    private readonly GameMain _gm;

    internal RankService(GameMain gm) => this._gm = gm;

    private GameHost Host => _gm.Host;
    private Online Online => _gm.Online;
    private RankLists RankLists => _gm.RankLists;
    private Ghosts Ghosts => _gm.Ghosts;
    private int CurrUnits => _gm.CurrUnits;
    private int CurrLevel => _gm.CurrLevel;
    private RacingSetting RacingSetting => _gm.RacingSetting;

    /// <summary>The rank service; created at start.</summary>
    public RankConnect RankConnect = null!;

    internal void CreateRankConnect()
    {
        RankConnect = new RankConnect(Online.NetMgr, Host)
        {
            afterGetResult = RankLists.Received,
            changeCountry = ChangeCountry,
            changeNickName = ChangeNickName,
            ARankBack = board => Ghosts.LevelRankBack(board),
            RefuseNickName = NickNameRefused,
            AfterDaily = KeepDailyBoard,
            Outbox = Online.Outbox,
        };
    }

    /// <summary>Told every answer to a nickname sent: (the name, <see cref="NicknameFault.None"/>) when the service confirmed it, else why it was refused.</summary>
    public event Action<string, NicknameFault>? NickNameAnswered;

    /// <summary>Made-up names sent again this start after one was taken.</summary>
    private int _madeUpNickRetries;

    /// <summary>
    /// A refused nickname: the stored one stays. A name made up on a first start (stored before it was
    /// confirmed) that is taken is made up again, a few times per start; a name the player typed is
    /// refused with its reason on a tip, in the language shown.
    /// </summary>
    private void NickNameRefused(string sent, NicknameFault fault)
    {
        if (sent == SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName])
        {
            if (_madeUpNickRetries++ < 3)
            {
                var nick = RangeNick.RangeANick(2, 8, Host);
                using var batch = SeveCtrl.Batch();
                SeveCtrl.SeveInfoStr(GameInfoStr.MyNickName, nick);
                RankConnect.SendNickname(nick);
            }
            else
            {
                // Still refused: the hall asks the player (choose a name, take one offered, or later).
                Online.AskAboutRefusedName(sent);
            }
            return;
        }
        UI_Tip.Create(UiText.NickFault(fault).Now);
        NickNameAnswered?.Invoke(sent, fault);
    }

    private void NickNameConfirmed(string nick) => NickNameAnswered?.Invoke(nick, NicknameFault.None);

    /// <summary>
    /// A nickname the player chose (or the first start made up) waits in the outbox for the rank service,
    /// which confirms it through <see cref="ChangeNickName"/>; any question about a refused name is
    /// answered by it. Main thread.
    /// </summary>
    public void SendNicknameToRank(string nick)
    {
        Online.ForgetRefusedNickname();
        RankConnect?.SendNickname(nick);
    }

    /// <summary>The country panel's choice goes to the rank service's country field. Main thread.</summary>
    public void SendCountryToRank(int id) => RankConnect?.SendCountryID(id);

    /// <summary>Rank type of the score ranking.</summary>
    public const int RankTypeScore = 1;

    /// <summary>
    /// A new all-time best: the score goes to the score ranking, then the chosen car as the country id the
    /// rank rows show. The lists kept for the rank screen no longer hold it: the next hall fetches them again.
    /// </summary>
    public void ReportBestScore(int grade)
    {
        if (RankConnect is null) return;
        RankConnect.SendRequest(grade, (RankType)RankTypeScore);
        RankConnect.SendCountryID(SeveCtrl.PlayerInfo[GameInfo.LastCar]);
        RankLists.MarkStale();
    }

    /// <summary>The daily boards last answered: today's [0] and yesterday's [1] as the service's day stood then (null until one came).</summary>
    public readonly RankConnect.DailyRankList?[] DailyBoards = new RankConnect.DailyRankList?[2];

    /// <summary>Moves with every daily board answered: a screen showing one redraws when it moved.</summary>
    public int DailyBoardsVersion { get; private set; }

    /// <summary>A daily board came: kept in its slot (0 today, 1 yesterday, on the service's clock).</summary>
    private void KeepDailyBoard(int day, RankConnect.DailyRankList board)
    {
        DailyBoards[day] = board;
        DailyBoardsVersion++;
    }

    /// <summary>
    /// The board of <paramref name="day"/> among those answered, found by its date, so a board answered as
    /// today's is yesterday's after midnight, still readable; null when none of that day came.
    /// </summary>
    public RankConnect.DailyRankList? DailyBoardOf(DateOnly day)
    {
        string date = Tumbleweave.DailySeed.Text(day);
        foreach (var board in DailyBoards)
        {
            if (board is not null && string.Equals(board.Date, date, StringComparison.Ordinal)) return board;
        }
        return null;
    }

    /// <summary>
    /// The best daily score of <paramref name="day"/> known here: the top of that day's board of verified runs
    /// (when the service answered) or this install's own best of the day, the higher (a run waiting to be
    /// verified counts here first).
    /// </summary>
    public int DailyBestOf(DateOnly day)
    {
        int own = DailyChallenge.Best(Host, day);
        var top = DailyBoardOf(day)?.list is { Length: > 0 } list ? list[0].Num : 0f;
        return Math.Max(own, (int)Math.Min(top, int.MaxValue));
    }

    /// <summary>Asks the service for today's daily board and, with <paramref name="yesterday"/>, yesterday's (nothing offline).</summary>
    public void AskDailyBoards(bool yesterday)
    {
        if (!Online.IsOnline) return;
        RankConnect.SendDailyQuest(0);
        if (yesterday) RankConnect.SendDailyQuest(1);
    }

    /// <summary>The (chapter, level) of the upload waiting for its rank, one-based; (0, 0) when none.</summary>
    internal (int Chapter, int Level) RacingUploadAsked;

    /// <summary>The rival record the download chain asked for and waits on, one-based; (0, 0) when none.</summary>
    internal (int Chapter, int Level) RivalChainAsked;
    private int _rivalChainSteps;

    /// <summary>The rank service echoed the country field, which carries the player's car id.</summary>
    public void ChangeCountry(int id)
    {
        // The echo is not stored as the chosen car: the field also carries a country picked in the
        // player info panel, and the car is the player's own choice in the shop, kept on this device.
        EventManager.PostEvent(EventKey.CHANGEINFO, null);
    }

    /// <summary>The rank service confirmed a new nickname: stored, announced, and the lists fetched again.</summary>
    public void ChangeNickName(string nick)
    {
        SeveCtrl.SeveInfoStr(GameInfoStr.MyNickName, nick);
        EventManager.PostEvent(EventKey.CHANGEINFO, null);
        RankLists.Fetch();
        NickNameConfirmed(nick);
    }

    /// <summary>
    /// Uploads a passed Racing run of the current unit and level (online only): car, time in
    /// hundredths of a second and recorded frames. The rank comes back to <see cref="MyLevelBack(int,int,int,long)"/>.
    /// </summary>
    public void SendRacingRun(int carId, long time, IReadOnlyList<System.Numerics.Vector3> path)
    {
        if (path.Count == 0) return;
        // Offline the run waits in the outbox; its rank comes back to the panel only when asked for now.
        if (Online.IsOnline)
        {
            RacingUploadAsked = (CurrUnits + 1, CurrLevel + 1);
            RacingUploadFailed = (0, 0);
        }
        RacNetCtrl?.SendRacRecord(CurrUnits + 1, CurrLevel + 1, carId, time, GameMain.GetArray(path));
        // The service did not answer the outbox's last try: the result need not wait for the next one.
        if (Online.IsOnline && Online.OutboxSender?.Failures > 0) Online.RaceUploadWaits("the data service did not answer the last try");
    }

    /// <summary>
    /// The racing record service's rank answer for a raced level (chapter and level one-based). It
    /// is taken only as the answer to the upload that asked for it, and only while that level is
    /// still the current one: the rank and time are stored, "GRADEBACK" carries them to the result
    /// panel, and the rival download chain starts at that level.
    /// </summary>
    public void MyLevelBack(int chapter, int level, int userRank, long gameScore)
    {
        if ((chapter, level) != RacingUploadAsked)
        {
            Host.Log.Error($"RacNetCtrl: a racing rank of {chapter}_{level} came back unasked; dropped");
            return;
        }
        RacingUploadAsked = (0, 0);
        if (chapter != CurrUnits + 1 || level != CurrLevel + 1) return;
        var args = EventMessageArgs.Rent();
        args.Set(EventPayload.Rank, userRank).Set(EventPayload.BestTime, gameScore);
        var record = SeveCtrl.RacingRecord[CurrUnits][CurrLevel];
        record.Rank = userRank;
        // The service's time of this player may be older than a better one run while it was out of reach: the better stays.
        long best = Math.Min(record.Time, gameScore);
        args.Set(EventPayload.BestTime, best);
        SeveCtrl.SeveRacingRecord(CurrUnits, CurrLevel, record.Rank, record.CarID, best);
        StartRivalChain(CurrUnits + 1, CurrLevel + 1);
        EventManager.PostEvent(EventKey.GRADEBACK, args);
    }

    /// <summary>
    /// The rival record of one level, one-based, asked for before its first race (online, when no chain
    /// waits already): a new player races someone from the start rather than after a first finish.
    /// </summary>
    public void AskRivalOf(int chapter, int level)
    {
        if (!Online.IsOnline || RivalChainAsked != (0, 0)) return;
        _rivalChainSteps = 1;
        AskRival(chapter, level);
    }

    /// <summary>
    /// The upload of (chapter, level), one-based, got no rank back: while that is still the level being raced, "GRADEBACK"
    /// says so ("offline" true, no rank), so the result shows the time is kept instead of waiting for a rank.
    /// </summary>
    public void RacingUploadLost(int chapter, int level)
    {
        if ((chapter, level) != RacingUploadAsked) return;
        RacingUploadAsked = (0, 0);
        RacingUploadFailed = (chapter, level);
        if (chapter != CurrUnits + 1 || level != CurrLevel + 1) return;
        var args = EventMessageArgs.Rent();
        args.Set(EventPayload.Offline, true);
        EventManager.PostEvent(EventKey.GRADEBACK, args);
    }

    /// <summary>The last racing level (one-based) whose upload got no rank back; cleared by the next upload.</summary>
    public (int Chapter, int Level) RacingUploadFailed { get; private set; }

    /// <summary>The rival download chain from (chapter, level) to the unit's last level, one request at a time.</summary>
    private void StartRivalChain(int chapter, int level)
    {
        int unit = chapter - 1;
        if ((uint)unit >= (uint)RacingSetting.Racing.Count) return;
        int steps = RacingSetting.Racing[unit].Levels.Count - (level - 1);
        if (RivalChainAsked == (chapter, level))
        {
            // This level's record is asked for already (at its race's start): the chain goes on from that answer.
            _rivalChainSteps = steps - 1;
            return;
        }
        _rivalChainSteps = steps;
        AskRival(chapter, level);
    }

    private void AskRival(int chapter, int level)
    {
        if (_rivalChainSteps <= 0)
        {
            RivalChainAsked = (0, 0);
            return;
        }
        _rivalChainSteps--;
        RivalChainAsked = (chapter, level);
        RacNetCtrl?.GetRacRecord(chapter, level);
    }

    /// <summary>
    /// After the rival record of (chapter, level), one-based, was saved: the chain asks for the level
    /// after the one it asked for, up to the unit's last level. A record it did not ask for ends the chain.
    /// </summary>
    public void RecordBackNext(int chapter, int level)
    {
        var asked = RivalChainAsked;
        if ((chapter, level) != asked)
        {
            Host.Log.Error($"RacNetCtrl: a rival record of {chapter}_{level} came back while the chain waits on {asked.Chapter}_{asked.Level}; the chain ends");
            RivalChainAsked = (0, 0);
            return;
        }
        int unit = asked.Chapter - 1;
        if ((uint)unit < (uint)RacingSetting.Racing.Count && asked.Level < RacingSetting.Racing[unit].Levels.Count)
        {
            AskRival(asked.Chapter, asked.Level + 1);
        }
        else
        {
            RivalChainAsked = (0, 0);
        }
    }

    /// <summary>The racing record service; created at creation, pumped every frame after the AD center.</summary>
    public RacNetCtrl RacNetCtrl = null!;

    internal void CreateRacNetCtrl()
    {
        RacNetCtrl = new RacNetCtrl(Online.DataUrl, new TernBasic.Common.WebChannel(Host), Host)
        {
            SendInfoBack = MyLevelBack,
            SendLost = RacingUploadLost,
            Outbox = Online.Outbox,
            RecordBack = RecordBack,
            // A download that brought no record ends the chain that asked for it.
            RecordLost = (chapter, level) => { if (RivalChainAsked == (chapter, level)) RivalChainAsked = (0, 0); },
            // Worker thread: a rival record becomes the level's target record file before it is handed over.
            StoreRecord = r =>
            {
                RecordCtrl.GreateFolder(Host);
                RecordCtrl.SeveRecord(Host, RecordCtrl.RecordType.Target, r.Chapter - 1, r.Level - 1, r.CarID, r.by);
            },
        };
        RacNetCtrl.Web.Signer = Online.NetMgr.webchannel.Signer;
        RacNetCtrl.Web.Answered = Online.NetMgr.webchannel.Answered;
    }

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
        Ghosts.RivalRecordCame(data.Chapter, data.Level, data.Rank);
    }
}
