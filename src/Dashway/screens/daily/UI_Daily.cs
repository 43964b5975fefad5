using System.Globalization;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.Screens.Rank;
using Dashway.World.Endless;
using Dashway.World.Maps;

namespace Dashway.Screens.Daily;

/// <summary>
/// The daily challenge: today's track (the same for every player), the time left until the next one, this
/// install's best of the day, and the day's board of verified runs, today's or yesterday's. PLAY starts the
/// day's Endless run; BACK returns to the hall. Offline the boards say so and the run still plays. Main thread.
/// </summary>
public sealed partial class UI_Daily : UIMain
{
    /// <summary>Rows of a board shown.</summary>
    public const int Rows = 8;

    // ---- set by the screen's template ----
    public Text DateLine = null!, BestLine = null!, BoardLine = null!, EmptyLine = null!, OwnLine = null!;
    public Image TodayTab = null!, YesterdayTab = null!;
    public readonly List<UI_RankItem> RowLines = new();

    /// <summary>The board shown: 0 today's, 1 yesterday's.</summary>
    public int Day { get; private set; }

    private int _shownVersion = -1;
    private long _shownMinute = -1;
    private DateOnly _shownToday;

    protected override void OnCreate()
    {
        base.OnCreate();
        _shownToday = DailyChallenge.Today(Host);
        gameMain.Rank.AskDailyBoards(yesterday: true);
        ShowDay(0);
    }

    /// <summary>
    /// Redraws when a board arrives and once a minute for the time left (no text is made on other frames). At
    /// midnight today's board becomes yesterday's at once (boards are found by their date) and both are asked again.
    /// </summary>
    protected override void OnFrame()
    {
        var now = Host.Options.Clock.GetUtcNow();
        if (now.ToUnixTimeSeconds() / 60 != _shownMinute)
        {
            ShowHeader(now);
            if (DailyChallenge.Day(now) != _shownToday)
            {
                _shownToday = DailyChallenge.Day(now);
                gameMain.Rank.AskDailyBoards(yesterday: true);
                ShowBoard();
            }
        }
        if (gameMain.Rank.DailyBoardsVersion != _shownVersion) ShowBoard();
    }

    private void ShowDay(int day)
    {
        Day = day;
        UiBuild.Select(TodayTab, day == 0);
        UiBuild.Select(YesterdayTab, day == 1);
        ShowHeader(Host.Options.Clock.GetUtcNow());
        ShowBoard();
    }

    private void ShowHeader(DateTimeOffset now)
    {
        _shownMinute = now.ToUnixTimeSeconds() / 60;
        var today = DailyChallenge.Day(now);
        DateLine.Content = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " · " + UiText.DailyLeft.Format(DailyChallenge.Left(DailyChallenge.TimeLeft(now)));
        BestLine.Content = UiText.DailyBest.Format(DailyChallenge.Best(Host, today));
    }

    private void ShowBoard()
    {
        _shownVersion = gameMain.Rank.DailyBoardsVersion;
        var day = _shownToday.AddDays(-Day);
        var board = gameMain.Rank.DailyBoardOf(day);
        var entries = board?.list ?? [];
        BoardLine.Content = UiText.DailyBoardOf.Format(Tumbleweave.DailySeed.Text(day));
        for (int i = 0; i < RowLines.Count; i++)
        {
            bool used = i < entries.Length;
            RowLines[i].Object.SetActive(used);
            if (used) RowLines[i].Set(entries[i], false);
        }
        EmptyLine.Object.SetActive(entries.Length == 0);
        EmptyLine.Content = board is null ? UiText.NoRanking.Now : UiText.EmptyRanking.Now;
        OwnLine.Content = board is { UserRank: > 0 } own ? UiText.DailyOwn.Format(own.UserRank, own.UserNum.ToString(CultureInfo.InvariantCulture)) : "";
    }

    protected override void OnButtonClick(Button btn)
    {
        switch (btn.Object.Name)
        {
            case "btn_Today":
                ShowDay(0);
                break;
            case "btn_Yesterday":
                ShowDay(1);
                break;
            case "btn_Play":
                gameMain.Runs.DestroyLevelMaps();
                gameMain.UIMgr.CreateUIByPath(UI_Playing.Path, true);
                Host.Time.TimeScale = 1f;
                gameMain.Runs.PostDailyStart();
                Close();
                break;
            case "btn_Back":
                LevelMapCtrl.DestoryMaps();
                gameMain.OpenHall(null);
                Close();
                break;
        }
    }
}
