using System.Globalization;
using Dashway.Core;
using Dashway.Host.SceneGraph;
using Dashway.World.Obstacles;
using Dashway.World.Props;

namespace Dashway.World.Maps;

/// <summary>
/// The pieces of one level laid end to end along x: the shared loader behind <see cref="LevelMapCtrl"/>
/// and <see cref="RacingMapCtrl"/>, each of which keeps one row in its static state. Main thread only.
/// </summary>
internal sealed class MapPieceRow
{
    private readonly Func<SceneObject, float?> _lengthOf;
    private readonly string _componentName;

    public MapPieceRow(string componentName, Func<SceneObject, float?> lengthOf)
    {
        _componentName = componentName;
        _lengthOf = lengthOf;
    }

    /// <summary>The car's start height for the current level.</summary>
    public float PlayerStartPosY;

    /// <summary>x at which the next piece goes; 0 when no pieces are loaded.</summary>
    public float Position;

    /// <summary>The placed piece objects, in load order.</summary>
    public readonly List<SceneObject> Pieces = new();

    /// <summary>
    /// Loads and places pieces 0 … <paramref name="mapNum"/> − 1 of <see cref="GameMain.MapPath"/> after the
    /// ones already placed. A missing piece is logged and ends the loading; the pieces before it stay.
    /// </summary>
    public void Load(GameMain gm, int mapNum)
    {
        var log = gm.Host.Log;
        for (int i = 0; i < mapNum; i++)
        {
            string path = string.Format(CultureInfo.InvariantCulture, gm.MapPath, i);
            var template = gm.Assets.Load<Template>(path);
            if (template is null)
            {
                log.Error("未找到地图：" + path);
                return;
            }

            // Built inactive, so its parts arm only once the piece stands at its place.
            template.Active = false;
            var piece = gm.Assets.Instantiate(template, gm.MapParent);
            if (piece is null) return; // the loader has logged why building failed

            piece.Name = i.ToString(CultureInfo.InvariantCulture);
            var t = piece.Transform;
            t.Position = new System.Numerics.Vector3(Position, 0f, t.Position.Z);

            float? length = _lengthOf(piece);
            if (length is null) log.Error($"{path}: the piece root has no {_componentName}; it counts as 0 long.");
            Position += length ?? 0f;

            Pieces.Add(piece);
            piece.SetActive(true);
        }
        // In the window the run's pieces stand, before its first frame: what earlier runs left is
        // collected now (a millisecond or two on the game's small heap) instead of piling up over replays
        // until the collector's first budget, tens of megabytes on a machine with a large cache, runs
        // out. A game without a window (simulate, the proofs) is short-lived: its start does not wait.
        if (!gm.Host.Options.Headless) GC.Collect();
    }

    /// <summary>Destroys every placed piece and starts the row again at x = 0.</summary>
    public void DestroyAll()
    {
        foreach (var piece in Pieces)
        {
            if (piece.IsDestroyed) continue;
            // Out of the simulation at once: a reload in the same frame must not find the old ground still there.
            piece.SetActive(false);
            piece.Scene.Destroy(piece);
        }
        Pieces.Clear();
        Position = 0f;
    }

    /// <summary>Re-arms every prop and moving part under <paramref name="mapParent"/>, inactive ones included.</summary>
    public static void ResetUnder(Transform? mapParent)
    {
        if (mapParent is null) return;
        var root = mapParent.Object;
        foreach (var prop in root.GetComponentsInChildren<PropCtrl>(includeInactive: true))
        {
            if (prop.Object.ActiveInHierarchy) prop.Init();
            else prop.Object.SetActive(true); // enabling clears its flag
        }
        foreach (var part in root.GetComponentsInChildren<DynamicMapCtrl>(includeInactive: true)) part.Init();
    }

    /// <summary>The state of a fresh process, for tests.</summary>
    public void Reset()
    {
        Pieces.Clear();
        Position = 0f;
        PlayerStartPosY = 0f;
    }
}
