using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Dashway.Host.Platform;

/// <summary>Device and app facts. Main thread.</summary>
public sealed class DeviceInfo
{
    /// <summary>File in the data folder that keeps the device id.</summary>
    public const string DeviceIdFileName = "device-id";

    private readonly DataFolder? _folder;
    private readonly PlatformLog? _log;
    private string? _deviceId;

    /// <summary>Facts without a data folder: the device id lives only as long as this object.</summary>
    public DeviceInfo()
    {
    }

    /// <summary>Facts whose device id is kept in <paramref name="folder"/>.</summary>
    public DeviceInfo(DataFolder folder, PlatformLog? log = null)
    {
        _folder = folder;
        _log = log;
    }

    public string PackageId { get; init; } = "";
    public string AppVersion { get; init; } = "";
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public string HostName => Environment.MachineName;

    /// <summary>
    /// The device's unique identifier: a GUID made on the first run and kept in the data folder, so
    /// it stays the same for this user on this machine. When the folder cannot be written the id lives
    /// for this run only (and a warning says so). Read once, then cached.
    /// </summary>
    public string DeviceId => _deviceId ??= LoadOrCreateDeviceId();

    /// <summary>The device's IPv4 addresses, those on a network first, loopback last (never empty).</summary>
    public IReadOnlyList<IPAddress> IPv4Addresses
    {
        get
        {
            var outside = new List<IPAddress>();
            var loopback = new List<IPAddress>();
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus is OperationalStatus.Down) continue;
                    foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    {
                        if (a.Address.AddressFamily != AddressFamily.InterNetwork) continue;
                        (IPAddress.IsLoopback(a.Address) ? loopback : outside).Add(a.Address);
                    }
                }
            }
            catch (NetworkInformationException)
            {
            }
            outside.AddRange(loopback);
            if (outside.Count == 0) outside.Add(IPAddress.Loopback);
            return outside;
        }
    }

    /// <summary>The first of <see cref="IPv4Addresses"/> as text ("192.168.1.2").</summary>
    public string LocalIPv4 => IPv4Addresses[0].ToString();

    private string LoadOrCreateDeviceId()
    {
        if (_folder is null) return Guid.NewGuid().ToString("D");
        var text = _folder.ReadAllText(DeviceIdFileName)?.Trim();
        if (text is not null && Guid.TryParseExact(text, "D", out var stored)) return stored.ToString("D");
        if (text is not null) _log?.Warning($"Device id file in {_folder.Root} is not a GUID; a new id is made.");
        var id = Guid.NewGuid().ToString("D");
        if (!_folder.WriteAllText(DeviceIdFileName, id))
        {
            _log?.Warning("Device id cannot be kept in the data folder; it holds for this run only.");
        }
        return id;
    }
}
