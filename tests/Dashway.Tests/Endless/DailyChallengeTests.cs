/*
 * Drives the daily challenge through its real screens, with a clock the tests set by hand.
 * PlayDaily plays one run and returns the pieces laid and the score, so runs by different players
 * and on different days can be compared. The seed test covers the change of day at midnight UTC
 * without a game. The last test starts the game three times on one key-value store and one clock,
 * following the day's best through a run, a restart and the next day.
 */
using System.Globalization;
using Dashway.Core;
using Dashway.Host.Storage;
using Dashway.Persistence;
using Dashway.Screens.Daily;
using Dashway.Screens.Language;
using Dashway.Tests.Screens.Playing;
using Dashway.World.Endless;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Endless;

/// <summary>The daily challenge from the hall's DAILY entry, driven by scripted touches on a set clock.</summary>
[Collection(GameStaticsCollection.Name)]
public class DailyChallengeTests
{
    /// <summary>
    /// Time stands still between assignments to Now, so texts that show the time left can be
    /// compared exactly.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The seconds matter: 5 h 7 min 30 s remain until midnight UTC, which the hall shows as 5h
    /// 08m, so a started minute counts as whole.
    /// </summary>
    private static readonly DateTimeOffset Evening = new(2027, 1, 4, 18, 52, 30, TimeSpan.Zero);

