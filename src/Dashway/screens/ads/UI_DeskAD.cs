using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using TernBasic.AD;
using TernBasic.UI;

namespace Dashway.Screens.Ads;

/// <summary>
/// The full-screen window of the house ad network: a card that promotes one of the game's own modes,
/// cars or units (<see cref="HouseAds"/>), a real-time count-down and a close button that is there from
/// the start. "btn_AdGo" closes the ad and goes where the card points. A rewarded video closed (or left
/// for the card's place) before the count reaches 0 earns nothing. While it is open the run under it is
/// paused and its music held; both go on when it closes. It covers every screen and takes every touch.
/// Main thread only.
/// </summary>
public sealed class UI_DeskAD : UIMain
{
    public Text? TitleText, CountText, LineText, TagText;
    public Image? Picture;

    private Action<bool>? _onClosed;
    private bool _rewarded;
    private double _endAt;
    private int _shownCount = -1;
    private HouseAds.Card _card;
    private bool _holding;

    public override UIType UIType => UIType.TopUI;

    /// <summary>The card shown.</summary>
    public HouseAds.Card Card => _card;

    /// <summary>The desktop ad network's window (<see cref="DeskADUnit.Overlay"/>): opened over every screen of the running game.</summary>
    public static bool Open(string unitId, bool rewarded, float seconds, Action<bool> closed)
    {
        var overlay = GameMain.Ins?.UIMgr?.CreateUIByPath<UI_DeskAD>(DeskADUnit.OverlayPath, true);
        if (overlay is null) return false;
        overlay.Show(unitId, rewarded, seconds, closed);
        return true;
    }

    /// <summary>The ad is run for <paramref name="seconds"/> of real time; <paramref name="closed"/> hears whether it ran to the end.</summary>
    public void Show(string unitId, bool rewarded, float seconds, Action<bool> closed)
    {
        this._rewarded = rewarded;
        _onClosed = closed;
        _endAt = Host.Time.RealTimeSinceStart + seconds;
        _shownCount = -1;
        _card = HouseAds.Next();
        if (TitleText is not null) TitleText.Content = HouseAds.Title(gameMain, _card);
        if (LineText is not null) LineText.Content = HouseAds.Line(_card);
        if (TagText is not null) TagText.Content = UiText.AdTag.Now;
        if (Picture is not null)
        {
            Picture.Picture = HouseAds.Picture(gameMain, _card);
            Picture.Color = Picture.Picture is null ? UiStyle.Secondary : Color4.White;
        }
        if (!_holding) _holding = gameMain.Ads.Hold();
        Refresh();
    }

    /// <summary>The ad ran to its end: a close now counts as watched.</summary>
    public bool Finished => Host.Time.RealTimeSinceStart >= _endAt;

    protected override void OnFrame() => Refresh();

    protected override void OnDestroy()
    {
        if (!_holding) return;
        _holding = false;
        gameMain?.Ads.Release();
    }

    protected override void OnButtonClick(Button btn)
    {
        var name = btn.Object.Name;
        if (name != "btn_Close" && name != "btn_AdGo") return;
        var closed = _onClosed;
        _onClosed = null;
        bool watched = Finished;
        if (_holding)
        {
            _holding = false;
            gameMain.Ads.Release();
        }
        Close();
        closed?.Invoke(watched);
        if (name == "btn_AdGo") HouseAds.GoThere(gameMain, _card);
    }

    private void Refresh()
    {
        if (CountText is null) return;
        int left = (int)Math.Ceiling(Math.Max(0.0, _endAt - Host.Time.RealTimeSinceStart));
        // Only a new whole second changes the text, so the frame allocates nothing.
        if (left == _shownCount) return;
        _shownCount = left;
        CountText.Content = left > 0
            ? (_rewarded ? UiText.AdRewardIn : UiText.AdCloseIn).Format(left.ToString(CultureInfo.InvariantCulture))
            : (_rewarded ? UiText.AdRewardEarned : UiText.AdCanClose).Now;
    }

    [ScreenTemplate(DeskADUnit.OverlayPath)]
    public static Template Build() => new("UI_DeskAD", root =>
    {
        UiBuild.ScreenRoot(root);
        var screen = new UI_DeskAD();
        root.AddComponent(screen);
        var cover = UiBuild.Dim(root, blocksTouches: true);
        cover.Color = new Color4(0f, 0f, 0f, 0.96f);
        var panel = UiBuild.Panel(root, "Panel", new Vector2(0f, 40f), new Vector2(920f, 1300f), edge: UiStyle.Primary).Object;
        var tag = UiBuild.Panel(panel, "Tag", new Vector2(-370f, 590f), new Vector2(120f, 64f), UiStyle.Primary, UiStyle.PrimaryEdge).Object;
        screen.TagText = UiBuild.Label(tag, "Text", UiText.AdTag.En, Vector2.Zero, new Vector2(110f, 56f), UiStyle.SmallSize);
        screen.Picture = UiBuild.Picture(panel, "Picture", new Vector2(0f, 270f), new Vector2(640f, 420f));
        screen.TitleText = UiBuild.Label(panel, "Title", "", new Vector2(0f, -20f), new Vector2(860f, 130f), UiStyle.TitleSize, color: UiStyle.PanelEdge);
        screen.LineText = UiBuild.Label(panel, "Line", "", new Vector2(0f, -150f), new Vector2(820f, 120f), UiStyle.LabelSize);
        UiBuild.Say(UiBuild.PrimaryButton(panel, "AdGo", UiText.AdGoThere.En, new Vector2(0f, -350f)), UiText.AdGoThere);
        screen.CountText = UiBuild.Label(panel, "Count", "", new Vector2(0f, -530f), new Vector2(820f, 80f), UiStyle.LabelSize, color: UiStyle.TextDim);
        UiBuild.Say(UiBuild.SecondaryButton(root, "Close", UiText.Close.En, UiBuild.TopRight, UiBuild.Inset(UiBuild.TopRight)), UiText.Close);
    });
}
