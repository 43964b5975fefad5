using System.Diagnostics;

namespace Dashway.Tests.Service;

/// <summary>Debian's chromium, headless: the DOM a page turns into, or a screenshot of it.</summary>
public static class Chromium
{
    public const string Path = "/usr/bin/chromium";

    /// <summary>Runs chromium headless on <paramref name="url"/> with the given extra switches; its standard output.</summary>
    public static string Run(string url, params string[] switches)
    {
        var psi = new ProcessStartInfo(Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // As root chromium runs only without its sandbox.
        if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--hide-scrollbars", "--user-data-dir=" + System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dashway-chromium-" + Environment.ProcessId) }) psi.ArgumentList.Add(a);
        foreach (var s in switches) psi.ArgumentList.Add(s);
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish within 60 s");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"chromium failed ({p.ExitCode}): {err.Result}");
        return output.Result;
    }
}

/// <summary>The axe-core accessibility engine's script, installed from its npm package into tests/axe (.ci/run does it).</summary>
public static class Axe
{
    /// <summary>tests/axe/node_modules/axe-core/axe.min.js of the checkout, null when it is not installed.</summary>
    public static string? ScriptPath { get; } = Find();

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "tests", "axe", "node_modules", "axe-core", "axe.min.js");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
