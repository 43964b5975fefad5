/*
 * Pings the store under a time limit and tells both the health report and the shared
 * DatabaseOutage, so a probe alone can start or end an outage.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Dashway.DataService.Operations;

/// <summary>Readiness: the database answers a trivial statement within two seconds.</summary>
public sealed class DatabaseHealthCheck(Store.RankStore store, DatabaseOutage outage) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            await store.PingAsync(timeout.Token);
            outage.Served();
            return HealthCheckResult.Healthy(store.Kind);
        }
        catch (Exception e) when (e is OperationCanceledException || outage.Cause(e) is not null)
        {
            // A plain cancellation matches no case in Cause, which then returns null, so the
            // timeout text stands in.
            string cause = outage.Cause(e) ?? "no answer within 2 s";
            outage.Failed(cause);
            return HealthCheckResult.Unhealthy(cause);
        }
    }
}
