namespace Dashway;

public partial class GameMain
{
    /// <summary>Star props collected since the car was last placed at the start.</summary>
    private int starNum;

    /// <summary>
    /// Listens for the Star props ("LIGHTSTAR") and for every new car at the start of a freshly loaded
    /// map ("PLAYERISLOAD": the run reset of a start, a revive, a reset), which begins the count again.
    /// Registered when the controller is made, so no star of the first run is missed.
    /// </summary>
    public GameMain()
    {
        EventManager.RegisterEvent(EventKey.LIGHTSTAR, LightStar);
        EventManager.RegisterEvent(EventKey.PLAYERISLOAD, ResetStarNum);
    }

    /// <summary>The number of Star props collected in the current run (main thread).</summary>
    public int GetStarNum() => starNum;

    private void LightStar(EventMessageArgs? a) => starNum++;

    private void ResetStarNum(EventMessageArgs? a) => starNum = 0;

    /// <summary>The level restarts in place without a new car (the playing screen's reset): its stars count again from 0.</summary>
    private void RestartStarCount() => starNum = 0;
}
