using System.Numerics;

namespace Dashway.TrackGen;

/// <summary>
/// A rough point-mass run of a level, for designing before playing: the car holds the throttle on the ground
/// (force, drag and gravity along the surface, speed pads and launchers applied), flies ballistically with the
/// body's drag in the air, and each flight is reported (take-off, landing, air time). It knows nothing of spin,
/// moving parts or the car's shape; the real proof is the headless run of the game.
/// </summary>
public static class Preview
{
    public const float Mass = 1.2f, Force = 11.5f, Drag = 0.6f, G = 9.8f, Dt = 1f / 60f;

    public sealed record Flight(float FromX, float ToX, float AirTime, float Speed, float LandAngleDiff, bool Landed);

    public static (List<Flight> Flights, string Outcome, float Time) Run(LevelDesc level, List<PieceModel> pieces)
    {
        var segs = new List<(Vector2 A, Vector2 B)>();
        var props = new List<(PropModel P, Vector2 C)>();
        float px = 0;
        foreach (var piece in pieces)
        {
            foreach (var chain in piece.Chains)
                for (int i = 1; i < chain.Count; i++)
                    if (chain[i].X - chain[i - 1].X > 1e-3f) segs.Add((chain[i - 1] + new Vector2(px, 0), chain[i] + new Vector2(px, 0)));
            foreach (var p in piece.Props) props.Add((p, p.Center + new Vector2(px, 0)));
            foreach (var m in piece.Movers)
            {
                // A moving part counts as flat ground where it starts (good enough for lifts and bridges).
                var c = m.Origin + new Vector2(px, 0);
                var off = m.BoxOffset;
                float top = c.Y + off.Y + m.BoxSize.Y / 2;
                if (m.Type is not ("PingPong" or "Rotate"))
                    segs.Add((new Vector2(c.X + off.X - m.BoxSize.X / 2, top), new Vector2(c.X + off.X + m.BoxSize.X / 2, top)));
            }
            px += piece.Long;
        }

        var flights = new List<Flight>();
        var pos = new Vector2(-2, level.StartY + 0.4f);
        var vel = Vector2.Zero;
        bool air = true;
        var spent = new HashSet<PropModel>();
        float takeoffX = 0, takeoffT = 0, takeoffSpeed = 0;
        for (int step = 0; step < 60 * 60; step++)
        {
            float t = step * Dt;
            var (gy, dir) = Ground(segs, pos.X);
            bool onGround = gy is not null && pos.Y <= gy.Value + 0.02f;
            if (onGround)
            {
                vel += dir * (Force / Mass) * Dt;
                air = false;
            }
            else if (!air)
            {
                air = true;
                takeoffX = pos.X;
                takeoffT = t;
                takeoffSpeed = vel.Length();
            }
            foreach (var (p, c) in props)
            {
                if (MathF.Abs(pos.X - c.X) > p.Size.X / 2 || MathF.Abs(pos.Y + 0.3f - c.Y) > p.Size.Y / 2 + 0.3f) continue;
                switch (p.Type)
                {
                    case "SpeedUp": vel += new Vector2(MathF.Cos(MathF.Atan2(dir.Y, dir.X)), MathF.Sin(MathF.Atan2(dir.Y, dir.X))) * p.Num0 / Mass; break;
                    case "SetVelocity" when spent.Add(p): vel = new Vector2(p.Num1.X, p.Num1.Y); pos.Y += 0.05f; break;
                    case "Die": return (flights, $"dies at x {pos.X:0.#}", t);
                    case "Pass": return (flights, "passes", t);
                }
            }
            vel.Y -= G * Dt;
            vel *= 1 - Dt * Drag;
            var next = pos + vel * Dt;
            var (ny, ndir) = Ground(segs, next.X);
            if (ny is not null && next.Y < ny.Value)
            {
                if (air && step > 0 && pos.X > 1f)
                {
                    float diff = MathF.Abs(MathF.Atan2(vel.Y, vel.X) - MathF.Atan2(ndir.Y, ndir.X)) * 180 / MathF.PI;
                    flights.Add(new Flight(takeoffX, next.X, t - takeoffT, takeoffSpeed, diff, true));
                    air = false;
                }
                if (ny.Value - next.Y > 1.0f && ny.Value - pos.Y > 1.0f) return (flights, $"hits a wall at x {next.X:0.#}", t);
                next.Y = ny.Value;
                float along = Vector2.Dot(vel, ndir);
                vel = ndir * along;
            }
            pos = next;
            if (pos.Y < -1) return (flights, $"falls at x {pos.X:0.#}", t);
        }
        return (flights, $"stalls at x {pos.X:0.#}", 60);
    }

    /// <summary>The highest ground segment under x: its height and its direction (unit, pointing right).</summary>
    private static (float? Y, Vector2 Dir) Ground(List<(Vector2 A, Vector2 B)> segs, float x)
    {
        float? best = null;
        var dir = Vector2.UnitX;
        foreach (var (a, b) in segs)
        {
            if (x < a.X || x > b.X) continue;
            float y = a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
            if (best is null || y > best)
            {
                best = y;
                dir = Vector2.Normalize(b - a);
            }
        }
        return (best, dir);
    }
}
