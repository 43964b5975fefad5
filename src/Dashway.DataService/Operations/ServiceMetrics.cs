using System.Diagnostics.Metrics;

namespace Dashway.DataService.Operations;

/// <summary>
/// The service's own metrics (OpenTelemetry, exported at /metrics): requests by key and status,
/// refusals by reason, the depths of the write and analytics queues, and the verification lag that
/// the run verifier reports through <see cref="VerificationLag"/>.
/// </summary>
public sealed class ServiceMetrics : IDisposable
{
    public const string MeterName = "Dashway.DataService";

    private readonly Meter meter = new(MeterName);
    private readonly Counter<long> requests;
    private readonly Counter<long> refusals;
    private readonly Counter<long> renders;

    public ServiceMetrics(Store.RankStore store, Store.EventSink events, VerificationLag lag)
    {
        requests = meter.CreateCounter<long>("dashway.requests", description: "Game requests answered, by key and status.");
        refusals = meter.CreateCounter<long>("dashway.refusals", description: "Requests refused, by reason.");
        renders = meter.CreateCounter<long>("dashway.site.renders", description: "Site pages rendered (the rest were served as kept).");
        meter.CreateObservableGauge("dashway.write_queue.depth", () => store.Database.QueueDepth, description: "Board and player writes waiting for their transaction.");
        meter.CreateObservableGauge("dashway.event_queue.depth", () => events.QueueDepth, description: "Analytics events waiting to be stored.");
        meter.CreateObservableCounter("dashway.events.dropped", () => events.Dropped, description: "Analytics events dropped because their queue was full.");
        meter.CreateObservableGauge("dashway.verification.lag", () => lag.Seconds, unit: "s", description: "Age of the oldest run waiting for verification.");
    }

    public void Request(string key, int status) => requests.Add(1, new KeyValuePair<string, object?>("key", key), new KeyValuePair<string, object?>("status", status));

    public void Refusal(string reason) => refusals.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void SiteRender() => renders.Add(1);

    public void Dispose() => meter.Dispose();
}

/// <summary>How far verification is behind: the verifier sets it, the metrics read it.</summary>
public sealed class VerificationLag
{
    private double seconds;

    public double Seconds => Volatile.Read(ref seconds);

    public void Set(double value) => Volatile.Write(ref seconds, value);
}
