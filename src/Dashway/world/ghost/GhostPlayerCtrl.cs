using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Numerics;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;
using Dashway.World.Car;

namespace Dashway.World.Ghost;

/// <summary>
/// The ghost car: replays a recorded path without physics, gliding to the next recorded point every
/// 10 physics steps (the rate at which the player's car records itself) while its angle follows with
/// a lag. It removes itself when the run passes, fails or is revived, or when its record runs out.
/// Every hook runs on the main thread; the step allocates nothing.
/// </summary>
public sealed class GhostPlayerCtrl : Component
{
    /// <summary>Steps between two recorded points.</summary>
    public const int StepsPerPoint = 10;

    /// <summary>The path to replay: (x, y, angle in degrees); filled before a ghost is created.</summary>
    public static List<Vector3> Record = new();

    /// <summary>Depth (z) at which the ghost is drawn; set by <see cref="CreatePlayer"/>.</summary>
    public static int startZPos;

    /// <summary>The body's bob (may be absent).</summary>
    public WheelCtrl? m_Body;

    /// <summary>The car id of the template.</summary>
    public int ID;

    public int collNum;

    /// <summary>Index of the point the ghost is heading for.</summary>
    public int index;

    /// <summary>Physics steps since creation.</summary>
    public int fram;

    /// <summary>Displacement per step toward the current point.</summary>
    public Vector3 aPos;

    /// <summary>Angle of the current point, degrees about z.</summary>
    public float aRte;

    private EventSubscriptions? _handlers;

    /// <summary>Creates the ghost of car <paramref name="carId"/> at depth <paramref name="zPos"/> from "PlayerGhost/Player{id}". Main thread.</summary>
    public static SceneObject? CreatePlayer(int carId, int zPos)
    {
        startZPos = zPos;
        var gm = GameMain.Ins;
        int cars = gm.PlayerSetting.Players.Count;
        if ((uint)carId >= (uint)cars && cars > 0)
        {
            // A rival's record may name a car this build does not have: it still races, as car 0.
            gm.Host.Log.Warning($"The ghost's car {carId} is unknown; car 0 is shown.");
            carId = 0;
        }
        CarContent.EnsureRegistered(gm.Host, gm.PlayerSetting);
        return gm.Assets.Instantiate(string.Format(CultureInfo.InvariantCulture, GameMain.GhostPlayerPath, carId));
    }

    protected override void OnCreate()
    {
        _handlers ??= new EventSubscriptions(this)
            .Add(EventKey.SUCCESS, Die)
            .Add(EventKey.GAMEOVER, Die)
            .Add(EventKey.REVIVE, Die);
        _handlers.On();

        // Starts 2 units above the first point; the first glide eases that away.
        var first = Record[0];
        Transform.Position = new Vector3(first.X, first.Y + 2f, startZPos);
        Transform.EulerAngles = new Vector3(0f, 0f, first.Z);
    }

    /// <summary>
    /// Puts a ghost created <paramref name="steps"/> physics steps after its run began where it would
    /// be had it started with the run: on the glide it would be on, heading for the same point.
    /// </summary>
    public void CatchUp(int steps)
    {
        if (steps <= 0 || Record.Count == 0) return;
        int k = steps - 1;
        index = k / StepsPerPoint + 1;
        fram = steps;
        int last = Record.Count - 1;
        var from = Record[Math.Min(index - 1, last)];
        var to = Record[Math.Min(index, last)];
        aPos = (new Vector3(to.X, to.Y, startZPos) - new Vector3(from.X, from.Y, startZPos)) / StepsPerPoint;
        aRte = to.Z;
        float done = (k % StepsPerPoint + 1) / (float)StepsPerPoint;
        Transform.Position = new Vector3(from.X, from.Y, startZPos) + aPos * (done * StepsPerPoint);
        Transform.EulerAngles = new Vector3(0f, 0f, to.Z);
    }

    /// <summary>Restarts the replay from the first point.</summary>
    public void CarReset()
    {
        index = 0;
        fram = 0;
    }

    protected override void OnFixedStep()
    {
        if (Object.IsDestroyPending) return;
        if (fram % StepsPerPoint == 0)
        {
            index++;
            if (index < Record.Count)
            {
                var target = Record[index];
                aPos = (new Vector3(target.X, target.Y, startZPos) - Transform.Position) / StepsPerPoint;
                aRte = target.Z;
            }
            else if (index > Record.Count + 5)
            {
                EventManager.PostEvent(EventKey.TEACHVIDEOOVER, null);
                Die(null);
                return;
            }
        }

        Transform.Position += aPos;
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, aRte * EulerMath.Deg2Rad);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, goal, 0.1f));
        fram++;
    }

    protected override void OnContactBegin(in Contact2D contact)
    {
        if (collNum == 0) m_Body?.BodyShake();
        collNum++;
    }

    protected override void OnContactEnd(in Contact2D contact) => collNum--;

    /// <summary>Removes the ghost: its handlers go and the object is destroyed if it still exists.</summary>
    public void Die(EventMessageArgs? a)
    {
        _handlers?.Off();
        var gm = GameMain.Ins;
        if (gm is not null && gm.Ghosts.CurrGhostPlayer == Object) gm.Ghosts.CurrGhostPlayer = null;
        if (!Object.IsDestroyed && !Object.IsDestroyPending) Host.Scene.Destroy(Object);
    }

    protected override void OnDestroy() => Die(null);

    internal static void ResetForTests()
    {
        Record = new();
        startZPos = 0;
    }
}
