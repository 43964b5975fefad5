/*
 * Follows the daily challenge from the game's screens through a local service to the public page,
 * once on SQLite and once on Postgres. Scores are first stored directly for three days, and a game
 * with its clock near midnight shows how the boards change over. A second game then plays a real
 * run and uploads it, and altered copies of that run are posted under other machine IDs.
 * Verification replays what the service queued, after which the stored boards and the /daily page
 * must hold the genuine run and no forgery. The order matters, since each stage uses what the one
 * before it left in the service.
 */
using System.Net;
using Dashway.DataService.Protocol;
using Dashway.DataService.Store;
using Dashway.Online;
using Dashway.Screens.Daily;
using Dashway.Screens.Language;
using Dashway.Testing;
using Dashway.Tests.Online;
using Dashway.Tests.Screens.Playing;
using Dashway.World.Endless;
using Microsoft.Extensions.DependencyInjection;
using TernBasic.Common;
using Tumbleweave;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Service;

/// <summary>The daily challenge's boards through the real service: today's and yesterday's, of verified runs only.</summary>
[Collection(GameStaticsCollection.Name)]
public class DailyBoardTests
{
    /// <summary>
    /// Time stands still until a test sets Now, so day changes happen exactly where the test wants
    /// them.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The byte map for request bodies, read from the game's content; the forged uploads below must
    /// be encoded with it as the game's own are.
    /// </summary>
    private static readonly ByteMaps Maps = ByteMaps.Load(System.IO.Path.Combine(Dashway.Host.Platform.ContentFolder.Resolve(null), ByteMaps.ContentPath));

    private static readonly DateTimeOffset Noon = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Days are taken from UTC, here 4 January 2027.
    /// </summary>
    private static readonly DateOnly Today = DateOnly.FromDateTime(Noon.UtcDateTime);

    [Fact]
    public void TheDailyScreenShowsTodaysAndYesterdaysVerifiedRunsAndNoClaimReachesThemOnSqlite()
    {
        using var service = new LocalService();
        DailyBoards(service);
    }

    [NeedsFact("postgres")]
    public void TheDailyScreenShowsTodaysAndYesterdaysVerifiedRunsAndNoClaimReachesThemOnPostgres()
    {
        using var service = new LocalService(Postgres.Server.NewDatabase());
        DailyBoards(service);
    }

    // Machine IDs as the game makes them (32 hex digits): the boards key players by them.
    private static string Machine(int i) => i.ToString("x32");

