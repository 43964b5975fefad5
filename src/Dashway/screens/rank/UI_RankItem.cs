using System.Globalization;
using Dashway.Core;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Online;
using Dashway.Screens.Shop;

namespace Dashway.Screens.Rank;

/// <summary>One row of the rank screen: rank, nickname, score and car picture, sliding in from the left when filled. Main thread only.</summary>
public sealed partial class UI_RankItem : Component
{
    /// <summary>Where the row's two parts wait before they slide in (local x).</summary>
    public const float OffScreenX = -1000f;

    // ---- set by the row's template ----
    public Image imgBg = null!, imgCar = null!;
    public Text texRank = null!, texName = null!, texScore = null!;
    /// <summary>The row's first and second child: the parts that slide in.</summary>
    public RectTransform rectTransform0 = null!, rectTransform1 = null!;

    /// <summary>The car shown.</summary>
    public int carIndex;

    /// <summary>Fills the row from a ranking entry (<paramref name="isMine"/> is not read).</summary>
    public void Set(RankConnect.GameRankListInfo info, bool isMine) =>
        Set(info.Rank.ToString(CultureInfo.InvariantCulture), info.NickName ?? "", info.Num.ToString(CultureInfo.InvariantCulture), info.CountryID);

    /// <summary>
    /// Fills the row from given texts and car id: an id at or past the last car shows the last car, a
    /// negative one the first. Then both parts slide in over 0.5 s.
    /// </summary>
    public void Set(string rank, string nickName, string num, int carID)
    {
        var cars = GameMain.Ins.PlayerSetting.Players;
        carIndex = carID >= cars.Count ? cars.Count - 1 : Math.Max(0, carID);
        imgCar.Picture = MenuPictures.CarPicture(Host, GameMain.Ins.PlayerSetting, carIndex);
        texRank.Content = rank;
        texName.Content = nickName;
        texScore.Content = num;
        // Real time: the rank screen freezes game time once every row is shown, and the last rows must still arrive.
        Host.Tweens.AnchorPosX(rectTransform0, 0f, 0.5f).SetIgnoreTimeScale();
        Host.Tweens.AnchorPosX(rectTransform1, 0f, 0.5f).SetIgnoreTimeScale();
    }

    /// <summary>Puts both parts off screen to the left.</summary>
    public void Hide()
    {
        rectTransform0.AnchoredPosition = new System.Numerics.Vector2(OffScreenX, 0f);
        rectTransform1.AnchoredPosition = new System.Numerics.Vector2(OffScreenX, 0f);
    }
}