    /// <summary>One player's daily run: DAILY tapped at <paramref name="now"/>, the touch held for five seconds; the chain laid and where the car got.</summary>
    private static (string Chain, int Score) PlayDaily(DateTimeOffset now, int playerSeed, int car)
    {
        // Clock and seed are set before the game boots, so nothing during start-up sees the real
        // time or another seed.
        using var s = new ScreenDriver(beforeBoot: host =>
        {
            host.Options.Clock = new FixedClock(now);
            host.Random.Reseed(playerSeed); // each player's generator stands elsewhere when the run starts
        });
        s.Host.Store.SetInt("LastCar", car);
        s.Main.IsRangeCar = true; // a random car is never chosen for the day's run
        s.Tap("btn_Daily");
        s.Tap("btn_Play");
        Assert.Equal((GameMode.Endless, GameState.Play), (s.Main.CurrMode, s.Main.CurrState));
        // The day is the UTC date of the clock, whatever the local zone of the machine.
        Assert.Equal(DateOnly.FromDateTime(now.UtcDateTime), s.Main.DailyDay);
        s.Game.Driver.Press();
        var laid = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            s.Game.Driver.RunFrame();
            // Pieces come and go while the car drives, so the current ones are gathered on every
            // frame. Name and rounded x identify a piece, and one seen again is not added twice;
            // the result keeps the order of first appearance.
            foreach (var piece in MapCtrl.CurrMaps)
            {
                string at = piece.Name + "@" + piece.Transform.Position.X.ToString("0", CultureInfo.InvariantCulture);
                if (!laid.Contains(at)) laid.Add(at);
            }
        }
        return (string.Join(" ", laid), s.Main.CurrGrade);
    }

    [Fact]
    public void EveryPlayerDrivesTheSameChainOnADayAndAnotherOneTheNextDay()
    {
        // Both runs use the same car because the score is compared along with the chain; only the
        // seed and the hour differ.
        var a = PlayDaily(Evening, playerSeed: 1, car: 0);
        var b = PlayDaily(Evening.AddHours(-18), playerSeed: 987654, car: 0); // the same UTC day, early morning
        Assert.Equal(a, b);
        // Requires at least four pieces, so that the match covers more than the start of the
        // track.
        Assert.True(a.Chain.Split(' ').Length > 3, a.Chain);
        var next = PlayDaily(Evening.AddDays(1), playerSeed: 1, car: 0);
        Assert.NotEqual(a.Chain, next.Chain);
    }

    [Theory]
    [InlineData("2027-01-04T00:00:00Z", "2027-01-05T00:00:00Z", true)]
    [InlineData("2027-01-04T23:59:59Z", "2027-01-04T00:00:00Z", false)]
    [InlineData("2027-01-04T23:59:59Z", "2027-01-04T08:00:00+09:00", true)] // 23:00 UTC the day before
    public void TheSeedTurnsAtMidnightUtc(string first, string second, bool differs)
    {
        // Parse keeps the offset in the text, and Day turns the instant into its UTC day before
        // the seed is made from it.
        int Of(string at) => DailyChallenge.Seed(DailyChallenge.Day(DateTimeOffset.Parse(at, CultureInfo.InvariantCulture)));
        Assert.Equal(differs, Of(first) != Of(second));
    }

    [Fact]
    public void TheHallShowsTodaysBestAndTheTimeLeftAndANewDayStartsFromNothing()
    {
        // Shared by the three game starts below, it plays the part of the player's saved data
        // across restarts.
        var store = new MemoryKeyValueStore();
        var clock = new FixedClock(Evening);
        int best;
        using (var s = new ScreenDriver(store, beforeBoot: host => host.Options.Clock = clock))
        {
            Assert.Equal("DAILY · " + UiText.DailyLine.Format(0, "5h 08m"), s.Hall!.DailyLine.Content);
            clock.Now = Evening.AddMinutes(61);
            // The line changes only when a frame runs. At 19:53:30 there are 4 h 6 min 30 s left,
            // shown as 4h 07m.
            s.Game.Driver.RunFrame();
            Assert.EndsWith(UiText.DailyLine.Format(0, "4h 07m"), s.Hall.DailyLine.Content); // counts down while it stands
            s.Tap("btn_Daily");
            var daily = (UI_Daily)s.Mgr.GetUIByPath(UI_Daily.Path)!;
            Assert.Equal("2027-01-04 · " + UiText.DailyLeft.Format("4h 07m"), daily.DateLine.Content);
            Assert.Equal(UiText.NoRanking.En, daily.EmptyLine.Content); // offline: no board, the run still plays
            s.Tap("btn_Play");
            var playing = s.Playing!;
            s.Game.Driver.Press();
            // The car normally ends the run itself; if it is still driving after 1200 frames, the
            // end is posted so that the test always reaches the fail screen.
            if (!s.Game.Driver.RunUntil(() => s.Main.CurrState == GameState.Stop, 1200)) s.Post(EventKey.GAMEOVER);
            s.Game.Driver.Release();
            s.Run(1.5f);
            Assert.True(playing.Failde.ActiveSelf);
            // Read before the replay is tapped, while the score is still that of the finished run.
            best = s.Main.CurrGrade;
            Assert.True(best > 0);
            Assert.Equal(UiText.DailyOver.En, playing.FailTitle.Content);
            Assert.Equal(UiText.DailyBest.Format(best), playing.FailNote.Content);
            Assert.Equal(best, store.GetInt(PlayerChoices.EndlessBestKey)); // a daily run is an Endless run too
            s.Run(2f);
            s.Tap("btn_Replay");
            Assert.Equal((GameState.Play, DateOnly.FromDateTime(Evening.UtcDateTime)), (s.Main.CurrState, s.Main.DailyDay)); // the day's track again
        }
        // A new start with the clock unmoved: the best can only come from the store, and the time
        // left reads as before.
        using (var s = new ScreenDriver(store, beforeBoot: host => host.Options.Clock = clock))
            Assert.Equal("DAILY · " + UiText.DailyLine.Format(best, "4h 07m"), s.Hall!.DailyLine.Content);
        // The same hour a day later gives the first time text again, but the best is 0 because it
        // belongs to its day.
        clock.Now = Evening.AddDays(1);
        using (var s = new ScreenDriver(store, beforeBoot: host => host.Options.Clock = clock))
            Assert.Equal("DAILY · " + UiText.DailyLine.Format(0, "5h 08m"), s.Hall!.DailyLine.Content);
    }
}
