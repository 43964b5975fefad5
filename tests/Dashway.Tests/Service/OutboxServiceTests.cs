using System.Diagnostics;
using System.Security.Cryptography;
using Dashway.Core;
using Dashway.DataService.Store;
using Dashway.Host.Platform;
using Dashway.Host.Storage;
using Dashway.Online;
using Dashway.Persistence;
using Dashway.Tools;
using TernBasic.Common;
using Xunit.Abstractions;

namespace Dashway.Tests.Service;

/// <summary>The outbox against the real service: a player's results made while it was away reach the boards.</summary>
[Collection(GameStaticsCollection.Name)]
public class OutboxServiceTests(ITestOutputHelper output)
{
    private static string TempDir(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dashway-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Delete(string dir)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Frames as the game runs them, each at most as fast as real time, until <paramref name="done"/> holds.</summary>
    private static double RealTimeUntil(TestGame game, Func<bool> done, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        double start = game.Host.Time.RealTimeSinceStart;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Gave up waiting for " + what + "; the game's last lines:\n" + string.Join("\n", game.Lines.TakeLast(12).Select(l => l.Line)));
            game.Driver.RunFrame();
            double ahead = game.Host.Time.RealTimeSinceStart - start - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Frames until <paramref name="done"/> holds, as fast as they run except while a request of the
    /// outbox or the list chain is on its way (a millisecond a frame then, so an answer is not outrun);
    /// the game time it took.
    /// </summary>
    private static double GameTimeUntil(TestGame game, Func<bool> done, double gameSeconds, string what)
    {
        double start = game.Host.Time.RealTimeSinceStart;
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (game.Host.Time.RealTimeSinceStart - start > gameSeconds || deadline.Elapsed.TotalSeconds > 60)
            {
                throw new TimeoutException("Gave up waiting for " + what + "; the game's last lines:\n" + string.Join("\n", game.Lines.TakeLast(12).Select(l => l.Line)));
            }
            if (game.Main.Online.OutboxSender.IsSending || game.Main.RankLists.Asked != 0) Thread.Sleep(1);
            game.Driver.RunFrame();
        }
        return game.Host.Time.RealTimeSinceStart - start;
    }

    private static BoardRowView? Own(LocalService service, string machine) =>
        service.Store.Scores.TopAsync(1, 50).GetAwaiter().GetResult().Where(r => r.Machine == machine).Select(r => new BoardRowView(r.Nickname, r.Value)).FirstOrDefault();

    private sealed record BoardRowView(string Nickname, double Value);

    private static PlayerRow? PlayerOf(LocalService service, string machine) => service.Store.Players.GetAsync(machine).GetAwaiter().GetResult();

    [Fact]
    public void APassWhileTheServiceIsDownReachesTheBoardUnderTheOwnNameAfterAKillAndAStartWithTheServiceUp()
    {
        var dataDir = TempDir("player");
        var serviceDir = TempDir("service");
        int port = LocalService.FreePort();
        string server = "http://127.0.0.1:" + port;
        string storePath = Path.Combine(dataDir, "store.db");
        try
        {
            string nick, machine;
            int best;
            // First start, the service down: the made-up name, then level 1 passed by holding the touch.
            {
                var game = new TestGame(new SqliteKeyValueStore(storePath), server: server, hall: true, dataDir: dataDir);
                nick = SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName];
                machine = CommonTool.GetMachineID(game.Host);
                bool passed = false;
                EventManager.RegisterEvent(EventKey.SUCCESS, _ => passed = true);
                game.TapButton("btn_Start");
                game.Driver.Press();
                // The teaching hint on the way is pressed as a player presses it.
                Assert.True(game.Driver.RunUntil(() =>
                {
                    LevelRunner.PressHint(game.Host, game.Driver, game.Main);
                    return passed;
                }, 3000), "level 1 passed");
                game.Driver.Release();
                game.Driver.RunFrames(300);
                best = SeveCtrl.PlayerInfo[GameInfo.MaxGrade];
                Assert.True(best > 0);
                // The run's inputs (no slot) ride beside the best they back.
                Assert.Equal(["nickname", "country", "", "best1"], game.Main.Online.Outbox.Items.Select(i => i.Slot));
                // Killed: the game is left as it is, nothing closed or flushed.
            }

            using var service = new LocalService(port: port, dataDirectory: serviceDir);
            using (var game = new TestGame(new SqliteKeyValueStore(storePath), server: server, hall: true, dataDir: dataDir))
            {
                var gm = game.Main;
                Assert.Equal(machine, CommonTool.GetMachineID(game.Host));
                Assert.Equal(4, gm.Online.Outbox.Count);
                double seconds = RealTimeUntil(game, () => gm.Online.Outbox.Count == 0
                    && service.Runs.CountsAsync().GetAwaiter().GetResult().GetValueOrDefault(RunQueue.Pending) == 1, 10, "the outbox to drain");
                output.WriteLine($"start with the service up → everything taken: {seconds:0.00} s");
                Assert.Equal(nick, PlayerOf(service, machine)?.Nickname);

                // A best set while the service is away arrives once it is back.
                service.Dispose();
                gm.Rank.ReportBestScore(best + 100);
                GameTimeUntil(game, () => gm.Online.OutboxSender.Failures >= 3, 120, "three failed tries");
                Assert.Equal(2, gm.Online.Outbox.Count);
                using var back = new LocalService(port: port, dataDirectory: serviceDir);
                seconds = GameTimeUntil(game, () => gm.Online.Outbox.Count == 0 && back.Requests.Any(r => r.Key == "20005" && r.Status == 200), 120, "the new best taken");
                output.WriteLine($"service back → taken: {seconds:0.0} s of game time, after three failed tries");
                Assert.InRange(seconds, 0, OutboxSender.MaxWait * (1 + OutboxSender.Jitter) + 5);
            }

            // With no game running in this process, a verifier plays the pass again: the board lists it under the player's own name.
            using (var verified = new LocalService(port: port, dataDirectory: serviceDir))
            {
                Assert.Equal(1, verified.Verify());
                Assert.Equal(new BoardRowView(nick, best), Own(verified, machine));
            }
        }
        finally
        {
            Delete(dataDir);
            Delete(serviceDir);
        }
    }