    private static void DailyBoards(LocalService service)
    {
        // The service's own day is fixed too. It stays at noon on 4 January throughout, and the
        // forged days are judged against it.
        service.App.Services.GetRequiredService<GameDataHandler>().Clock = new FixedClock(Noon);
        var scores = service.Store.Scores;
        // What a verifier lists when a day's run replays to its claim: the only way onto a daily board.
        scores.SubmitAsync(Machine(1), ScoreBoards.DailyKind(Today), 640, "Ann").GetAwaiter().GetResult();
        scores.SubmitAsync(Machine(2), ScoreBoards.DailyKind(Today), 910, "Bo").GetAwaiter().GetResult();
        scores.SubmitAsync(Machine(3), ScoreBoards.DailyKind(Today.AddDays(-1)), 300, "Cy").GetAwaiter().GetResult();
        // Two days back and higher than the other stored scores, so it would stand first if an
        // older day leaked onto a board.
        scores.SubmitAsync(Machine(4), ScoreBoards.DailyKind(Today.AddDays(-2)), 999, "Old").GetAwaiter().GetResult();

        // Only active rows count, because a row object can exist without showing an entry.
        string[] Shown(UI_Daily daily) => daily.RowLines.Where(r => r.Object.ActiveSelf).Select(r => r.texName.Content + " " + r.texScore.Content).ToArray();

        // Open late in the day: at midnight the day's board is yesterday's at once, still readable.
        var late = new FixedClock(new DateTimeOffset(2027, 1, 4, 23, 59, 30, TimeSpan.Zero));
        using (var night = new ScreenDriver(beforeBoot: host =>
        {
            host.Options.ServerAddress = service.BaseUrl;
            host.Options.Clock = late;
        }))
        {
            night.Tap("btn_Daily");
            var screen = (UI_Daily)night.Mgr.GetUIByPath(UI_Daily.Path)!;
            // Index 0 is today's board and 1 is yesterday's. Both come from the service, so frames
            // are run until they have arrived.
            OnlineWire.FramesUntil(() => night.Main.Rank.DailyBoards[0] is not null && night.Main.Rank.DailyBoards[1] is not null, () => night.Game.Driver.RunFrame(), "the daily boards");
            night.Game.Driver.RunFrame();
            Assert.Equal(["Bo 910", "Ann 640"], Shown(screen));
            // 23:59:30 plus one minute is 00:00:30 on 5 January. After a single frame the screen
            // must show an empty board for the new day and hold the old one under yesterday.
            late.Now = late.Now.AddMinutes(1);
            night.Game.Driver.RunFrame();
            Assert.Equal((UiText.DailyBoardOf.Format("2027-01-05"), 0), (screen.BoardLine.Content, Shown(screen).Length));
            night.Tap("btn_Yesterday");
            Assert.Equal(UiText.DailyBoardOf.Format("2027-01-04"), screen.BoardLine.Content);
            Assert.Equal(["Bo 910", "Ann 640"], Shown(screen));
        }

        // Declared outside the block because the run, its score and its machine ID are needed
        // after the game has been disposed.
        Dashway.Online.RunInputs? run;
        int score;
        string me;
        // The verifier below plays the run in this process, with the game's statics: the game is gone by then.
        using (var s = new ScreenDriver(beforeBoot: host =>
        {
            host.Options.ServerAddress = service.BaseUrl;
            host.Options.Clock = new FixedClock(Noon);
        }))
        {
            // The hall's DAILY entry: the day's best on the board, and the time left.
            OnlineWire.FramesUntil(() => s.Main.Rank.DailyBoards[0] is not null, () => s.Game.Driver.RunFrame(), "today's board in the hall");
            s.Game.Driver.RunFrame();
            // 910 is the best stored score of the day, and from noon to midnight UTC 12 hours are
            // left.
            Assert.Equal("DAILY · " + UiText.DailyLine.Format(910, "12h 00m"), s.Hall!.DailyLine.Content);
            s.Tap("btn_Daily");
            var daily = (UI_Daily)s.Mgr.GetUIByPath(UI_Daily.Path)!;
            OnlineWire.FramesUntil(() => s.Main.Rank.DailyBoards[0] is not null && s.Main.Rank.DailyBoards[1] is not null, () => s.Game.Driver.RunFrame(), "the daily boards");
            s.Game.Driver.RunFrame();
            Assert.Equal(["Bo 910", "Ann 640"], Shown(daily));
            Assert.Equal(UiText.DailyBoardOf.Format("2027-01-04"), daily.BoardLine.Content);
            s.Tap("btn_Yesterday");
            Assert.Equal(["Cy 300"], Shown(daily)); // the day before stays readable; older days are not asked for
            Assert.Equal(UiText.DailyBoardOf.Format("2027-01-03"), daily.BoardLine.Content);

            // A claimed score for the day's board is refused: the board is the verified runs' alone.
            s.Main.Rank.RankConnect.SendRequest(5000, (RankType)ScoreBoards.DailyKind(Today));
            s.Tap("btn_Play");
            Assert.Equal((GameMode.Endless, Today), (s.Main.CurrMode, s.Main.DailyDay));
            s.Game.Driver.Press();
            // The touch is held without a break until the car crashes, which ends the run and
            // leaves its recorded inputs in LastRun.
            Assert.True(s.Game.Driver.RunUntil(() => s.Main.CurrState == GameState.Stop, 3000), "the held touch never crashed the car");
            s.Game.Driver.Release();
            run = s.Main.Online.LastRun;
            Assert.NotNull(run);
            // The seed follows from the day and the score equals the one on screen; the replay
            // later has to arrive at the same score from these inputs.
            Assert.Equal((0, "2027-01-04", DailyChallenge.Seed(Today), s.Main.CurrGrade), (run.Mode, run.Day, run.Seed, (int)run.Score));
            // The run must have left the outbox before the game is disposed, or the service would
            // have nothing of the player's to verify.
            OnlineWire.FramesUntil(() => s.Main.Online.Outbox!.Count == 0, () => s.Game.Driver.RunFrame(), "the outbox to send the daily run");
            score = s.Main.CurrGrade;
            me = run.Machine!;
        }

        // Forged copies under other machines: what the service refuses at once, and what its replay refuses.
        var forged = new (string What, Action<Dashway.Online.RunInputs> Change, HttpStatusCode Upload)[]
        {
            ("a score the run did not make", r => r.Score += 500, HttpStatusCode.OK),
            ("a distance the run did not make", r => r.Distance += 100, HttpStatusCode.OK),
            ("the run claimed for yesterday", r => { r.Day = "2027-01-03"; r.Seed = DailyChallenge.Seed(Today.AddDays(-1)); }, HttpStatusCode.OK),
            ("the run claimed for two days ago", r => { r.Day = "2027-01-02"; r.Seed = DailyChallenge.Seed(Today.AddDays(-2)); }, HttpStatusCode.BadRequest),
            ("the run claimed for tomorrow", r => { r.Day = "2027-01-05"; r.Seed = DailyChallenge.Seed(Today.AddDays(1)); }, HttpStatusCode.BadRequest),
            ("another day's seed", r => r.Seed = DailyChallenge.Seed(Today.AddDays(-1)), HttpStatusCode.BadRequest),
            ("an Endless run with no day", r => r.Day = null, HttpStatusCode.BadRequest),
            ("a day written otherwise", r => r.Day = "2027-1-4", HttpStatusCode.BadRequest),
        };
        using var http = new HttpClient();
        for (int i = 0; i < forged.Length; i++)
        {
            // Each forgery starts from a fresh copy of the genuine run, so one change does not
            // carry over into the next. Its own machine ID lets the result be told apart from the
            // player's.
            var claim = JsonMessage.Deserialize<Dashway.Online.RunInputs>(run.GetBytes())!;
            claim.Machine = Machine(100 + i);
            forged[i].Change(claim);
            var body = claim.GetBytes();
            // Encodes the body in place, so it must come after the last change to the claim and
            // before the post.
            ByteMaps.Apply(Maps.Send, body);
            using var answer = http.PostAsync($"{service.BaseUrl}/gamestatic.asmx/GameStaticData20021", new ByteArrayContent(body)).GetAwaiter().GetResult();
            // OK means only that the upload was queued for replay, not that it was believed;
            // BadRequest means it was turned away at once.
            Assert.True(forged[i].Upload == answer.StatusCode, $"{forged[i].What}: {answer.StatusCode}");
        }

        var log = new StringWriter();
        Assert.Equal(4, service.Verify(log)); // the player's run and the three forgeries the service queued
        var rows = service.Runs.AllAsync().GetAwaiter().GetResult();
        Assert.Equal(RunQueue.Listed, Assert.Single(rows, r => r.Machine == me).State);
        // Every queued forgery must be refused by the replay itself, not for some other reason.
        Assert.All(rows.Where(r => r.Machine != me), r => Assert.True(r.State == RunQueue.Refused && r.Reason!.StartsWith("the replay", StringComparison.Ordinal), r.Reason));
        var board = scores.TopAsync(ScoreBoards.DailyKind(Today), 10).GetAwaiter().GetResult();
        // The player's score comes from the played run, so its place relative to 910 and 640 is
        // not known beforehand and the expected rows are sorted here.
        var expected = new[] { (me, (double)score), (Machine(2), 910d), (Machine(1), 640d) }.OrderByDescending(r => r.Item2);
        Assert.Equal(expected, board.Select(r => (r.Machine, r.Value)));
        // Cy alone: the run claimed for yesterday was accepted for upload but must not be listed.
        Assert.Equal(["Cy"], scores.TopAsync(ScoreBoards.DailyKind(Today.AddDays(-1)), 10).GetAwaiter().GetResult().Select(r => r.Nickname));

        // The site's /daily: the same two boards on the service's days, the run among them, no forgery and no older day.
        string page = http.GetStringAsync(service.BaseUrl + "/daily").GetAwaiter().GetResult();
        string Section(string date) => page[page.IndexOf($"datetime=\"{date}\"", StringComparison.Ordinal)..];
        Assert.Contains(">Bo<", Section("2027-01-04"));
        // Section runs from the date to the end of the page. Splitting it at "datetime=" leaves an
        // empty first part, and part 1 ends at the next date, so the score must stand under today.
        Assert.Contains(">" + score.ToString(System.Globalization.CultureInfo.InvariantCulture) + "<", Section("2027-01-04").Split("datetime=")[1]);
        Assert.Contains(">Cy<", Section("2027-01-03"));
        Assert.DoesNotContain(">Old<", page);
        // Looks for the last eight digits of each forged machine ID, for example 00000064 for the
        // first, which is 100 in hex.
        for (int i = 0; i < forged.Length; i++) Assert.DoesNotContain(Machine(100 + i)[^8..], page);
    }
}
