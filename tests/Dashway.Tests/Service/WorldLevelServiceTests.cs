/*
 * Runs players' levels end to end against a LocalService: a Device holds one player's saved data,
 * Online boots a game on it and waits for its key, and Ask or Tell sends a client request and runs
 * frames until the callback has come. Verify then judges what waits, and State, Listed and Counts
 * read the outcome straight from the store. WorldLevels strings these into one scenario, run on
 * SQLite and on Postgres, whose later steps rest on the ids, versions and votes of earlier ones.
 * Proven and Tapes are static and keep the proved jump and its recorded inputs between tests. Tape
 * plays a level itself when it has no entry, so it has to be filled before a game is up.
 */
using Dashway.Core;
using Dashway.DataService;
using Dashway.DataService.Levels;
using Dashway.DataService.Store;
using Dashway.Host.Storage;
using Dashway.Online;
using Dashway.Testing;
using Dashway.Tests.Editor;
using Dashway.Tests.Online;
using Dashway.Tools;
using Dashway.World.Car;
using Dashway.World.Editor;
using Dashway.World.Ghost;
using TernBasic.Common;
using Tumbleweave;

namespace Dashway.Tests.Service;

/// <summary>
/// Players' levels through the real service, with the game's own client and signing: published, proved again
/// by the verifier and listed (a forged proof and a bad name refused and never listed), searched, downloaded,
/// rated, raced on the level's own board with its record kept for the ghost, edited into a new version, and
/// hidden by reports until the operator's command restores it.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class WorldLevelServiceTests
{
    [Fact]
    public void AProvenLevelIsListedPlayedRatedAndRacedAndForgeriesNeverListOnSqlite()
    {
        using var service = new LocalService();
        // The second argument goes to the operator's commands at the end of the scenario, so that
        // they open the same database the service writes to.
        WorldLevels(service, ["--data-dir", service.DataDirectory!]);
    }

    /// <summary>
    /// The scenario asserts exact totals, such as one listed level, so it gets a database of its
    /// own rather than a shared one.
    /// </summary>
    [NeedsFact("postgres")]
    public void AProvenLevelIsListedPlayedRatedAndRacedAndForgeriesNeverListOnPostgres()
    {
        string db = Postgres.Server.NewDatabase();
        using var service = new LocalService(db);
        WorldLevels(service, ["--db", db]);
    }

    [Fact]
    public void ThePublishCommandProvesALevelJsonAloneAndWaitsUntilItIsListedOrRefused()
    {
        // The service on SQLite with its own verifier program beside it, as it runs deployed.
        using var service = new LocalService(configure: o => o.Verifier = "");
        // Both publishes use this data folder, so they come from one machine ID.
        using var device = new Device();
        // Folders holding a level.json alone.
        using var good = new Device();
        using var bad = new Device();
        // With no plan.json written here, the one found after the command has run must have been
        // made by it.
        File.WriteAllText(Path.Combine(good.Dir, MyLevelFile.FileName), LevelText(MyLevelProofTests.Jump(4f), "Cliff Hop"));
        File.WriteAllText(Path.Combine(bad.Dir, MyLevelFile.FileName), LevelText(MyLevelProofTests.Jump(4f), "Cunt Cliff"));

        // The exit code carries the outcome: 0 once the level is listed, 1 when it is refused.
        var (code, text) = PublishProcess(good.Dir, service.BaseUrl, device.Dir);
        Assert.True(code == 0, text);
        Assert.Matches(@"listed: ""Cliff Hop"" is world level \d+ version 1", text);
        Assert.True(File.Exists(Path.Combine(good.Dir, TouchPlan.FileName)), "proven first");
        var row = Assert.Single(Listed(service));
        Assert.Equal("Cliff Hop", row.Name);

        (code, text) = PublishProcess(bad.Dir, service.BaseUrl, device.Dir);
        Assert.True(code == 1, text);
        Assert.Contains("refused: the name holds a word that is not allowed", text);
    }

    /// <summary>
    /// Asks the store itself, so no game or client has to be running; the empty search filters
    /// nothing out.
    /// </summary>
    private static List<WorldLevelRow> Listed(LocalService service) => service.Store.Levels.ListAsync(0, 0, 20, "").GetAwaiter().GetResult().Rows;

    /// <summary>
    /// Runs the built app as a process of its own and returns its exit code with standard output
    /// followed by standard error, so that a failed assertion can show both.
    /// </summary>
    private static (int Code, string Text) PublishProcess(string dir, string server, string dataDir)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dashway.App.dll"), "publish", dir, "--server", server, "--data-dir", dataDir, "--wait", "60" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // reading them one after the other could block for good once the child fills the pipe
        // nobody reads.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            // Processes the command started would outlive it if it alone were killed.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("publish did not end: " + stdout);
        }
        return (p.ExitCode, stdout + stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Pairs a case of the switch below with a fragment of the reason expected for it. The switch
    /// has no default, so a key added here without a case there would send the untouched proven
    /// jump to the judge.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "name", "not the published \"Other\"" },
        { "shipped plan", "not the plan of a player's level" },
        { "other hash", "is not the claimed" },
        { "past 320", "past 320" },
        { "not json", "level.json" },
        { "no touch", "does not prove" },
        { "long plan", "frames, not 1 to" },
    };

    /// <summary>
    /// Starts from inputs that prove the jump and spoils one thing per case, then calls the judge
    /// directly, with no service or store between.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public void TheVerifierRefusesAPublishedLevelItsPlanDoesNotProve(string forgery, string reason)
    {
        // The strings are only reassigned locally and plan edits are made on a newly parsed copy,
        // so the shared Proven value stays intact for other tests.
        var (level, plan, proof) = Proven.Value;
        string name = "Hop Along", hash = proof.PoseHash!;
        switch (forgery)
        {
            // The level text keeps "Hop Along" while the published name becomes "Other", so the
            // two disagree.
            case "name": name = "Other"; level = LevelText(MyLevelProofTests.Jump(4f), "Hop Along"); break;
            case "shipped plan": plan = plan.Replace("\"custom\"", "\"level\"", StringComparison.Ordinal); break;
            // Sixteen hex digits have the right shape, so the refusal has to come from comparing
            // the hash with the one the judge gets.
            case "other hash": hash = "0123456789abcdef"; break;
            case "past 320":
                // Two flats of 120 add 240 to the ground, which takes the jump past the limit of
                // 320.
                var far = MyLevelProofTests.Jump(4f);
                far.Ground.Add(new GroundSegment { Kind = GroundKind.Flat, Length = 120f });
                far.Ground.Add(new GroundSegment { Kind = GroundKind.Flat, Length = 120f });
                level = LevelText(far, "Hop Along");
                break;
            case "not json": level = "{ \"name\": "; break;
            case "no touch":
                // Without touches the car is never made to jump, so the same plan no longer gets
                // it over the gap.
                var bare = TouchPlan.Parse(plan);
                bare.Touches = [];
                plan = bare.ToJson();
                break;
            case "long plan":
                var longer = TouchPlan.Parse(plan);
                longer.Frames = 50_000;
                plan = longer.ToJson();
                break;
        }
        // The level's piece is handed out only on acceptance; a refusal has to leave it null, as
        // checked below.
        string? why = Dashway.Verifier.LevelVerifier.Judge(name, level, plan, hash, null, new RunCheckLimits(), out var piece);
        Assert.NotNull(why);
        Assert.Contains(reason, why);
        Assert.Null(piece);
    }

    /// <summary>
    /// Sends malformed requests through the game's own client, so they are signed by a registered
    /// player and only their content can be the cause of the refusal.
    /// </summary>
    [Fact]
    public void RequestsOutOfShapeAreRefusedWithTheirReasonAndNothingIsStored()
    {
        using var service = new LocalService();
        using var device = new Device();
        using var game = Online(service, device);
        var (level, plan, proof) = Proven.Value;
        string sim = SimulationVersion.Of(game.Host.ContentRoot);
        // A function rather than a value, because the Publish helper changes the object it is
        // given and the next case needs an unspoiled one. The name inside the level text is
        // replaced too, so that name and level agree and only the field a case changes is wrong.
        LevelPublish Good() => new() { Name = "Fine", Level = level.Replace("Hop Along", "Fine", StringComparison.Ordinal), Plan = plan, PoseHash = proof.PoseHash, SimVersion = sim };
        // Said is a fragment of the expected error, either a status code or words of the reason.
        // The two oversized levels hit different limits: 300 KB still fits in a request body and
        // is refused for the level's length, while 400 KB exceeds the body limit and gives 413. Id
        // 99 cannot exist, as nothing is stored in this test.
        var cases = new (string What, Func<WorldLevelClient, Action<string?>, bool> Ask, string Said)[]
        {
            ("no simulation version", (c, d) => Publish(c, Good(), p => p.SimVersion = null, d), "400"),
            ("a pose hash that is not hex", (c, d) => Publish(c, Good(), p => p.PoseHash = "nothex!!nothex!!", d), "PoseHash"),
            ("no plan", (c, d) => Publish(c, Good(), p => p.Plan = "", d), "Plan"),
            ("a level past the size the game reads", (c, d) => Publish(c, Good(), p => p.Level = new string(' ', 300 * 1024), d), "Level is empty or longer"),
            ("a body past the limit", (c, d) => Publish(c, Good(), p => p.Level = new string(' ', 400 * 1024), d), "413"),
            ("a sort that is none", (c, d) => { c.List(3, 0, "", (_, e) => d(e)); return true; }, "Sort 3"),
            ("a page below 0", (c, d) => { c.List(0, -1, "", (_, e) => d(e)); return true; }, "Page -1"),
            ("a search longer than a name", (c, d) => { c.List(0, 0, new string('a', 41), (_, e) => d(e)); return true; }, "Search"),
            ("no such state", (c, d) => { c.State(99, 1, (_, e) => d(e)); return true; }, "404"),
            ("no such level to download", (c, d) => { c.Get(99, (_, e) => d(e)); return true; }, "404"),
            ("no such level's board", (c, d) => { c.Board(99, (_, e) => d(e)); return true; }, "404"),
            ("no stars", (c, d) => { c.Rate(99, 0, d); return true; }, "Stars 0"),
            ("no such level to rate", (c, d) => { c.Rate(99, 3, d); return true; }, "404"),
            ("a report with a control character", (c, d) => { c.Report(99, "bad\u0007", d); return true; }, "control character"),
        };
        foreach (var (what, ask, said) in cases)
        {
            // A null error means the service took the request, which the message below reports as
            // "taken".
            string? error = Tell(game, (c, done) => ask(c, done));
            Assert.True(error is not null && error.Contains(said, StringComparison.Ordinal), $"{what}: {error ?? "taken"}");
        }
        Assert.Empty(Counts(service));
    }

    private static Dictionary<int, long> Counts(LocalService service) => service.Store.Levels.CountsAsync().GetAwaiter().GetResult();

    /// <summary>
    /// Applies one change before sending. The returned true only lets the call stand as an
    /// expression in the table of cases; the outcome arrives through done.
    /// </summary>
    private static bool Publish(WorldLevelClient c, LevelPublish p, Action<LevelPublish> change, Action<string?> done)
    {
        change(p);
        c.Publish(p, (_, e) => done(e));
        return true;
    }

    /// <summary>
    /// Posts with a bare HttpClient instead of a game, so no key is ever registered for the machine
    /// named in the bodies.
    /// </summary>
    [Fact]
    public async Task AMachineWithNoRegisteredKeyCannotPublishRateOrReport()
    {
        using var service = new LocalService();
        var maps = ByteMaps.Load(Path.Combine(DataService.GameContent.Resolve(""), ByteMaps.ContentPath));
        using var http = new HttpClient();
        string machine = new string('a', 32);
        foreach (var (key, body) in new (uint, byte[])[]
        {
            (WorldLevelKeys.Publish, WireFormat.ToJson(new LevelPublish { Machine = machine, Name = "Free", Level = "{}", Plan = "{}", PoseHash = "0123456789abcdef", SimVersion = "0123456789abcdef" })),
            (WorldLevelKeys.Rate, WireFormat.ToJson(new WorldLevelRate { Machine = machine, Id = 1, Stars = 5 })),
            (WorldLevelKeys.Report, WireFormat.ToJson(new WorldLevelReport { Machine = machine, Id = 1, Reason = "" })),
        })
        {
            // The body is mapped in place, and that same array is then posted.
            ByteMaps.Apply(maps.Send, body);
            var r = await http.PostAsync(service.BaseUrl + DataService.Protocol.GameDataEndpoints.DataPath + key, new ByteArrayContent(body));
            Assert.True(r.StatusCode == System.Net.HttpStatusCode.Unauthorized, $"{key}: {r.StatusCode}");
        }
        Assert.Empty(Listed(service));
    }

    /// <summary>
    /// The cases cover a digit standing for a letter, full-width letters, single letters set apart
    /// by spaces, and capitals with punctuation. Two harmless names show that a listed word inside
    /// a longer one, or a mere likeness, does not match. The expected value is the word as the list
    /// holds it, or null.
    /// </summary>
    [Theory]
    [InlineData("Hop Along", null)]
    [InlineData("Sh1t Hill", "shit")]
    [InlineData("ＳＨＩＴ hill", "shit")]
    [InlineData("s h i t run", "shit")]
    [InlineData("Shiitake", null)]
    [InlineData("Scunthorpe", null)]
    [InlineData("Bitch!", "bitch")]
    public void ANameIsMatchedOnNormalizedWords(string name, string? found)
    {
        var words = BadWords.Load(Path.Combine(AppContext.BaseDirectory, "level-name-words.txt"));
        Assert.Equal(found, words.Find(name));
    }

    /// <summary>A 4 m jump named "Hop Along", proven: its level.json, its plan.json and the plan.</summary>
    internal static (string Level, string Plan, TouchPlan Proof) ProvenJump => Proven.Value;

    // The proven jump every test publishes, and its proof.
    private static readonly Lazy<(string Level, string Plan, TouchPlan Proof)> Proven = new(() =>
    {
        // Runs once, on first use. Lazy keeps an exception too, so if the proof fails here, the
        // tests that use it fail with that same error.
        var jump = MyLevelProofTests.Jump(4f);
        jump.Name = "Hop Along";
        using var stored = new StoredLevel(jump);
        int code = App.Proof.ProveCommand.Run([stored.Dir, "--margin-limit", "1"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        // The command wrote the plan into the stored level's folder, so both files have to be read
        // before the level is disposed on return.
        string plan = File.ReadAllText(Path.Combine(stored.Dir, TouchPlan.FileName));
        return (File.ReadAllText(Path.Combine(stored.Dir, MyLevelFile.FileName)), plan, TouchPlan.Parse(plan));
    });

    /// <summary>
    /// Renames the given level itself, so callers pass one they have just made or no longer need
    /// under its old name.
    /// </summary>
    private static string LevelText(MyLevel level, string name)
    {
        level.Name = name;
        return MyLevelFile.Write(level);
    }

    /// <summary>
    /// Tells one level's life in order: publish, verify, play, verify, edit, verify, report,
    /// restore, remove. Verify is called only between the game blocks, when no game is up.
    /// </summary>
    private static void WorldLevels(LocalService service, string[] storeArgs)
    {
        var (level, plan, proof) = Proven.Value;
        Tape(proof); // played before any game is up: one game's statics at a time
        using var author = new Device();
        LevelPublishBack hop, forged, bad;
        using (var a = Online(service, author))
        {
            hop = Publish(a, "Hop Along", level, plan, proof.PoseHash!);
            // A 35 m gap no car crosses, with the jump's plan and pose hash copied in.
            forged = Publish(a, "Long Gap", LevelText(MyLevelProofTests.Jump(35f), "Long Gap"), plan, proof.PoseHash!);
            bad = Publish(a, "Sh1t Hill", LevelText(MyLevelProofTests.Jump(4f), "Sh1t Hill"), plan, proof.PoseHash!);
            // Publishing does not replay a plan, so the forged level is taken as pending just like
            // the honest one and falls only at the verifier. The name is checked at once, so the
            // bad one comes back already refused.
            Assert.Equal(WorldLevelKeys.Pending, hop.State);
            Assert.Equal((1, WorldLevelKeys.Pending), (hop.Version, forged.State));
            Assert.Equal(WorldLevelKeys.Refused, bad.State);
            Assert.Contains("not allowed", bad.Reason);
            // Listed only once proved again: nothing shows before.
            Assert.Equal(0, List(a, 0, "").Total);
        }

        Verify(service);
        var listed = State(service, hop);
        Assert.True(listed.State == WorldLevelKeys.Listed, listed.Reason);
        var refused = State(service, forged);
        Assert.Equal(WorldLevelKeys.Refused, refused.State);
        Assert.Contains("does not prove", refused.Reason);

        using var player = new Device();
        using (var b = Online(service, player))
        {
            var all = List(b, WorldLevelKeys.SortNewest, "");
            Assert.Equal(1, all.Total);
            Assert.Equal(["Hop Along"], all.list!.Select(l => l.Name));
            // The row carries its track's outline, made when it was listed: ground both sides of the jump's gap.
            var outline = all.list![0].Outline!;
            Assert.Equal(LevelOutline.Columns, outline.Length);
            // An index above 0 says two things: a gap was found, as a missing one would give -1,
            // and the first column is ground.
            int gap = Array.IndexOf(outline, LevelOutline.Gap);
            Assert.True(gap > 0 && outline[^1] != LevelOutline.Gap, string.Join(",", outline));
            Assert.Contains((byte)254, outline);
            // Capitals find "Hop Along", so the search ignores case. "gap" would match only the
            // refused "Long Gap", so refused levels stay out of searches as well.
            Assert.Equal(1, List(b, WorldLevelKeys.SortBestRated, "HOP").Total);
            Assert.Equal(0, List(b, WorldLevelKeys.SortMostPlayed, "gap").Total);
            // A percent sign is taken literally; treated as an SQL wildcard it would match the
            // listed level.
            Assert.Equal(0, List(b, WorldLevelKeys.SortNewest, "%").Total);
            var file = Ask<WorldLevelFile>(b, (c, done) => c.Get(hop.Id, done));
            Assert.Equal((hop.Id, 1, level), (file.Id, file.Version, file.Level));
            Assert.Null(Tell(b, (c, done) => c.Rate(hop.Id, 4, done)));
            // The same player votes again, which replaces the 4 instead of adding a vote; later
            // the list shows one vote and a rating of 500, a hundred times the stars.
            Assert.Null(Tell(b, (c, done) => c.Rate(hop.Id, 5, done)));
            Assert.Contains("400", Tell(b, (c, done) => c.Rate(hop.Id, 6, done)));
            // A run on the level, as the game sends it: the tape of the proof's plan, the level's id and version.
            b.Main.Online.NetMgr.Send(Claim(b, proof, hop.Id, 1));
            // Send is given no callback, so the service's request log is watched to learn that the
            // run has arrived.
            OnlineWire.FramesUntil(() => service.Requests.Any(r => r.Key == "20021"), () => b.Driver.RunFrame(), "the run");
            Assert.Equal(200, service.Requests.Last(r => r.Key == "20021").Status);
            // The run was accepted with 200, yet the board stays empty until the verifier has
            // played it.
            Assert.Empty(Ask<WorldLevelBoard>(b, (c, done) => c.Board(hop.Id, done)).list!);
        }

        Verify(service);
        // Booting on the same Device makes this the same player, which is why the board can give a
        // rank of their own.
        using (var b = Online(service, player))
        {
            var board = Ask<WorldLevelBoard>(b, (c, done) => c.Board(hop.Id, done));
            var row = Assert.Single(board.list!);
            Assert.Equal((1, 1), (row.Rank, board.UserRank));
            // The claim says its time is 1, but the board shows the time worked out from the
            // steps, so the claimed figure does not count.
            Assert.Equal(BestRunTime(proof), row.Time);
            Assert.True(board.Record!.Length > 5, "the record's frames for the ghost");
            var info = Assert.Single(List(b, WorldLevelKeys.SortMostPlayed, "").list!);
            Assert.Equal((1L, 500, 1, row.Time, row.NickName), (info.Plays, info.Rating, info.Votes, info.RecordTime, info.RecordName));
        }

        // The author edits the level (another theme: the same plan still proves it): a new version of the same id.
        using (var a = Online(service, author))
        {
            var edited = MyLevelProofTests.Jump(4f);
            edited.Theme = 1;
            var v2 = Publish(a, "Hop Along", LevelText(edited, "Hop Along"), plan, proof.PoseHash!);
            // The same author and name lead to the same id, so an edit raises the version instead
            // of making a second level.
            Assert.Equal((hop.Id, 2), (v2.Id, v2.Version));
            // Sending a known text gives back its old version number and adds no third one; the
            // board read below is still that of version 2.
            Assert.Equal(hop.Version, Publish(a, "Hop Along", level, plan, proof.PoseHash!).Version); // the first text again is version 1
        }
        Verify(service);
        using (var b = Online(service, player))
        {
            var board = Ask<WorldLevelBoard>(b, (c, done) => c.Board(hop.Id, done));
            // The verified run belongs to version 1, so the new version starts with an empty
            // board.
            Assert.Equal((2, 0), (board.Version, board.list!.Length));
            // A run on the old version is refused at once.
            var run = Claim(b, proof, hop.Id, 1);
            string? status = null;
            // Posted directly instead of through Send because the answer is needed. A missing
            // error becomes "ok", so an accepted run ends the wait and fails the assertion instead
            // of hanging.
            b.Main.Online.NetMgr.PostBody(20021, run.GetBytes(), true, (e, _) => status = e ?? "ok");
            OnlineWire.FramesUntil(() => status is not null, () => b.Driver.RunFrame(), "the stale run");
            Assert.Contains("the level has changed", status);
        }

        // Three players report it: hidden from lists and downloads until the operator restores it.
        for (int i = 0; i < 3; i++)
        {
            // A new device per round makes each report come from a different player.
            using var device = new Device();
            using var r = Online(service, device);
            Assert.Null(Tell(r, (c, done) => c.Report(hop.Id, "rude " + i, done)));
            // After the first and second report (i = 0 and 1) the level is still listed; the third
            // (i = 2) takes the total to 0.
            Assert.Equal(i < 2 ? 1 : 0, List(r, 0, "").Total);
        }
        var output = new StringWriter();
        Assert.Equal(0, DataService.ServiceProgram.Run(["levels", "reported", .. storeArgs], output, TextWriter.Null));
        Assert.Contains($"{hop.Id}\thidden\t3 reports\t\"Hop Along\"", output.ToString());
        Assert.Contains("- rude 2", output.ToString());
        using (var b = Online(service, player))
        {
            // Uses the Ask that returns the error, since the other one fails the test when no
            // reply comes.
            Assert.Contains("404", Ask(b, (c, done) => c.Get(hop.Id, done), out WorldLevelFile? _));
            Assert.Equal(0, DataService.ServiceProgram.Run(["levels", "restore", hop.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), .. storeArgs], TextWriter.Null, TextWriter.Null));
            Assert.Equal(1, List(b, 0, "").Total);
            Assert.Equal(0, DataService.ServiceProgram.Run(["levels", "remove", hop.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), .. storeArgs], TextWriter.Null, TextWriter.Null));
            Assert.Equal(0, List(b, 0, "").Total);
        }
        // An id that no level has ends the command with 1 rather than passing silently.
        Assert.Equal(1, DataService.ServiceProgram.Run(["levels", "restore", "999", .. storeArgs], TextWriter.Null, TextWriter.Null));
    }

    /// <summary>One player's device: its save store and data folder (the machine ID lives there).</summary>
    private sealed class Device : IDisposable
    {
        /// <summary>
        /// Outlives the games booted on it, so a second game on the same device finds what the
        /// first one saved.
        /// </summary>
        public MemoryKeyValueStore Store { get; } = new();

        public string Dir { get; } = Directory.CreateTempSubdirectory("dashway-device-").FullName;

        /// <summary>
        /// The folder is in use while a game runs, so a device is declared before its game and is
        /// thereby disposed after it.
        /// </summary>
        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    /// <summary>A booted game on the service, its key registered.</summary>
    private static TestGame Online(LocalService service, Device device)
    {
        var game = new TestGame(device.Store, server: service.BaseUrl, dataDir: device.Dir);
        // Requests from a machine without a registered key are answered with 401, so the game is
        // handed out only once registration is through. The caller disposes it.
        OnlineWire.FramesUntil(() => game.Main.Online.PlayerKey!.Registered, () => game.Driver.RunFrame(), "the registration");
        return game;
    }

    /// <summary>
    /// Judges waiting levels and runs inside the test process and returns when done, so the outcome
    /// can be asserted on the next line.
    /// </summary>
    private static void Verify(LocalService service) =>
        new Dashway.Verifier.RunVerifier(service.Runs, null, "test", log: null, levels: service.Store.Levels).Drain();

    /// <summary>
    /// The publication must exist; for an unknown id or version there is no state to return.
    /// </summary>
    private static LevelState State(LocalService service, LevelPublishBack back) =>
        service.Store.Levels.StateAsync(back.Id, back.Version).GetAwaiter().GetResult()!;

    /// <summary>
    /// A level refused for its name still comes back as a reply, with its state and reason, so this
    /// fails only when the request itself is turned down.
    /// </summary>
    private static LevelPublishBack Publish(TestGame game, string name, string level, string plan, string poseHash) =>
        Ask<LevelPublishBack>(game, (c, done) => c.Publish(new LevelPublish { Name = name, Level = level, Plan = plan, PoseHash = poseHash, SimVersion = SimulationVersion.Of(game.Host.ContentRoot) }, done));

    private static WorldLevelList List(TestGame game, int sort, string search) =>
        Ask<WorldLevelList>(game, (c, done) => c.List(sort, 0, search, done));

    /// <summary>
    /// For requests that must succeed: without a reply the test fails and shows the service's
    /// error.
    /// </summary>
    private static T Ask<T>(TestGame game, Action<WorldLevelClient, Action<T?, string?>> ask) where T : class
    {
        string? error = Ask(game, ask, out T? reply);
        Assert.True(reply is not null, error);
        return reply!;
    }

    /// <summary>
    /// The callback comes while frames are being run, so the loop drives the game until done is
    /// set. The answer passes through a local because a lambda cannot capture an out parameter.
    /// </summary>
    private static string? Ask<T>(TestGame game, Action<WorldLevelClient, Action<T?, string?>> ask, out T? reply) where T : class
    {
        bool done = false;
        T? got = null;
        string? error = null;
        ask(WorldLevelClient.Of(game.Main), (r, e) =>
        {
            (got, error, done) = (r, e, true);
        });
        OnlineWire.FramesUntil(() => done, () => game.Driver.RunFrame(), "the answer");
        reply = got;
        return error;
    }

    /// <summary>
    /// For requests answered with no content: null means taken, anything else is the error.
    /// </summary>
    private static string? Tell(TestGame game, Action<WorldLevelClient, Action<string?>> tell)
    {
        bool done = false;
        string? error = null;
        tell(WorldLevelClient.Of(game.Main), e => (error, done) = (e, true));
        OnlineWire.FramesUntil(() => done, () => game.Driver.RunFrame(), "the answer");
        return error;
    }

    // What the game's tape of the proof's plan is, played on the level: the steps of its presses and releases and of the pass.
    private static readonly Dictionary<string, (int[] Edges, int Driven, int Steps)> Tapes = [];

    /// <summary>
    /// Plays the plan once on a fresh copy of the jump and keeps the recorded inputs under the
    /// plan's pose hash. Later calls, such as those from Claim while a game is up, only read the
    /// stored entry and start no second game.
    /// </summary>
    private static (int[] Edges, int Driven, int Steps) Tape(TouchPlan proof)
    {
        if (Tapes.TryGetValue(proof.PoseHash!, out var known)) return known;
        using var stored = new StoredLevel(MyLevelProofTests.Jump(4f));
        // A copy made through JSON, so that setting the level folder does not change the shared
        // proof.
        var plan = TouchPlan.Parse(proof.ToJson());
        plan.LevelFolder = stored.Dir;
        (int[], int, int)? tape = null;
        Action<string, EventMessageArgs?> onPass = (name, _) =>
        {
            // The tape is read at the moment of the pass, and only the first pass counts, so Steps
            // ends there and not at the end of the plan.
            if (name == EventKey.SUCCESS) tape ??= (RunTape.Edges(), RunTape.DrivenAt, RunTape.Steps);
        };
        try
        {
            LevelRunner.RunPlan(plan, new LevelRunOptions { BeforeStart = (_, _) => EventManager.Posting += onPass });
        }
        finally
        {
            // The event is static, so a handler left on it would also hear the games of later
            // tests; it is removed even if the run throws.
            EventManager.Posting -= onPass;
        }
        // A plan that never passes throws before anything is stored, so no empty tape is kept.
        return Tapes[proof.PoseHash!] = tape ?? throw new InvalidOperationException("the plan does not pass");
    }

    /// <summary>
    /// Turns the steps up to the pass into a time at 60 steps per second, to compare with the
    /// board.
    /// </summary>
    private static long BestRunTime(TouchPlan proof) => BestRun.RunTime(Tape(proof).Steps, 1f / 60f);

    /// <summary>
    /// Builds the run as this game's machine would claim it. The level's id and version tie it to
    /// one text: the same inputs are listed for version 1 while it is current and refused once
    /// version 2 is.
    /// </summary>
    private static RunInputs Claim(TestGame game, TouchPlan proof, long id, int version)
    {
        var (edges, driven, steps) = Tape(proof);
        return new RunInputs
        {
            Machine = CommonTool.GetMachineID(game.Host),
            SimVersion = SimulationVersion.Of(game.Host.ContentRoot),
            Mode = (int)GameMain.GameMode.Level,
            Touches = edges,
            Driven = driven,
            Frames = steps,
            Passed = true,
            Time = 1,
            LevelId = id,
            LevelVersion = version,
        };
    }
}
