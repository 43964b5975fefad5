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

    /// <summary>
    /// A revive: the whole chain is recycled and laid again from the piece the car was last on (by its key,
    /// difficulty and index), with the car's start standing on that piece's entry ground.
    /// </summary>
    private void ReloadEndlessFromLastPiece()
    {
        int key = 0;
        if (MapCtrl.CurrMap is { } last && !int.TryParse(last.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out key)) key = -1;
        MapCtrl.Recycle();
        var cars = PlayerSetting.Players;
        int id = SeveCtrl.PlayerInfo[GameInfo.LastCar];
        float carX = cars.Count == 0 ? 0f : cars[(uint)id < (uint)cars.Count ? id : 0].Position.X;
        MapCtrl.LoadRevivePiece(key, carX);
    }
}
