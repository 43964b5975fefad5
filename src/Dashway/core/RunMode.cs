namespace Dashway;

/// <summary>
/// One kind of run: everything that differs between a Level run, an Endless run, a race and the
/// others lives in its type. The controller picks the run's mode once, when the run starts
/// (<see cref="GameMain.Run"/>); the controller, the world, the playing screen and the hall then ask it
/// how the run is laid and laid again, what the playing screen shows, how a result is scored and
/// saved, and what the hall's tab says and starts. A new kind of run is one new subclass; the stored
/// and sent value of a run stays its <see cref="Mode"/>. Main thread only.
/// </summary>
public abstract class RunMode
{
    /// <summary>The run's value in the save, the events and the service messages.</summary>
    public abstract GameMain.GameMode Mode { get; }

    // ---- the run ----

    /// <summary>The mode the run really plays, chosen at its start (a Level run with an earned teaching ghost becomes the teaching run).</summary>
    protected internal virtual RunMode Resolve(GameMain gm) => this;

    /// <summary>The run's start ("GAMESTAR"): its maps and its car are laid, the camera placed.</summary>
    protected internal abstract void Lay(GameMain gm);

    /// <summary>A revive: the maps are laid again where the run goes on (the controller makes the car).</summary>
    protected internal abstract void LayAgain(GameMain gm);

    /// <summary>Removes the run's maps.</summary>
    protected internal virtual void RemoveMaps(GameMain gm) => LevelMapCtrl.DestoryMaps();

    /// <summary>The run's car is at its start (a start, a revive, a restart in place); what rides beside it joins now.</summary>
    protected internal virtual void Placed(GameMain gm) { }

    /// <summary>The score grows with the distance driven (and the rotations), counted by the controller every frame.</summary>
    public virtual bool ScoresDistance => false;

    /// <summary>The map is an endless chain: a piece touched lays the next ones.</summary>
    public virtual bool LaysChain => false;

    /// <summary>A race against a ghost: the car's path is recorded and its best time kept; the map ends where the racing map does.</summary>
    public virtual bool IsRace => false;

    /// <summary>The height a new or reset car starts at.</summary>
    public virtual float StartHeight => LevelMapCtrl.PlayerStartPosY;

    // ---- the playing screen ----

    /// <summary>The screen starts showing a run of this mode (its panels are cleared).</summary>
    protected internal virtual void Began(UI_Playing screen) { }

    /// <summary>The lines that depend on the run and the language: the score and where the player is.</summary>
    protected internal abstract void ShowLines(UI_Playing screen);

    /// <summary>Every frame of the run: the live lines.</summary>
    protected internal virtual void UpdateLines(UI_Playing screen) { }

    /// <summary>Rotations were added to the run's count.</summary>
    protected internal virtual void RotationsAdded(UI_Playing screen) { }

    /// <summary>"SUCCESS": the result is scored and saved and its panel shown.</summary>
    protected internal abstract void Passed(UI_Playing screen);

    /// <summary>"GAMEOVER": the crash is scored and saved and the fail panel shown.</summary>
    protected internal abstract void Crashed(UI_Playing screen);

    /// <summary>The replay button: the run again from its start.</summary>
    protected internal abstract void Again(UI_Playing screen);

    /// <summary>The restart button during a run (or after its result).</summary>
    protected internal virtual void Restart(UI_Playing screen) => Again(screen);

    /// <summary>"GRADEBACK": the service ranked the run just sent.</summary>
    protected internal virtual void RankBack(UI_Playing screen, EventMessageArgs? args) { }

    /// <summary>This run shows the unit-0 teaching hints and the first start's prompt.</summary>
    protected internal virtual bool Teaches(GameMain gm) => false;

    /// <summary>Text for the analytics events of the run's buttons, e.g. "button_challengeagain_1_3".</summary>
    protected internal string Chapter(GameMain gm, string format) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, gm.CurrUnits + 1, gm.CurrLevel + 1);

    // ---- the hall ----

    /// <summary>The line under the hall's title while this mode's tab is chosen.</summary>
    public virtual string HallLine(UI_Hall hall) => "";

    /// <summary>The hall's two record lines under the title for this mode.</summary>
    public virtual (string Best, string Other) HallStats(GameMain gm) => ("", "");

    /// <summary>The hall's START with this mode's tab chosen.</summary>
    public virtual void StartFromHall(UI_Hall hall) { }
}

/// <summary>The kinds of run the game has, one instance each, and the one for a stored or sent <see cref="GameMain.GameMode"/>.</summary>
public static class RunModes
{
    public static readonly LevelRun Level = new();
    public static readonly EndlessRun Endless = new();
    public static readonly RacingRun Racing = new();

    /// <summary>The hall's tabs, in their order.</summary>
    public static readonly RunMode[] HallTabs = [Level, Endless, Racing];

    /// <summary>The ordinary run of <paramref name="mode"/> (a teaching run's value is a Level run's).</summary>
    public static RunMode For(GameMain.GameMode mode) => mode switch
    {
        GameMain.GameMode.Endless => Endless,
        GameMain.GameMode.Racing => Racing,
        _ => Level,
    };
}
