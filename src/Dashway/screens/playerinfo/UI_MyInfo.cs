using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Small;
using TernBasic.UI;

namespace Dashway.Screens.PlayerInfo;

/// <summary>
/// The player-info panel on the banner layer: pick a country by continent and send it to the rank
/// service. The chosen country is also stored ("Country"), so the panel and the rank service find it
/// again after a restart. Opened from a control of another screen; main thread.
/// </summary>
public sealed partial class UI_MyInfo : UIMain
{
    public const string SelectedTabColor = "#f4d6fc";
    public const string OtherTabColor = "#684da0";

    /// <summary>Size the title grows to once the panel is in.</summary>
    public static readonly Vector2 TitleSize = new(220f, 116f);

    // ---- set by the screen's template ----
    public OpenUIAniCtrl Bg = null!;
    public RectTransform Title = null!;
    /// <summary>One text per continent tab, index = continent id.</summary>
    public Text[] Lables = [];
    /// <summary>One object per country, index = country id; each object's name is its id in decimal.</summary>
    public SceneObject[] Countrys = [];
    /// <summary>Shows the name of the country picked (or stored).</summary>
    public Text? CurrentCountry;
    /// <summary>The label of "btn_Nick": the nickname, which the button changes.</summary>
    public Text? NickText;

    private Action? _onLanguage;

    /// <summary>Continent id → its country ids, built at start.</summary>
    public Dictionary<int, List<int>> C2C = new();

    /// <summary>The country picked; 0 until one is picked.</summary>
    public int currCountryID;

    public override UIType UIType => UIType.BannerUI;

    protected override void OnStart()
    {
        Bg.Open(OnPanelIn);
        C2C = new Dictionary<int, List<int>>();
        for (int c = 0; c < Countries.ByContinent.Length; c++) C2C[c] = new List<int>(Countries.ByContinent[c]);
        int stored = SeveCtrl.PlayerInfo[GameInfo.Country];
        if ((uint)stored < (uint)Countrys.Length) Countrys[stored].SetActive(true);
        ShowCurrent(stored);
        ShowNick();
        EventManager.Subscribe(this, EventKey.CHANGEINFO, _ => ShowNick());
        _onLanguage = () => ShowCurrent(currCountryID != 0 ? currCountryID : SeveCtrl.PlayerInfo[GameInfo.Country]);
        LanguageCtrl.Switched += _onLanguage;
    }

    protected override void OnDestroy()
    {
        if (_onLanguage is not null) LanguageCtrl.Switched -= _onLanguage;
    }

    private void ShowNick()
    {
        if (NickText is null) return;
        var nick = SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName];
        NickText.Content = UiText.Nickname.Now + ": " + (string.IsNullOrEmpty(nick) ? UiText.NoNickname.Now : nick);
    }

    /// <summary>"btn_Nick": the nickname panel over this one (this panel steps aside until it closes).</summary>
    private void OpenNickname()
    {
        var panel = gameMain.UIMgr.CreateUIByPath<UI_ChangeName>(UI_ChangeName.Path, true);
        if (panel is null) return;
        Object.SetActive(false);
        panel.OnCloseCall = () =>
        {
            if (IsDestroyed) return;
            Object.SetActive(true);
            ShowNick();
        };
    }

    private void OnPanelIn()
    {
        SelectContinent(0);
        Host.Tweens.SizeDelta(Title, TitleSize, 0.5f).SetIgnoreTimeScale();
    }

    /// <summary>Highlights continent tab <paramref name="id"/> and shows exactly that continent's countries.</summary>
    public void SelectContinent(int id)
    {
        for (int i = 0; i < Lables.Length; i++)
        {
            if (Color4.TryParseHtml(i == id ? SelectedTabColor : OtherTabColor, out var color)) Lables[i].Color = color;
        }
        C2C.TryGetValue(id, out var ids);
        foreach (var country in Countrys)
        {
            bool show = ids is not null && int.TryParse(country.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && ids.Contains(n);
            country.SetActive(show);
        }
    }

    /// <summary>A country tile was pressed.</summary>
    public void SelectCountry(int id)
    {
        currCountryID = id;
        ShowCurrent(id);
    }

    protected override void OnButtonClick(Button btn)
    {
        gameMain.PlaySoundByName("a10Button");
        switch (btn.Object.Name)
        {
            case "btn_Sure":
                // Kept on this device too, so the choice survives a restart; nothing picked keeps the stored one.
                if (currCountryID != 0) SeveCtrl.SeveInfo(GameInfo.Country, currCountryID);
                gameMain.Rank.SendCountryToRank(currCountryID);
                Return();
                break;
            case "btn_Return":
                Return();
                break;
            case "btn_Nick":
                OpenNickname();
                break;
        }
    }

    private void Return()
    {
        gameMain.OpenHall(null);
        Bg.Close(Close);
    }

    private void ShowCurrent(int id)
    {
        if (CurrentCountry is not null) CurrentCountry.Content = UiText.Country.Format(Countries.NameOf(id));
    }
}
