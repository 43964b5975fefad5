using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Smoke.Tests;

/// <summary>Starts the built program in a real window on a virtual screen and checks what it drew.</summary>
public class WindowSmokeTest
{
    /// <summary>The demo: the 3D scene with bloom and the UI renderer's canvas on top.</summary>
    [Fact]
    public async Task DemoDrawsTheSceneAndTheUi()
    {
        var shot = await Shoot("--demo");
        if (shot is null) return;
        Assert.Equal((540, 960), (shot.W, shot.H));
        Assert.True(shot.Colours >= 50, $"The picture looks blank: {shot.Colours} distinct colours.");
        Assert.True(shot.Bright > 0.01, $"Almost nothing bright was drawn ({shot.Bright:P1} of the pixels).");
        // The start button is a pink UI image near the bottom, drawn by the UI renderer over the scene.
        var (r, g, b) = shot.Mean(140, 790, 40, 20);
        Assert.True(r > 200 && g < 120 && b > 100, $"The start button is not where the UI puts it: mean colour ({r:F0}, {g:F0}, {b:F0}).");
        // The tips list scrolls inside a masked panel; its lines must be cut at the panel's lower edge,
        // so the strip just below it (above the progress bar) holds no white text.
        int lit = shot.CountBright(150, 727, 180, 8);
        Assert.True(lit == 0, $"{lit} bright pixels below the masked tips panel: the list was not clipped.");
    }

    /// <summary>
    /// The real program: the persistent store, the game's boot scene and the window. Until the game's
    /// screens and camera draw, the frame is the scene pass's backdrop alone, so this checks the program
    /// ran its frames and the scene pass filled the window (not black, not torn), not how much is on it.
    /// </summary>
    [Fact]
    public async Task GameBootRunsAndFillsTheWindow()
    {
        var shot = await Shoot();
        if (shot is null) return;
        Assert.Equal((540, 960), (shot.W, shot.H));
        Assert.True(shot.Black < 0.01, $"{shot.Black:P1} of the window is pure black: the scene pass did not cover it.");
        Assert.True(shot.StoreOpened, "The SQLite store was not opened in the data folder.");

        // A quiet console: the data folder, offline or the service, and a problem if any (here: no sound
        // device on the virtual screen), nothing from ALSA, the window library or the stand-in SDKs.
        var lines = shot.Console.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length <= 3, $"A normal start printed {lines.Length} lines:\n{shot.Console}");
        Assert.Contains(lines, l => l.Contains("Data folder: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("playing offline", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("[Facebook]", StringComparison.Ordinal)
            || l.Contains("[AppsFlyer]", StringComparison.Ordinal) || l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("INFO:", StringComparison.Ordinal));
    }

    /// <summary>The developer readout: --dev draws the frame-time line in the top left corner, uncapped too.</summary>
    [Fact]
    public async Task DevShowsTheFrameTimeReadout()
    {
        var shot = await Shoot("--dev", "--uncapped");
        if (shot is null) return;
        // The readout's light green text on its dark box; nothing else on the hall is that colour.
        int readout = shot.Count(0, 0, 420, 24, c => c.G > 200 && c.R is > 90 and < 200 && c.B is > 90 and < 200);
        Assert.True(readout > 30, $"No frame-time readout in the top left corner ({readout} readout pixels).");
    }

    /// <summary>
    /// The hall in windows of four shapes: the portrait design stays whole and centred (the START button
    /// in the middle of the column at the height it has in a portrait window, the title above it), and
    /// nothing of the UI spills onto the sides of a wide window.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)] // 16:9
    [InlineData(960, 720)] // 4:3
    [InlineData(800, 1000)] // 4:5
    [InlineData(540, 960)] // 9:16
    public async Task TheHallStaysWholeAndCentredInAnyWindow(int width, int height)
    {
        var script = """
            tapbtn btn_Shop
            tapbtn btn_Home
            wait 40
            screenshot SHOT
            quit
            """;
        var shot = await ShootScript(script, "--window", $"{width}x{height}", "--step-exact");
        if (shot is null) return;
        Assert.Equal((width, height), (shot.W, shot.H));
        int column = Math.Min(width, (int)MathF.Round(height * 9f / 16f)), left = (width - column) / 2;
        // START: the pink primary button at 79 % of the height, centred in the column.
        int y = (int)(height * 0.79f), cx = left + column / 2;
        var (r, g, b) = shot.Mean(cx - column / 8, y - 4, column / 4, 8);
        Assert.True(r > 200 && g < 120 && b > 100, $"START is not in the middle of the column: mean colour ({r:F0}, {g:F0}, {b:F0}).");
        // The title's cyan glow in the column's upper part.
        Assert.True(shot.CountCyan(left, (int)(height * 0.08f), column, (int)(height * 0.12f)) > 100, "No title in the column's upper part.");
        if (left > 8)
        {
            // Beside the column only the (dimmed) scene: no pink of a button on either side.
            Assert.Equal(0, shot.CountPink(0, y - 30, left - 4, 60) + shot.CountPink(left + column + 4, y - 30, left - 4, 60));
        }
    }

