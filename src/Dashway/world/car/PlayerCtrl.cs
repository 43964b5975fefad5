using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.Input;
using Dashway.Host.Physics;
using Dashway.Host.Platform;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;
using Dashway.Online;
using Dashway.Persistence;
using Dashway.World.Ghost;

namespace Dashway.World.Car;

/// <summary>
/// The player's car: one dynamic body driven forward by a touch on the ground and spun
/// counter-clockwise by a touch in the air. It counts its flips, reports landings and tips, falls to
/// its death below the world, breaks into its pieces on failure and, in Racing runs, records its path.
/// Every hook runs on the main thread; the fixed-step path allocates nothing (events aside).
/// </summary>
public sealed class PlayerCtrl : Component
{
    /// <summary>Layer mask of drivable surfaces (layer 8).</summary>
    public const int GroundMask = 1 << 8;

    /// <summary>Layer of the car collider that finishes a level.</summary>
    public const int FinishLayer = 12;

    public const string PlayerTag = "Player";

    /// <summary>
    /// A car whose up axis points more than about 105° away from the world's up (its y below this) and
    /// that touches the ground lies on its roof: a roof landing, which ends the run as a deadly contact does.
    /// </summary>
    public const float RoofDot = -0.25f;

    // ---- authored with the car ----

    /// <summary>The car id: index into <see cref="PlayerSetting.Players"/>.</summary>
    public int ID;

    /// <summary>The intact car's visuals (and its colliders).</summary>
    public SceneObject? Play;

    /// <summary>The broken car's pieces, shown on failure.</summary>
    public SceneObject? Over;

    /// <summary>The bodies of the broken car's pieces.</summary>
    public Body2D[] Rigs = [];

    /// <summary>The pass effect (may be absent).</summary>
    public SceneObject? PPS;

    /// <summary>The body's bob (may be absent).</summary>
    public WheelCtrl? m_Body;

    /// <summary>Angular speed (°/s) below which the spin damping after a release stops.</summary>
    public float Guan;

    /// <summary>Factor applied to the angular velocity on each step of that damping.</summary>
    public float Num;

    /// <summary>The spin input adds angular velocity only while the angular velocity is below this (°/s).</summary>
    public float rotateMeMax;

    // ---- state ----

    public Body2D m_Rig = null!;
    public float mf;
    public float zf;

    /// <summary>Step factor, max(1, fixed step × target frame rate); 0 until the first touch.</summary>
    public float num;

    /// <summary>Contacts the car has now; 0 means airborne.</summary>
    public int collNum;

    /// <summary>Rotations counted in the current flight.</summary>
    public short rotateNum;

    /// <summary>Body x where the current flight began.</summary>
    public float fly;

    /// <summary>The player spun the car in the air and the release damping is on.</summary>
    public bool isRotate;

    /// <summary>Physics steps counted in a Racing run.</summary>
    public int fram;

    public float speedMax = 150f;
    public int rotateMax = 1000;

    /// <summary>
    /// The path recorded in Racing runs, one point every 10 steps: (x, y, z angle in degrees, 0 to 360).
    /// Shared by all cars; the game controller clears it at every start and revive.
    /// </summary>
    public static List<Vector3> CarRecord = new(1024);

    private GameMain _gm = null!;
    private PlayerSetting _setting = null!;

    /// <summary>The car ended its run itself (on its roof, or stalled); set once, cleared when the car is placed at a start.</summary>
    private bool _crashed;

    /// <summary>
    /// Seconds of played time a driven car may go without getting <see cref="HeadwayStep"/> further right
    /// than it has been: a car resting on a ledge's corner, wedged, or stopped for good can no longer
    /// finish, and its run fails as a crash does.
    /// </summary>
    public const float StallSeconds = 4f;

    /// <summary>World units past the furthest x reached that count as headway.</summary>
    public const float HeadwayStep = 0.5f;

    /// <summary>The furthest x reached since the car was placed; the played seconds since it last grew.</summary>
    private float _farX, _stallTime;

    /// <summary>A touch has been held on the car since it was placed: until then it waits at its start for as long as the player likes.</summary>
    private bool _driven;

    private static readonly Vector2 Gravity = new(0f, -9.8f);
    private static readonly Vector2 FallGravity = new(0f, -9.8f * 5f);

    // Handlers built once, so registering and unregistering allocate nothing.
    private EventSubscriptions? _handlers;

