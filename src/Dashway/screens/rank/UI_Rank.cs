using System.Globalization;
using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.Time;
using Dashway.Host.UI;
using Dashway.Online;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.PlayerInfo;
using Dashway.World.Maps;

namespace Dashway.Screens.Rank;

/// <summary>
/// The rank screen: the world score ranking the game controller received, up to 50 rows revealed one
/// by one, and the player's own row. With no ranking received, or an empty one, a clear line says so.
/// Opening it asks for fresh lists (<see cref="RankLists.Refresh"/>, at most once every few
/// seconds); a list that comes while it is open is shown in place of the one it shows. Main thread only.
/// </summary>
public sealed partial class UI_Rank : UIMain
{
    /// <summary>Rows shown at most.</summary>
    public const int MaxRows = 50;

    /// <summary>Where the title bar settles, from the top edge (anchored y).</summary>
    public const float TitleY = -188f;

    /// <summary>Rows built into the screen; further rows are clones.</summary>
    public const int BuiltRows = 4;

    /// <summary>The line shown when no ranking has been received, in language order (Chinese, English).</summary>
    public static readonly string[] NoRankingText = [UiText.NoRanking.Zh, UiText.NoRanking.En];

    /// <summary>The line shown when the received ranking has no one on it.</summary>
    public static readonly string[] EmptyRankingText = [UiText.EmptyRanking.Zh, UiText.EmptyRanking.En];

    // ---- set by the screen's template ----
    public UI_RankItem MineRankItem = null!;
    /// <summary>The rows; the first four come with the screen.</summary>
    public List<UI_RankItem> uI_RankItems = new();
    public RectTransform titleRect = null!, homBtn = null!, content = null!;
    /// <summary>The clear line shown instead of rows when there are none.</summary>
    public Text EmptyLine = null!;
    /// <summary>The line under the title while results wait to go online.</summary>
    public Text Waiting = null!;
    /// <summary>The recipe further rows are cloned from.</summary>
    public Template RowTemplate = null!;

    /// <summary>The 0.02 s wait between rows, made once.</summary>
    public Wait waitFor = null!;

    /// <summary>The entries being shown, copied from the ranking when the screen opened.</summary>
    public readonly List<RankConnect.GameRankListInfo> RankList = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        titleRect.Transform.LocalPosition = new Vector3(0f, 800f, 0f);
        homBtn.Transform.LocalScale = Vector3.Zero;
        waitFor = new WaitSeconds(0.02f);
    }

    private WaitingMark? _waitingMark;
    private Routine? _listing;
    private RankConnect.GameRankList? _shownBoard;

    /// <summary>The list routine starts once every part of the screen has been created (their language applied).</summary>
    protected override void OnStart()
    {
        _waitingMark = new WaitingMark(Waiting);
        _waitingMark.Update(gameMain.Online.Outbox?.ShownCount ?? 0);
        gameMain.RankLists.Refresh();
        _listing = StartRoutine(ShowList());
    }

    /// <summary>Every frame: the waiting mark follows the outbox, and a new score list (the results just sent) is shown again from its top.</summary>
    protected override void OnFrame()
    {
        _waitingMark?.Update(gameMain.Online.Outbox?.ShownCount ?? 0);
        if (ReferenceEquals(gameMain.RankLists.ScoreList, _shownBoard)) return;
        StopRoutine(_listing);
        foreach (var row in uI_RankItems) row.Object.SetActive(false);
        _listing = StartRoutine(ShowList());
    }

    private IEnumerator<Wait?> ShowList()
    {
        Host.Time.TimeScale = 1f;
        // The screen's own tweens run on real time, so they finish after the list freezes game time.
        Host.Tweens.AnchorPosY(titleRect, TitleY, 0.5f).SetIgnoreTimeScale();
        // The controller's score list, filled by the rank service's answer; null until one arrived.
        var board = gameMain.RankLists.ScoreList;
        _shownBoard = board;
        RankList.Clear();
        if (board?.list is { } entries) RankList.AddRange(entries);
        ShowEmptyLine(board);
        MineRankItem.Hide();
        Host.Tweens.Scale(homBtn.Transform, 1f, 0.1f).SetDelay(0.5f).SetIgnoreTimeScale();

        for (int i = 0; i < RankList.Count && i < MaxRows; i++)
        {
            if (i >= uI_RankItems.Count)
            {
                var clone = Host.Assets.Instantiate(RowTemplate, content.Transform)!;
                clone.Transform.LocalPosition = Vector3.Zero;
                clone.Transform.LocalScale = Vector3.One;
                clone.SetActive(false);
                uI_RankItems.Add(clone.GetComponent<UI_RankItem>()!);
            }
            var row = uI_RankItems[i];
            row.GetComponent<RectTransform>()!.AnchoredPosition = RowPosition(i);
            content.SizeDelta = new Vector2(content.SizeDelta.X, RowTop + (i + 1) * RowStep);
            row.Hide();
            row.Object.SetActive(true);
            yield return waitFor;
            row.Set(RankList[i], false);
            if (i == 10)
            {
                MineRankItem.Object.SetActive(true);
                MineRankItem.Set(board!.UserRank.ToString(CultureInfo.InvariantCulture), board.UserNickName ?? "",
                    board.UserNum.ToString(CultureInfo.InvariantCulture), board.UserCountryID);
            }
        }
        Host.Time.TimeScale = 0f;
    }

    /// <summary>Game time frozen by the finished list runs again once the screen is gone, whichever way it was left.</summary>
    public override void OnClose()
    {
        Host.Time.TimeScale = 1f;
        base.OnClose();
    }

    /// <summary>"btn_Close" goes back to the hall; the player's own row ("btn_Mine") opens the player info panel; other buttons do nothing.</summary>
    protected override void OnButtonClick(Button btn)
    {
        if (btn.Object.Name == MineButton)
        {
            // The panel's return opens the hall, as the close button would.
            LevelMapCtrl.DestoryMaps();
            if (gameMain.UIMgr.CreateUIByPath(UI_MyInfo.Path, true) is not null) Close();
            return;
        }
        if (btn.Object.Name != CloseButton) return;
        LevelMapCtrl.DestoryMaps();
        gameMain.OpenHall(null);
        Close();
    }

    private void ShowEmptyLine(RankConnect.GameRankList? board)
    {
        bool none = RankList.Count == 0;
        EmptyLine.Object.SetActive(none);
        if (!none) return;
        var table = board is null ? NoRankingText : EmptyRankingText;
        int k = LanguageCtrl.CurrLanguage;
        EmptyLine.Content = table[(uint)k < (uint)table.Length ? k : table.Length - 1];
    }
}
