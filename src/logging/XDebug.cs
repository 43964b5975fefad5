using Dashway.Host;
using Dashway.Host.Platform;

namespace TernBasic.Common;

/// <summary>
/// The framework's logging facade. Every message belongs to a channel (a bit mask); a message whose
/// channel shares a bit with <see cref="curState"/> goes to the host's log as "[name]content".
/// Called from the main thread; the channel registry is changed only during set-up, so no lock.
/// </summary>
public static class XDebug
{
    /// <summary>Mask of enabled channels; 0 means every channel is off.</summary>
    public static uint curState;

    /// <summary>Channel value to channel name.</summary>
    public static readonly Dictionary<uint, string> keyDic = new();

    /// <summary>The attached collecting writer, or null.</summary>
    public static LogWriteOut? writeout;

    private const string LineFormat = "[{0}]{1}";

    /// <summary>True when any bit of <paramref name="key"/> is enabled.</summary>
    public static bool Active(uint key) => (key & curState) != 0;

    public static void SetLogActive(uint state) => curState = state;

    /// <summary>Registers or replaces the name of a channel value.</summary>
    public static void AddKeyInfo(uint key, string name) => keyDic[key] = name;

    public static void Log(object? content, uint key)
    {
        if (Active(key)) Write(LogLevel.Info, key, content);
    }

    public static void LogWarning(object? content, uint key)
    {
        if (Active(key)) Write(LogLevel.Warning, key, content);
    }

    public static void LogError(object? content, uint key)
    {
        if (Active(key)) Write(LogLevel.Error, key, content);
    }

    /// <summary>The channel name goes in front first; the arguments fill the result afterwards.</summary>
    public static void LogErrorFormat(uint key, string format, params object?[] args)
    {
        if (!Active(key)) return;
        string line = string.Format(string.Format(LineFormat, Key2Name(key), format), args);
        WriteLine(LogLevel.Error, line);
    }

    internal static string Key2Name(uint key) => keyDic.TryGetValue(key, out var name) ? name : "NoName";

    /// <summary>Attaches a collecting writer, releasing the one attached before.</summary>
    public static void AttachWriteOut(LogWriteOut writer)
    {
        if (ReferenceEquals(writeout, writer)) return;
        SafeReleaseWriteOut();
        writeout = writer;
    }

    /// <summary>Releases and detaches the attached writer; does nothing without one.</summary>
    public static void SafeReleaseWriteOut()
    {
        if (writeout is null) return;
        writeout.Release();
        writeout = null;
    }

    private static void Write(LogLevel level, uint key, object? content) =>
        WriteLine(level, string.Format(LineFormat, Key2Name(key), content));

    // The static log calls are this library's own API, called from all over the game, and the
    // library is handed no host: a line goes to the host of the calling flow, which
    // GameHost.Current answers for that flow only (never a host another flow made). With no host on
    // the flow the line is dropped rather than thrown, as a log line must never stop its caller.
    private static void WriteLine(LogLevel level, string line)
    {
        if (!GameHost.HasCurrent) return;
        GameHost.Current.Log.Write(level, line);
    }
}
