using Dashway.Core;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Maps;

/// <summary>
/// A piece of a Level-mode level (on the piece's root, with its length), and through its static members
/// the loader of the whole level. A piece tagged "Map" ends the run when a "Die" collider touches it.
/// Main thread only.
/// </summary>
public class LevelMapCtrl : Component
{
    private static readonly MapPieceRow Row = new(nameof(LevelMapCtrl), static o => o.GetComponent<LevelMapCtrl>()?.Long);

    /// <summary>The piece's length along x in world units.</summary>
    public float Long;

    /// <summary>The car's start height for the current level; set by the game controller, read by the car.</summary>
    public static float PlayerStartPosY
    {
        get => Row.PlayerStartPosY;
        set => Row.PlayerStartPosY = value;
    }

    /// <summary>x at which the next piece will be placed; 0 when no pieces are loaded.</summary>
    public static float Position
    {
        get => Row.Position;
        set => Row.Position = value;
    }

    /// <summary>The placed piece objects, in load order.</summary>
    public static List<SceneObject> LevelMaps => Row.Pieces;

    /// <summary>
    /// Loads and places the pieces of the current unit and level (<see cref="GameMain.MapPath"/>) after the
    /// ones already placed; callers remove the previous pieces first.
    /// </summary>
    public static void LoadMap()
    {
        var gm = GameMain.Ins;
        if (gm.Custom is { } custom)
        {
            Row.Load(gm, custom.MapNum);
            return;
        }
        var units = gm.LevelSetting.Units;
        if ((uint)gm.CurrUnits >= (uint)units.Count || gm.CurrLevel >= units[gm.CurrUnits].Levels.Count)
        {
            gm.Host.Log.Error($"LevelSetting.json: Units has no level {gm.CurrUnits}_{gm.CurrLevel}; no map loaded.");
            return;
        }
        Row.Load(gm, units[gm.CurrUnits].Levels[gm.CurrLevel].MapNum);
    }

    /// <summary>Destroys all placed pieces.</summary>
    public static void DestoryMaps() => Row.DestroyAll();

    /// <summary>Re-arms the props and moving parts of the placed pieces without reloading them.</summary>
    public static void ResetMaps() => MapPieceRow.ResetUnder(GameMain.Ins.MapParent);

    internal static void ResetForTests() => Row.Reset();

    /// <summary>After the physics step that began a solid contact with one of the piece's colliders.</summary>
    protected override void OnContactBegin(in Contact2D contact)
    {
        if (contact.OtherObject.CompareTag("Die") && Object.CompareTag("Map"))
        {
            EventManager.PostEvent(EventKey.GAMEOVER, null);
        }
    }
}
