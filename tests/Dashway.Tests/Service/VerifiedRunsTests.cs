/*
 * Checks that uploads reach the boards only after a verifier has replayed and accepted them. The
 * tests take inputs of really played runs, forge copies with `With`, `Race` or `OneFrameMoved`,
 * encode them with `Json` or `Shadow` and post them to a `LocalService`. An OK reply means no more
 * than that the upload was taken; the verdict comes later, from `service.Verify` in this process
 * or from the verifier program started beside it. Tests then compare the queue's rows with the
 * boards. The shared collection keeps these tests from running in parallel with others that use
 * the game's statics.
 */
using System.Diagnostics;
using System.Net;
using Dashway.Core;
using Dashway.DataService.Store;
using Dashway.Online;
using Dashway.Testing;
using Dashway.Tests.Tools;
using TernBasic.Common;
using Tumbleweave;

namespace Dashway.Tests.Service;

/// <summary>Only runs a verifier played again reach a board: forged uploads are refused and never listed, real ones are; verifiers share one queue.</summary>
[Collection(GameStaticsCollection.Name)]
public class VerifiedRunsTests
{
    private static readonly ByteMaps Maps = ByteMaps.Load(System.IO.Path.Combine(Dashway.Host.Platform.ContentFolder.Resolve(null), ByteMaps.ContentPath));

