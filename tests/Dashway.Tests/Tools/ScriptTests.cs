/*
 * Checks the input scripts from text to effect: InputScript.Parse turns lines into steps, and a
 * ScriptRunner attached to a booted game's host carries them out as the test's driver advances
 * frames. Tests run the driver until the runner is done, mostly give the game a few more frames to
 * act on the last tap, then look at the runner's failure text and at the open screens or current
 * level. NewGame boots on the fixture track with the hall open, which is where the scripted button
 * taps begin.
 */
using Dashway.App.Scripting;
using Dashway.Core;
using Dashway.Screens.ChooseLevel;
using Dashway.Screens.Hall;
using Dashway.Screens.Playing;
using Dashway.World.Car;
using Dashway.World.Maps;

namespace Dashway.Tests.Tools;

[Collection(GameStaticsCollection.Name)]
public class ScriptTests : IClassFixture<LevelRunnerTests.Content>
{
    private readonly string _dir;

    public ScriptTests(LevelRunnerTests.Content content) => _dir = content.Track.Dir;

    /// <summary>A booted game on the fixture track; the map rows start empty, as in a new process.</summary>
    private TestGame NewGame()
    {
        // These rows are static and outlive a game, so they are cleared before the constructor
        // boots the next one; otherwise rows left by an earlier test could stand in for the
        // fixture's.
        LevelMapCtrl.ResetForTests();
        RacingMapCtrl.ResetForTests();
        StartHeights.ResetForTests();
        return new TestGame(contentDir: _dir, hall: true);
    }

    [Fact]
    public void ScriptsReadOneStepPerLine()
    {
        var steps = InputScript.Parse("""
            # start level 1
            wait 30
            tapbtn btn_Start
            tap 540 1700   # lower middle
            press
            press 100 200
            release
            hold 90
            waitevent SUCCESS|GAMEOVER 1200
            screenshot out/pass.png
            type  Ann  Lee
            quit
            """);

        Assert.Equal(
            [ScriptOp.Wait, ScriptOp.TapButton, ScriptOp.Tap, ScriptOp.Press, ScriptOp.Press, ScriptOp.Release,
             ScriptOp.Hold, ScriptOp.WaitEvent, ScriptOp.Screenshot, ScriptOp.Type, ScriptOp.Quit],
            steps.Select(s => s.Op));
        Assert.Equal(2, steps[0].Line);
        Assert.Equal(30, steps[0].Frames);
        Assert.Equal("btn_Start", steps[1].Text);
        // Frames holds the length of a wait or hold, but for tapbtn and waitevent it is the limit
        // on waiting; a tapbtn without a number gets the default.
        Assert.Equal(InputScript.DefaultWaitLimit, steps[1].Frames);
        Assert.Equal(new System.Numerics.Vector2(540, 1700), steps[2].At);
        // A press without a point keeps At null, which tells it apart from the press at 100 200
        // after it.
        Assert.Null(steps[3].At);
        Assert.Equal(1200, steps[7].Frames);
        Assert.Equal("out/pass.png", steps[8].Text);
        // The two spaces between the words come out as one, so a script cannot type a run of
        // spaces this way.
        Assert.Equal("Ann Lee", steps[9].Text);
    }

