using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Dashway.App.Scripting;
using Dashway.App.Simulate;

namespace Dashway.App;

/// <summary>
/// The one command line of the app: the game itself (window or headless), <c>--script FILE</c>,
/// <c>simulate</c>, <c>prove</c> and <c>publish</c>. Every mode reads its options here, so the same option means the same thing and
/// is checked the same way everywhere; every refusal names the option and the value. Exit code 2
/// for a bad command line (messages on standard error), <c>--help</c> prints the options.
/// </summary>
public static class AppCommandLine
{
    /// <summary>Exit code of a command line that was refused.</summary>
    public const int BadOptions = 2;

    /// <summary>Runs the command line; the exit code of the mode it names.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var root = Build(output, error);
        var parse = root.Parse(args.ToArray());
        if (parse.Errors.Count > 0 && parse.Action is not HelpAction)
        {
            foreach (var e in parse.Errors) error.WriteLine(e.Message);
            error.WriteLine(parse.CommandResult.Command == root ? "See --help for the options." : $"See '{parse.CommandResult.Command.Name} --help' for the options.");
            return BadOptions;
        }
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>The whole command tree: the app's options and the <c>simulate</c> command.</summary>
    public static RootCommand Build(TextWriter output, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var frames = WholeOption("--frames", "Frames to run, then stop (0: until the window closes; headless default 600).");
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as PNG to FILE (windowed).", HelpName = "FILE" };
        var dataDir = DataDirOption();
        var contentDir = ContentDirOption();
        var dev = new Option<bool>("--dev") { Description = "Developer readouts: the frame's time, its 1 % worst and the draws per frame." };
        var uncapped = new Option<bool>("--uncapped") { Description = "In a window, no 60 fps cap: frames run as fast as they can be drawn." };
        var demo = new Option<bool>("--demo") { Description = "The host's demo scene instead of the game." };
        var server = ServerOption();
        var script = new Option<FileInfo?>(ScriptedApp.Option) { Description = "Play the input script FILE from the first frame (see docs/tools.md).", HelpName = "FILE" };
        script.Validators.Add(r => CheckScriptFile(r, script));
        var window = WindowOption();
        var verbose = new Option<bool>("--verbose") { Description = "Every log line on the console too (the stand-in SDKs, analytics, sound and font details); without it they go to the log file only." };
        var stepExact = new Option<bool>("--step-exact") { Description = "In a window, every frame is one frame of game time (1/60 s) whatever the clock says: a script plays as it does headless." };

        var root = new RootCommand("Dashway: a one-touch physics arcade game.")
        {
            headless, frames, screenshot, dataDir, contentDir, dev, uncapped, demo, script, stepExact, server, window, verbose,
        };
        root.SetAction(p =>
        {
            var a = new AppArgs
            {
                Headless = p.GetValue(headless),
                Frames = p.GetValue(frames),
                Screenshot = p.GetValue(screenshot),
                DataDirectory = p.GetValue(dataDir),
                ContentDirectory = p.GetValue(contentDir),
                Dev = p.GetValue(dev),
                Uncapped = p.GetValue(uncapped),
                Demo = p.GetValue(demo),
                Script = p.GetValue(script)?.FullName,
                StepExact = p.GetValue(stepExact),
                Server = p.GetValue(server) ?? ServerSetting.FromEnvironment(),
                Window = p.GetValue(window),
                Verbose = p.GetValue(verbose),
            };
            // The game's editor proves levels through a child process of this program.
            LevelProof.Prover ??= new Proof.ProcessLevelProver();
            if (a.Script is not null) return ScriptedApp.Run(a, output, error);
            return Program.RunApp(a, error);
        });
        root.Subcommands.Add(SimulateCommand.Build(output, error));
        root.Subcommands.Add(Proof.ProveCommand.Build(output, error));
        root.Subcommands.Add(Publish.PublishCommand.Build(output, error));
        return root;
    }