    /// <summary>
    /// 28 times "e" plus four hex digits makes 32 characters. The digits give the index back when
    /// rows are checked, and the last eight characters, such as "eeee0007", appear in the name of a
    /// player without a nickname.
    /// </summary>
    private static string Machine(int i) => new string('e', 28) + i.ToString("x4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A round trip through JSON gives a separate object, so a forgery can't change the real run
    /// that the next forgeries start from.
    /// </summary>
    private static RunInputs Copy(RunInputs r) => JsonMessage.Deserialize<RunInputs>(r.GetBytes())!;

    /// <summary>A racing record of <paramref name="n"/> frames, one every 10 steps, from <paramref name="frame"/>.</summary>
    private static AFrameDate[] Record(int n, Func<int, (double X, double Y, double R)> frame) =>
        Enumerable.Range(0, n).Select(i =>
        {
            // Positions are kept in hundredths and angles in tenths of a degree within one turn: 4
            // becomes 400, and 1000 degrees becomes 10000 % 3600 = 2800.
            var (x, y, r) = frame(i);
            return new AFrameDate { X = (short)(x * 100), Y = (short)(y * 100), R = (short)(r * 10 % 3600) };
        }).ToArray();

    /// <summary>A forged race on 1-1: the record, and inputs that claim it with the given tape and steps.</summary>
    private static (RunInputs, AFrameDate[]) Race(RunInputs real, AFrameDate[] record, int[] touches)
    {
        var r = Copy(real);
        // One pose stands for 10 steps at 60 steps a second, and the time is in hundredths: 80
        // poses give 800 steps and 800 * 100 / 60 = 1333.
        r.Frames = record.Length * 10;
        r.Touches = touches;
        // The first touch is also the step driving began; -1 says the car was never driven.
        r.Driven = touches.Length > 0 ? touches[0] : -1;
        r.Time = (long)(r.Frames * 100 / 60.0);
        // The hash is made from the forged record, so claim and record agree with each other and
        // the forgery can't be told by a mismatch between them.
        r.Ghost = FrameHash.Of(record);
        return (r, record);
    }

    /// <summary>
    /// The key in the address selects the kind of upload: in these tests 20021 carries a run's
    /// inputs, 20009 a race's record and 20005 a score. The status is returned unchecked, because
    /// some callers expect a refusal.
    /// </summary>
    private static async Task<HttpStatusCode> Post(HttpClient http, LocalService service, uint key, byte[] body)
    {
        using var response = await http.PostAsync($"{service.BaseUrl}/gamestatic.asmx/GameStaticData{key}", new ByteArrayContent(body));
        return response.StatusCode;
    }

    private static byte[] Json(JsonMessage m)
    {
        var b = m.GetBytes();
        // The map is applied in place to the bytes just made, so the same array is returned.
        ByteMaps.Apply(Maps.Send, b);
        return b;
    }

    /// <summary>
    /// Packs a race record the way the game sends it. Units and levels count from 0 in the inputs
    /// but from 1 here, which is why the tests ask the boards for racing 1, 1.
    /// </summary>
    private static byte[] Shadow(RunInputs r, AFrameDate[] record) => WireFormat.Encode(WireFormat.GameShadow, new GameShadow
    {
        PackageName = "com.dashway.game",
        Machine = r.Machine,
        TypeID = 4,
        CarID = r.Car,
        Chapter = r.Unit + 1,
        Level = r.Level + 1,
        GameScore = r.Time,
        by = record,
    });

    /// <summary>
    /// Sends 14 claims, each from its own machine, and has the verifier judge them. The 13 made by
    /// `Named` must end as refused; the one of another simulation version must stay pending. No
    /// board, rival query or site page may show a trace of them.
    /// </summary>
    [Fact]
    public async Task ForgedUploadsAreRefusedAndNeverListed()
    {
        var race = RunCheckTests.Played(PlayedRuns.Racing0);
        var pass = RunCheckTests.Played(PlayedRuns.Level0);
        const double speed = 2.5; // the car's cap, 150 units/s, in one step
        var forged = new List<(string What, RunInputs Claim, AFrameDate[]? Record, int State)>
        {
            Named("one frame at the start in 0.01 s", OneFrame(race)),
            Named("a straight line at the speed limit", Race(race, Record(80, i => (i * 10 * speed, 4, 0)), [0])),
            Named("a path 3 m under the ground", Race(race, Record(100, i => (i * 20, -3, 0)), [0])),
            Named("driven backwards", Race(race, Record(100, i => (200 - i * 2, 4, 0)), [0])),
            Named("a car that never moved", Race(race, Record(18, _ => (0, 4, 0)), [])),
            Named("spinning 1000 degrees a frame", Race(race, Record(100, i => (i * 2, 6, i * 1000.0)), [0, 5, 30, 40])),
            Named("the real tape claiming a faster time", With(race, r => r.Time -= 50), null),
            Named("the real race with one frame of its record moved", OneFrameMoved(race, out var moved), moved),
            Named("a pass claiming a score it did not make", With(pass, r => r.Score += 1000), null),
            Named("a pass claiming a flip it did not land", With(pass, r => r.Flips++), null),
            Named("a pass claiming stars it did not take", With(pass, r => r.Stars = 3), null),
            Named("a pass claiming a win streak it never played", With(pass, r => r.Streak = 40), null),
            Named("a pass with the touch lifted early", With(pass, r => r.Touches = [10, 200]), null),
        };
        // Inputs of another simulation version: no verifier here judges them; they wait, unlisted.
        forged.Add(("a run of another simulation version", With(race, r => r.SimVersion = "0123456789abcdef"), null, RunQueue.Pending));

        using var service = new LocalService();
        using var http = new HttpClient();
        for (int i = 0; i < forged.Count; i++)
        {
            var (what, claim, record, _) = forged[i];
            // The machine is set before encoding and differs for each claim, so the rows can be
            // matched to their forgeries afterwards.
            claim.Machine = Machine(i);
            Assert.True(HttpStatusCode.OK == await Post(http, service, 20021, Json(claim)), what);
            if (record is not null) await Post(http, service, 20009, Shadow(claim, record)); // the plausibility check may refuse some already
            // A level pass also reports its score directly, as a second way in; the empty score
            // board below shows that this alone lists nothing.
            if (claim.Mode == (int)GameMain.GameMode.Level)
                await Post(http, service, 20005, Json(new RankConnect.GameRank { Machine = claim.Machine, RankType = 1, Num = claim.Score }));
        }

        var log = new StringWriter();
        // One less than the number sent, since the run of another simulation version is not
        // judged.
        Assert.Equal(forged.Count - 1, service.Verify(log));
        var runs = await service.Runs.AllAsync();
        for (int i = 0; i < forged.Count; i++)
        {
            var row = Assert.Single(runs, r => r.Machine == Machine(i));
            Assert.True(forged[i].State == row.State, $"{forged[i].What}: state {row.State} ({row.Reason})");
        }
        // Refused once each, with one log line.
        Assert.Equal(forged.Count - 1, log.ToString().Split('\n').Count(l => l.StartsWith("refused run", StringComparison.Ordinal)));

        // Board 1 holds scores and board 2 stars.
        Assert.Empty(await service.Store.Scores.TopAsync(1, 50));
        Assert.Empty(await service.Store.Scores.TopAsync(2, 50));
        Assert.Empty(await service.Store.Racing.LevelTopAsync(1, 1, 50));
        Assert.Empty(await service.Store.Racing.AllLevelsTopAsync(50));
        Assert.Null(await service.Store.Racing.RivalAsync(new string('f', 32), 1, 1));
        var page = await http.GetStringAsync(service.BaseUrl + "/");
        // The index binds before the `+`, so this looks for "Player" and the last eight characters
        // of the machine, the name a listed run without a nickname would have.
        for (int i = 0; i < forged.Count; i++) Assert.DoesNotContain("Player" + Machine(i)[^8..], page);
    }

    /// <summary>
    /// Both overloads expect a refusal; a claim with any other expected state has to be added as a
    /// plain tuple.
    /// </summary>
    private static (string, RunInputs, AFrameDate[]?, int) Named(string what, (RunInputs Claim, AFrameDate[] Record) run) => (what, run.Claim, run.Record, RunQueue.Refused);

    private static (string, RunInputs, AFrameDate[]?, int) Named(string what, RunInputs claim, AFrameDate[]? record) => (what, claim, record, RunQueue.Refused);

    /// <summary>
    /// `Race` would turn one pose into 10 steps and a time of 16, so both are set to 1 afterwards.
    /// </summary>
    private static (RunInputs, AFrameDate[]) OneFrame(RunInputs race)
    {
        var (claim, record) = Race(race, Record(1, _ => (0, 4, 0)), []);
        claim.Frames = 1;
        claim.Time = 1;
        return (claim, record);
    }

    private static RunInputs With(RunInputs real, Action<RunInputs> change)
    {
        var r = Copy(real);
        change(r);
        return r;
    }

    /// <summary>The real race's inputs naming its own record with one frame moved 5 m up.</summary>
    private static RunInputs OneFrameMoved(RunInputs race, out AFrameDate[] record)
    {
        // The record the game made of this tape, as the verifier makes it again.
        var verdict = Dashway.Tools.RunCheck.Judge(race);
        // The untouched race has to pass first; otherwise a refusal of the changed one would prove
        // nothing about the moved frame.
        Assert.True(verdict.Accepted, verdict.Reason);
        record = verdict.Record!.Select(f => new AFrameDate { X = f.X, Y = f.Y, R = f.R }).ToArray();
        // Heights are in hundredths, so 500 is 5 m.
        record[record.Length / 2].Y += 500;
        var r = Copy(race);
        // The claim names the altered record's hash, so the upload is consistent in itself and
        // only differs from what the replay makes.
        r.Ghost = FrameHash.Of(record);
        return r;
    }

    /// <summary>
    /// Runs the simulate command against the service and expects three uploads in a fixed order:
    /// 20020, 20021, then 20009. All three are answered with 200, yet the board stays empty until
    /// `Verify` has judged the run.
    /// </summary>
    [Fact]
    public async Task SimulateUploadsARunAsTheGameDoesAndItIsListedOnceVerified()
    {
        using var service = new LocalService();
        var plan = PlayedRuns.Plan(PlayedRuns.Racing0);
        string machine = Machine(7);
        var output = new StringWriter();
        int code = Dashway.App.Simulate.SimulateCommand.Run(
            ["--mode", "racing", "--unit", "0", "--level", "0", "--touches", plan.TouchText, "--server", service.BaseUrl, "--machine", machine], output, new StringWriter());
        Assert.Equal(0, code);
        var uploads = output.ToString().Split('\n').Where(l => l.StartsWith("{\"type\":\"upload\"", StringComparison.Ordinal)).ToList();
        Assert.Equal([$"{{\"type\":\"upload\",\"key\":20020,\"machine\":\"{machine}\",\"status\":200}}", $"{{\"type\":\"upload\",\"key\":20021,\"machine\":\"{machine}\",\"status\":200}}", $"{{\"type\":\"upload\",\"key\":20009,\"machine\":\"{machine}\",\"status\":200}}"], uploads);
        Assert.Empty(await service.Store.Racing.LevelTopAsync(1, 1, 50));

        Assert.Equal(1, service.Verify());
        var row = Assert.Single(await service.Store.Racing.LevelTopAsync(1, 1, 50));
        Assert.Equal("Player" + machine[^8..], row.Nickname);
    }

    /// <summary>
    /// With room for two waiting runs, the third machine gets 503 and is told to wait 30 seconds.
    /// Repeating the first machine's inputs still gets OK while the queue is full, because a run
    /// already waiting takes no new place.
    /// </summary>
    [Fact]
    public async Task ABusyQueueRefusesWith503AndRetryAfter()
    {
        using var service = new LocalService(configure: o => o.MaxPendingRuns = 2);
        using var http = new HttpClient();
        Assert.Equal(0, await service.Runs.OldestPendingAgeAsync());
        var race = RunCheckTests.Played(PlayedRuns.Racing0);
        for (int i = 0; i < 3; i++)
        {
            var claim = With(race, r => r.Machine = Machine(i));
            using var response = await http.PostAsync($"{service.BaseUrl}/gamestatic.asmx/GameStaticData20021", new ByteArrayContent(Json(claim)));
            Assert.Equal(i < 2 ? HttpStatusCode.OK : HttpStatusCode.ServiceUnavailable, response.StatusCode);
            if (i == 2) Assert.Equal(TimeSpan.FromSeconds(30), response.Headers.RetryAfter?.Delta);
        }
        // The same inputs sent again (a retry) are queued once and do not count twice.
        Assert.Equal(HttpStatusCode.OK, await Post(http, service, 20021, Json(With(race, r => r.Machine = Machine(0)))));
        Assert.Equal(2, (await service.Runs.CountsAsync())[RunQueue.Pending]);
        // How far verification is behind (the metrics' lag): the age of the oldest waiting run.
        long age = await service.Runs.OldestPendingAgeAsync();
        // The store's clock counts whole milliseconds and a loaded machine's timers run late or early: the age is
        // read again until it has grown by 50 ms, and it must not run away.
        long later = age;
        // Ages are in microseconds: 50_000 is the 50 ms waited for, and the upper bound below is
        // 60 seconds. The loop gives up after 250 waits of 20 ms, about 5 seconds, and the range
        // check then fails.
        for (int i = 0; i < 250 && later < age + 50_000; i++)
        {
            await Task.Delay(20);
            later = await service.Runs.OldestPendingAgeAsync();
        }
        Assert.InRange(later, age + 50_000, age + 60_000_000);
    }

    /// <summary>
    /// Lists three passes straight through the queue, without a replay. Level 0 counts its best 2
    /// stars and level 1 its 3, so the star board shows 5; the score board shows the best single
    /// score, 300, not a sum. The passes counter still counts all three.
    /// </summary>
    [Fact]
    public async Task ListedPassesFeedTheStarBoardWithEachLevelsMostStars()
    {
        using var service = new LocalService();
        var runs = service.Runs;
        string m = Machine(1);
        async Task Pass(int unit, int level, int stars, long score)
        {
            var body = $"{{\"unit\":{unit},\"level\":{level},\"stars\":{stars},\"score\":{score}}}";
            Assert.True(await runs.EnqueueAsync(m, "00000000000000aa", 1, body, 100));
            // Nothing else is waiting, so the run taken is the one just queued. The version string
            // has to match the one it was queued with.
            var taken = (await runs.TakeAsync("00000000000000aa", "test", TimeSpan.FromMinutes(1)))!;
            await runs.ListAsync(taken, new ListedRun(1, unit, level, 0, score, stars, 0, null), "Ann");
        }
        await Pass(0, 0, 2, 100);
        await Pass(0, 1, 3, 300);
        await Pass(0, 0, 1, 50); // fewer stars and a lower score on a level again change nothing
        var stars = Assert.Single(await service.Store.Scores.TopAsync(2, 50));
        var score = Assert.Single(await service.Store.Scores.TopAsync(1, 50));
        Assert.Equal((5.0, 300.0), (stars.Value, score.Value));
        Assert.Equal(3, await runs.ListedPassesAsync(m));
    }

    /// <summary>The verifier program beside the service on its SQLite file (as the service starts one): its listings are on the service's boards at once.</summary>
    [Fact]
    public async Task AVerifierProgramOnTheServicesSqliteFileListsWhatTheServiceThenReads()
    {
        using var service = new LocalService();
        using var http = new HttpClient();
        var race = RunCheckTests.Played(PlayedRuns.Racing0);
        Assert.Empty(await service.Store.Racing.LevelTopAsync(1, 1, 50)); // the service has read the (empty) board before
        for (int i = 0; i < 2; i++)
        {
            // The second machine claims one hundredth less than its tape makes, enough for the
            // verifier to refuse it.
            var claim = With(race, r => { r.Machine = Machine(i); if (i == 1) r.Time -= 1; });
            Assert.Equal(HttpStatusCode.OK, await Post(http, service, 20021, Json(claim)));
        }
        // Uses the dotnet host that runs the tests if there is one, or else the one found on the
        // path, to start the verifier's dll.
        var psi = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { System.IO.Path.Combine(AppContext.BaseDirectory, "Dashway.Verifier.dll"), "--data-dir", service.DataDirectory!, "--once", "--name", "beside" }) psi.ArgumentList.Add(a);
        using var verifier = Process.Start(psi)!;
        // Output is read to its end before the wait, so the verifier can't block on a full pipe.
        string output = await verifier.StandardOutput.ReadToEndAsync();
        await verifier.WaitForExitAsync();
        Assert.True(verifier.ExitCode == 0, output + await verifier.StandardError.ReadToEndAsync());

        var top = Assert.Single(await service.Store.Racing.LevelTopAsync(1, 1, 50));
        Assert.Equal(race.Time, top.Time);
        Assert.Equal((1, race.Time), await service.Store.Racing.OwnAsync(Machine(0), 1, 1));
        Assert.Null(await service.Store.Racing.OwnAsync(Machine(1), 1, 1));
        Assert.Equal(1, (await service.Store.Racing.OwnAllLevelsAsync(Machine(0))).Rank);
    }

