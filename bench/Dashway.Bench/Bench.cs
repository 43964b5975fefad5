using System.Diagnostics;

namespace Dashway.Bench;

/// <summary>Helpers shared by the benchmarks.</summary>
internal static class Bench
{
    /// <summary>This benchmark program started again with <paramref name="args"/> (a child process: a fresh window, runtime and GL context).</summary>
    public static ProcessStartInfo Self(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        if (!self.EndsWith("Dashway.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(Bench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
