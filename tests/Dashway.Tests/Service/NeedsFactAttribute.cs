using Dashway.Testing;

namespace Dashway.Tests.Service;

/// <summary>
/// A test that needs the machine's PostgreSQL, chromium or the axe-core script: skipped where it is not
/// installed, except under CI (which installs them), where a missing one fails.
/// </summary>
public sealed class NeedsFactAttribute : FactAttribute
{
    public NeedsFactAttribute(string what)
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        bool have = what switch
        {
            "postgres" => Postgres.BinDir is not null,
            "chromium" => File.Exists(Chromium.Path),
            "axe" => File.Exists(Chromium.Path) && Axe.ScriptPath is not null,
            _ => true,
        };
        if (!have) Skip = what + " is not installed here (.ci/run installs it)";
    }
}

/// <summary>Stops the throwaway PostgreSQL server when the tests that share it are done (the test host may end without running exit handlers).</summary>
public sealed class ThrowawayServers : IDisposable
{
    public void Dispose() => Postgres.StopIfStarted();
}
