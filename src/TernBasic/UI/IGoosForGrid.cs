using System.Numerics;

namespace TernBasic.UI;

/// <summary>An item that sits in a <see cref="GoodsGrid"/> slot and can be dragged to another. Called on the main thread from the slot's pointer events.</summary>
public interface IGoosForGrid
{
    /// <summary>Move to this world position (the slot's centre, or the drag point while dragged).</summary>
    void SetPositionByGrid(Vector3 pos);

    /// <summary>This slot now holds the item.</summary>
    void SetGoodsGrid(GoodsGrid grid);

    /// <summary>The slot was clicked; <paramref name="draging"/> tells whether that click ended a drag.</summary>
    void OnGridClick(bool draging);

    /// <summary>A drag of the item out of <paramref name="grid"/> begins.</summary>
    void OnBeginDrag(GoodsGrid grid);

    /// <summary>
    /// The drag ended over <paramref name="target"/> (null when no slot is under the pointer). The item
    /// decides: swap with the target's goods, or go back to <paramref name="self"/>.
    /// </summary>
    void OnEndDrag(GoodsGrid self, GoodsGrid? target);
}
