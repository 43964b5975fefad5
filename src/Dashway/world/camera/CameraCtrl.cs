using System.Numerics;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Persistence;
using Dashway.World.Maps;
using TernBasic.Common;

namespace Dashway.World.Camera;

/// <summary>
/// The game camera: keeps a fixed offset from the car and eases toward it with a move tween started
/// every frame, keeps turning toward the car, punches its offset after a landing with flips, leads the car
/// by its speed (and backs off) so the track ahead shows, shakes on a kick, flies the map overview
/// before a run and parks at the hall pose. The camera tagged "MainCamera" follows the
/// player's car; any other camera with this component follows the ghost car of a Racing run.
/// Every member runs on the main thread; the host calls the hooks, the controller and the screens
/// call <see cref="ShowMap"/>, <see cref="GoToHall"/>, <see cref="PosReset"/> and <see cref="ClosePost"/>.
/// </summary>
public sealed class CameraCtrl : Component, ICameraProjection
{
    /// <summary>Waypoints of the overview flight.</summary>
    public const int OverviewPoints = 4;

    /// <summary>A waypoint counts as reached this close (world units).</summary>
    public const float ReachDistance = 4f;

    /// <summary>Room (world units) the overview's map leaves beyond the finish (and half as much before the start).</summary>
    public const float OverviewLead = 20f;

    /// <summary>The map view is this much farther than the level's length needs, and drifts by this share of it.</summary>
    private const float MapMargin = 1.2f, MapDrift = 0.06f;

    /// <summary>Farthest the map view goes (inside the far clip of 400).</summary>
    public const float MaxMapDistance = 360f;

    /// <summary>Distance in front of the start position where the swoop ends and the camera is upright.</summary>
    private const float SwoopDistance = 20f;

    private float _mapDistance = 1f;

    /// <summary>
    /// The x at which the level maps would place their next piece, i.e. the level's end; tests may
    /// point it elsewhere.
    /// </summary>
    public static Func<float> LevelEnd { get; set; } = DefaultLevelEnd;

    private static float DefaultLevelEnd() =>
        GameMain.Ins is { Run.IsRace: true } ? RacingMapCtrl.Position : LevelMapCtrl.Position;

    // ---- authored ----

    /// <summary>Speeds, durations, look offset and shake curve.</summary>
    public CameraSetting Set = new();

    /// <summary>Adjusting mode: the camera neither follows nor turns toward the car.</summary>
    public bool Tiaozheng;

    // ---- state ----

    /// <summary>The transform followed: the car, or the ghost car for a secondary camera.</summary>
    public Transform? player;

    /// <summary>Following is on; the controller sets it directly to start following.</summary>
    public bool isStart;

    /// <summary>Skip the next follow move once: the camera was just placed directly.</summary>
    public bool isDeng;

    /// <summary>Current follow offset (camera position − car position).</summary>
    public Vector3 distance;

    /// <summary>Follow offset measured at the last car creation; the shake scales it.</summary>
    public Vector3 startDis;

    /// <summary>The pose at creation: the hall pose.</summary>
    public Vector3 startPosition;
    public Quaternion startRotation = Quaternion.Identity;

    /// <summary>The camera's position at the start of a run (<see cref="PosReset"/>).</summary>
    public Vector3 startPos;

    public bool isZhen;
    public float zhenT;

    /// <summary>The overview is flying.</summary>
    public bool isShow;
    public Vector3[] movePos = new Vector3[OverviewPoints];
    public int moveIndex;
    public Vector3 Speed;

    private Dashway.Host.Rendering.Camera? _camera;

    // Look-ahead: the car's smoothed forward speed and the lead it gives the view.
    private Vector3 _lead;
    private Vector3 _lastAt;
    private bool _hasLast;
    private float _speedX;

    // A positional kick (landing, crash): what was added to the position last frame, its strength, age and length.
    private Vector3 _kickApplied;
    private float _kickStrength;
    private float _kickT;
    private float _kickTime;

