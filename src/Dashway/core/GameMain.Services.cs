using Dashway.Host;

namespace Dashway;

public partial class GameMain
{
    /// <summary>Interstitial rule of the AD center.</summary>
    private const int InterstitialRule = 2;

    /// <summary>The timed interstitial: offered when the minutes component of the time since the last one is 3 or more.</summary>
    public void ADLoad()
    {
        int m = (DateTime.Now - LastTime).Minutes;
        if (m < 3 || CurrADType != ADType.None || !InterstitialIntervalOver(sinceStart: false)) return;
        if (isLoad)
        {
            CurrADType = ADType.MinuCha;
            ADCenter?.Play(InterstitialRule);
        }
        else
        {
            ADCenter?.Load(InterstitialRule);
        }
    }

    /// <summary>
    /// The interstitial rule's own interval (its PlayDur in the rule file) has passed since its last play
    /// began and, with <paramref name="sinceStart"/>, since the app started: interstitials come at most once
    /// an interval, and a return to the app soon after its start brings none. False while no rule is known.
    /// </summary>
    public bool InterstitialIntervalOver(bool sinceStart)
    {
        if (ADCenter?.GetRule(InterstitialRule) is not { } rule) return false;
        double now = Host.Time.RealTimeSinceStart;
        return now >= rule.nextPlayTime && (!sinceStart || now >= rule.PlayDur);
    }

    /// <summary>AD center load result: rule <paramref name="a"/>, error text <paramref name="b"/> (null on success).</summary>
    public void LoadBack(int a, string? b)
    {
        if (a != InterstitialRule) return;
        isLoad = b is null;
    }

    /// <summary>AD center play result: rule <paramref name="a"/>, error text <paramref name="b"/> (null on success).</summary>
    public void PlayADBack(int a, string? b)
    {
        if (a != InterstitialRule) return;
        if (b is null)
        {
            if (CurrADType == ADType.MinuCha)
            {
                LastTime = DateTime.Now;
                SendAnalytics("ad_2time");
            }
            else if (CurrADType == ADType.PauseCha)
            {
                SendAnalytics("ab_back_if");
            }
        }
        CurrADType = ADType.None;
        ADCenter?.Load(InterstitialRule);
    }

    /// <summary>An interstitial is loaded and ready.</summary>
    public bool IsInterstitialLoaded => isLoad;

    /// <summary>Steps of the rank-list chain per start: score, star, racing of all levels.</summary>
    public const int RankChainSteps = 3;

    /// <summary>Seconds after which a chain step still unanswered is given up (past the channel's 15 s time-out).</summary>
    private const float ChainStepGiveUp = 20f;

    /// <summary>The rank list type the chain asked for and waits on; 0 when no chain runs.</summary>
    internal int rankChainAsked;
    private int rankChainStep;
    private double rankChainAskedAt;
    private bool rankChainAgain;

    /// <summary>The (chapter, level) of the upload waiting for its rank, one-based; (0, 0) when none.</summary>
    internal (int Chapter, int Level) racingUploadAsked;

    /// <summary>The rival record the download chain asked for and waits on, one-based; (0, 0) when none.</summary>
    internal (int Chapter, int Level) rivalChainAsked;
    private int rivalChainSteps;

    /// <summary>Seconds within which a screen's ask for fresh lists is not sent again.</summary>
    public const float RankRefreshSeconds = 5f;

    private double rankListsAskedAt = double.NegativeInfinity;

    /// <summary>
    /// A screen that shows the lists opened: the lists are fetched afresh (online), unless they were
    /// asked for within the last <see cref="RankRefreshSeconds"/>. Returns whether it asked.
    /// </summary>
    public bool RefreshRankLists()
    {
        if (!IsOnline || Host.Time.RealTimeSinceStart - rankListsAskedAt < RankRefreshSeconds) return false;
        GetRank();
        return true;
    }

    /// <summary>
    /// Starts the rank-list chain with the score list; its answer chains the star and racing lists.
    /// A chain already waiting on an answer runs on, and starts once more when it ends.
    /// </summary>
    public void GetRank()
    {
        rankListsAskedAt = Host.Time.RealTimeSinceStart;
        if (rankChainAsked != 0 && Host.Time.RealTimeSinceStart - rankChainAskedAt < ChainStepGiveUp)
        {
            rankChainAgain = true;
            return;
        }
        rankChainStep = 0;
        AskRankList(1);
    }

    /// <summary>
    /// Every frame: a chain step whose answer never came (its request failed, which the channel does not
    /// report) is given up once it is older than <see cref="ChainStepGiveUp"/> when a new chain waits on it,
    /// so the lists asked for meanwhile (after results were sent) are fetched.
    /// </summary>
    private void PumpRankChain()
    {
        if (rankChainAgain && rankChainAsked != 0 && Host.Time.RealTimeSinceStart - rankChainAskedAt >= ChainStepGiveUp) EndRankChain();
    }

    private void AskRankList(int rankType)
    {
        rankChainStep++;
        rankChainAsked = rankType;
        rankChainAskedAt = Host.Time.RealTimeSinceStart;
        RequestRankList(rankType);
    }