    /// <summary>
    /// Queues eight runs, the odd ones forged, and lets two verifier programs empty the queue
    /// together. Both must exit with 0, and their combined output must account for each run exactly
    /// once.
    /// </summary>
    [NeedsFact("postgres")]
    public async Task TwoVerifierProgramsShareOnePostgresQueueAndJudgeEveryRunOnce()
    {
        string db = Postgres.Server.NewDatabase();
        using var service = new LocalService(db);
        using var http = new HttpClient();
        var race = RunCheckTests.Played(PlayedRuns.Racing0);
        const int runs = 8;
        for (int i = 0; i < runs; i++)
        {
            // Every other run claims a time its tape does not make.
            var claim = With(race, r => { r.Machine = Machine(i); if (i % 2 == 1) r.Time -= 1; });
            Assert.Equal(HttpStatusCode.OK, await Post(http, service, 20021, Json(claim)));
        }

        var program = System.IO.Path.Combine(AppContext.BaseDirectory, "Dashway.Verifier.dll");
        Process Start(string name)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { program, "--db", db, "--once", "--name", name }) psi.ArgumentList.Add(a);
            return Process.Start(psi)!;
        }
        using var one = Start("one");
        // Both programs are started before either is awaited, so that they compete for the same
        // rows.
        using var two = Start("two");
        var outputs = await Task.WhenAll(one.StandardOutput.ReadToEndAsync(), two.StandardOutput.ReadToEndAsync());
        await Task.WhenAll(one.WaitForExitAsync(), two.WaitForExitAsync());
        Assert.True(one.ExitCode == 0 && two.ExitCode == 0, string.Join("\n", outputs));

        var rows = await service.Runs.AllAsync();
        Assert.Equal(runs, rows.Count);
        // The last four hex digits of the machine give the index back: even ones are real and
        // listed, odd ones claim a wrong time and are refused.
        Assert.All(rows, r => Assert.Equal(Convert.ToInt32(r.Machine[^4..], 16) % 2 == 0 ? RunQueue.Listed : RunQueue.Refused, r.State));
        // Each run was judged by one program, once: its id is named in exactly one "listed" or "refused" line of both.
        var judged = outputs.SelectMany(o => o.Split('\n')).Where(l => l.StartsWith("listed run ", StringComparison.Ordinal) || l.StartsWith("refused run ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[2]).ToList();
        // Both sides are sorted as strings, so order doesn't matter, but a run judged twice or
        // left out makes the lists differ.
        Assert.Equal(rows.Select(r => r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(), judged.Order());
        Assert.All(rows, r => Assert.Contains(r.Worker, new[] { "one", "two" }));
        // Half of the eight, the four real runs, are listed. Their equal times don't merge them,
        // as each belongs to another machine.
        Assert.Equal(runs / 2, (await service.Store.Racing.LevelTopAsync(1, 1, 50)).Count);
    }
}
