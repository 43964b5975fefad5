using System.Numerics;
using Dashway.Host;
using static Dashway.GameMain;

namespace Dashway.Tests.Tracks;

/// <summary>What the touch function sees of the car each frame.</summary>
public readonly record struct CarView(bool Exists, bool Airborne, Vector2 Position, float Rotation);

/// <summary>How a run ended.</summary>
public sealed record RunResult(string Outcome, int Frames, float MaxX, int Flips, List<(float X, int Flips)> Landings, List<Vector3> Path, List<string> Errors, CarView Last)
{
    public bool Passed => Outcome == EventKey.SUCCESS;

    /// <summary>The car's speed when the run ended.</summary>
    public float Speed { get; init; }

    /// <summary>Upright (within 40 degrees) and still going when the run ended.</summary>
    public bool Upright
    {
        get
        {
            float a = ((Last.Rotation % 360f) + 540f) % 360f - 180f;
            return MathF.Abs(a) < 40f && Speed > 4f;
        }
    }
}

/// <summary>
/// Boots the game on a fresh host, starts one level with "GAMESTAR" and drives it frame by frame with a touch
/// function, through the headless driver, until "SUCCESS", "GAMEOVER" or the frame limit. Uses the game's statics:
/// callers are in the "Game statics" collection.
/// </summary>
public static class LevelRun
{
    public const int GroundMask = 1 << 8;

    public static RunResult Run(GameMode mode, int unit, int level, Func<int, CarView, bool> touch, int maxFrames, bool recordPath = false, float stopAtX = float.MaxValue)
    {
        using var game = new TestGame(); // resets the game's statics
        // The map overview would hold the run in Show; a player who has seen it once starts at once.
        SeveCtrl.SeveInfo(GameInfo.IsShowMap, 1);
        string? outcome = null;
        int flips = 0;
        var landings = new List<(float, int)>();
        var path = new List<Vector3>();
        Body2D? body = null;
        Action<EventMessageArgs?> onPass = _ => outcome ??= EventKey.SUCCESS;
        Action<EventMessageArgs?> onFail = _ => outcome ??= EventKey.GAMEOVER;
        Action<EventMessageArgs?> onLand = a =>
        {
            int n = Convert.ToInt32(a?.GetMessage("num") ?? 0);
            flips += Math.Max(0, n);
            landings.Add((body?.Position.X ?? 0, n));
        };
        EventManager.RegisterEvent(EventKey.SUCCESS, onPass);
        EventManager.RegisterEvent(EventKey.GAMEOVER, onFail);
        EventManager.RegisterEvent(EventKey.ROTATE_ADD, onLand);

        TestGame.PostStart(mode, unit, (byte)level);
        var driver = game.Driver;
        bool down = false;
        float maxX = float.MinValue;
        int frame = 0;
        for (; frame < maxFrames && outcome is null; frame++)
        {
            body ??= game.Main.CurrPlayer?.GetComponent<Body2D>();
            var view = body is null
                ? default
                : new CarView(true, !body.IsTouchingLayers(GroundMask, includeTriggers: false), body.Position, body.Rotation);
            if (body is not null) maxX = MathF.Max(maxX, body.Position.X);
            if (maxX >= stopAtX)
            {
                outcome = "REACHED";
                break;
            }
            if (recordPath && body is not null && frame % 10 == 0)
                path.Add(new Vector3(body.Position.X, body.Position.Y, game.Main.CurrPlayer!.Transform.EulerAngles.Z));
            bool want = touch(frame, view);
            if (want != down)
            {
                if (want) driver.Press(); else driver.Release();
                down = want;
            }
            driver.RunFrame();
        }
        var last = body is null ? default : new CarView(true, !body.IsTouchingLayers(GroundMask, includeTriggers: false), body.Position, body.Rotation);
        return new RunResult(outcome ?? "TIMEOUT", frame, maxX, flips, landings, path, game.Errors.ToList(), last) { Speed = body?.Velocity.Length() ?? 0 };
    }

    public static RunResult Run(TouchPlan plan, GameMode mode, int unit, int level, int extraFrames = 600, bool recordPath = false) =>
        Run(mode, unit, level, (f, _) => plan.IsDown(f), plan.Frames + extraFrames, recordPath);
}
