/*
 * Checks the device id, which must outlive a host, and the facts DeviceInfo reads from the
 * machine. The id tests run several GameHost or DeviceInfo instances over one data folder, so an
 * equal id shows that it was kept in the folder. The machine test checks only properties that hold
 * on differing machines, such as the address family and order.
 */
using System.Net;
using Dashway.Host.Platform;

namespace Dashway.Host.Tests.Platform;

public class DeviceInfoTests
{
    [Fact]
    public void DeviceIdIsMadeOnceAndKeptInTheDataFolder()
    {
        using var dir = new TempDataFolder();
        using var other = new TempDataFolder();
        var options = new HostOptions { DataDirectory = dir.Root, ContentDirectory = dir.Root, PackageId = "com.test.dash", AppVersion = "2.3.4" };

        string first;
        // This host is disposed before the second one opens the same folder, so the later match
        // has to come from what was stored there.
        using (var host = new GameHost(options))
        {
            first = host.Device.DeviceId;
            Assert.Same(first, host.Device.DeviceId);
            Assert.Equal("com.test.dash", host.Device.PackageId);
            Assert.Equal("2.3.4", host.Device.AppVersion);
        }
        using var second = new GameHost(options);
        using var elsewhere = new GameHost(new HostOptions { DataDirectory = other.Root, ContentDirectory = other.Root });

        Assert.True(Guid.TryParseExact(first, "D", out _));
        Assert.Equal(first, second.Device.DeviceId);
        Assert.NotEqual(first, elsewhere.Device.DeviceId);
        // The file holds the bare id; even a trailing newline would break this comparison.
        Assert.Equal(first, File.ReadAllText(dir.PathOf(DeviceInfo.DeviceIdFileName)));
    }

    [Fact]
    public void DamagedIdFileIsReplacedAndTheNewIdKept()
    {
        using var dir = new TempDataFolder();
        File.WriteAllText(dir.PathOf(DeviceInfo.DeviceIdFileName), "not a guid");
        var log = new CapturedLog();

        var id = new DeviceInfo(new DataFolder(dir.Root, log.Log), log.Log).DeviceId;

        Assert.True(Guid.TryParseExact(id, "D", out _));
        // A new instance over the same folder gets the same id only if the replacement was written
        // back over the damaged text.
        Assert.Equal(id, new DeviceInfo(new DataFolder(dir.Root)).DeviceId);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void MachineFactsAreThere()
    {
        var device = new DeviceInfo();

        Assert.False(string.IsNullOrWhiteSpace(device.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(device.HostName));
        var addresses = device.IPv4Addresses;
        Assert.NotEmpty(addresses);
        Assert.All(addresses, a => Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, a.AddressFamily));
        int firstLoopback = addresses.ToList().FindIndex(IPAddress.IsLoopback);
        // FindIndex gives -1 when there is no loopback address, which passes. Otherwise nothing
        // but loopback may follow the first one.
        Assert.True(firstLoopback < 0 || addresses.Skip(firstLoopback).All(IPAddress.IsLoopback), "loopback addresses come last");
        Assert.Equal(addresses[0].ToString(), device.LocalIPv4);
    }
}