    [Theory]
    [InlineData("jump", "s.txt:1: unknown step 'jump'")]
    [InlineData("wait", "s.txt:1: use wait N")]
    [InlineData("\nwait -3", "s.txt:2: '-3' is not a whole number")]
    [InlineData("tap 2000 10", "outside the 1080×1920 reference screen")]
    [InlineData("tap a b", "is not a point")]
    [InlineData("tap NaN NaN", "is not a point")]
    [InlineData("tap 10 Infinity", "is not a point")]
    [InlineData("hold 0", "at least 1 frame")]
    [InlineData("press 5", "press takes no point or X Y")]
    [InlineData("type", "use type TEXT")]
    public void BadLinesNameTheFileAndLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "s.txt"));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("tapbtn btn_Start")]
    // The pointer still down from a press lifts first, so the tap is a new touch, not a drag onto the button.
    [InlineData("press\nwait 5\ntapbtn btn_Start")]
    public void TappingTheStartButtonByNameReachesTheHallsClickHandler(string script)
    {
        using var game = NewGame();
        // The hall must be open first, or finding it gone at the end would prove nothing.
        Assert.NotNull(game.Main.UIMgr.GetUIByPath(UI_Hall.Path));
        var runner = new ScriptRunner(InputScript.Parse(script));
        runner.Attach(game.Host);

        Assert.True(game.Driver.RunUntil(() => runner.IsDone, 20));
        // The runner is done once its last step is, so the game gets two more frames for the click
        // to take effect.
        game.Driver.RunFrames(2);

        Assert.False(runner.Failed, runner.Failure);
        // The hall's handler ran: the playing screen is open, the hall closed, the run on.
        Assert.Null(game.Main.UIMgr.GetUIByPath(UI_Hall.Path));
        Assert.NotNull(game.Main.UIMgr.GetUIByPath(UI_Playing.Path));
        Assert.Equal(GameMain.GameState.Play, game.Main.CurrState);
    }

    [Fact]
    public void AScriptPlaysALevelToThePassAndGoesOnToTheNext()
    {
        using var game = NewGame();
        // The hold and the wait add up to 350 + 70 = 420 frames, the same rhythm as the touches
        // "0-350,420-1199" that pass this track in the level runner's test. The second press stays
        // down during the wait for SUCCESS and is lifted only by the release step.
        var runner = new ScriptRunner(InputScript.Parse("""
            tapbtn btn_Start
            hold 350       # let go over the kicker
            wait 70
            press
            waitevent SUCCESS 900
            release
            tapbtn btn_Next
            quit
            """));
        bool quit = false;
        // Set before the frames run, so the quit step lands in this flag and the test can see that
        // it was called.
        runner.Quit = () => quit = true;
        runner.Attach(game.Host);

        Assert.True(game.Driver.RunUntil(() => runner.IsDone, 3000));
        game.Driver.RunFrames(2);

        Assert.False(runner.Failed, runner.Failure);
        Assert.True(quit && runner.QuitRequested);
        Assert.Equal(1, game.Main.CurrLevel);
    }

    [Fact]
    public void AButtonsWaitCountsFromItsOwnStepNotFromALongWaitForAnEventBeforeIt()
    {
        using var game = NewGame();
        // The wait for the pass takes hundreds of frames; the pass panel's button shows some frames
        // after the event, well within the button's own limit.
        var runner = new ScriptRunner(InputScript.Parse("""
            tapbtn btn_Start
            hold 350
            wait 70
            press
            waitevent SUCCESS 900
            release
            tapbtn btn_Next 150
            """));
        runner.Attach(game.Host);

        Assert.True(game.Driver.RunUntil(() => runner.IsDone, 3000));
        game.Driver.RunFrames(2);

        // The hold and the first wait alone take 420 frames, so a limit of 150 counted from the
        // start of the script would have run out before the button was due.
        Assert.False(runner.Failed, runner.Failure);
        Assert.Equal(1, game.Main.CurrLevel);
    }

    [Fact]
    public void TheTappedButtonsPointIsSaidAsATapStepWouldTakeIt()
    {
        var said = new StringWriter();
        // The block disposes the first game before the second one boots, as both use the same
        // statics.
        using (var game = NewGame())
        {
            var runner = new ScriptRunner(InputScript.Parse("tapbtn btn_Level"), said);
            runner.Attach(game.Host);
            Assert.True(game.Driver.RunUntil(() => runner.IsDone, 20));
            Assert.False(runner.Failed, runner.Failure);
        }
        // Only whole numbers match, so the two groups can be pasted into a tap step unchanged.
        var m = System.Text.RegularExpressions.Regex.Match(said.ToString(), @"tapbtn btn_Level at \((\d+), (\d+)\)");
        Assert.True(m.Success, said.ToString());

        // The same point, tapped as a script writer would copy it, opens the level choice.
        using var again = NewGame();
        var tap = new ScriptRunner(InputScript.Parse($"tap {m.Groups[1].Value} {m.Groups[2].Value}"));
        tap.Attach(again.Host);
        Assert.True(again.Driver.RunUntil(() => tap.IsDone, 20));
        again.Driver.RunFrames(3);
        Assert.NotNull(again.Main.UIMgr.GetUIByPath(UIChooseLevel.Path));
    }

    [Fact]
    public void AButtonThatNeverShowsFailsTheScriptWithItsLine()
    {
        using var game = NewGame();
        var runner = new ScriptRunner(InputScript.Parse("wait 2\ntapbtn btn_Nowhere 5"));
        runner.Attach(game.Host);

        // A failure also ends the script: 2 frames of waiting and 5 of looking for the button fit
        // well within 30.
        Assert.True(game.Driver.RunUntil(() => runner.IsDone, 30));
        Assert.Equal("line 2: no button 'btn_Nowhere' was shown within 5 frames.", runner.Failure);
    }
}
