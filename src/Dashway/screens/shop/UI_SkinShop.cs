using System.Globalization;
using System.Numerics;
using Dashway.Core.Settings;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.World.Maps;

namespace Dashway.Screens.Shop;

/// <summary>
/// The skin shop: cars bought with gold and chosen, colours chosen for free. The choices are stored
/// (<see cref="GameInfo.LastCar"/>, <see cref="GameInfo.LastColor"/>) and take effect when the next car
/// is created, which the hall does when it opens. Main thread only.
/// </summary>
public sealed partial class UI_SkinShop : UIMain
{
    /// <summary>Where the title bar settles, from the top edge (anchored y).</summary>
    public const float TitleY = -205.5f;

    // ---- set by the screen's template ----
    /// <summary>The colour buttons; each carries an outline, switched off on the chosen one.</summary>
    public Button[] colorBtns = [];
    /// <summary>The marker placed on the chosen colour button.</summary>
    public RectTransform colorSelected = null!;
    public RectTransform skinParent = null!;
    public Template preSkinItem = null!;
    public RectTransform titleRect = null!, btnHome = null!;
    public Text texGold = null!;
    /// <summary>The purchase question: its panel (hidden until asked) and its text.</summary>
    public SceneObject ConfirmPanel = null!;
    public Text ConfirmText = null!;

    // ---- taken when the shop starts ----
    public PlayerSetting PlayerSetting = new();
    /// <summary>The colour of each colour button, index = colour index.</summary>
    public Color4[] colors = [];
    /// <summary>One tile per car, index = car index.</summary>
    public readonly List<UI_SkinItem> uI_SkinItems = new();
    /// <summary>The colour chosen now.</summary>
    public int colorLast;

    /// <summary>The car the purchase question is about (null when none is asked).</summary>
    public UI_SkinItem? PendingBuy;

    /// <summary>The buttons of the purchase question.</summary>
    public const string BuyButton = "btn_Buy", CancelButton = "btn_Cancel";

    protected override void OnCreate()
    {
        base.OnCreate();
        PlayerSetting = gameMain.PlayerSetting;
        titleRect.Transform.LocalPosition = new Vector3(0f, 1000f, 0f);
        btnHome.Transform.LocalScale = Vector3.Zero;
        // The first car is always owned.
        SeveCtrl.SeveCar(0);
    }

    protected override void OnStart()
    {
        colors = PlayerSetting.PlayerColors;
        int colourCount = Math.Min(colorBtns.Length, colors.Length);
        for (int i = 0; i < colorBtns.Length; i++)
        {
            var btn = colorBtns[i];
            if (i >= colourCount)
            {
                btn.Object.SetActive(false);
                continue;
            }
            btn.GetComponent<Image>()!.Color = colors[i];
            int colour = i;
            btn.AddListener(_ => OnColorBtnClick(colour));
        }

        var cars = PlayerSetting.Players;
        for (int i = 0; i < cars.Count; i++)
        {
            var o = Host.Assets.Instantiate(preSkinItem, skinParent.Transform)!;
            o.Transform.LocalScale = Vector3.One;
            o.GetComponent<RectTransform>()!.AnchoredPosition = GridPosition(i);
            var item = o.GetComponent<UI_SkinItem>()!;
            uI_SkinItems.Add(item);
            item.OutlineSp = MenuPictures.Load(Host, string.Format(CultureInfo.InvariantCulture, OutlinePicture, i));
            item.Set(this, i, CarPictures(cars[i]), cars[i].Shop_Price);
            var (speed, spin, weight) = Stats(cars, i);
            item.SetStats(speed, spin, weight);
            o.SetActive(true);
        }
        int rows = (cars.Count + GridColumns - 1) / GridColumns;
        skinParent.SizeDelta = new Vector2(skinParent.SizeDelta.X, rows * GridStepY);

        if (Host.Store.HasKey(nameof(GameInfo.LastColor))) colorLast = SeveCtrl.PlayerInfo[GameInfo.LastColor];
        else SeveCtrl.SeveInfo(GameInfo.LastColor, 0);
        if ((uint)colorLast < (uint)colourCount)
        {
            MoveMarker(colorLast);
            SetOutline(colorLast, false);
        }
        texGold.Content = SeveCtrl.PlayerInfo[GameInfo.Gold].ToString(CultureInfo.InvariantCulture);

        // Entry tweens run on real time: the rank screen leaves game time frozen until a run starts,
        // and the home button must still grow in.
        var tweens = Host.Tweens;
        tweens.AnchorPosY(titleRect, TitleY, 0.5f).SetIgnoreTimeScale();
        for (int i = 0; i < colourCount; i++)
        {
            var t = colorBtns[i].Object.Transform;
            tweens.Scale(t, 1.2f, 0.2f).SetDelay(i * 0.05f).SetIgnoreTimeScale();
            tweens.Scale(t, 1f, 0.2f).SetDelay(i * 0.1f).SetIgnoreTimeScale();
        }
        for (int i = 0; i < uI_SkinItems.Count; i++)
        {
            var t = uI_SkinItems[i].Object.Transform;
            tweens.Scale(t, 1.2f, 0.2f).SetDelay(i * 0.01f).SetIgnoreTimeScale();
            tweens.Scale(t, 1f, 0.2f).SetDelay(i * 0.05f).SetIgnoreTimeScale();
        }
        tweens.Scale(btnHome.Transform, 1f, 0.1f).SetDelay(0.5f).SetIgnoreTimeScale();
    }

