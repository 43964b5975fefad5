using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Host.Assets;

namespace Dashway.Screens.Shop;

/// <summary>
/// Pictures of the level choice, shop and rank screens (content/UI/ChooseLevel, content/UI/Shop; drawn by
/// the content generator, tools/ContentGen). A missing picture is null and logs nothing: the image then draws as a plain
/// tinted box. Main thread, while a screen is built or filled.
/// </summary>
public static class MenuPictures
{
    public const string UnitTile = "UI/ChooseLevel/Tile";
    public const string UnitTileCurrent = "UI/ChooseLevel/TileCurrent";
    public const string UnitLock = "UI/ChooseLevel/Lock";
    public const string UnitCurrent = "UI/ChooseLevel/Current";
    public const string ShopTile = "UI/Shop/Tile";
    public const string ShopTileSelected = "UI/Shop/TileSelected";
    public const string MarkSelected = "UI/Shop/Selected";
    public const string MarkOwned = "UI/Shop/Owned";
    public const string MarkLocked = "UI/Shop/Locked";
    public const string Coin = "UI/Shop/Coin";

    /// <summary>The picture at <paramref name="path"/>, or null when there is none (or the path is empty).</summary>
    public static Picture? Load(GameHost host, string? path)
    {
        if (string.IsNullOrEmpty(path) || !host.Assets.Exists<Picture>(path)) return null;
        return host.Assets.Load<Picture>(path);
    }

    /// <summary>The first shop picture of car <paramref name="carIndex"/>, or null.</summary>
    public static Picture? CarPicture(GameHost host, PlayerSetting setting, int carIndex, int colour = 0)
    {
        var cars = setting.Players;
        if ((uint)carIndex >= (uint)cars.Count) return null;
        var sprites = cars[carIndex].Shop_Sprites;
        return (uint)colour < (uint)sprites.Length ? Load(host, sprites[colour]) : null;
    }
}
