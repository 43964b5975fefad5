using Dashway.Host.Platform;

namespace InformationCollection;

/// <summary>
/// The stand-in for an outside analytics SDK's delivery: every call is written to the platform log
/// at info level ("[Facebook] LogAppEvent play") and kept in a short history, oldest dropped first.
/// Main thread.
/// </summary>
public sealed class SdkHistory
{
    /// <summary>Calls kept.</summary>
    public const int Capacity = 64;

    private readonly Queue<SdkCall> _calls = new();
    private readonly PlatformLog _log;
    private readonly string _service;

    public SdkHistory(PlatformLog log, string service)
    {
        _log = log;
        _service = service;
    }

    /// <summary>The kept calls, oldest first.</summary>
    public IReadOnlyCollection<SdkCall> Calls => _calls;

    public void Record(string operation, string eventName, IReadOnlyDictionary<string, string>? values = null)
    {
        var call = new SdkCall(operation, eventName, values ?? EmptyValues);
        if (_calls.Count == Capacity) _calls.Dequeue();
        _calls.Enqueue(call);
        _log.Info($"[{_service}] {call}");
    }

    private static readonly IReadOnlyDictionary<string, string> EmptyValues = new Dictionary<string, string>();
}
