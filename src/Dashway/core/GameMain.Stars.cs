namespace Dashway;

public partial class GameMain
{
    /// <summary>Star props collected since the car was last placed at the start.</summary>
    private int starNum;

    /// <summary>The number of Star props collected in the current run (main thread).</summary>
    public int GetStarNum() => starNum;

    /// <summary>"LIGHTSTAR": a Star prop was touched.</summary>
    private void LightStar(EventMessageArgs? a) => starNum++;

    /// <summary>"PLAYERISLOAD": a new car stands at the start of a freshly loaded map (a start, a revive, a reset); the count begins again.</summary>
    private void ResetStarNum(EventMessageArgs? a) => starNum = 0;

    /// <summary>The level restarts in place without a new car (the playing screen's reset): its stars count again from 0.</summary>
    private void RestartStarCount() => starNum = 0;
}
