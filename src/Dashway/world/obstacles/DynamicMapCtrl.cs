using System.Numerics;
using Dashway.Host;

namespace Dashway;

/// <summary>
/// A moving part of a map piece, driven through its kinematic 2D body by <see cref="type"/>: parts that
/// slide or tilt into place after the car touched them, blocks that drop, bars that swing or spin for
/// ever. A "Map"-tagged part ends the run when a "Die" collider touches it. Every hook runs on the main
/// thread; moves and turns are requested in the fixed step and happen in the physics step after it.
/// </summary>
public partial class DynamicMapCtrl : Component
{
    /// <summary>What the part does; the E-types wait for the car's touch.</summary>
    public enum State
    {
        None = 0,
        EMove = 1,
        ERotate = 2,
        PingPong = 3,
        Rotate = 4,
        EDrop = 5,
        EMoveAndRotate = 6,
    }

    public enum RotateDirection
    {
        /// <summary>Counter-clockwise, the angle increasing.</summary>
        Positive = 0,
        /// <summary>Clockwise.</summary>
        Reverse = 1,
    }

    /// <summary>The threshold of the arrival tests.</summary>
    private const float distance = 0.1f;

    public State type;
    public RotateDirection Dir;
    /// <summary>Constant-speed moves: the fraction of the initial offset to the target covered per second.</summary>
    public float MoveSpeed;
    /// <summary><see cref="State.Rotate"/>: degrees per second; E-turns: the fraction of the initial angle to go turned per second.</summary>
    public float RotateSpeed;
    /// <summary>Target angle in degrees.</summary>
    public float Angle;
    /// <summary>Seconds between the car's touch and the start of an E-motion.</summary>
    public float WaitTime;
    /// <summary>Target points relative to the parent piece's position.</summary>
    public Vector2 Target, Target1;
    /// <summary>E-motions follow <c>GameSetting.RotateMode</c> instead of a constant step.</summary>
    public bool IsSpeedUp;

    /// <summary>The part's own 2D body; absent for parts that do not move.</summary>
    public Body2D? Rig;

    private bool isShow;
    private bool moveDirection;
    private float t;
    private float timer;
    private float rotate;
    private Vector2 deltaMove;
    private Vector3 startPosition;
    private Vector3 startRotation;
    private Vector2 worldTarget;
    private Vector2 worldTarget1;

    /// <summary>The E-motion has been triggered and runs.</summary>
    internal bool IsShow => isShow;

    /// <summary><see cref="State.PingPong"/> heads for <see cref="Target"/> (true) or <see cref="Target1"/> (false).</summary>
    internal bool MoveDirection => moveDirection;

    private bool IsEType => type is State.EMove or State.ERotate or State.EDrop or State.EMoveAndRotate;

    protected override void OnCreate()
    {
        Rig = GetComponent<Body2D>();
        if (Object.CompareTag(SceneObject.Untagged)) ApplyObstacleTexture();
    }

    protected override void OnEnable()
    {
        startPosition = Transform.LocalPosition;
        startRotation = Transform.LocalEulerAngles;
        Arm();
    }

    protected override void OnStart() => worldTarget = Target + ParentPosition();

    protected override void OnDisable()
    {
        Transform.LocalPosition = startPosition;
        Transform.LocalEulerAngles = startRotation;
    }

    /// <summary>Back to the start pose and re-armed (the map reset).</summary>
    public void Init()
    {
        if (Rig is not null)
        {
            Rig.Velocity = Vector2.Zero;
            // A dropped block may be spinning; a kinematic body would keep that spin for ever.
            Rig.AngularVelocity = 0f;
            Rig.BodyType = BodyType.Kinematic;
        }
        Transform.LocalPosition = startPosition;
        Transform.LocalEulerAngles = startRotation;
        if (Rig is not null)
        {
            // The body follows its object only at the next step, but arming reads it now. Each body setter
            // writes the whole body pose back to the object, so read the object's pose first.
            var p = Transform.Position;
            float z = Transform.EulerAngles.Z;
            Rig.Rotation += WrapDegrees(z - Rig.Rotation);
            Rig.Position = new Vector2(p.X, p.Y);
        }
        Arm();
    }

    protected override void OnContactBegin(in Contact2D contact)
    {
        var other = contact.OtherObject;
        if (other.CompareTag("Player"))
        {
            // A touch re-triggers a finished E-motion; t keeps counting, so the wait is not repeated.
            isShow = IsEType;
            if (GameMain.Ins.Run.LaysChain) PushEndlessChain(Transform.Parent?.Object);
        }
        else if (other.CompareTag("Die") && Object.CompareTag("Map"))
        {
            EventManager.PostEvent(EventKey.INITROTATE, null);
            EventManager.PostEvent(EventKey.GAMEOVER, null);
        }
    }

    protected override void OnFixedStep()
    {
        float dt = Host.Time.FixedDeltaTime;
        switch (type)
        {
            case State.EMove:
            case State.ERotate:
            case State.EDrop:
            case State.EMoveAndRotate:
                if (!isShow) return;
                t += dt;
                if (t >= WaitTime) MotionStep(dt);
                break;
            case State.PingPong:
                SwingStep(moveDirection ? worldTarget : worldTarget1);
                break;
            case State.Rotate:
                if (Rig is null) return;
                float step = RotateSpeed * dt;
                Rig.MoveRotation(Dir == RotateDirection.Positive ? Rig.Rotation + step : Rig.Rotation - step);
                break;
        }
    }

