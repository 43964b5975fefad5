using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Smoke.Tests;

/// <summary>Starts the built program in a real window on a virtual screen and checks it drew something.</summary>
public class WindowSmokeTest
{
    [Fact]
    public async Task WindowDrawsTheSceneAndTheOverlay()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Console.WriteLine("SKIPPED: Xvfb is not installed, so no window can be opened here (./.ci/run installs it).");
            return;
        }
        var app = AppDll();
        var dir = Directory.CreateTempSubdirectory("dashway-smoke-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        int display = 90 + Environment.ProcessId % 100;
        using var server = Process.Start(new ProcessStartInfo(xvfb, [$":{display}", "-screen", "0", "540x960x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        try
        {
            WaitForSocket(display);
            var psi = new ProcessStartInfo("dotnet", [app, "--screenshot", shot, "--frames", "20", "--data-dir", Path.Combine(dir, "data")])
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

            var (w, h, colours, bright) = Inspect(shot);
            Assert.Equal((540, 960), (w, h));
            Assert.True(colours >= 50, $"The picture looks blank: {colours} distinct colours.");
            Assert.True(bright > 0.01, $"Almost nothing bright was drawn ({bright:P1} of the pixels).");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            Directory.Delete(dir, recursive: true);
        }
    }

    // Reads the PNG back through raylib's image loader (no window needed) and counts colours.
    private static unsafe (int W, int H, int Colours, double Bright) Inspect(string png)
    {
        var img = RL.LoadImage(png);
        try
        {
            var pixels = RL.LoadImageColors(img);
            var seen = new HashSet<int>();
            long brightCount = 0;
            int n = img.Width * img.Height;
            for (int i = 0; i < n; i++)
            {
                var c = pixels[i];
                seen.Add(c.R << 16 | c.G << 8 | c.B);
                if (Math.Max(c.R, Math.Max(c.G, c.B)) > 160) brightCount++;
            }
            RL.UnloadImageColors(pixels);
            return (img.Width, img.Height, seen.Count, brightCount / (double)n);
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    private static void WaitForSocket(int display)
    {
        var socket = $"/tmp/.X11-unix/X{display}";
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        Thread.Sleep(200);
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
