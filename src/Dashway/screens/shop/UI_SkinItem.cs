using System.Globalization;
using Dashway.Host;
using Dashway.Host.UI;

namespace Dashway;

/// <summary>
/// One car's tile in the skin shop: its picture in the chosen colour, its price and a mark for
/// selected, owned or locked. A tap buys a locked car (when the gold covers it) or selects an owned one.
/// Main thread only.
/// </summary>
public sealed partial class UI_SkinItem : Component
{
    public enum SkinItemStatus
    {
        Selected = 0,
        /// <summary>Owned, not selected.</summary>
        Unlocked = 1,
        /// <summary>Not owned.</summary>
        Locked = 2,
    }

    /// <summary>Tint of a car the player does not own.</summary>
    public static readonly Color4 LockedTint = new(0f, 0f, 0f, 0.5f);

    // ---- set by the tile's template ----
    /// <summary>Tile backgrounds: [0] selected, [1] otherwise.</summary>
    public Picture?[] imbgSprites = new Picture?[2];
    /// <summary>Status marks: [0] selected, [1] owned, [2] locked.</summary>
    public Picture?[] selectedSprites = new Picture?[3];
    public Image imgBG = null!, imgCar = null!, imgSelected = null!;
    /// <summary>The price.</summary>
    public Text texCoin = null!;
    public Button clickBtn = null!;

    // ---- set by the shop ----
    public int index;
    public SkinItemStatus skinItemStatus;
    /// <summary>The car's shop pictures, one per colour.</summary>
    public Picture?[] skinSp = [];
    public int price;
    public UI_SkinShop host = null!;

    /// <summary>The chosen colour.</summary>
    public static int ColoIndex => SeveCtrl.PlayerInfo[GameInfo.LastColor];

    /// <summary>Takes car <paramref name="index"/>'s pictures and price, shows its status and listens to its tile.</summary>
    public void Set(UI_SkinShop host, int index, Picture?[] skins, int price)
    {
        skinSp = skins;
        this.price = price;
        this.index = index;
        this.host = host;
        UpdateStatus();
        clickBtn.AddListener(_ => OnBuyBtnClick());
    }

    /// <summary>The status from the stored choice and owned cars, and the tile's look for it.</summary>
    public void UpdateStatus()
    {
        var owned = SeveCtrl.PlayerCar;
        if (SeveCtrl.PlayerInfo[GameInfo.LastCar] == index) skinItemStatus = SkinItemStatus.Selected;
        else if ((uint)index < (uint)owned.Length && owned[index]) skinItemStatus = SkinItemStatus.Unlocked;
        else skinItemStatus = SkinItemStatus.Locked;

        int k = (int)skinItemStatus;
        imgCar.Color = skinItemStatus == SkinItemStatus.Locked ? LockedTint : Color4.White;
        imgBG.Picture = At(imbgSprites, skinItemStatus == SkinItemStatus.Selected ? 0 : 1);
        imgSelected.Picture = At(selectedSprites, k);
        UpdateColor();
        imgSelected.SetNativeSize();
        texCoin.Content = price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The car picture in the chosen colour.</summary>
    public void UpdateColor() => imgCar.Picture = At(skinSp, ColoIndex);

    /// <summary>
    /// A tap: a locked car is bought when the gold covers its price, and selected at once (too little
    /// gold changes and shows nothing); an owned car is selected. Every tile then shows its new status.
    /// </summary>
    public void OnBuyBtnClick()
    {
        switch (skinItemStatus)
        {
            case SkinItemStatus.Locked:
                long remaining = (long)SeveCtrl.PlayerInfo[GameInfo.Gold] - price;
                if (remaining >= 0)
                {
                    // One commit: the car is never owned without the gold spent, nor the reverse.
                    using (SeveCtrl.Batch())
                    {
                        SeveCtrl.SeveCar(index);
                        SeveCtrl.AddGold(-(long)price);
                        SeveCtrl.SeveInfo(GameInfo.LastCar, index);
                    }
                    host.texGold.Content = SeveCtrl.PlayerInfo[GameInfo.Gold].ToString(CultureInfo.InvariantCulture);
                }
                break;
            case SkinItemStatus.Unlocked:
                SeveCtrl.SeveInfo(GameInfo.LastCar, index);
                break;
        }
        foreach (var item in host.uI_SkinItems) item.UpdateStatus();
    }

    private static Picture? At(Picture?[] list, int i) => (uint)i < (uint)list.Length ? list[i] : null;
}
