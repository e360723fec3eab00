using Prometheus;

namespace Mumo.Server;

/// <summary>
/// What the server tells a Prometheus scraper at /metrics, besides the requests by route and
/// status and their durations: uploads by outcome, the store's waiting writes and how long they
/// take to become durable, requests that found the store away, and the memory held for bodies.
/// Each server keeps its own registry, so several in one process count apart.
/// </summary>
internal sealed class ServerMetrics
{
    /// <summary>An upload's outcome: accepted, or why it was refused.</summary>
    public enum Outcome
    {
        Accepted,
        NotAReplay,
        OtherLevel,
        PlayerName,
        RunCheck,
        TooLarge,
        Encoding,
        Busy,
        Abandoned,
    }

    /// <summary>A shared level's outcome: shared, or why it was refused.</summary>
    public enum LevelOutcome
    {
        Shared,
        Refused,
        TooLarge,
    }

    private readonly Counter _uploads;
    private readonly Counter _levels;
    private readonly Gauge _writesWaiting;
    private readonly Histogram _writeSeconds;
    private readonly Counter _storeErrors;

    public ServerMetrics(MemoryBudget bodies)
    {
        var factory = Metrics.WithCustomRegistry(Registry);
        Factory = factory;
        _uploads = factory.CreateCounter("mumo_uploads_total", "Uploads by outcome: accepted, or the reason they were refused.", "outcome");
        _levels = factory.CreateCounter("mumo_levels_shared_total", "Players' levels sent to be shared, by outcome: shared, refused or too large.", "outcome");
        foreach (var outcome in Enum.GetValues<LevelOutcome>())
        {
            _levels.WithLabels(Label(outcome.ToString()));
        }
        _writesWaiting = factory.CreateGauge("mumo_store_writes_waiting", "Uploads handed to the store and not yet durable.");
        _writeSeconds = factory.CreateHistogram("mumo_store_write_seconds", "Seconds from an upload handed to the store until it was durable.", new HistogramConfiguration
        {
            Buckets = Histogram.ExponentialBuckets(0.001, 2, 14),
        });
        _storeErrors = factory.CreateCounter("mumo_store_errors_total", "Requests that found the store unreachable.");
        var held = factory.CreateGauge("mumo_upload_body_bytes", "Bytes of upload bodies held in memory just now.");
        Registry.AddBeforeCollectCallback(() => held.Set(bodies.Used));
        foreach (var outcome in Enum.GetValues<Outcome>())
        {
            _uploads.WithLabels(Label(outcome));
        }
    }

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    /// <summary>Makes this server's request metrics.</summary>
    public IMetricFactory Factory { get; }

    /// <summary>Uploads waiting to become durable just now.</summary>
    public double WritesWaiting => _writesWaiting.Value;

    public void Upload(Outcome outcome) => _uploads.WithLabels(Label(outcome)).Inc();

    public void Level(LevelOutcome outcome) => _levels.WithLabels(Label(outcome.ToString())).Inc();

    public void StoreError() => _storeErrors.Inc();

    /// <summary>Runs one store write, counted while it waits and timed until it is durable.</summary>
    public async Task<T> StoreWrite<T>(Func<Task<T>> write)
    {
        _writesWaiting.Inc();
        try
        {
            using (_writeSeconds.NewTimer())
            {
                return await write().ConfigureAwait(false);
            }
        }
        finally
        {
            _writesWaiting.Dec();
        }
    }

    // snake_case, as Prometheus labels are.
    private static string Label(Outcome outcome) => Label(outcome.ToString());

    private static string Label(string outcome) => string.Concat(outcome.Select((c, i) => i > 0 && char.IsUpper(c) ? "_" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));
}
