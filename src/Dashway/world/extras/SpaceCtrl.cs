using System.Numerics;
using Dashway.Host;

namespace Dashway;

/// <summary>
/// Keeps the backdrop level with the car: from each car creation to the end of the run the backdrop
/// moves with the car along x only, keeping its height and depth. Hooks run on the main thread.
/// </summary>
public sealed class SpaceCtrl : Component
{
    /// <summary>Adjusting mode: the offset to the car is re-measured every frame while the scene is tuned.</summary>
    public bool Tiaozheng;

    public Transform? player;

    /// <summary>Backdrop position − car position, measured at the car's creation.</summary>
    public Vector3 dir;

    public bool isStart;

    /// <summary>The backdrop's position at creation.</summary>
    public Vector3 startPosition;

    protected override void OnCreate()
    {
        EventManager.Subscribe(this, EventKey.PLAYERISLOAD, GameStart);
        EventManager.Subscribe(this, EventKey.GAMEOVER, Stop);
        EventManager.Subscribe(this, EventKey.SUCCESS, Stop);
        startPosition = Transform.Position;
    }

    /// <summary>"PLAYERISLOAD": measures the offset from the new car and starts following.</summary>
    public void GameStart(EventMessageArgs? a)
    {
        if (GameMain.Ins?.CurrPlayer is not { IsDestroyed: false } car) return;
        player = car.Transform;
        dir = startPosition - player.Position;
        Transform.Position = startPosition;
        isStart = true;
    }

    /// <summary>"GAMEOVER" and "SUCCESS": the backdrop stays where it is.</summary>
    public void Stop(EventMessageArgs? a) => isStart = false;

    protected override void OnLateFrame()
    {
        var car = player is { Object.IsDestroyed: false } p ? p : null;
        if (Tiaozheng)
        {
            startPosition = Transform.Position;
            if (car is not null) dir = Transform.Position - car.Position;
            return;
        }
        if (!isStart || car is null) return;
        var pos = Transform.Position;
        Transform.Position = new Vector3(dir.X + car.Position.X, pos.Y, pos.Z);
    }
}
