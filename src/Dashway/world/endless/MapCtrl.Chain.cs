using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host.SceneGraph;
using Dashway.World.Car;
using Dashway.World.Obstacles;
using TernBasic.Common;

namespace Dashway.World.Endless;

// The endless chain: pieces drawn from the current difficulty's folder, each entry fitting the exit
// before it, placed end to end along x and handed back to the pool once they are far behind.
public partial class MapCtrl
{
    /// <summary>Key of a piece = difficulty × <see cref="MapAdj"/> + index within the difficulty.</summary>
    public const int MapAdj = 10000;

    /// <summary>A placement that leaves this many pieces or more returns the oldest <see cref="DropCount"/>.</summary>
    private const int KeepLimit = 19;

    private const int DropCount = 5;

    /// <summary>Pieces placed beyond the one the car touches.</summary>
    private const int Ahead = 10;

    /// <summary>The current difficulty; index into <c>EndlessSetting.Endless</c>.</summary>
    public static int CurrDiff;

    /// <summary>The exit level each new batch is planned from.</summary>
    public static int CurrOut;

    /// <summary>Running number of the next piece to place (pieces placed since the last recycle).</summary>
    public static int CurrInt;

    /// <summary>x at which the next piece goes.</summary>
    public static float Position;

    /// <summary>Entry level of the piece the car touched last; the car starts at <c>StartIn × 10 + 5</c>.</summary>
    public static int StartIn
    {
        get => StartHeights.EndlessStartIn;
        set => StartHeights.EndlessStartIn = value;
    }

    /// <summary>The piece the car touched last (at first, the start piece).</summary>
    public static SceneObject? CurrMap;

    /// <summary>The placed pieces, oldest first.</summary>
    public static readonly Queue<SceneObject> CurrMaps = new();

    /// <summary>Planned piece keys, next first.</summary>
    public static readonly Queue<int> Maps = new();

    /// <summary>Candidate piece indices of the batch being planned.</summary>
    private static readonly List<int> maps = new();

    /// <summary>Free piece objects by key; pieces live until the scene ends.</summary>
    private static readonly PoolManager<int, SceneObject> pool = new(CreatePiece, DestroyPiece);

    /// <summary>How far into a revive piece's entry the car stands: every piece's entry is flat ground at its <c>In</c> level from its start.</summary>
    public const float ReviveLead = 2.5f;

    /// <summary>Places the start piece <paramref name="num"/> (the difficulty's first when out of range) at the origin and five pieces after it.</summary>
    public static void LoadStartMap(int num)
    {
        var gm = GameMain.Ins;
        PlaceFirst(CurrDiff * MapAdj + (num >= 0 && num < Difficulty(gm).MapNum ? num : 0), 0f);
    }

    /// <summary>
    /// A revive: the piece of <paramref name="key"/> (the one the car died on) is laid first, placed so that the car's
    /// start x, <paramref name="carX"/>, stands <see cref="ReviveLead"/> into its entry, and five pieces after it.
    /// A key the chain does not know lays the current difficulty's start piece instead.
    /// </summary>
    public static void LoadRevivePiece(int key, float carX)
    {
        var gm = GameMain.Ins;
        var difficulties = gm.EndlessSetting.Endless;
        int d = key / MapAdj, index = key % MapAdj;
        if (key < 0 || d >= difficulties.Count || index >= difficulties[d].MapNum)
        {
            LoadStartMap(0);
            return;
        }
        PlaceFirst(key, carX - ReviveLead);
    }

    private static void PlaceFirst(int key, float x)
    {
        var piece = pool.Get(key);
        if (piece is null) return; // the create function has logged why
        var map = piece.GetComponent<MapCtrl>()!;
        CurrOut = map.Out;
        map.MyInt = CurrInt;
        piece.Transform.Position = new Vector3(x, 0f, 0f);
        piece.SetActive(true);
        CurrMaps.Enqueue(piece);
        CurrInt++;
        Position = x + map.Long;
        CurrMap = piece;
        // The car (re)starts on this piece, so it starts at this piece's entry.
        StartIn = map.In;
        GoNext(5);
    }

    /// <summary>
    /// Places <paramref name="num"/> more pieces (none when 0 or less), first moving on to the next
    /// difficulty once the Endless score has passed this one's <c>Grade</c>; then drops the oldest pieces
    /// when too many stand. Called after physics steps (contacts), never inside one.
    /// </summary>
    public static void GoNext(int num)
    {
        var gm = GameMain.Ins;
        var difficulties = gm.EndlessSetting.Endless;
        // The last difficulty has nowhere to go: the chain stays on it.
        if (Difficulty(gm).Grade < gm.CurrGrade && CurrDiff + 1 < difficulties.Count)
        {
            CurrDiff++;
            gm.MapPath = string.Format(CultureInfo.InvariantCulture, GameMain.EndLessMapPath, CurrDiff) + GameMain.AMapPath;
            GetMaps();
        }

        for (int i = 0; i < num; i++)
        {
            if (Maps.Count == 0) GetMaps();
            if (Maps.Count == 0) break; // nothing fits: logged while planning
            int key = Maps.Dequeue();
            var piece = pool.Get(key);
            if (piece is null) continue;
            var map = piece.GetComponent<MapCtrl>()!;
            piece.Transform.Position = new Vector3(Position, 0f, 0f);
            Position += map.Long;
            map.MyInt = CurrInt;
            CurrInt++;
            piece.SetActive(true);
            CurrMaps.Enqueue(piece);
        }

        if (CurrMaps.Count >= KeepLimit)
        {
            for (int i = 0; i < DropCount; i++) ReleaseJetton(CurrMaps.Dequeue());
        }
    }

