using System.Reflection;

namespace Dashway.Host;

/// <summary>Settings a host is started with; filled from the command line by the app.</summary>
public sealed class HostOptions
{
    /// <summary>Per-user data folder: the store, record files, the log and the device id live here.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The installed content folder (the app package).</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Developer mode: extra readouts and tools.</summary>
    public bool Dev { get; set; }

    /// <summary>Running without a window.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Reach no other machine: HTTP to anything but files and loopback fails at once as "offline".</summary>
    public bool LocalNetworkOnly { get; set; }

    /// <summary>
    /// Base address of the game's data service (from --server or DASHWAY_SERVER); empty plays offline
    /// (the game then makes no network request and tells the HTTP service to refuse any).
    /// </summary>
    public string ServerAddress { get; set; } = "";

    /// <summary>Seed of the shared random generator at start.</summary>
    public int RandomSeed { get; set; } = Environment.TickCount;

    /// <summary>The wall clock: what day it is for the daily challenge (the machine's; tests and scripted runs set another).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Package identifier reported as an app fact.</summary>
    public string PackageId { get; set; } = "com.dashway.game";

    /// <summary>App version reported as an app fact (default: the release's version, <see cref="ReleaseVersion"/>).</summary>
    public string AppVersion { get; set; } = ReleaseVersion;

    /// <summary>The version of this build, from the repository's VERSION file (what <c>--version</c> prints).</summary>
    public static string ReleaseVersion { get; } =
        typeof(HostOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
