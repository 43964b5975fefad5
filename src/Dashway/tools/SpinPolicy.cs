using Dashway.Core;

namespace Dashway.Tools;

/// <summary>
/// The player the search plays: holds on the ground, and at each take-off keeps holding for the number of
/// frames chosen for that jump (a spin), then lets go until the car is back on the ground. Jumps are told
/// apart by where they start. It records its touches, the car's x in every frame and the furthest x.
/// </summary>
public sealed class SpinPolicy
{
    /// <summary>Airborne for fewer frames than this is a bump, not a jump: the touch stays as it was.</summary>
    public int BumpFrames { get; }

    public SpinPolicy(IReadOnlyList<(float X, int Spin)>? spins = null, int bumpFrames = 8)
    {
        if (spins is not null) Spins.AddRange(spins);
        BumpFrames = bumpFrames;
    }

    /// <summary>Known jumps: take-off x and the frames to keep holding after it.</summary>
    public List<(float X, int Spin)> Spins { get; } = new();

    /// <summary>Take-offs seen in the last run that lasted longer than a bump: x and frames in the air.</summary>
    public List<(float X, int AirFrames)> Takeoffs { get; } = new();

    /// <summary>Presses as [down, release frame).</summary>
    public List<int[]> Presses { get; } = new();

    /// <summary>The car's x before each frame.</summary>
    public List<float> Xs { get; } = new();

    public float MaxX { get; private set; } = float.MinValue;

    private bool _air, _down;
    private int _takeoffFrame, _spin;
    private float _takeoffX;

    public int SpinAt(float x)
    {
        foreach (var s in Spins)
            if (MathF.Abs(s.X - x) < 3f) return s.Spin;
        return 0;
    }

    public bool Touch(int frame, RunCar v)
    {
        Xs.Add(v.X);
        if (v.Exists) MaxX = MathF.Max(MaxX, v.X);
        bool want;
        if (!v.Exists) want = false;
        else if (v.Airborne)
        {
            if (!_air)
            {
                _air = true;
                _takeoffFrame = frame;
                _takeoffX = v.X;
                _spin = SpinAt(v.X);
            }
            int airFrames = frame - _takeoffFrame;
            want = airFrames < BumpFrames ? _down : airFrames < _spin;
        }
        else
        {
            if (_air)
            {
                _air = false;
                int airFrames = frame - _takeoffFrame;
                if (airFrames >= BumpFrames && frame > 30) Takeoffs.Add((_takeoffX, airFrames));
            }
            want = true;
        }
        if (want != _down)
        {
            if (want) Presses.Add([frame, int.MaxValue]);
            else Presses[^1][1] = frame;
            _down = want;
        }
        return want;
    }

    /// <summary>A player holds to the line: the last press goes on this many frames past the finish.</summary>
    public const int HoldPastFinish = 600;

    /// <summary>The touches as a plan cut at the finish frame; the last press is held on past it.</summary>
    public TouchPlan ToPlan(GameMain.GameMode mode, int unit, int level, int finish)
    {
        var ranges = new List<TouchRange>();
        foreach (var p in Presses)
        {
            if (p[0] > finish) break;
            int up = Math.Min(p[1], finish + HoldPastFinish);
            ranges.Add(new TouchRange(p[0], up - 1));
        }
        if (ranges.Count > 0 && ranges[^1].End >= finish) ranges[^1] = ranges[^1] with { End = finish + HoldPastFinish - 1 };
        return new TouchPlan { Mode = mode, Unit = unit, Level = level, Touches = ranges.ToArray(), Frames = finish };
    }
}
