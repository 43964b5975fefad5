using Dashway.Screens.Hall;
using Dashway.Screens.Playing;
using Dashway.World.Maps;

namespace Dashway.Core;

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

    /// <summary>The name plans and the command line give the run ("level", "racing", "endless"); empty for runs they cannot name.</summary>
    public virtual string Name => "";

    // ---- its levels ----

    /// <summary>The setting file of the run's levels ("LevelSetting.json"), or null for a run without numbered levels.</summary>
    public virtual string? LevelFile => null;

    /// <summary>How many units the run's setting has.</summary>
    public virtual int UnitCount(GameMain gm) => 0;

    /// <summary>How many levels unit <paramref name="unit"/> of the run's setting has (0 for none).</summary>
    public virtual int LevelCount(GameMain gm, int unit) => 0;

    /// <summary>The folder under "AllMaps" that holds the run's pieces.</summary>
    public virtual string MapFolder => "Level";

    /// <summary>A pass can be played again from its inputs to be checked (the service lists only such runs).</summary>
    public virtual bool Replayable => false;

    /// <summary>The run's result is its crash, not a pass (a daily run): its inputs are sent when it ends, and a replay must end so.</summary>
    public virtual bool EndsWithCrash => false;

    /// <summary>A pass is scored with the winning streak and the level's best before it.</summary>
    public virtual bool ScoresStreak => false;

    // ---- the run ----

    /// <summary>The mode the run really plays, chosen at its start (a Level run with an earned teaching ghost becomes the teaching run).</summary>
    protected internal virtual RunMode Resolve(GameMain gm) => this;

    /// <summary>The run starts on the maps and car the hall's preview placed (<see cref="RunFlow.StartGame"/>), not by "GAMESTAR".</summary>
    public virtual bool StartsOnPreview => false;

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

    /// <summary>The car's path is recorded (one point every 10 steps) and the run timed: a race, or a run on a world level.</summary>
    public virtual bool RecordsPath => IsRace;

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

    /// <summary>A run on unit <paramref name="units"/> teaches: the teaching hints, the first start's prompt, and no touch needed to pass.</summary>
    public virtual bool Teaches(int units) => false;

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

    /// <summary>The runs plans, the command line and the tools can name.</summary>
    private static readonly RunMode[] Nameable = [Level, Racing, Endless];

    /// <summary>The ordinary run of <paramref name="mode"/> (a teaching run's value is a Level run's).</summary>
    public static RunMode For(GameMain.GameMode mode) => mode switch
    {
        GameMain.GameMode.Endless => Endless,
        GameMain.GameMode.Racing => Racing,
        _ => Level,
    };

    /// <summary>The run whose stored or sent value is exactly <paramref name="value"/>, or null (a teaching run's 2, an unknown number).</summary>
    public static RunMode? Exactly(int value) => Array.Find(Nameable, r => (int)r.Mode == value);

    /// <summary>The run named <paramref name="name"/> ("level", "racing", "endless"; any case), or null.</summary>
    public static RunMode? Named(string name) => Array.Find(Nameable, r => r.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
}
