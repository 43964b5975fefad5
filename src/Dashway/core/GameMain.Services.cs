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
        if (m < 3 || CurrADType != ADType.None) return;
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

    /// <summary>Asks for the score rank list; its answer chains the star and racing lists.</summary>
    public void GetRank() => RequestRankList(1);

    /// <summary>
    /// The rank-list chain after an answer of <paramref name="rankType"/> was stored: score (1) asks
    /// for the star list, star (2) for the racing rank of all levels (3). Other types end the chain.
    /// </summary>
    public void ContinueRankChain(int rankType)
    {
        if (rankType == 1) RequestRankList(2);
        else if (rankType == 2) RequestRankList(3);
    }

    /// <summary>The rank service echoed the country field, which carries the player's car id.</summary>
    public void ChangeCountry(int id)
    {
        // The echo is not stored as the chosen car: the field also carries a country picked in the
        // player info panel, and the car is the player's own choice in the shop, kept on this device.
        EventManager.PostEvent(EventKey.CHANGEINFO, null);
    }

    /// <summary>The rank service confirmed a new nickname.</summary>
    public void ChangeNickName(string nick)
    {
        SeveCtrl.SeveInfoStr(GameInfoStr.MyNickName, nick);
        EventManager.PostEvent(EventKey.CHANGEINFO, null);
        GetRank();
    }

    /// <summary>
    /// The racing record service's rank answer for a raced level (chapter and level one-based).
    /// Only an answer about the current unit and level is stored and announced with "GRADEBACK".
    /// </summary>
    public void MyLevelBack(int chapter, int level, int userRank, long gameScore)
    {
        if (chapter != CurrUnits + 1 || level != CurrLevel + 1) return;
        var args = new EventMessageArgs();
        args.AddOrReplaceMessage("rank", userRank);
        args.AddOrReplaceMessage("time", gameScore);
        var record = SeveCtrl.RacingRecord[CurrUnits][CurrLevel];
        record.Rank = userRank;
        SeveCtrl.SeveRacingRecord(CurrUnits, CurrLevel, record.Rank, record.CarID, gameScore);
        RacNetCtrl?.GetRacRecord(CurrUnits + 1, CurrLevel + 1);
        EventManager.PostEvent(EventKey.GRADEBACK, args);
    }

    /// <summary>
    /// After a rival record of (chapter, level), one-based, was saved: asks for the next level's, so
    /// one request fetches a whole racing unit level by level.
    /// </summary>
    public void RecordBackNext(int chapter, int level)
    {
        int unit = chapter - 1;
        if ((uint)unit >= (uint)RacingSetting.Racing.Count) return;
        if (level < RacingSetting.Racing[unit].Levels.Count) RacNetCtrl?.GetRacRecord(chapter, level + 1);
    }
}