    private static readonly byte[] SendMap = Tumbleweave.ByteMaps.Parse(
        File.ReadAllText(Path.Combine(Tracks.TrackDataTests.Root, "content", Tumbleweave.ByteMaps.ContentPath)), Tumbleweave.ByteMaps.ContentPath).Send;

    /// <summary>The hash the service's request log gives a rank body as it goes on the wire (through the deployed send table).</summary>
    private static string WireHash(byte[] body) =>
        Convert.ToHexString(SHA256.HashData(body.Select(b => SendMap[b]).ToArray()));

    private static OutboxItem Best(string machine, int num) =>
        OutboxItem.Of(new RankConnect.GameRank { Machine = machine, NickName = "Kay", RankType = 1, Num = num }, OutboxItem.Result, shown: true);

    [Fact]
    public void AThousandQueuedItemsDrainInOrderWithinTheRateLimit()
    {
        const int items = 1000, perMinute = 900;
        using var service = new LocalService(requestsPerMinute: perMinute);
        var store = new MemoryKeyValueStore();
        store.SetString("MyNickName", "Kay");
        using var game = new TestGame(store, server: service.BaseUrl);
        // Frames of 1/240 s: a send per frame outruns the service's allowance.
        game.Driver.FrameTime = 1f / 240f;
        var gm = game.Main;
        string machine = CommonTool.GetMachineID(game.Host);
        // As fast as the service takes them: a burst of its allowance, then its Retry-After honoured.
        gm.Online.OutboxSender.Spacing = 0;
        var order = new Dictionary<string, int>();
        for (int i = 1; i <= items; i++)
        {
            var item = Best(machine, i);
            order[WireHash(item.Body)] = i;
            gm.Online.Outbox.Put(item);
        }

        double seconds = RealTimeUntil(game, () => gm.Online.Outbox.Count == 0, 120, "the outbox to drain");
        var requests = service.Requests.Where(r => r.Key == "20005").ToList();
        int refused = requests.Count(r => r.Status == 429);
        output.WriteLine($"{items} items drained in {seconds:0.0} s at {perMinute} requests a minute: {requests.Count} requests, {refused} answered 429");

        var taken = requests.Where(r => r.Status == 200).Select(r => order[r.Body]).ToList();
        Assert.Equal(Enumerable.Range(1, items), taken);
        Assert.Equal(requests.Count, taken.Count + refused);
        Assert.InRange(refused, 0, 10);
        Assert.NotNull(PlayerOf(service, machine)); // a bare best is taken, not listed (no run behind it)
    }