    private void Arm()
    {
        t = 0f;
        timer = 0f;
        rotate = 0f;
        moveDirection = true;
        isShow = false;
        if (Rig is not null) Rig.BodyType = BodyType.Kinematic;

        var parent = ParentPosition();
        worldTarget = Target + parent;
        worldTarget1 = Target1 + parent;

        float dt = Host.Time.FixedDeltaTime;
        switch (type)
        {
            case State.EMove:
                deltaMove = (worldTarget - PartPosition()) * MoveSpeed * dt;
                break;
            case State.ERotate:
                rotate = MathF.Abs(Angle - BodyRotation()) * RotateSpeed * dt;
                break;
            case State.PingPong:
                deltaMove = (Target - Target1) * MoveSpeed * dt;
                break;
            case State.EMoveAndRotate:
                deltaMove = (worldTarget - PartPosition()) * MoveSpeed * dt;
                rotate = MathF.Abs(Angle - BodyRotation()) * RotateSpeed * dt;
                break;
        }
    }

    private void MotionStep(float dt)
    {
        if (Rig is null) return;
        switch (type)
        {
            case State.EMove:
                if (IsSpeedUp) EaseStep(dt, move: true, turn: false);
                if (!TryMove()) isShow = false;
                break;
            case State.ERotate:
                if (IsSpeedUp) EaseStep(dt, move: false, turn: true);
                if (Dir == RotateDirection.Reverse ? Angle - LocalZ() < distance : Angle - Rig.Rotation > distance) Turn();
                else isShow = false;
                break;
            case State.EDrop:
                Rig.BodyType = BodyType.Dynamic;
                break;
            case State.EMoveAndRotate:
            {
                if (IsSpeedUp) EaseStep(dt, move: true, turn: true);
                bool moved = TryMove();
                float z = LocalZ();
                if (Dir == RotateDirection.Reverse ? Angle - z < distance : Angle - z > distance) Turn();
                else isShow = moved; // done only when both the move and the turn are
                break;
            }
        }
    }

    /// <summary>The eased step sizes: the curve at the seconds counted since the motion began.</summary>
    private void EaseStep(float dt, bool move, bool turn)
    {
        timer += dt;
        float k = GameMain.Ins.GameSetting.RotateMode.Evaluate(timer);
        if (move) deltaMove = (worldTarget - PartPosition()) * MoveSpeed * k;
        if (turn) rotate = MathF.Abs(Angle - startRotation.Z) * RotateSpeed * k;
    }

    /// <summary>Moves one step toward <see cref="worldTarget"/> while the step still points at it.</summary>
    private bool TryMove()
    {
        var pos = PartPosition();
        if (Vector2.Dot(Vector2.Normalize(worldTarget - pos), Vector2.Normalize(deltaMove)) <= distance) return false;
        Rig!.MovePosition(pos + deltaMove);
        return true;
    }

    private void Turn()
    {
        var rig = Rig!;
        rig.MoveRotation(Dir == RotateDirection.Reverse ? rig.Rotation - rotate : rig.Rotation + rotate);
    }

    /// <summary>One step of the swing toward <paramref name="p"/>; past it, the swing turns back.</summary>
    private void SwingStep(Vector2 p)
    {
        if (Rig is null) return;
        var pos = PartPosition();
        var dir = Vector2.Normalize(deltaMove);
        float d;
        if (moveDirection)
        {
            Rig.MovePosition(pos + deltaMove);
            d = Vector2.Dot(Vector2.Normalize(p - pos), -dir);
        }
        else
        {
            Rig.MovePosition(pos - deltaMove);
            d = Vector2.Dot(Vector2.Normalize(p - pos), dir);
        }
        if (d > distance) moveDirection = !moveDirection;
    }

    // For a kinematic body the object and the body agree after every step, and before the first one the
    // object is the truth (a piece placed at its x carries its parts before the body has followed).
    private Vector2 PartPosition()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private float BodyRotation() => Rig?.Rotation ?? Transform.EulerAngles.Z;

    private float LocalZ() => Transform.LocalEulerAngles.Z;

    private Vector2 ParentPosition()
    {
        var parent = Transform.Parent;
        if (parent is null) return Vector2.Zero;
        var p = parent.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The part's mesh gets <see cref="GameMain.Texture"/> on its own copy of its material.</summary>
    private void ApplyObstacleTexture()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Material is not { } material) return;
        string path = GameMain.Ins.Texture;
        if (string.IsNullOrEmpty(path)) return;
        var picture = Host.Assets.Load<Picture>(path);
        if (picture is null) return; // the loader has logged the missing picture
        // A copy: the map material is shared by every piece and must keep its own look.
        var own = material.Clone();
        own.SetTexture(Material.MainTextureProperty, picture);
        renderer.Material = own;
    }

    private static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }
}