    /// <summary>The view's current lead ahead of the car (x) and back-off (z).</summary>
    public Vector3 Lead => _lead;

    /// <summary>The host camera on this object, if any.</summary>
    public Dashway.Host.Rendering.Camera? Camera => _camera is { IsDestroyed: false } ? _camera : _camera = GetComponent<Dashway.Host.Rendering.Camera>();

    /// <summary>Tagged "MainCamera": follows the player's car.</summary>
    public bool IsMainCamera => Object.CompareTag(Dashway.Host.Rendering.Camera.MainCameraTag);

    /// <summary>Creation: registers the flow handlers and remembers the hall pose.</summary>
    protected override void OnCreate()
    {
        EventManager.Subscribe(this, EventKey.GAMEOVER, GameOver);
        EventManager.Subscribe(this, EventKey.SUCCESS, GamePass);
        EventManager.Subscribe(this, EventKey.ROTATE_ADD, ZhenPing);
        EventManager.Subscribe(this, EventKey.PLAYERISLOAD, GameStart);
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        // A run started before any hall placed the camera begins from the hall pose, not the origin.
        startPos = startPosition;
        isZhen = false;
        isShow = false;
        zhenT = 0f;
        moveIndex = 0;
        Array.Clear(movePos);
    }

    /// <summary>"PLAYERISLOAD": the main camera goes to the run's start position and measures its offset from the new car.</summary>
    public void GameStart(EventMessageArgs? a)
    {
        var gm = GameMain.Ins;
        if (IsMainCamera)
        {
            Host.Tweens.Kill(Object);
            player = gm?.CurrPlayer is { IsDestroyed: false } car ? car.Transform : null;
            Transform.Position = startPos;
            // A run films the car from its own closer offset (eased into from the hall pose); without one, from the hall pose's.
            if (player is not null) distance = startDis = Set.FollowOffset != Vector3.Zero ? Set.FollowOffset : startPos - player.Position;
            ResetLead();
            Transform.Rotation = startRotation;
            isDeng = true;
        }
        else if (gm is not null && gm.Run.IsRace && gm.Ghosts.CurrGhostPlayer is { IsDestroyed: false } ghost)
        {
            // The ghost camera keeps its authored offset and follows from its first frame.
            player = ghost.Transform;
            Host.Tweens.Kill(Object);
            Transform.Position = player.Position + distance;
            isStart = true;
            isDeng = true;
        }
    }

    /// <summary>Parks at the hall pose looking at <paramref name="t"/> (none for no target).</summary>
    public void GoToHall(Transform? t)
    {
        player = t;
        isDeng = true;
        Host.Tweens.Kill(Object);
        Transform.Rotation = startRotation;
        Transform.Position = startPosition;
        ResetLead();
    }

    /// <summary>
    /// Shakes the camera's position for <paramref name="seconds"/>, <paramref name="strength"/> world
    /// units at first and dying away; a weaker kick does not cut a stronger one short. Only the picture
    /// moves: the follow offset and everything the game reads stay as they are.
    /// </summary>
    public void Kick(float strength, float seconds)
    {
        if (PlayerChoices.ReducedMotion(Host)) return;
        float now = _kickTime > 0f ? _kickStrength * Math.Max(0f, 1f - _kickT / _kickTime) : 0f;
        if (strength < now || seconds <= 0f) return;
        _kickStrength = strength;
        _kickTime = seconds;
        _kickT = 0f;
    }

    private void ResetLead()
    {
        _lead = Vector3.Zero;
        _speedX = 0f;
        _hasLast = false;
    }

    /// <summary>The current position becomes the run's start position.</summary>
    public void PosReset() => startPos = Transform.Position;

    /// <summary>"SUCCESS": following stops; the camera keeps looking at the car.</summary>
    public void GamePass(EventMessageArgs? a) => isStart = false;

