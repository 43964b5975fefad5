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
    }

    private sealed record Shot(int W, int H, int Colours, double Bright, double Black, bool StoreOpened, Color[] Pixels)
    {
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

    // Runs the program under its own Xvfb and reads the screenshot back; null (skipped) without Xvfb.
    private static async Task<Shot?> Shoot(params string[] extra)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Console.WriteLine("SKIPPED: Xvfb is not installed, so no window can be opened here (./.ci/run installs it).");
            return null;
        }
        var app = AppDll();
        var dir = Directory.CreateTempSubdirectory("dashway-smoke-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var data = Path.Combine(dir, "data");
        // Xvfb picks a free display itself and writes its number once it is ready: several test runs
        // (or other virtual screens) on one machine never meet on the same display.
        using var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "540x960x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        try
        {
            int display = ReadDisplay(server);
            var psi = new ProcessStartInfo("dotnet", [app, "--screenshot", shot, "--frames", "20", "--data-dir", data, .. extra])
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            psi.Environment["DISPLAY"] = $":{display}";
            using var run = Process.Start(psi)!;
            var stderr = run.StandardError.ReadToEndAsync();
            var stdout = run.StandardOutput.ReadToEndAsync();
            Assert.True(run.WaitForExit(120_000), "The program did not finish within two minutes.");
            string log = await stdout + await stderr;
            Assert.True(run.ExitCode == 0, $"The program exited with {run.ExitCode}:\n{log}");
            Assert.True(File.Exists(shot), $"No screenshot was written:\n{log}");
            return Inspect(shot, File.Exists(Path.Combine(data, "store.db")));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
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