    /// <summary>Colour <paramref name="i"/> becomes the chosen one: the marker moves to it and every car shows it.</summary>
    public void OnColorBtnClick(int i)
    {
        MoveMarker(i);
        if (i != colorLast)
        {
            SetOutline(i, false);
            SetOutline(colorLast, true);
            colorLast = i;
        }
        SeveCtrl.SeveInfo(GameInfo.LastColor, i);
        foreach (var item in uI_SkinItems) item.UpdateStatus();
    }

    /// <summary>"btn_Home" goes back to the hall; other buttons do nothing here.</summary>
    protected override void OnButtonClick(Button btn)
    {
        switch (btn.Object.Name)
        {
            case HomeButton:
                LevelMapCtrl.DestoryMaps();
                gameMain.OpenHall(null);
                Close();
                break;
            case BuyButton:
                var item = PendingBuy;
                HideQuestion();
                if (item is not null && item.Buy()) gameMain.PlaySoundByName("Purchase");
                break;
            case CancelButton:
                HideQuestion();
                break;
        }
    }

    /// <summary>Asks whether to buy <paramref name="item"/>'s car for its price.</summary>
    public void AskToBuy(UI_SkinItem item)
    {
        PendingBuy = item;
        var names = UiText.CarNames;
        string name = (uint)item.index < (uint)names.Length ? names[item.index].Now : UiText.CarNumber.Format(item.index + 1);
        ConfirmText.Content = UiText.BuyQuestion.Format(name, item.price);
        ConfirmPanel.SetActive(true);
    }

    private void HideQuestion()
    {
        PendingBuy = null;
        ConfirmPanel.SetActive(false);
    }

    /// <summary>Picture path of car i's outline, shown while it is locked.</summary>
    public const string OutlinePicture = "Shop/Car{0}_Outline";

    /// <summary>
    /// Car <paramref name="i"/>'s stats as shares of the best of all cars: speed is its top speed on the
    /// flat (drive force over mass times drag), spin its spin rate, weight its mass.
    /// </summary>
    public static (float Speed, float Spin, float Weight) Stats(IReadOnlyList<APlyerCar> cars, int i)
    {
        static float Top(APlyerCar c) => c.mass > 0f && c.Drag > 0f ? c.MoveForce / (c.mass * c.Drag) : 0f;
        float topSpeed = 0f, topSpin = 0f, topMass = 0f;
        foreach (var c in cars)
        {
            topSpeed = Math.Max(topSpeed, Top(c));
            topSpin = Math.Max(topSpin, c.RotateForce);
            topMass = Math.Max(topMass, c.mass);
        }
        var car = cars[i];
        static float Share(float v, float top) => top > 0f ? Math.Clamp(v / top, 0.08f, 1f) : 0f;
        return (Share(Top(car), topSpeed), Share(car.RotateForce, topSpin), Share(car.mass, topMass));
    }

    private void MoveMarker(int i)
    {
        if ((uint)i >= (uint)colorBtns.Length) return;
        // The marker is a sibling of the colour buttons with the same anchors.
        colorSelected.AnchoredPosition = colorBtns[i].Object.GetComponent<RectTransform>()!.AnchoredPosition;
    }

    private void SetOutline(int i, bool on)
    {
        if ((uint)i < (uint)colorBtns.Length && colorBtns[i].GetComponent<Outline>() is { } outline) outline.Enabled = on;
    }

    private Picture?[] CarPictures(APlyerCar car)
    {
        var pictures = new Picture?[car.Shop_Sprites.Length];
        for (int c = 0; c < pictures.Length; c++) pictures[c] = MenuPictures.Load(Host, car.Shop_Sprites[c]);
        return pictures;
    }
}