    /// <summary>
    /// Creates the player's car: gravity back to 9.8 down, the car id a random owned car or the stored
    /// choice, and an instance of "Player/Player{id}". Main thread.
    /// </summary>
    public static SceneObject? CreatePlayer(bool isRange, int? carId = null)
    {
        var gm = GameMain.Ins;
        var host = gm.Host;
        host.Physics.Gravity = Gravity;
        int id = carId ?? (isRange ? GameMain.RangeACar(host) : SeveCtrl.PlayerInfo[GameInfo.LastCar]);
        int cars = gm.PlayerSetting.Players.Count;
        if ((uint)id >= (uint)cars && cars > 0)
        {
            // A stored id the setting does not know (an older or edited store) would leave the run without a car.
            host.Log.Error($"PlayerSetting.json: Players has no car {id}; car 0 is used.");
            id = 0;
        }
        CarContent.EnsureRegistered(host, gm.PlayerSetting);
        return gm.Assets.Instantiate(string.Format(CultureInfo.InvariantCulture, GameMain.PlayerPath, id));
    }

    /// <summary>
    /// Whether the first touch is over a control of the UI (a button of the playing screen), by the
    /// hit list of this frame's UI step.
    /// </summary>
    public bool CheckGuiRaycastObjects()
    {
        var pointer = Host.Pointer;
        return pointer.TouchCount > 0 && Host.Ui.IsPointerOverUI(pointer.GetTouch(0).Position);
    }

    protected override void OnCreate()
    {
        _gm = GameMain.Ins;
        _setting = _gm.PlayerSetting;
        RegisterHandlers();

        m_Rig = GetComponent<Body2D>()!;
        var car = _setting.Players[ID];
        mf = car.MoveForce;
        zf = car.RotateForce;
        m_Rig.LinearDrag = car.Drag;
        m_Rig.Mass = car.mass;
        ResetPosition(null);
    }

    /// <summary>Removes the car: its handlers go and the object is destroyed.</summary>
    public void Die()
    {
        _handlers?.Off();
        Host.Scene.Destroy(Object);
    }

