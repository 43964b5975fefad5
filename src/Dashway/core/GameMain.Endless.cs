using System.Globalization;

namespace Dashway;

// The controller's calls into the endless chain.
public partial class GameMain
{
    /// <summary>The chain's start piece <paramref name="piece"/>.</summary>
    private static void LoadEndlessStart(int piece)
    {
        // A second start must not lay a new chain over the pieces of the last one.
        if (MapCtrl.CurrMaps.Count > 0) MapCtrl.Recycle();
        MapCtrl.LoadStartMap(piece);
    }

    /// <summary>A revive: the whole chain is recycled and laid again from the piece the car was last on.</summary>
    private static void ReloadEndlessFromLastPiece()
    {
        MapCtrl.Recycle();
        int num = 0;
        if (MapCtrl.CurrMap is { } last && !int.TryParse(last.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out num)) num = 0;
        MapCtrl.LoadStartMap(num);
    }
}
