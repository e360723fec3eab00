using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Mumo.Server;

/// <summary>Ready means the store answers and its writer keeps up: a balancer sends players elsewhere otherwise.</summary>
internal sealed class StoreHealth(IReplayStore store, ServerMetrics metrics) : IHealthCheck
{
    /// <summary>Uploads waiting to become durable past which the writer counts as behind.</summary>
    public const int MaxWritesWaiting = 1024;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            // A look-up of a run that can't exist: one round trip to the store.
            await store.DescribeAsync("", 0, cancellationToken).ConfigureAwait(false);
        }
        catch (StoreUnavailableException e)
        {
            return HealthCheckResult.Unhealthy(e.Message);
        }
        var waiting = metrics.WritesWaiting;
        return waiting > MaxWritesWaiting
            ? HealthCheckResult.Unhealthy($"{waiting} uploads are waiting for the store")
            : HealthCheckResult.Healthy();
    }
}