    /// <summary>
    /// A rank list answer; main thread, inside the frame pump. Only the list the chain asked for is
    /// taken: it is kept for the rank screen and the chain moves on from what it asked. A list of
    /// another type than asked, or one nobody asked for, is logged and ends the chain.
    /// </summary>
    public void ReceiveScore(RankConnect.GameRankList GR)
    {
        int asked = rankChainAsked;
        if (GR.RankType != asked)
        {
            Host.Log.Error(asked == 0
                ? $"RankConnect: a rank list of type {GR.RankType} came back unasked; dropped"
                : $"RankConnect: asked for the rank list of type {asked}, the reply is of type {GR.RankType}; the list chain ends");
            EndRankChain();
            return;
        }
        switch (asked)
        {
            case (int)Dashway.RankType.Score: ScoreList = GR; break;
            case (int)Dashway.RankType.Star: StarList = GR; break;
            case (int)Dashway.RankType.Racing: AllRacingList = GR; break;
        }
        ContinueRankChain(asked);
    }

    /// <summary>
    /// The rank-list chain after the answer of <paramref name="rankType"/> it asked for was stored:
    /// score (1) asks for the star list, star (2) for the racing rank of all levels (3); the racing
    /// list, or the fixed number of steps, ends the chain.
    /// </summary>
    public void ContinueRankChain(int rankType)
    {
        if (rankChainStep < RankChainSteps && rankType is 1 or 2)
        {
            AskRankList(rankType + 1);
            return;
        }
        EndRankChain();
    }

    private void EndRankChain()
    {
        rankChainAsked = 0;
        if (!rankChainAgain) return;
        rankChainAgain = false;
        rankChainStep = 0;
        AskRankList(1);
    }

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
        GetRank();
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
        if (IsOnline)
        {
            racingUploadAsked = (CurrUnits + 1, CurrLevel + 1);
            RacingUploadFailed = (0, 0);
        }
        RacNetCtrl?.SendRacRecord(CurrUnits + 1, CurrLevel + 1, carId, time, GetArray(path));
        // The service did not answer the outbox's last try: the result need not wait for the next one.
        if (IsOnline && OutboxSender?.Failures > 0) RaceUploadWaits("the data service did not answer the last try");
    }

    /// <summary>
    /// The racing record service's rank answer for a raced level (chapter and level one-based). It
    /// is taken only as the answer to the upload that asked for it, and only while that level is
    /// still the current one: the rank and time are stored, "GRADEBACK" carries them to the result
    /// panel, and the rival download chain starts at that level.
    /// </summary>
    public void MyLevelBack(int chapter, int level, int userRank, long gameScore)
    {
        if ((chapter, level) != racingUploadAsked)
        {
            Host.Log.Error($"RacNetCtrl: a racing rank of {chapter}_{level} came back unasked; dropped");
            return;
        }
        racingUploadAsked = (0, 0);
        if (chapter != CurrUnits + 1 || level != CurrLevel + 1) return;
        var args = EventMessageArgs.Rent();
        args.AddOrReplaceMessage("rank", userRank);
        args.AddOrReplaceMessage("time", gameScore);
        var record = SeveCtrl.RacingRecord[CurrUnits][CurrLevel];
        record.Rank = userRank;
        // The service's time of this player may be older than a better one run while it was out of reach: the better stays.
        long best = Math.Min(record.Time, gameScore);
        args.AddOrReplaceMessage("time", best);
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
        if (!IsOnline || rivalChainAsked != (0, 0)) return;
        rivalChainSteps = 1;
        AskRival(chapter, level);
    }

    /// <summary>
    /// The upload of (chapter, level), one-based, got no rank back: while that is still the level being raced, "GRADEBACK"
    /// says so ("offline" true, no rank), so the result shows the time is kept instead of waiting for a rank.
    /// </summary>
    public void RacingUploadLost(int chapter, int level)
    {
        if ((chapter, level) != racingUploadAsked) return;
        racingUploadAsked = (0, 0);
        RacingUploadFailed = (chapter, level);
        if (chapter != CurrUnits + 1 || level != CurrLevel + 1) return;
        var args = EventMessageArgs.Rent();
        args.AddOrReplaceMessage("offline", true);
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
        if (rivalChainAsked == (chapter, level))
        {
            // This level's record is asked for already (at its race's start): the chain goes on from that answer.
            rivalChainSteps = steps - 1;
            return;
        }
        rivalChainSteps = steps;
        AskRival(chapter, level);
    }

    private void AskRival(int chapter, int level)
    {
        if (rivalChainSteps <= 0)
        {
            rivalChainAsked = (0, 0);
            return;
        }
        rivalChainSteps--;
        rivalChainAsked = (chapter, level);
        RacNetCtrl?.GetRacRecord(chapter, level);
    }

    /// <summary>
    /// After the rival record of (chapter, level), one-based, was saved: the chain asks for the level
    /// after the one it asked for, up to the unit's last level. A record it did not ask for ends the chain.
    /// </summary>
    public void RecordBackNext(int chapter, int level)
    {
        var asked = rivalChainAsked;
        if ((chapter, level) != asked)
        {
            Host.Log.Error($"RacNetCtrl: a rival record of {chapter}_{level} came back while the chain waits on {asked.Chapter}_{asked.Level}; the chain ends");
            rivalChainAsked = (0, 0);
            return;
        }
        int unit = asked.Chapter - 1;
        if ((uint)unit < (uint)RacingSetting.Racing.Count && asked.Level < RacingSetting.Racing[unit].Levels.Count)
        {
            AskRival(asked.Chapter, asked.Level + 1);
        }
        else
        {
            rivalChainAsked = (0, 0);
        }
    }
}