    /// <summary>"--window WxH": the window's size in pixels, each side from 200 to 16384.</summary>
    public static Option<WindowSize?> WindowOption() => new("--window")
    {
        Description = "Open the window at this size (WIDTHxHEIGHT, e.g. 1280x720) instead of the size it had when last closed.",
        HelpName = "WxH",
        CustomParser = r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (WindowSize.TryParse(v, out var size)) return size;
            r.AddError($"--window '{v}': WIDTHxHEIGHT is expected, each from {WindowSize.MinSide} to {WindowSize.MaxSide} (e.g. 1280x720).");
            return null;
        },
    };

    /// <summary>An int option that takes a whole number from 0 up and says so, with the value given, otherwise.</summary>
    public static Option<int> WholeOption(string name, string description, int defaultValue = 0) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => ParseWhole(r, name),
    };

    /// <summary>"--server URL": the data service's http(s) base address; without it DASHWAY_SERVER, else offline.</summary>
    public static Option<string?> ServerOption()
    {
        var o = new Option<string?>("--server")
        {
            Description = "The data service's address (http://host:port) for rankings and racing records. Default: DASHWAY_SERVER, else the game plays offline and makes no network request.",
            HelpName = "URL",
        };
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>() ?? "";
            GameConst.NormalizeServer(v, out var refusal);
            if (refusal is not null) r.AddError($"--server '{v}': not an http or https address.");
        });
        return o;
    }

    /// <summary>"--data-dir DIR": a folder, or a path where one can be made; a file there is refused.</summary>
    public static Option<string?> DataDirOption(
        string description = "The player's data folder (store, records, log). Default: DASHWAY_DATA_DIR, else the user's data folder.")
    {
        var o = new Option<string?>("--data-dir") { Description = description, HelpName = "DIR" };
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v is null) return;
            if (v.Trim().Length == 0) r.AddError($"--data-dir '{v}': an empty path.");
            else if (File.Exists(v)) r.AddError($"--data-dir '{v}': that is a file, not a folder.");
            else if (!Directory.Exists(v) && HasFileAbove(v, out var blocker)) r.AddError($"--data-dir '{v}': '{blocker}' is a file, so no folder can be made there.");
        });
        return o;
    }

    /// <summary>"--content-dir DIR": an existing folder with the game's content.</summary>
    public static Option<string?> ContentDirOption()
    {
        var o = new Option<string?>("--content-dir") { Description = "The content folder to play (default: the installed one).", HelpName = "DIR" };
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v is not null && !Directory.Exists(v)) r.AddError($"--content-dir '{v}': no such folder.");
        });
        return o;
    }

    private static int ParseWhole(ArgumentResult r, string name)
    {
        if (r.Tokens.Count == 0)
        {
            r.AddError($"{name} needs a value.");
            return 0;
        }
        var s = r.Tokens[^1].Value;
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v)) return v;
        r.AddError($"{name} '{s}': a whole number from 0 up is expected.");
        return 0;
    }

    /// <summary>Most bytes a script file may have; a script is a few lines a person wrote.</summary>
    public const long MaxScriptBytes = 1024 * 1024;

    private static void CheckScriptFile(OptionResult r, Option<FileInfo?> option)
    {
        var f = r.GetValueOrDefault<FileInfo?>();
        if (f is null) return;
        var shown = r.Tokens.Count > 0 ? r.Tokens[^1].Value : f.FullName;
        try
        {
            // Only a regular file: a device (/dev/zero), a pipe or a folder would never end or not read.
            var attrs = File.GetAttributes(f.FullName);
            if (attrs.HasFlag(FileAttributes.Directory)) r.AddError($"{option.Name} '{shown}': that is a folder, not a script file.");
            else if (!IsRegularFile(f.FullName)) r.AddError($"{option.Name} '{shown}': not a regular file.");
            else if (f.Length > MaxScriptBytes) r.AddError($"{option.Name} '{shown}': {f.Length} bytes, more than a script may have ({MaxScriptBytes}).");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            r.AddError($"{option.Name} '{shown}': no such file.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            r.AddError($"{option.Name} '{shown}': {e.Message}");
        }
    }

    /// <summary>True for a regular file, following links (a script may be a link to one); false for devices, pipes and folders.</summary>
    public static bool IsRegularFile(string path)
    {
        var info = new FileInfo(path);
        var target = info.LinkTarget is null ? info.FullName : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        return target is not null && Dashway.Host.FileKind.IsRegular(target);
    }

    private static bool HasFileAbove(string path, out string blocker)
    {
        blocker = "";
        try
        {
            for (var d = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            {
                if (Directory.Exists(d)) return false;
                if (File.Exists(d))
                {
                    blocker = d;
                    return true;
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return false;
        }
        return false;
    }
}

/// <summary>The app's options, as read by <see cref="AppCommandLine"/>.</summary>
public sealed class AppArgs
{
    public bool Headless { get; init; }
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDirectory { get; init; }
    public string? ContentDirectory { get; init; }
    public bool Dev { get; init; }

    /// <summary>The window runs without its frame-rate cap.</summary>
    public bool Uncapped { get; init; }

    public bool Demo { get; init; }
    public string? Script { get; init; }
    public bool StepExact { get; init; }

    /// <summary>The window's size asked for on the command line (null: as it was last, else 540×960).</summary>
    public WindowSize? Window { get; init; }

    /// <summary>Every log line goes to the console as well as the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>The data service's address; empty plays offline.</summary>
    public string Server { get; init; } = "";
}

/// <summary>A window size given as "WIDTHxHEIGHT".</summary>
public sealed record WindowSize(int Width, int Height)
{
    public const int MinSide = Dashway.Host.Raylib.DesktopDriver.MinWindowSide, MaxSide = Dashway.Host.Raylib.DesktopDriver.MaxWindowSide;

    public static bool TryParse(string text, out WindowSize? size)
    {
        size = null;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide) return false;
        size = new WindowSize(w, h);
        return true;
    }
}