    /// <summary>At 1280×720 every button of the hall is reached by a touch on it, and each screen it opens comes back.</summary>
    [Fact]
    public async Task EveryHallButtonWorksInAWideWindow()
    {
        var script = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "screenshots", "scripts", "hall-buttons.txt"));
        var run = await RunProgram(script, "--window", "1280x720", "--step-exact");
        if (run is null) return;
        Assert.True(run.Value.ExitCode == 0, $"The script failed ({run.Value.ExitCode}):\n{run.Value.Output}");
    }

    /// <summary>A window's size is kept when it closes and the next start opens at it; --window overrides it.</summary>
    [Fact]
    public async Task TheWindowOpensAtTheSizeItWasClosedAt()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return;
        var dir = Directory.CreateTempSubdirectory("dashway-smoke-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            string Window(int run) => File.ReadAllLines(Path.Combine(data, "dashway.log")).Where(l => l.Contains("[Info] Window: ", StringComparison.Ordinal)).ElementAt(run);
            Assert.Equal(0, (await RunGame(xvfb, data, "--window", "700x500", "--frames", "5")).ExitCode);
            Assert.Equal(0, (await RunGame(xvfb, data, "--frames", "5")).ExitCode);
            Assert.Equal(0, (await RunGame(xvfb, data, "--window", "640x480", "--frames", "5")).ExitCode);
            Assert.Contains("Window: 700x500 ", Window(0));
            Assert.Contains("Window: 700x500 ", Window(1));
            Assert.Contains("as it was last closed", Window(1));
            Assert.Contains("Window: 640x480 ", Window(2));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Task<(int ExitCode, string Output, string Stderr)> RunGame(string xvfb, string data, params string[] args) =>
        RunUnderXvfb(xvfb, "1280x1024x24", ["--data-dir", data, .. args], 120_000, "two minutes");

    /// <summary>
    /// The program under an Xvfb of its own: Xvfb picks a free display itself and writes its number once it is
    /// ready, so several test runs (or other virtual screens) on one machine never meet on the same display.
    /// </summary>
    private static async Task<(int ExitCode, string Output, string Stderr)> RunUnderXvfb(string xvfb, string screen, string[] args, int timeoutMs, string timeoutText)
    {
        using var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            int display = ReadDisplay(server);
            var psi = new ProcessStartInfo("dotnet", [AppDll(), .. args])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            psi.Environment["DISPLAY"] = $":{display}";
            using var run = Process.Start(psi)!;
            var stderr = run.StandardError.ReadToEndAsync();
            var stdout = run.StandardOutput.ReadToEndAsync();
            Assert.True(run.WaitForExit(timeoutMs), $"The program did not finish within {timeoutText}.");
            string err = await stderr;
            return (run.ExitCode, await stdout + err, err);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }

    private sealed record Shot(int W, int H, int Colours, double Bright, double Black, bool StoreOpened, Color[] Pixels, string Console = "")
    {
        /// <summary>Pixels of a box (from the top-left corner) that are a button's pink.</summary>
        public int CountPink(int x, int y, int w, int h) => Count(x, y, w, h, c => c.R > 200 && c.G < 120 && c.B > 100);

        /// <summary>Pixels of a box that are the title's cyan.</summary>
        public int CountCyan(int x, int y, int w, int h) => Count(x, y, w, h, c => c.R < 120 && c.G > 180 && c.B > 200);

        public int Count(int x, int y, int w, int h, Func<Color, bool> test)
        {
            int n = 0;
            for (int j = Math.Max(0, y); j < Math.Min(H, y + h); j++)
                for (int i = Math.Max(0, x); i < Math.Min(W, x + w); i++)
                    if (test(Pixels[j * W + i])) n++;
            return n;
        }

        /// <summary>Pixels of a box (from the top-left corner) with a channel above 200.</summary>
        public int CountBright(int x, int y, int w, int h)
        {
            int n = 0;
            for (int j = y; j < y + h; j++)
                for (int i = x; i < x + w; i++)
                {
                    var c = Pixels[j * W + i];
                    if (Math.Max(c.R, Math.Max(c.G, c.B)) > 200) n++;
                }
            return n;
        }

        /// <summary>Mean colour of a box given from the top-left corner of the picture.</summary>
        public (double R, double G, double B) Mean(int x, int y, int w, int h)
        {
            double r = 0, g = 0, b = 0;
            for (int j = y; j < y + h; j++)
                for (int i = x; i < x + w; i++)
                {
                    var c = Pixels[j * W + i];
                    r += c.R; g += c.G; b += c.B;
                }
            int n = w * h;
            return (r / n, g / n, b / n);
        }
    }

    // Plays an input script (its "SHOT" is the screenshot's path) and reads the screenshot back; null (skipped) without Xvfb.
    private static async Task<Shot?> ShootScript(string script, params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("dashway-smoke-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var run = await RunProgram(script.Replace("SHOT", shot, StringComparison.Ordinal), extra);
            if (run is null) return null;
            Assert.True(run.Value.ExitCode == 0, $"The program exited with {run.Value.ExitCode}:\n{run.Value.Output}");
            Assert.True(File.Exists(shot), $"No screenshot was written:\n{run.Value.Output}");
            return Inspect(shot, true);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Runs the program with a script under its own Xvfb; null (skipped) without Xvfb.
    private static async Task<(int ExitCode, string Output)?> RunProgram(string script, params string[] extra)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Console.WriteLine("SKIPPED: Xvfb is not installed, so no window can be opened here (./.ci/run installs it).");
            return null;
        }
        var dir = Directory.CreateTempSubdirectory("dashway-smoke-").FullName;
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, script);
        try
        {
            var run = await RunUnderXvfb(xvfb, "1920x1200x24", ["--script", file, "--data-dir", Path.Combine(dir, "data"), .. extra], 180_000, "three minutes");
            return (run.ExitCode, run.Output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Runs the program under its own Xvfb and reads the screenshot back; null (skipped) without Xvfb.
    private static async Task<Shot?> Shoot(params string[] extra)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Console.WriteLine("SKIPPED: Xvfb is not installed, so no window can be opened here (./.ci/run installs it).");
            return null;
        }
        var dir = Directory.CreateTempSubdirectory("dashway-smoke-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var data = Path.Combine(dir, "data");
        try
        {
            var run = await RunUnderXvfb(xvfb, "540x960x24", ["--screenshot", shot, "--frames", "20", "--data-dir", data, .. extra], 120_000, "two minutes");
            Assert.True(run.ExitCode == 0, $"The program exited with {run.ExitCode}:\n{run.Output}");
            Assert.True(File.Exists(shot), $"No screenshot was written:\n{run.Output}");
            return Inspect(shot, File.Exists(Path.Combine(data, "store.db"))) with { Console = run.Stderr };
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Reads the PNG back through raylib's image loader (no window needed) and counts colours.
    private static unsafe Shot Inspect(string png, bool storeOpened)
    {
        var img = RL.LoadImage(png);
        try
        {
            var pixels = RL.LoadImageColors(img);
            var seen = new HashSet<int>();
            long brightCount = 0, blackCount = 0;
            int n = img.Width * img.Height;
            var copy = new Color[n];
            for (int i = 0; i < n; i++)
            {
                var c = pixels[i];
                copy[i] = c;
                seen.Add(c.R << 16 | c.G << 8 | c.B);
                int max = Math.Max(c.R, Math.Max(c.G, c.B));
                if (max > 160) brightCount++;
                if (max == 0) blackCount++;
            }
            RL.UnloadImageColors(pixels);
            return new Shot(img.Width, img.Height, seen.Count, brightCount / (double)n, blackCount / (double)n, storeOpened, copy);
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    private static int ReadDisplay(Process server)
    {
        var line = server.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(10)), "Xvfb did not say which display it opened within ten seconds.");
        Assert.True(int.TryParse(line.Result, out int display), $"Xvfb said '{line.Result}' instead of a display number.");
        return display;
    }

    private static string RepoRoot()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        return here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
    }

    private static string AppDll()
    {
        // tests/Dashway.Smoke.Tests/bin/<cfg>/net10.0 → src/Dashway.App/bin/<cfg>/net10.0/Dashway.App.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var tfm = here.Name;
        var cfg = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Dashway.App", "bin", cfg, tfm, "Dashway.App.dll");
        Assert.True(File.Exists(dll), $"The program is not built: {dll}");
        return dll;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
