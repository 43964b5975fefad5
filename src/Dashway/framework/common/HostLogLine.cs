using Dashway.Host;

namespace TernBasic.Common;

/// <summary>Lines for the platform log of the running host; dropped when no host runs.</summary>
internal static class HostLogLine
{
    public static void Error(string message)
    {
        if (GameHost.HasCurrent) GameHost.Current.Log.Error(message);
    }

    public static void Warning(string message)
    {
        if (GameHost.HasCurrent) GameHost.Current.Log.Warning(message);
    }
}
