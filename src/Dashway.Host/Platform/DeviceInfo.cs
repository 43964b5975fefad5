namespace Dashway.Host;

/// <summary>Device and app facts.</summary>
public sealed class DeviceInfo
{
    public string PackageId { get; init; } = "";
    public string AppVersion { get; init; } = "";
    public string OperatingSystem => Environment.OSVersion.VersionString;
    public string HostName => Environment.MachineName;
}
