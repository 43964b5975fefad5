/*
 * Checks that a host limited to the local network refuses a remote address with "offline" yet
 * still serves file addresses.
 */
using Dashway.Host.Headless;

namespace Dashway.Host.Tests.Net;

public class LocalOnlyTests
{
    [Fact]
    public void LocalOnlyHostsFailOtherMachinesAtOnceButStillReadFiles()
    {
        using var host = new GameHost(new HostOptions { LocalNetworkOnly = true, DataDirectory = Path.GetTempPath() });
        var file = Path.Combine(Path.GetTempPath(), "dashway-local-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(file, [1, 2, 3]);
        try
        {
            // Names under .invalid never resolve, so the exact text "offline" tells a refusal from
            // a failed lookup.
            var remote = host.Http.Post("http://data.example.invalid/x", [1]);
            var local = host.Http.Get(new Uri(file).AbsoluteUri);
            var driver = new HeadlessDriver(host);
            // Running out of time isn't asserted here; an unfinished request fails the comparisons
            // below.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!(remote.IsDone && local.IsDone) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
                driver.RunFrame();
            }
            Assert.Equal("offline", remote.Error);
            Assert.Equal(new byte[] { 1, 2, 3 }, local.Bytes);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