    [Fact]
    public void AKillNineWhileSendingLosesNothingAndTheServiceTakesNothingTwice()
    {
        const int items = 300;
        using var service = new LocalService(requestsPerMinute: 100_000);
        var dataDir = TempDir("kill");
        try
        {
            // A player whose outbox holds 300 bests (1 to 300), as a long time offline would leave it.
            var device = Guid.NewGuid().ToString("D");
            File.WriteAllText(Path.Combine(dataDir, DeviceInfo.DeviceIdFileName), device);
            string machine = CommonTool.GetMD5String(device);
            var order = new Dictionary<string, int>();
            using (var game = new TestGame(boot: false))
            using (var store = new SqliteKeyValueStore(Path.Combine(dataDir, "store.db")))
            {
                store.SetString("MyNickName", "Kay");
                store.SetString("CurrLevel", "0_0");
                store.SetString("MaxLevelPass", "0_0");
                var box = new Outbox(store, game.Host.Log);
                for (int i = 1; i <= items; i++)
                {
                    var item = Best(machine, i);
                    order[WireHash(item.Body)] = i;
                    box.Put(item);
                }
            }
            List<int> Taken() => service.Requests.Where(r => r.Key == "20005" && r.Status == 200).Select(r => order[r.Body]).ToList();

            using (var first = App(service.BaseUrl, dataDir, _ => { }))
            {
                Until(() => Taken().Count >= items / 3, first, "a third taken");
                first.Kill();
                first.WaitForExit();
            }
            int beforeRestart = Taken().Count;
            Assert.InRange(beforeRestart, items / 3, items - 1);

            // The game's log file says when the outbox is empty (the console keeps quiet about it).
            string log = Path.Combine(dataDir, PlatformLog.FileName);
            bool Drained()
            {
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(f).ReadToEnd().Contains("Outbox: everything waiting was sent.", StringComparison.Ordinal);
            }
            using (var second = App(service.BaseUrl, dataDir, _ => { }))
            {
                Until(Drained, second, "the second start to drain the outbox");
                second.Kill();
                second.WaitForExit();
            }

            // Every item reached the service in order; only the one on its way at the kill went twice, and the
            // service took it as the same best.
            var taken = Taken();
            output.WriteLine($"{beforeRestart} taken before the kill, {taken.Count} requests taken in all");
            Assert.Equal(Enumerable.Range(1, items), taken.Distinct());
            Assert.InRange(taken.Count, items, items + 1);
            Assert.NotNull(PlayerOf(service, machine)); // a bare best is taken, not listed (no run behind it)
            using (var game = new TestGame(boot: false))
            using (var store = new SqliteKeyValueStore(Path.Combine(dataDir, "store.db")))
            {
                Assert.Equal(0, new Outbox(store, game.Host.Log).Count);
            }
        }
        finally
        {
            Delete(dataDir);
        }
    }

    /// <summary>The game as a process of its own, headless, on <paramref name="dataDir"/>, talking to <paramref name="server"/>; its log lines go to <paramref name="onLine"/>.</summary>
    private static Process App(string server, string dataDir, Action<string> onLine)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dashway.App.dll"), "--headless", "--frames", "10000000", "--server", server, "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Until(Func<bool> done, Process p, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (p.HasExited) throw new InvalidOperationException("the game ended (exit " + p.ExitCode + ") before " + what);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for " + what);
            Thread.Sleep(5);
        }
    }
}
