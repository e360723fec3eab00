namespace Mumo.Server;

/// <summary>How much the server takes from one client and in all; standalone it reads them from the "Limits" configuration section.</summary>
public sealed class ServerLimits
{
    /// <summary>Largest replay upload, in bytes; a larger body is refused with 413.</summary>
    public const int MaxReplayBytes = Sources.Server.ProtocolLimits.MaxReplayBytes;

    /// <summary>Uploads one address may make in a burst.</summary>
    public int UploadBurst { get; set; } = 30;

    /// <summary>Uploads one address may make per minute once its burst is spent.</summary>
    public int UploadsPerMinute { get; set; } = 30;

    /// <summary>Usage events one address may send in a burst.</summary>
    public int StatsBurst { get; set; } = 60;

    /// <summary>Usage events one address may send per minute once its burst is spent.</summary>
    public int StatsPerMinute { get; set; } = 60;

    /// <summary>Open connections the server keeps at most.</summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>Open connections one client address may hold; more are closed as they arrive.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Slowest request body the server waits for, in bytes per second: in every 10 s a body brings ten times as many, or its connection is closed.</summary>
    public double MinBodyBytesPerSecond { get; set; } = 1024;

    /// <summary>Bytes of upload bodies the server holds in memory at once, across all connections; a body waits for its share, then is answered 503.</summary>
    public long BodyMemoryBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>How many of a level's best runs the server picks an opponent from.</summary>
    public int OpponentPoolSize { get; set; } = 10;

    /// <summary>
    /// When set, the server keeps only the runs that matter: each uploader's best of each level's
    /// version (so every ranked and pickable run) and the latest so many; the rest are removed in
    /// the background. Unset, every run is kept.
    /// </summary>
    public int? KeepLatestRuns { get; set; }

    /// <summary>The runs kept besides the best ones by the server inside the game, which only its player uses.</summary>
    public const int EmbeddedKeepLatestRuns = 20;

    /// <summary>Throws when a limit makes no sense, naming it.</summary>
    public void Validate()
    {
        Positive(UploadBurst, nameof(UploadBurst));
        Positive(UploadsPerMinute, nameof(UploadsPerMinute));
        Positive(StatsBurst, nameof(StatsBurst));
        Positive(StatsPerMinute, nameof(StatsPerMinute));
        Positive(MaxConnections, nameof(MaxConnections));
        Positive(MaxConnectionsPerAddress, nameof(MaxConnectionsPerAddress));
        Positive(OpponentPoolSize, nameof(OpponentPoolSize));
        if (BodyMemoryBytes < MaxReplayBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(BodyMemoryBytes), BodyMemoryBytes, $"must hold one replay ({MaxReplayBytes} bytes)");
        }
        if (KeepLatestRuns < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(KeepLatestRuns), KeepLatestRuns, "must be 0 or above");
        }
        if (!(MinBodyBytesPerSecond > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(MinBodyBytesPerSecond), MinBodyBytesPerSecond, "must be above 0");
        }
    }

    private static void Positive(int value, string name)
    {
        if (value <= 0)
        {
            throw new ArgumentOutOfRangeException(name, value, "must be above 0");
        }
    }
}
