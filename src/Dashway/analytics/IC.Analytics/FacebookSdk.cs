using System.Globalization;
using Dashway.Host;
using InformationCollection;

namespace IC.Analytics;

/// <summary>
/// This build's Facebook app-events client: the outside SDK is not part of the build, so its calls
/// land in the platform log and a short history (<see cref="History"/>). Initialising completes at the
/// start of the host's next frame, as the real one completes later, and then runs its callbacks.
/// Main thread.
/// </summary>
public sealed class FacebookSdk
{
    private readonly GameHost _host;
    private readonly List<Action> _onInit = new();
    private bool _initialising;

    public FacebookSdk(GameHost host)
    {
        _host = host;
        History = new SdkHistory(host.Log, "Facebook");
    }

    public SdkHistory History { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Starts initialising; <paramref name="onInitComplete"/> runs when it is ready (at once if it already is).</summary>
    public void Init(Action? onInitComplete)
    {
        if (IsInitialized)
        {
            onInitComplete?.Invoke();
            return;
        }
        if (onInitComplete is not null) _onInit.Add(onInitComplete);
        if (_initialising) return;
        _initialising = true;
        History.Record("Init", "");
        _host.FrameStarted += CompleteInit;
    }

    public void ActivateApp() => History.Record("ActivateApp", "");

    /// <summary>An app event with an optional value to sum and optional named parameters.</summary>
    public void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        var values = Texts(parameters);
        if (valueToSum is { } v) values["_valueToSum"] = v.ToString(CultureInfo.InvariantCulture);
        History.Record("LogAppEvent", logEvent, values);
    }

    /// <summary>A purchase of <paramref name="logPurchase"/> in <paramref name="currency"/>.</summary>
    public void LogPurchase(float logPurchase, string currency, Dictionary<string, object>? parameters = null)
    {
        var values = Texts(parameters);
        values["_amount"] = logPurchase.ToString(CultureInfo.InvariantCulture);
        values["_currency"] = currency;
        History.Record("LogPurchase", "", values);
    }

    private void CompleteInit(GameHost host)
    {
        host.FrameStarted -= CompleteInit;
        _initialising = false;
        IsInitialized = true;
        History.Record("Initialized", "");
        var callbacks = _onInit.ToArray();
        _onInit.Clear();
        foreach (var callback in callbacks) callback();
    }

    private static Dictionary<string, string> Texts(Dictionary<string, object>? parameters)
    {
        var values = new Dictionary<string, string>();
        if (parameters is null) return values;
        foreach (var (k, v) in parameters) values[k] = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        return values;
    }
}
