using System.Threading.Channels;

namespace Mumo.Server;

/// <summary>
/// Keeps a store to the runs that matter when <see cref="ServerLimits.KeepLatestRuns"/> is set:
/// after uploads (and once at start, for a store kept without it before) it removes, in the
/// background and a step at a time, every run that is neither an uploader's best of a level's
/// version nor among the latest.
/// </summary>
internal sealed partial class OldRunRemoval(IReplayStore store, ServerLimits limits, ILogger<OldRunRemoval> log) : BackgroundService
{
    // Most runs removed in one step: uploads wait behind a step no longer than a batch of their own.
    private const int MostPerStep = 500;

    // Shortest time between two removals: each looks over every uploader's best run, so on a busy
    // server one a second is plenty, and it never takes the writer from the uploads for long.
    private static readonly TimeSpan _pause = TimeSpan.FromSeconds(1);

    // One pending wake-up is enough: a removal takes everything there is to remove at the time.
    private readonly Channel<bool> _stored = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

    /// <summary>Tells the removal a run was stored.</summary>
    public void RunStored()
    {
        if (limits.KeepLatestRuns is not null)
        {
            _stored.Writer.TryWrite(true);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (limits.KeepLatestRuns is not { } keep)
        {
            return;
        }
        do
        {
            try
            {
                int removed, total = 0;
                do
                {
                    removed = await store.RemoveOldRunsAsync(keep, MostPerStep, stoppingToken).ConfigureAwait(false);
                    total += removed;
                }
                while (removed == MostPerStep);
                if (total > 0)
                {
                    Removed(log, total, keep);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The runs stay until the next upload's removal; nothing is lost.
                RemovalFailed(log, e.Message);
            }
            await Task.Delay(_pause, stoppingToken).ConfigureAwait(false);
        }
        while (await _stored.Reader.WaitToReadAsync(stoppingToken).ConfigureAwait(false) && _stored.Reader.TryRead(out _));
    }

    [LoggerMessage(EventId = LogEvents.OldRunsRemoved, Level = LogLevel.Information, Message = "Removed {Count} runs that were neither a best run nor among the latest {Kept}")]
    private static partial void Removed(ILogger logger, int count, int kept);

    [LoggerMessage(EventId = LogEvents.OldRunRemovalFailed, Level = LogLevel.Warning, Message = "Old runs could not be removed yet: {Reason}")]
    private static partial void RemovalFailed(ILogger logger, string reason);
}