    /// <summary>"GAMESTAR" and creation: colour, start pose by mode, body asleep.</summary>
    public void ResetPosition(EventMessageArgs? args)
    {
        if (Object.IsDestroyPending) return;
        float startHeight = _gm.Run.StartHeight;
        var car = _setting.Players[ID];

        var material = LoadColor(car);
        if (material is not null)
        {
            foreach (var r in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Material = material;
            // The pass burst shines in the car's colour.
            var glow = material.GlowColor;
            foreach (var fx in Object.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
            {
                fx.StartColor = glow;
                fx.EndColor = glow.WithAlpha(0f);
            }
        }

        var p = car.Position + new Vector3(0f, startHeight, 0f);
        m_Rig.Position = new Vector2(p.X, p.Y);
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        m_Rig.Rotation = 0f;
        m_Rig.Sleep();
        _crashed = false;
        PlacedAt(p.X);
    }

    /// <summary>The car stands at a new place (a start, a revive): its headway is counted from there, once it is driven.</summary>
    public void PlacedAt(float x)
    {
        _farX = x;
        _stallTime = 0f;
        _driven = false;
    }

    private Material? LoadColor(APlyerCar car)
    {
        int c = SeveCtrl.PlayerInfo[GameInfo.LastColor];
        if ((uint)c >= (uint)car.CarColor.Length)
        {
            Host.Log.Error($"PlayerSetting.json: Players[{ID}].CarColor has no colour {c}.");
            if (car.CarColor.Length == 0) return null;
            c = 0;
        }
        return Host.Assets.Load<Material>(car.CarColor[c]);
    }

    /// <summary>Every physics step while the run is played: input, racing record, caps, fall, flips.</summary>
    protected override void OnFixedStep()
    {
        // A removed car stays in the scene until the end of the frame; it must not record into, or end, the next run.
        if (Object.IsDestroyPending) return;
        var host = Host;
        // Every step of the run goes on the tape, the overview's too: a run is played again from its start.
        bool pointer = host.Pointer.TouchCount > 0;
        bool overUi = pointer && CheckGuiRaycastObjects();
        bool touch = pointer && !overUi;
        if (ReferenceEquals(_gm.CurrPlayer, Object)) touch = RunTape.Step(touch);
        if (_gm.CurrState != GameMain.GameState.Play) return;

        // 1. Input.
        if (touch || overUi)
        {
            if (!touch) return; // a press on a button of the screen is not the car's
            // The lift of the tap that started or revived the run (a button's click) is no driving.
            bool held = AnyHeld(host.Pointer);
            _driven |= ReferenceEquals(_gm.CurrPlayer, Object) ? RunTape.Held(held) : held;
            num = MathF.Max(1f, host.Time.FixedDeltaTime / (1f / host.Time.TargetFrameRate));
            if (m_Rig.IsTouchingLayers(GroundMask))
            {
                var right = Transform.Right;
                var up = Transform.Up;
                // Upside down the wheels are off the ground: a held touch must not push the car backwards.
                if (up.Y > 0f)
                {
                    float speed = m_Rig.Velocity.Length();
                    m_Rig.AddForce(new Vector2(right.X, right.Y) * (mf * num) - new Vector2(up.X, up.Y) * speed);
                }
            }
            else
            {
                if (m_Rig.AngularVelocity < rotateMeMax) m_Rig.AngularVelocity += zf * num;
                isRotate = true;
            }
        }
        else if (isRotate)
        {
            float w = m_Rig.AngularVelocity;
            if (MathF.Abs(w) >= Guan) m_Rig.AngularVelocity = w * Num;
            else isRotate = false;
        }

        // 2. Racing record (a world level's run is timed and recorded as a race is).
        if (_gm.Run.RecordsPath)
        {
            if (fram % 10 == 0)
            {
                var pos = Transform.Position;
                CarRecord.Add(new Vector3(pos.X, pos.Y, Transform.EulerAngles.Z));
            }
            fram++;
        }

        // 3. Speed caps: the offending component lands exactly on the limit, the vector keeps its direction.
        var v = m_Rig.Velocity;
        if (v.Y > speedMax) m_Rig.Velocity = new Vector2(v.X / (v.Y / speedMax), speedMax);
        else if (v.Y < -speedMax) m_Rig.Velocity = new Vector2(v.X / (v.Y / -speedMax), -speedMax);
        v = m_Rig.Velocity;
        if (v.X > speedMax) m_Rig.Velocity = new Vector2(speedMax, v.Y / (v.X / speedMax));
        else if (v.X < -speedMax) m_Rig.Velocity = new Vector2(-speedMax, v.Y / (v.X / -speedMax));

        // 4. Angular cap.
        float av = m_Rig.AngularVelocity;
        if (av > rotateMax || av < -rotateMax) m_Rig.AngularVelocity = Math.Clamp(av, -rotateMax, rotateMax);

        // 5. Headway: a driven car that gets no further for a while can no longer move on.
        float x = m_Rig.Position.X;
        if (x > _farX + HeadwayStep)
        {
            _farX = x;
            _stallTime = 0f;
        }
        else if (_driven)
        {
            _stallTime += host.Time.FixedDeltaTime;
            if (_stallTime >= StallSeconds)
            {
                Crash();
                return;
            }
        }

        // 6. Falling below the world.
        float y = m_Rig.Position.Y;
        if (y < -1f)
        {
            host.Physics.Gravity = FallGravity;
            if (y < -100f)
            {
                EventManager.PostEvent(EventKey.INITROTATE, null);
                EventManager.PostEvent(EventKey.GAMEOVER, null);
                host.Physics.Gravity = Gravity;
            }
        }

        // 7. Flips, counted while airborne and upside down from the accumulated angle; on the ground
        // upside down (rolled over onto the roof) the run ends.
        if (m_Rig.IsTouchingLayers(GroundMask))
        {
            if (Transform.Up.Y < RoofDot) RoofCrash();
            return;
        }
        var q = Transform.Rotation;
        if (q.Z > 0.99f || q.Z < -0.99f)
        {
            int g = (int)((m_Rig.Rotation + 180f) / 360f);
            if (g > rotateNum)
            {
                var a = EventMessageArgs.Rent();
                a.Set(EventPayload.Flips, (short)g);
                EventManager.PostEvent(EventKey.ROTATE, a);
                rotateNum = (short)g;
                ShakeSelection();
            }
        }
    }

    /// <summary>Landing and bumps: the flight's flips are reported on the first contact after being airborne.</summary>
    protected override void OnContactBegin(in Contact2D contact)
    {
        if (Object.IsDestroyPending) return;
        bool roof = IsRoofContact(contact);
        if (collNum == 0)
        {
            // A landing on the roof pays no flips: the turns it made end upside down.
            var a = EventMessageArgs.Rent();
            a.Set(EventPayload.Flips, roof ? (short)0 : rotateNum);
            EventManager.PostEvent(EventKey.ROTATE_ADD, a);
            ShakeSelection();
            rotateNum = 0;
        }
        collNum++;
        m_Body?.BodyShake();
        if (roof)
        {
            RoofCrash();
            return;
        }
        if (collNum == 1) ShowTips();
    }

    /// <summary>The car meets the ground upside down: its top is what touches.</summary>
    private bool IsRoofContact(in Contact2D contact) =>
        (GroundMask & (1 << contact.OtherObject.Layer)) != 0 && !contact.Other.IsTrigger && Transform.Up.Y < RoofDot;

    private static bool AnyHeld(PointerInput pointer)
    {
        for (int i = 0; i < pointer.TouchCount; i++)
        {
            if (pointer.GetTouch(i).Phase != TouchPhase.Ended) return true;
        }
        return false;
    }

    /// <summary>On the roof while the run is played: "GAMEOVER", as a deadly contact posts it, once.</summary>
    private void RoofCrash() => Crash();

    /// <summary>The run ends here as a deadly contact ends it: "GAMEOVER", once per placement, only while it is played.</summary>
    private void Crash()
    {
        if (_crashed || _gm.CurrState != GameMain.GameState.Play || m_Rig.BodyType == BodyType.Static) return;
        _crashed = true;
        EventManager.PostEvent(EventKey.INITROTATE, null);
        EventManager.PostEvent(EventKey.GAMEOVER, null);
    }

    /// <summary>Take-off: whole turns are folded away (negative angles stay), and the flight starts at the last contact.</summary>
    protected override void OnContactEnd(in Contact2D contact)
    {
        collNum--;
        float r = m_Rig.Rotation;
        if (r >= 360f) m_Rig.Rotation = r % 360f;
        if (collNum == 0) fly = m_Rig.Position.X;
    }

    private void ShowTips()
    {
        var gs = _gm.GameSetting;
        int a = (int)m_Rig.Rotation / 360;
        float d = m_Rig.Position.X - fly;
        bool rotateTip = a >= gs.RotateTipNum;
        bool flyTip = d >= gs.FlyTipNum;
        if (!rotateTip && !flyTip) return;
        var args = EventMessageArgs.Rent();
        if (rotateTip && flyTip)
        {
            args.Set(EventPayload.TipType, "r&f");
        }
        else if (rotateTip)
        {
            args.Set(EventPayload.TipType, "r").Set(EventPayload.TipTurns, a);
        }
        else
        {
            args.Set(EventPayload.TipType, "f");
        }
        EventManager.PostEvent(EventKey.SHOW_TIP, args);
    }

    /// <summary>"GAMEOVER": the car turns into its pieces, which fly on with its velocity, and freezes where it is.</summary>
    public void Fail(EventMessageArgs? args)
    {
        // Several colliders of the car can touch a deadly zone in one step, each posting a game over;
        // only the first breaks the car (a frozen body would hand its pieces a zero velocity).
        if (m_Rig.BodyType == BodyType.Static) return;
        Over?.SetActive(true);
        Play?.SetActive(false);
        var v = m_Rig.Velocity;
        foreach (var rig in Rigs) rig.Velocity = v;
        m_Rig.BodyType = BodyType.Static;
    }

    /// <summary>
    /// "SUCCESS": shows the pass effect; a Racing run faster than the stored best becomes the player's
    /// own best record, and every passed Racing run is uploaded for its world rank (online only).
    /// </summary>
    public void Pass(EventMessageArgs? args)
    {
        PPS?.SetActive(true);
        if (_gm.Run is WorldLevelRun)
        {
            _gm.WorldLevels.WorldLevelPassed(ID, fram);
            return;
        }
        if (!_gm.Run.IsRace) return;
        // The kept best and the upload waiting in the outbox are committed together.
        using var batch = SeveCtrl.Batch();
        BestRun.Keep(Host, _gm.CurrUnits, _gm.CurrLevel, ID, fram, CarRecord);
        long time = BestRun.RunTime(fram, Host.Time.FixedDeltaTime);
        _gm.Online.ReportRun(RunReport.RacingPass(_gm, time, GameMain.GetArray(CarRecord)));
        _gm.Rank.SendRacingRun(ID, time, CarRecord);
    }

    /// <summary>"SPEED_UP": an impulse along the car's own right axis of "Speed" × the step factor.</summary>
    public void AddVelocity(EventMessageArgs? args)
    {
        float speed = args!.Get(EventPayload.SpeedUp);
        var right = Transform.Right;
        m_Rig.AddForce(new Vector2(right.X, right.Y) * (speed * num), ForceMode.Impulse);
    }

    /// <summary>"SPEED": the body's velocity becomes "Speed".</summary>
    public void SetVelocity(EventMessageArgs? args)
    {
        m_Rig.Velocity = args!.Get(EventPayload.Speed);
    }

    private void ShakeSelection() => _gm.Shake(Haptics.NameOf(HapticPattern.Selection));

    /// <summary>The car's handlers: on from its creation until it is removed (<see cref="Die()"/>) or destroyed.</summary>
    private void RegisterHandlers()
    {
        _handlers ??= new EventSubscriptions(this)
            .Add(EventKey.GAMESTAR, ResetPosition)
            .Add(EventKey.GAMEOVER, Fail)
            .Add(EventKey.SUCCESS, Pass)
            .Add(EventKey.SPEED_UP, AddVelocity)
            .Add(EventKey.SPEED, SetVelocity);
        _handlers.On();
    }
}
