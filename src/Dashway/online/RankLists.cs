using Dashway.Core;

namespace Dashway.Online;

/// <summary>
/// The rank lists kept for the rank screen (score, star, racing of all levels) and the chain that asks the
/// rank service for them one after another, held by the controller (<see cref="GameMain.RankLists"/>). An
/// answer is taken only when it is the list the chain asked for; a step whose answer never comes is given
/// up when a new chain waits on it. Main thread.
/// </summary>
public sealed class RankLists
{
    /// <summary>Steps of the rank-list chain per start: score, star, racing of all levels.</summary>
    public const int ChainSteps = 3;

    /// <summary>Seconds within which a screen's ask for fresh lists is not sent again.</summary>
    public const float RefreshSeconds = 5f;

    /// <summary>Seconds after which a chain step still unanswered is given up (past the channel's 15 s time-out).</summary>
    private const float ChainStepGiveUp = 20f;

    private readonly GameMain _gm;

    internal RankLists(GameMain gm) => this._gm = gm;

    /// <summary>The last score ranking (rank type 1), or null before any answer.</summary>
    public RankConnect.GameRankList? ScoreList;

    /// <summary>The last star ranking (rank type 2), or null.</summary>
    public RankConnect.GameRankList? StarList;

    /// <summary>The last racing ranking of all levels (rank type 3), or null.</summary>
    public RankConnect.GameRankList? AllRacingList;

    /// <summary>The rank list type the chain asked for and waits on; 0 when no chain runs.</summary>
    public int Asked { get; private set; }

    private int _step;
    private double _askedAt;
    private bool _again;
    private double _listsAskedAt = double.NegativeInfinity;

    /// <summary>A best score was sent since the lists were last asked for.</summary>
    private bool _stale;

    private double Now => _gm.Host.Time.RealTimeSinceStart;

    /// <summary>
    /// A screen that shows the lists opened: the lists are fetched afresh (online), unless they were
    /// asked for within the last <see cref="RefreshSeconds"/>. Returns whether it asked.
    /// </summary>
    public bool Refresh()
    {
        if (!_gm.Online.IsOnline || Now - _listsAskedAt < RefreshSeconds) return false;
        Fetch();
        return true;
    }

    /// <summary>A best score was sent: the lists kept no longer hold it.</summary>
    public void MarkStale() => _stale = true;

    /// <summary>Back in the hall: a best sent from the run's result is on the service by now, so stale lists are fetched again.</summary>
    public void FetchIfStale()
    {
        if (!_stale) return;
        _stale = false;
        Fetch();
    }

    /// <summary>
    /// Starts the rank-list chain with the score list; its answer chains the star and racing lists.
    /// A chain already waiting on an answer runs on, and starts once more when it ends.
    /// </summary>
    public void Fetch()
    {
        _listsAskedAt = Now;
        if (Asked != 0 && Now - _askedAt < ChainStepGiveUp)
        {
            _again = true;
            return;
        }
        _step = 0;
        Ask(1);
    }

    /// <summary>
    /// Every frame: a chain step whose answer never came (its request failed, which the channel does not
    /// report) is given up once it is older than <see cref="ChainStepGiveUp"/> when a new chain waits on it,
    /// so the lists asked for meanwhile (after results were sent) are fetched.
    /// </summary>
    public void Pump()
    {
        if (_again && Asked != 0 && Now - _askedAt >= ChainStepGiveUp) End();
    }

    private void Ask(int rankType)
    {
        _step++;
        Asked = rankType;
        _askedAt = Now;
        if (_gm.Rank.RankConnect is not { } rank) return;
        if (rankType == (int)RankType.Racing) rank.SendAllLevelRank(RankType.Racing);
        else rank.SendQuest((RankType)rankType);
    }

    /// <summary>
    /// A rank list answer; main thread, inside the frame pump. Only the list the chain asked for is
    /// taken: it is kept for the rank screen and the chain moves on from what it asked. A list of
    /// another type than asked, or one nobody asked for, is logged and ends the chain.
    /// </summary>
    public void Received(RankConnect.GameRankList list)
    {
        int asked = Asked;
        if (list.RankType != asked)
        {
            _gm.Host.Log.Error(asked == 0
                ? $"RankConnect: a rank list of type {list.RankType} came back unasked; dropped"
                : $"RankConnect: asked for the rank list of type {asked}, the reply is of type {list.RankType}; the list chain ends");
            End();
            return;
        }
        switch (asked)
        {
            case (int)RankType.Score: ScoreList = list; break;
            case (int)RankType.Star: StarList = list; break;
            case (int)RankType.Racing: AllRacingList = list; break;
        }
        // Score (1) asks for the star list, star (2) for the racing rank of all levels (3); the racing
        // list, or the fixed number of steps, ends the chain.
        if (_step < ChainSteps && asked is 1 or 2)
        {
            Ask(asked + 1);
            return;
        }
        End();
    }

    private void End()
    {
        Asked = 0;
        if (!_again) return;
        _again = false;
        _step = 0;
        Ask(1);
    }
}
