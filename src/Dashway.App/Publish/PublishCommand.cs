using System.CommandLine;
using System.Diagnostics;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Headless;
using Dashway.Online;
using Dashway.Tools;
using Dashway.World.Editor;
using Tumbleweave;

namespace Dashway.App.Publish;

/// <summary>
/// <c>Dashway.App publish DIR --server URL</c>: publishes a player's level folder as the game's PUBLISH does. The
/// level is proven first when it is not yet (no plan.json, or one older than level.json: as <c>prove DIR</c>);
/// then the game starts headless on the player's data folder, so the machine ID, its key and its registration
/// are the game's own (registered first if they are not), the level goes out through the game's
/// <see cref="WorldLevelClient"/> (signed like every write of the game) and its state is asked for until it is
/// listed or refused. Exit 0 listed, 1 refused (with the reason), 3 failed (not proven, offline, no answer), 2 bad options.
/// </summary>
public static class PublishCommand
{
    public const string Name = "publish";

    public const int Listed = 0, Refused = 1, Failed = 3;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        AppCommandLine.Run([Name, .. args], output, error);

    public static Command Build(TextWriter output, TextWriter error)
    {
        var folder = new Argument<DirectoryInfo>("LEVEL_DIR") { Description = "A player's level folder (its level.json; proven here first when it is not yet)." };
        folder.Validators.Add(r =>
        {
            var d = r.GetValueOrDefault<DirectoryInfo>();
            if (d is not null && !d.Exists) r.AddError($"LEVEL_DIR '{d.FullName}': no such folder.");
        });
        var server = AppCommandLine.ServerOption();
        server.Description = "The data service to publish on (http://host:port). Default: DASHWAY_SERVER.";
        var dataDir = AppCommandLine.DataDirOption("The player's data folder, whose machine ID and key publish the level. Default: DASHWAY_DATA_DIR, else the user's data folder.");
        var contentDir = AppCommandLine.ContentDirOption();
        var wait = AppCommandLine.WholeOption("--wait", "Seconds to wait for the service to list or refuse the level.", 120);
        var command = new Command(Name, "Publish a player's level on the data service, as the game's PUBLISH does: prove it if needed, send it, wait until it is listed or refused.")
        {
            folder, server, dataDir, contentDir, wait,
        };
        command.SetAction(p =>
        {
            string url = GameConst.NormalizeServer(p.GetValue(server) ?? ServerSetting.FromEnvironment(), out _);
            if (url.Length == 0)
            {
                error.WriteLine("publish: no data service (--server URL or DASHWAY_SERVER).");
                return AppCommandLine.BadOptions;
            }
            string? data = p.GetValue(dataDir) ?? (Environment.GetEnvironmentVariable("DASHWAY_DATA_DIR") is { Length: > 0 } env ? env : null);
            return Publish(p.GetValue(folder)!.FullName, url, data, p.GetValue(contentDir), TimeSpan.FromSeconds(Math.Max(1, p.GetValue(wait))), output, error);
        });
        return command;
    }

    /// <summary>Whether the folder holds a proof of its level as it is now: a plan.json no older than its level.json.</summary>
    public static bool IsProven(string dir)
    {
        var plan = new FileInfo(Path.Combine(dir, TouchPlan.FileName));
        return plan.Exists && plan.LastWriteTimeUtc >= File.GetLastWriteTimeUtc(Path.Combine(dir, MyLevelFile.FileName));
    }

    private static int Publish(string dir, string server, string? dataDir, string? contentDir, TimeSpan wait, TextWriter output, TextWriter error)
    {
        dir = Path.GetFullPath(dir);
        if (!IsProven(dir))
        {
            output.WriteLine("Proving " + dir + " ...");
            int proved = Proof.ProveCommand.Run([dir, .. contentDir is null ? Array.Empty<string>() : ["--content-dir", contentDir]], TextWriter.Null, error);
            if (proved != 0)
            {
                error.WriteLine(proved == 1 ? "publish: the level is not proven: no plan passes it (see prove DIR)." : "publish: the level cannot be proven.");
                return Failed;
            }
        }

        GameStatics.ResetAll();
        using var host = new GameHost(new HostOptions { Headless = true, DataDirectory = dataDir, ContentDirectory = contentDir, ServerAddress = server });
        host.Log.ToStandardError = false;
        host.OpenLogFile();
        host.OpenPersistentStore();
        var gm = GameBoot.Boot(host).GameMain;
        var driver = new HeadlessDriver(host);
        var clock = Stopwatch.StartNew();
        bool Frames(Func<bool> done, TimeSpan limit)
        {
            var end = clock.Elapsed + limit;
            while (!done())
            {
                if (clock.Elapsed > end) return false;
                driver.RunFrame();
#pragma warning disable RS0030 // a command line's own loop: headless frames paced while the service answers, no window, no request
                Thread.Sleep(5);
#pragma warning restore RS0030
            }
            return true;
        }

        LevelPublish level;
        try
        {
            level = WorldLevelClient.PublishOf(dir, host.ContentRoot, gm.GameSetting.MapColor.Count);
        }
        catch (Exception e) when (e is MyLevelFormatException or FormatException or IOException)
        {
            error.WriteLine("publish: " + e.Message);
            return Failed;
        }
        // The game registers its key at start; a machine registered before is registered already.
        if (!Frames(() => gm.Online.PlayerKey?.Registered == true, TimeSpan.FromSeconds(20)))
        {
            error.WriteLine($"publish: the machine's key was not registered with {server} (see the log in the data folder).");
            return Failed;
        }

        var client = WorldLevelClient.Of(gm);
        LevelPublishBack? back = null;
        string? failure = null;
        bool answered = false;
        client.Publish(level, (b, e) => (back, failure, answered) = (b, e, true));
        var deadline = clock.Elapsed + wait;
        while (true)
        {
            if (!Frames(() => answered, TimeSpan.FromSeconds(20)) || back is null)
            {
                error.WriteLine("publish: " + (failure ?? "no answer from " + server));
                return Failed;
            }
            if (back.State == WorldLevelKeys.Listed)
            {
                output.WriteLine($"listed: \"{level.Name}\" is world level {back.Id} version {back.Version}");
                return Listed;
            }
            if (back.State == WorldLevelKeys.Refused)
            {
                output.WriteLine($"refused: {back.Reason}");
                return Refused;
            }
            if (clock.Elapsed > deadline)
            {
                error.WriteLine($"publish: world level {back.Id} version {back.Version} is still {back.State} after {wait.TotalSeconds:0} s");
                return Failed;
            }
            var until = clock.Elapsed + TimeSpan.FromSeconds(1);
            Frames(() => clock.Elapsed > until, TimeSpan.FromSeconds(2));
            long id = back.Id;
            int version = back.Version;
            answered = false;
            client.State(id, version, (b, e) => (back, failure, answered) = (b, e, true));
        }
    }
}