    /// <summary>"GAMEOVER": following stops and an overview flight stops where it is.</summary>
    public void GameOver(EventMessageArgs? a)
    {
        isStart = false;
        isShow = false;
    }

    /// <summary>"ROTATE_ADD": a landing with at least one flip starts the shake (a running shake is not restarted).</summary>
    public void ZhenPing(EventMessageArgs? a)
    {
        if (PlayerChoices.ReducedMotion(Host)) return; // reduced motion: the camera keeps still
        if (a is not null && a.GetOr(EventPayload.Flips, (short)0) > 0) isZhen = true;
    }

    /// <summary>An overview flight ends where it is (the level restarted in place); following is up to the caller.</summary>
    public void StopOverview()
    {
        isShow = false;
        moveIndex = 0;
    }

    /// <summary>Switches this camera's screen effects off.</summary>
    public void ClosePost()
    {
        if (Camera is { } cam) cam.PostProcessing = false;
    }

    /// <summary>
    /// <paramref name="b"/> true: builds the overview path from the current position (the run's start
    /// position) and offset, jumps to its first point and starts flying. False: follows at once.
    /// </summary>
    public void ShowMap(bool b)
    {
        if (!b)
        {
            isStart = true;
            return;
        }
        // The whole level in one picture, as a map: far in front of the track and turned a quarter, so
        // the level runs up the tall screen from the start at the bottom to the finish at the top. The
        // flight drifts down the level, then swoops in to the start position, turning upright on the way.
        var c = Transform.Position;
        float first = c.X - 0.5f * OverviewLead, last = Math.Max(c.X, LevelEnd()) + OverviewLead;
        float length = last - first;
        float halfTan = MathF.Tan(Fov * 0.5f * EulerMath.Deg2Rad);
        _mapDistance = Math.Clamp(MapMargin * length * 0.5f / halfTan, Set.OverviewDistance, MaxMapDistance);
        float mid = 0.5f * (first + last), y = c.Y + Set.OverviewHeight, far = c.Z - _mapDistance;
        movePos[0] = new Vector3(mid + MapDrift * length, y, far);
        movePos[1] = new Vector3(mid - MapDrift * length, y, far);
        movePos[2] = new Vector3(c.X, c.Y + 2f, c.Z - SwoopDistance);
        movePos[3] = c;
        Transform.Position = movePos[0];
        moveIndex = 0;
        isShow = true;
    }

    /// <summary>Late in every frame: follow and turn, shake, overview.</summary>
    protected override void OnLateFrame()
    {
        // The keyboard development aid (key A sets the overview speed) needs key states, which the host does not offer.
        var target = player is { Object.IsDestroyed: false } p ? p : null;
        float dt = Host.Time.DeltaTime;
        // Last frame's kick comes off first, so the follow works on the true position.
        Transform.Position -= _kickApplied;
        _kickApplied = Vector3.Zero;
        if (!Tiaozheng && target is not null)
        {
            var at = target.Position;
            if (isStart)
            {
                UpdateLead(at, dt);
                if (isDeng) isDeng = false;
                else Host.Tweens.Move(Transform, at + distance + _lead, Set.LerpMNum);
            }
            Host.Tweens.LookAt(Transform, at + Set.CameraLookPostion + new Vector3(_lead.X, 0f, 0f), Set.LerpRNum);
        }

        if (isZhen)
        {
            if (zhenT > Set.ZhenPingTime)
            {
                isZhen = false;
                zhenT = 0f;
            }
            else
            {
                distance = startDis * Set.ZhenPing.Evaluate(zhenT);
                zhenT += dt;
            }
        }

        if (isShow) Fly(target, dt);
        ApplyKick(dt);

    }

