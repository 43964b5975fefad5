namespace Dashway.Tests.Tracks;

/// <summary>
/// The player the search plays: holds on the ground, and at each take-off keeps holding for the number of
/// frames chosen for that jump (a spin), then lets go until the car is back on the ground. Jumps are told
/// apart by where they start. The touches it makes are recorded as a <see cref="TouchPlan"/>.
/// </summary>
public sealed class SpinPolicy
{
    /// <summary>Airborne for fewer frames than this is a bump, not a jump: the touch stays as it was.</summary>
    public const int BumpFrames = 4;

    public SpinPolicy(IReadOnlyList<(float X, int Spin)>? spins = null)
    {
        if (spins is not null) Spins.AddRange(spins);
    }

    /// <summary>Known jumps: take-off x and the frames to keep holding after it.</summary>
    public List<(float X, int Spin)> Spins { get; } = new();

    /// <summary>Take-offs seen in the last run that lasted longer than a bump: x and frames in the air.</summary>
    public List<(float X, int AirFrames)> Takeoffs { get; } = new();

    public List<int[]> Presses { get; } = new();

    private bool _air, _down;
    private int _takeoffFrame, _spin;
    private float _takeoffX;

    public int SpinAt(float x)
    {
        foreach (var s in Spins)
            if (MathF.Abs(s.X - x) < 3f) return s.Spin;
        return 0;
    }

    public bool Touch(int frame, CarView v)
    {
        bool want;
        if (!v.Exists) want = false;
        else if (v.Airborne)
        {
            if (!_air)
            {
                _air = true;
                _takeoffFrame = frame;
                _takeoffX = v.Position.X;
                _spin = SpinAt(v.Position.X);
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

    /// <summary>The touches as a plan cut at the finish; the last press is held on past it, as a player holds to the line.</summary>
    public TouchPlan ToPlan(string level, int frames)
    {
        var plan = new TouchPlan { Level = level, Frames = frames };
        foreach (var p in Presses)
            if (p[0] < frames) plan.Presses.Add([p[0], Math.Min(p[1], frames + HoldPastFinish)]);
        if (plan.Presses.Count > 0 && plan.Presses[^1][1] >= frames) plan.Presses[^1][1] = frames + HoldPastFinish;
        return plan;
    }

    public const int HoldPastFinish = 600;
}
