using Dashway.Tests.Screens.Playing;
using Dashway.World.Car;
using Dashway.World.Endless;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Screens.Journey;

/// <summary>
/// "KEEP GOING" after a real Endless crash: the car goes on from the piece it died on, standing still
/// and upright on that piece's ground, not in the air beside it.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class EndlessReviveTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void KeepGoingPutsTheCarStillAndUprightOnTheGroundOfThePieceItDiedOn(int difficulty)
    {
        using var s = new ScreenDriver();
        // The difficulties before this one are passed at once, so the crash comes on later pieces.
        for (int d = 0; d < difficulty; d++) s.Main.EndlessSetting.Endless[d].Grade = -1;
        s.Tap("btn_ModeEndless");
        s.Tap("btn_Start");
        var playing = s.Playing!;
        s.Game.Driver.Press(id: 5);
        Assert.True(s.Game.Driver.RunUntil(() => s.Main.CurrState == GameState.Stop, 6000), "the held touch never crashed");
        s.Game.Driver.Release(id: 5);
        string diedOn = MapCtrl.CurrMap!.Name;
        Assert.True(int.Parse(diedOn) / MapCtrl.MapAdj >= Math.Min(difficulty, 1), $"died on {diedOn}");
        s.Run(3f);
        Assert.True(playing.Failde.ActiveSelf);

        s.Tap("btn_Keep");
        s.Run(1.5f);
        var car = s.Main.CurrPlayer!.GetComponent<PlayerCtrl>()!;
        string where = $"died on {diedOn}, revived at ({car.m_Rig.Position.X:0.00}, {car.m_Rig.Position.Y:0.00}) on {MapCtrl.CurrMaps.Peek().Name}";
        Assert.Equal(diedOn, MapCtrl.CurrMaps.Peek().Name);
        Assert.True(car.collNum > 0, "in the air: " + where);
        Assert.True(MathF.Abs(car.Transform.EulerAngles.Z) < 5f || MathF.Abs(car.Transform.EulerAngles.Z - 360f) < 5f, $"tilted {car.Transform.EulerAngles.Z}°: " + where);
        Assert.True(car.m_Rig.Velocity.Length() < 0.5f, $"moving at {car.m_Rig.Velocity}: " + where);
        // Untouched it waits there; a touch drives it on.
        long revivedAt = s.Host.Time.FrameCount;
        Assert.True(!s.Game.Driver.RunUntil(() => s.Main.CurrState != GameState.Play, 300), $"ended {s.Host.Time.FrameCount - revivedAt} frames later at ({car.m_Rig.Position.X:0.00}, {car.m_Rig.Position.Y:0.00}) {car.m_Rig.Velocity} " + where);
        float x = car.m_Rig.Position.X;
        s.Game.Driver.Press(id: 5);
        s.Run(1f);
        s.Game.Driver.Release(id: 5);
        Assert.True(car.m_Rig.Position.X > x + 3f, where);
    }
}