    private void Fly(Transform? target, float dt)
    {
        if (Vector3.Distance(Transform.Position, movePos[moveIndex]) < ReachDistance)
        {
            moveIndex++;
            if (moveIndex < OverviewPoints)
                Speed = Vector3.Normalize(movePos[moveIndex] - movePos[moveIndex - 1]) * Set.CamaeraMSpeed;
        }
        if (moveIndex < OverviewPoints)
        {
            Transform.Position += Speed * dt;
        }
        else
        {
            isShow = false;
            moveIndex = 0;
            isStart = true;
            if (GameMain.Ins is { } gm) gm.CurrState = GameMain.GameState.Play;
        }
        if (target is not null) FlightLook(target.Position);
    }

    // Far out the camera looks square onto the track and is turned a quarter (the level runs up the
    // screen); closing in it turns upright and towards the car.
    private void FlightLook(Vector3 car)
    {
        var pos = Transform.Position;
        var start = movePos[3];
        float f = Math.Clamp((start.Z - pos.Z - SwoopDistance) / Math.Max(1e-3f, _mapDistance - SwoopDistance), 0f, 1f);
        var ahead = new Vector3(pos.X, pos.Y, car.Z);
        var up = Vector3.Normalize(Vector3.Lerp(Vector3.UnitY, Vector3.UnitX, f));
        Transform.LookAt(Vector3.Lerp(car, ahead, f), up);
    }

    // The lead follows the car's forward speed, measured from its movement (the camera reads no physics).
    private void UpdateLead(Vector3 at, float dt)
    {
        if (Set.LeadEase <= 0f || dt <= 0f)
        {
            _lead = Vector3.Zero;
            return;
        }
        if (_hasLast)
        {
            float vx = (at.X - _lastAt.X) / dt;
            float k = Math.Min(1f, Set.LeadEase * 2f * dt);
            _speedX += (vx - _speedX) * k;
        }
        _lastAt = at;
        _hasLast = true;
        float forward = Math.Max(0f, _speedX);
        var want = new Vector3(Math.Min(forward * Set.LeadTime, Set.LeadMax), 0f,
            -Math.Min(forward * Set.PullBackPerSpeed, Set.PullBackMax));
        _lead += (want - _lead) * Math.Min(1f, Set.LeadEase * dt);
    }

    private void ApplyKick(float dt)
    {
        if (_kickTime <= 0f) return;
        _kickT += dt;
        if (_kickT >= _kickTime)
        {
            _kickTime = 0f;
            return;
        }
        float left = 1f - _kickT / _kickTime;
        float a = _kickStrength * left * left;
        // Two unrelated frequencies: a rattle, the same every time (no random numbers are drawn).
        _kickApplied = new Vector3(a * MathF.Sin(_kickT * 71f), a * MathF.Sin(_kickT * 53f + 1.3f), 0f);
        Transform.Position += _kickApplied;
    }

    // ---- projection (screen pixels, origin bottom-left; z the depth in front of the camera) ----

    private float Fov => Camera?.FieldOfView ?? 60f;

    private float ScreenAspect => Host.Screen.Height > 0 ? Host.Screen.Width / (float)Host.Screen.Height : 1f;

    /// <summary>The camera's right direction in world space.</summary>
    public Vector3 Right => Transform.Right;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = CameraMath.ToViewport(world, Transform.Position, Transform.Forward, Transform.Up, Fov, ScreenAspect);
        return new Vector3((v.X * 0.5f + 0.5f) * Host.Screen.Width, (v.Y * 0.5f + 0.5f) * Host.Screen.Height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Math.Max(1, Host.Screen.Width), h = Math.Max(1, Host.Screen.Height);
        var v = new Vector3(screen.X / w * 2f - 1f, screen.Y / h * 2f - 1f, screen.Z);
        return CameraMath.FromViewport(v, Transform.Position, Transform.Forward, Transform.Up, Fov, ScreenAspect);
    }

    internal static void ResetForTests() => LevelEnd = DefaultLevelEnd;
}