    /// <summary>Returns every placed piece to the pool, oldest first, and starts the chain again at x = 0 (difficulty and last piece stay).</summary>
    public static void Recycle()
    {
        while (CurrMaps.Count > 0) ReleaseJetton(CurrMaps.Dequeue());
        Maps.Clear();
        maps.Clear();
        CurrInt = 0;
        Position = 0f;
    }

    /// <summary>Plans one batch of <c>MapLength</c> keys from <see cref="CurrOut"/>, each entry fitting the exit before it.</summary>
    private static void GetMaps()
    {
        var d = Difficulty(GameMain.Ins);
        maps.Clear();
        Maps.Clear();
        for (int i = 0; i < d.MapLength; i++) maps.Add(d.MapNum == 0 ? i : i % d.MapNum);

        int theOut = CurrOut;
        int misses = 0;
        while (maps.Count > 0 && Maps.Count < d.MapLength)
        {
            int before = Maps.Count;
            theOut = GetATrueMap(theOut, 1);
            if (Maps.Count > before)
            {
                misses = 0;
            }
            else if (++misses >= 2)
            {
                // Neither the exit nor level 0 has a fitting piece: stop rather than plan for ever.
                break;
            }
        }
    }

    /// <summary>Picks one piece whose entry fits <paramref name="theOut"/>, enqueues its key and returns its exit (0 when none fits).</summary>
    private static int GetATrueMap(int theOut, int seed)
    {
        var gm = GameMain.Ins;
        // Draws come from the host's generator as it stands: the same seed and touches place the same chain.
        var random = gm.Host.Random;
        for (int s = seed; s <= 99; s++)
        {
            int index = random.Range(0, maps.Count);
            int key = CurrDiff * MapAdj + maps[index];
            var map = Look(key);
            if (map is not null && theOut >= map.In)
            {
                Maps.Enqueue(key);
                maps.RemoveAt(index);
                return map.Out;
            }
        }

        int mapNum = Difficulty(gm).MapNum;
        for (int i = 0; i < mapNum; i++)
        {
            int key = CurrDiff * MapAdj + i;
            var map = Look(key);
            if (map is not null && map.In <= theOut)
            {
                Maps.Enqueue(key);
                return map.Out;
            }
        }

        gm.Host.Log.Error("没有满足该出口条件的地图" + theOut.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>The piece of <paramref name="key"/>, taken from the pool and handed back at once (made if needed).</summary>
    private static MapCtrl? Look(int key)
    {
        var piece = pool.Get(key);
        if (piece is null) return null;
        pool.Add(key, piece);
        return piece.GetComponent<MapCtrl>();
    }

    /// <summary>Back to the pool: deactivated (its moving parts return to their start pose) and kept under its key.</summary>
    private static void ReleaseJetton(SceneObject piece)
    {
        if (piece.IsDestroyed) return;
        // A dropped block keeps its fall speed through a plain deactivation; re-arm the live parts first
        // (a hidden optional part never armed, so it has no start pose to return to).
        foreach (var part in piece.GetComponentsInChildren(includeInactive: false, into: PartsBuffer)) part.Init();
        PartsBuffer.Clear();
        if (!int.TryParse(piece.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key))
        {
            piece.Scene.Destroy(piece); // not a piece of this chain
            return;
        }
        piece.SetActive(false);
        pool.Add(key, piece);
    }

    private static readonly List<DynamicMapCtrl> PartsBuffer = new();

    /// <summary>The pool's factory: loads the template of <paramref name="key"/> and builds it, inactive, under the map parent.</summary>
    private static void CreatePiece(int key, Action<SceneObject?> done)
    {
        var gm = GameMain.Ins;
        // From the folder of the piece's own difficulty: a revive may lay a piece of the one before the current.
        string path = string.Format(CultureInfo.InvariantCulture, GameMain.EndLessMapPath, key / MapAdj) + string.Format(CultureInfo.InvariantCulture, GameMain.AMapPath, key % MapAdj);
        var template = gm.Assets.Load<Template>(path);
        if (template is null)
        {
            gm.Host.Log.Error("未找到地图：" + path); // after the loader's own line naming the fault
            done(null);
            return;
        }
        // Built inactive: its parts arm and its optional objects are decided when it is placed.
        template.Active = false;
        var piece = gm.Assets.Instantiate(template, gm.MapParent);
        if (piece is null)
        {
            done(null);
            return;
        }
        if (piece.GetComponent<MapCtrl>() is null)
        {
            gm.Host.Log.Error(path + ": the piece root has no Dashway.MapCtrl; it cannot join the endless chain.");
            piece.Scene.Destroy(piece);
            done(null);
            return;
        }
        piece.Name = key.ToString(CultureInfo.InvariantCulture);
        done(piece);
    }

    private static void DestroyPiece(int key, SceneObject piece)
    {
        if (!piece.IsDestroyed) piece.Scene.Destroy(piece);
    }

    private static Dashway.Core.Settings.Endless Difficulty(GameMain gm) => gm.EndlessSetting.Endless[CurrDiff];

    /// <summary>The state of a fresh process, for tests: the chain idle, the pool empty (its pieces belong to a disposed scene).</summary>
    internal static void ResetForTests()
    {
        CurrDiff = 0;
        CurrOut = 0;
        CurrInt = 0;
        Position = 0f;
        StartIn = 0;
        CurrMap = null;
        CurrMaps.Clear();
        Maps.Clear();
        maps.Clear();
        pool.pools.Clear();
    }
}
