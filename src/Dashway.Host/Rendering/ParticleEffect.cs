using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Rendering;

/// <summary>
/// A burst or a stream of small glowing particles, simulated by the host on scaled game time (so it
/// freezes with the game and is testable headless) and drawn by the driver as small additive squares.
/// Particles live in world space: moving the emitter does not drag the live ones along. It has its own
/// random sequence, so effects never disturb the game's shared random generator.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = new Particle[64];
    private int _alive;
    private float _emitDebt;
    private ulong _rng = 0x9E3779B97F4A7C15UL;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 40;

    /// <summary>Particles per second while playing (0 for a pure burst).</summary>
    public float EmissionRate { get; set; }

    /// <summary>Keeps emitting at <see cref="EmissionRate"/> until stopped; otherwise stops after <see cref="Duration"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds a non-looping emitter keeps emitting after Play.</summary>
    public float Duration { get; set; } = 1f;

    public float Lifetime { get; set; } = 0.8f;

    /// <summary>Random share of the lifetime taken off each particle (0..1).</summary>
    public float LifetimeJitter { get; set; } = 0.3f;

    /// <summary>Start speed in units per second.</summary>
    public float Speed { get; set; } = 8f;

    /// <summary>Half-angle in degrees of the cone around the object's up axis; 180 sprays every way.</summary>
    public float Spread { get; set; } = 180f;

    /// <summary>Acceleration in world units per second squared (gravity for sparks).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -6f, 0f);

    /// <summary>Velocity kept per second (1 none lost, 0 stops at once).</summary>
    public float Drag { get; set; } = 0.4f;

    public Color4 StartColor { get; set; } = Color4.White;
    public Color4 EndColor { get; set; } = Color4.White.WithAlpha(0f);

    public float StartSize { get; set; } = 0.35f;
    public float EndSize { get; set; } = 0.05f;

    /// <summary>Most particles alive at once; the buffer is sized once.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _particles.Length) return;
            Array.Resize(ref _particles, n);
            _alive = Math.Min(_alive, n);
        }
    }

    public bool PlayOnEnable { get; set; }

    /// <summary>Emitting now (a stopped effect still shows its live particles until they die).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Seconds since the last Play.</summary>
    public float PlayTime { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => IsEmitting || _alive > 0;

    public int AliveCount => _alive;

    public ReadOnlySpan<Particle> AliveParticles => _particles.AsSpan(0, _alive);

    /// <summary>Colour of a particle at the given point of its life (0..1).</summary>
    public Color4 ColorAt(float life) => Color4.Lerp(StartColor, EndColor, life);

    public float SizeAt(float life) => StartSize + (EndSize - StartSize) * Math.Clamp(life, 0f, 1f);

    /// <summary>Seeds this effect's own random sequence (tests fix it).</summary>
    public void Seed(ulong seed) => _rng = seed == 0 ? 1UL : seed;

    /// <summary>Emits the burst and starts the stream (when it has a rate).</summary>
    public void Play()
    {
        PlayTime = 0f;
        _emitDebt = 0f;
        IsEmitting = EmissionRate > 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) _alive = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now from the object's position (drops what does not fit).</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var axis = Transform.Up;
        for (int i = 0; i < count && _alive < _particles.Length; i++)
        {
            ref var p = ref _particles[_alive++];
            p.Position = origin;
            p.Velocity = RandomDirection(axis) * Speed * (0.5f + 0.5f * Next01());
            p.Age = 0f;
            p.Lifetime = Lifetime * (1f - LifetimeJitter * Next01());
        }
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds (the frame hook calls it with game time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (IsEmitting)
        {
            PlayTime += dt;
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            if (!Loop && PlayTime >= Duration) IsEmitting = false;
        }
        float keep = MathF.Pow(Math.Clamp(Drag, 0f, 1f), dt);
        var g = Gravity * dt;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity = p.Velocity * keep + g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    protected internal override void OnEnable()
    {
        Host.Rendering.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Host.Rendering.Remove(this);
        Stop(clear: true);
    }

    protected internal override void OnFrame() => Simulate(Host.Time.DeltaTime);

    private Vector3 RandomDirection(Vector3 axis)
    {
        // Uniform in the cone of half-angle Spread about axis.
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        float z = 1f - Next01() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Next01() * MathF.Tau;
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi)); // around +y
        if (axis.LengthSquared() < 1e-8f) return local;
        var rot = RotationFromUp(Vector3.Normalize(axis));
        return Vector3.Transform(local, rot);
    }

    private static Quaternion RotationFromUp(Vector3 to)
    {
        var from = Vector3.UnitY;
        float d = Vector3.Dot(from, to);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    private float Next01()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 7;
        _rng ^= _rng << 17;
        return (_rng >> 40) / (float)(1UL << 24);
    }
}
