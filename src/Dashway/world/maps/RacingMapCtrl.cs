using Dashway.Core;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Maps;

/// <summary>
/// A piece of a Racing-mode level, twin of <see cref="LevelMapCtrl"/> with its own static row. On start
/// it shows its racing-only content (the root's child at index 1). Main thread only.
/// </summary>
public class RacingMapCtrl : Component
{
    private static readonly MapPieceRow Row = new(nameof(RacingMapCtrl), static o => o.GetComponent<RacingMapCtrl>()?.Long);

    /// <summary>The piece's length along x in world units.</summary>
    public float Long;

    /// <summary>The car's start height for the current racing level; set by the game controller, read by the car.</summary>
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

    /// <summary>Loads and places the pieces of the current racing unit and level after the ones already placed.</summary>
    public static void LoadMap()
    {
        var gm = GameMain.Ins;
        var units = gm.RacingSetting.Racing;
        if ((uint)gm.CurrUnits >= (uint)units.Count || gm.CurrLevel >= units[gm.CurrUnits].Levels.Count)
        {
            gm.Host.Log.Error($"RacingSetting.json: Racing has no level {gm.CurrUnits}_{gm.CurrLevel}; no map loaded.");
            return;
        }
        Row.Load(gm, units[gm.CurrUnits].Levels[gm.CurrLevel].MapNum);
    }

    /// <summary>Destroys all placed pieces.</summary>
    public static void DestoryMaps() => Row.DestroyAll();

    /// <summary>Re-arms the props and moving parts of the placed pieces without reloading them.</summary>
    public static void ResetMaps() => MapPieceRow.ResetUnder(GameMain.Ins.MapParent);

    internal static void ResetForTests() => Row.Reset();

    /// <summary>Before the piece's first frame: its racing-only content appears.</summary>
    protected override void OnStart()
    {
        if (Transform.ChildCount > 1) Transform.GetChild(1).Object.SetActive(true);
    }

    /// <summary>After the physics step that began a solid contact with one of the piece's colliders.</summary>
    protected override void OnContactBegin(in Contact2D contact)
    {
        if (contact.OtherObject.CompareTag("Die") && Object.CompareTag("Map"))
        {
            EventManager.PostEvent(EventKey.INITROTATE, null);
            EventManager.PostEvent(EventKey.GAMEOVER, null);
        }
    }
}
