using System.Globalization;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Language;
using Dashway.Screens.Small;

namespace Dashway.Screens.ChooseLevel;

/// <summary>
/// One unit's tile in the level choice: its cover, number and best score, and either its price (a
/// closed unit) or the mark of the current unit. A tap chooses the unit or buys the next closed one.
/// Main thread only.
/// </summary>
public sealed partial class aLevel : Component
{
    /// <summary>The tile states.</summary>
    public enum LevelStatue
    {
        /// <summary>Open: a unit already reached.</summary>
        unlock = 0,
        /// <summary>The unit of the stored current level.</summary>
        current = 1,
        /// <summary>Closed: beyond the furthest unit reached.</summary>
        Unlocked = 2,
    }

    /// <summary>Text of the tip shown when a unit is bought without enough gold.</summary>
    public static string NotEnoughGold => UiText.GoldShort.Now;

    // ---- set by the tile's template ----
    /// <summary>Tile backgrounds: [0] normal, [1] current unit.</summary>
    public Picture?[] backSprite = new Picture?[2];
    /// <summary>Overlay pictures: [0] lock, [1] current-unit mark.</summary>
    public Picture?[] lockSprite = new Picture?[2];
    /// <summary>Colour lists indexed by the tile state (0 open, 1 current, 2 closed).</summary>
    public Color4[] levelColor = [], leveNumColor = [], maxScoreColor = [];
    public Image backImage = null!;
    /// <summary>The unit number; its parent carries the "UNIT" caption.</summary>
    public Text leve = null!;
    /// <summary>The best score; its parent panel carries the "BEST" caption.</summary>
    public Text maxScore = null!;
    /// <summary>The price; its parent group (with the coin) is shown only on a closed unit.</summary>
    public Text gold = null!;
    public Image jieMian = null!;
    public Button enterGame = null!;
    public Image lockImage = null!;

    // ---- state ----
    public int leveID;
    /// <summary>This closed unit is the one right after the furthest reached: it may be bought now.</summary>
    public bool isUnLock;
    public LevelStatue levelStatue;
    /// <summary>Run after a choice: the screen's refresh.</summary>
    public Action? action;
    /// <summary>The unit's price in gold; the template's own price stays when a unit's setting says −1.</summary>
    public int unLockScore = DefaultPrice;

    /// <summary>Price of a unit whose setting keeps the tile's own price.</summary>
    public const int DefaultPrice = 1000;

    private bool _connected;

    /// <summary>
    /// Fills the tile for unit <paramref name="level"/> with <paramref name="maxScore"/> as its best score;
    /// <paramref name="nowLevel"/> is the unit of the stored current level; <paramref name="unLockScore"/>
    /// −1 keeps the price the tile has.
    /// </summary>
    public void Init(int level, int maxScore, Picture? sprite, int nowLevel, Action? action, int unLockScore)
    {
        leveID = level;
        this.action = action;
        if (unLockScore != -1) this.unLockScore = unLockScore;
        leve.Content = (level + 1).ToString(CultureInfo.InvariantCulture);
        this.maxScore.Content = maxScore.ToString(CultureInfo.InvariantCulture);
        jieMian.Picture = sprite;
        gold.Content = this.unLockScore.ToString(CultureInfo.InvariantCulture);
        if (!_connected)
        {
            enterGame.AddListener(_ => ChooseLevel());
            _connected = true;
        }
        updateLock(level, nowLevel);
        lockImage.SetNativeSize();
        jieMian.SetNativeSize();
    }

    /// <summary>
    /// The tile's state from the furthest unit reached (the unit of the stored furthest level): open,
    /// current or closed, the later test winning.
    /// </summary>
    public void updateLock(int myLevel, int currLevel)
    {
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass], out int a, out _);
        if (myLevel < currLevel || a >= myLevel)
        {
            levelStatue = LevelStatue.unlock;
            backImage.Picture = At(backSprite, 0);
            Show(lockImage.Object, false);
            Show(PriceGroup, false);
            Show(BestPanel, true);
            changeTextColor(0);
        }
        if (myLevel == currLevel)
        {
            levelStatue = LevelStatue.current;
            backImage.Picture = At(backSprite, 1);
            lockImage.Picture = At(lockSprite, 1);
            Show(lockImage.Object, true);
            Show(PriceGroup, false);
            Show(BestPanel, true);
            changeTextColor(1);
        }
        if (a < myLevel)
        {
            levelStatue = LevelStatue.Unlocked;
            backImage.Picture = At(backSprite, 0);
            lockImage.Picture = At(lockSprite, 0);
            Show(lockImage.Object, true);
            Show(PriceGroup, true);
            Show(BestPanel, false);
            changeTextColor(2);
            isUnLock = myLevel - a == 1;
        }
        else
        {
            isUnLock = false;
        }
    }

    /// <summary>The texts take the colours of state <paramref name="k"/>.</summary>
    public void changeTextColor(int k)
    {
        leve.Color = At(leveNumColor, k, leve.Color);
        if (leve.Object.Transform.Parent?.Object.GetComponent<Text>() is { } caption) caption.Color = At(levelColor, k, caption.Color);
        maxScore.Color = At(maxScoreColor, k, maxScore.Color);
        if (maxScore.Object.Transform.Parent?.Object.GetComponent<Text>() is { } bestCaption) bestCaption.Color = At(maxScoreColor, k, bestCaption.Color);
    }

    /// <summary>
    /// A tap: an open unit becomes the current one (its first level, the map overview shown again); the
    /// next closed unit is bought when the gold covers its price, and then chosen; anything else only refreshes.
    /// </summary>
    public void ChooseLevel()
    {
        switch (levelStatue)
        {
            case LevelStatue.Unlocked when !isUnLock:
            case LevelStatue.current:
                action?.Invoke();
                return;
            case LevelStatue.Unlocked:
                int have = SeveCtrl.PlayerInfo[GameInfo.Gold];
                if (have < unLockScore)
                {
                    UI_Tip.Create(NotEnoughGold);
                    return;
                }
                // The purchase is one commit: the gold is never spent without the unit being open.
                using (SeveCtrl.Batch())
                {
                    SeveCtrl.AddGold(-(long)unLockScore);
                    SeveCtrl.SeveInfoStr(GameInfoStr.MaxLevelPass, Pointer(leveID));
                    Choose();
                }
                action?.Invoke();
                return;
            case LevelStatue.unlock:
                using (SeveCtrl.Batch()) Choose();
                action?.Invoke();
                return;
        }
    }

    private void Choose()
    {
        SeveCtrl.SeveInfoStr(GameInfoStr.CurrLevel, Pointer(leveID));
        SeveCtrl.SeveInfo(GameInfo.IsShowMap, 0);
    }

    /// <summary>The price group: the price text's parent (coin and number).</summary>
    private SceneObject PriceGroup => gold.Object.Transform.Parent?.Object ?? gold.Object;

    /// <summary>The best-score panel: the best score text's parent.</summary>
    private SceneObject BestPanel => maxScore.Object.Transform.Parent?.Object ?? maxScore.Object;

    private static string Pointer(int unit) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", unit, 0);

    private static void Show(SceneObject o, bool on)
    {
        if (o.ActiveSelf != on) o.SetActive(on);
    }

    private static Picture? At(Picture?[] list, int i) => (uint)i < (uint)list.Length ? list[i] : null;

    private static Color4 At(Color4[] list, int i, Color4 fallback) => (uint)i < (uint)list.Length ? list[i] : fallback;
}
