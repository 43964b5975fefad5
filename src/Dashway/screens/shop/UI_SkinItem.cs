using System.Globalization;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Small;

namespace Dashway.Screens.Shop;

/// <summary>
/// One car's tile in the skin shop: its name, its picture in the chosen colour (an outline in that
/// colour while it is not owned), three stat bars read from its settings, its price and a mark for
/// selected, owned or locked. A tap on a locked car asks the shop to confirm the purchase (or says how
/// much gold is missing); a tap on an owned one selects it. Main thread only.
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

    /// <summary>Alpha of the outline of a car the player does not own (tinted in the chosen colour).</summary>
    public const float LockedAlpha = 0.85f;

    // ---- set by the tile's template ----
    /// <summary>Tile backgrounds: [0] selected, [1] otherwise.</summary>
    public Picture?[] imbgSprites = new Picture?[2];
    /// <summary>Status marks: [0] selected, [1] owned, [2] locked.</summary>
    public Picture?[] selectedSprites = new Picture?[3];
    public Image imgBG = null!, imgCar = null!, imgSelected = null!;
    /// <summary>The price.</summary>
    public Text texCoin = null!;
    public Text texName = null!;
    /// <summary>Speed, spin and weight, each filled to its share of the best car's.</summary>
    public Image[] StatBars = [];
    public Button clickBtn = null!;

    // ---- set by the shop ----
    public int index;
    public SkinItemStatus skinItemStatus;
    /// <summary>The car's shop pictures, one per colour.</summary>
    public Picture?[] skinSp = [];
    public int price;
    public UI_SkinShop host = null!;
    /// <summary>The car's outline picture, shown while it is locked (null: the colour picture).</summary>
    public Picture? OutlineSp;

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
        if (texName is not null && texName.Content.Length == 0) NameCar();
        if (SeveCtrl.PlayerInfo[GameInfo.LastCar] == index) skinItemStatus = SkinItemStatus.Selected;
        else if ((uint)index < (uint)owned.Length && owned[index]) skinItemStatus = SkinItemStatus.Unlocked;
        else skinItemStatus = SkinItemStatus.Locked;

        int k = (int)skinItemStatus;
        imgCar.Color = skinItemStatus == SkinItemStatus.Locked ? LockedTintNow : Color4.White;
        imgBG.Picture = At(imbgSprites, skinItemStatus == SkinItemStatus.Selected ? 0 : 1);
        imgSelected.Picture = At(selectedSprites, k);
        UpdateColor();
        imgSelected.SetNativeSize();
        texCoin.Content = price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The car picture in the chosen colour.</summary>
    public void UpdateColor()
    {
        bool outline = skinItemStatus == SkinItemStatus.Locked && OutlineSp is not null;
        imgCar.Picture = outline ? OutlineSp : At(skinSp, ColoIndex);
        if (skinItemStatus == SkinItemStatus.Locked) imgCar.Color = LockedTintNow;
    }

    /// <summary>The outline's tint: the chosen colour (white when there is none), a little see-through.</summary>
    public Color4 LockedTintNow
    {
        get
        {
            var colours = host?.colors ?? [];
            int c = ColoIndex;
            return ((uint)c < (uint)colours.Length ? colours[c] : Color4.White).WithAlpha(LockedAlpha);
        }
    }

    /// <summary>Fills the three stat bars (each 0..1).</summary>
    public void SetStats(float speed, float spin, float weight)
    {
        Span<float> v = [speed, spin, weight];
        for (int i = 0; i < StatBars.Length && i < v.Length; i++) StatBars[i].FillAmount = Math.Clamp(v[i], 0f, 1f);
    }

    private void NameCar()
    {
        var names = UiText.CarNames;
        if ((uint)index < (uint)names.Length) UiBuild.Say(texName, names[index]);
        else texName.Content = UiText.CarNumber.Format(index + 1);
    }

    /// <summary>
    /// A tap: a locked car is bought when the gold covers its price, and selected at once (too little
    /// gold changes and shows nothing); an owned car is selected. Every tile then shows its new status.
    /// </summary>
    public void OnBuyBtnClick()
    {
        switch (skinItemStatus)
        {
            case SkinItemStatus.Locked:
                long missing = price - (long)SeveCtrl.PlayerInfo[GameInfo.Gold];
                // Short of gold: say by how much. Otherwise the shop asks before spending it.
                if (missing > 0) UI_Tip.Create(UiText.GoldShortBy.Format(missing));
                else host.AskToBuy(this);
                return;
            case SkinItemStatus.Unlocked:
                SeveCtrl.SeveInfo(GameInfo.LastCar, index);
                break;
        }
        foreach (var item in host.uI_SkinItems) item.UpdateStatus();
    }

    /// <summary>The confirmed purchase: the gold is spent and the car owned and selected in one commit; false when the gold no longer covers it.</summary>
    public bool Buy()
    {
        if (skinItemStatus != SkinItemStatus.Locked) return false;
        long remaining = (long)SeveCtrl.PlayerInfo[GameInfo.Gold] - price;
        if (remaining < 0) return false;
        // One commit: the car is never owned without the gold spent, nor the reverse.
        using (SeveCtrl.Batch())
        {
            SeveCtrl.SeveCar(index);
            SeveCtrl.AddGold(-(long)price);
            SeveCtrl.SeveInfo(GameInfo.LastCar, index);
        }
        host.texGold.Content = SeveCtrl.PlayerInfo[GameInfo.Gold].ToString(CultureInfo.InvariantCulture);
        foreach (var item in host.uI_SkinItems) item.UpdateStatus();
        return true;
    }

    private static Picture? At(Picture?[] list, int i) => (uint)i < (uint)list.Length ? list[i] : null;
}
