using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.Screens.Shop;

/// <summary>
/// A small tile that grows when picked and shrinks back. No game logic calls it; its operations are
/// there for buttons and animations set up on a tile. Main thread only.
/// </summary>
public sealed class ShopItemCtrl : Component
{
    public RectTransform? Rect;
    /// <summary>Covers the tile while it is not open.</summary>
    public SceneObject? Mask;
    public Text? Rank;
    public SceneObject? GetConent;
    public int id;

    /// <summary>Takes the id; the mask shows when the tile is not open.</summary>
    public void Init(int id, bool open)
    {
        this.id = id;
        Mask?.SetActive(!open);
    }

    /// <summary>Grows the tile to 1.3 over 0.2 s.</summary>
    public void Select()
    {
        if (Rect is not null) Host.Tweens.Scale(Rect.Transform, 1.3f, 0.2f);
    }

    /// <summary>Shrinks the tile back to 1 over 0.2 s.</summary>
    public void Reply()
    {
        if (Rect is not null) Host.Tweens.Scale(Rect.Transform, 1f, 0.2f);
    }
}
