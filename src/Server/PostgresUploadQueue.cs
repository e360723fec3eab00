using System.Threading.Channels;
using Npgsql;

namespace Mumo.Server;

/// <summary>
/// Uploads to PostgreSQL that arrive together go to the database in one round trip and one commit,
/// so many uploads at once cost few flushes of the database's log. Each completes once its batch
/// is committed. Every instance on the database writes a batch's places in the same order (by
/// their key), so two batches holding the same places wait for each other instead of deadlocking;
/// a batch the database still turns away as a conflict is tried again.
/// </summary>
internal sealed class PostgresUploadQueue : IAsyncDisposable
{
    // Most uploads committed in one transaction.
    private const int MaxBatch = 64;

    // Most times a batch is sent when the database turns it away as a conflict with another.
    private const int MaxAttempts = 5;

    // Longest pause before a batch is sent again, in milliseconds: a random part of it, so two
    // instances that met don't meet again at once.
    private const int MaxRetryPauseMilliseconds = 50;

    private readonly Channel<Upload> _uploads = Channel.CreateUnbounded<Upload>(new UnboundedChannelOptions { SingleReader = true });
    private readonly NpgsqlDataSource _database;
    private readonly Func<Exception, bool> _isOutage;
    private readonly Task _writer;

    /// <param name="database">Where the uploads go.</param>
    /// <param name="isOutage">Tells an error of a database that is away from any other.</param>
    public PostgresUploadQueue(NpgsqlDataSource database, Func<Exception, bool> isOutage)
    {
        _database = database;
        _isOutage = isOutage;
        _writer = Task.Run(Loop);
    }

    /// <summary>
    /// Runs <paramref name="insert"/>, a statement whose one value is the new id and which writes
    /// the place <paramref name="place"/>, in the next batch; the id once it is committed.
    /// </summary>
    public Task<long> Add(PlaceKey place, NpgsqlBatchCommand insert)
    {
        var upload = new Upload(place, insert);
        if (!_uploads.Writer.TryWrite(upload))
        {
            throw new ObjectDisposedException(nameof(PostgresUploadQueue));
        }
        return upload.Done.Task;
    }

    /// <summary>Commits what was queued, then ends the writer.</summary>
    public async ValueTask DisposeAsync()
    {
        _uploads.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }

    private async Task Loop()
    {
        var batch = new List<Upload>(MaxBatch);
        while (await _uploads.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && _uploads.Reader.TryRead(out var upload))
            {
                batch.Add(upload);
            }
            batch.Sort((a, b) => a.Place.CompareTo(b.Place));
            try
            {
                var ids = await CommitWithRetries(batch).ConfigureAwait(false);
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Done.TrySetResult(ids[i]);
                }
            }
            catch (Exception e) when (_isOutage(e))
            {
                var away = new StoreUnavailableException(e);
                // The pool's other connections went with the database: the next batch opens a new one.
                _database.Clear();
                // Uploads queued behind this batch would only wait for the same answer.
                while (_uploads.Reader.TryRead(out var waiting))
                {
                    batch.Add(waiting);
                }
                batch.ForEach(upload => upload.Done.TrySetException(away));
            }
            catch (Exception e)
            {
                batch.ForEach(upload => upload.Done.TrySetException(e));
            }
            batch.Clear();
        }
    }

    private async Task<long[]> CommitWithRetries(List<Upload> batch)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var again = attempt > 1;
                return await PostgresReplayStore.WithinDeadline(deadline => Commit(batch, again, deadline)).ConfigureAwait(false);
            }
            catch (PostgresException e) when (PostgresReplayStore.IsConflict(e) && attempt < MaxAttempts)
            {
                await Task.Delay(Random.Shared.Next(MaxRetryPauseMilliseconds)).ConfigureAwait(false);
            }
        }
    }

    // The batch goes in one round trip as one transaction of its own (a batch without a transaction
    // is one: a failing statement rolls back the others), committed once the database has answered
    // the last of its statements; the ids count only then.
    // A batch sent again gets copies of its statements: a statement the database turned away
    // keeps nothing of how its values were written, and would fail on its own the second time.
    private async Task<long[]> Commit(List<Upload> batch, bool again, CancellationToken deadline)
    {
        await using var connection = await _database.OpenConnectionAsync(deadline).ConfigureAwait(false);
        await using var statements = new NpgsqlBatch(connection);
        foreach (var upload in batch)
        {
            statements.BatchCommands.Add(again ? Copy(upload.Insert) : upload.Insert);
        }
        var ids = new long[batch.Count];
        await using (var reader = await statements.ExecuteReaderAsync(deadline).ConfigureAwait(false))
        {
            for (var i = 0; i < ids.Length; i++)
            {
                await reader.ReadAsync(deadline).ConfigureAwait(false);
                ids[i] = reader.GetInt64(0);
                await reader.NextResultAsync(deadline).ConfigureAwait(false);
            }
        }
        return ids;
    }

    private static NpgsqlBatchCommand Copy(NpgsqlBatchCommand statement)
    {
        var copy = new NpgsqlBatchCommand(statement.CommandText);
        foreach (NpgsqlParameter value in statement.Parameters)
        {
            copy.Parameters.Add(value.Clone());
        }
        return copy;
    }

    private sealed record Upload(PlaceKey Place, NpgsqlBatchCommand Insert)
    {
        public TaskCompletionSource<long> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>The key of an uploader's place among a level version's opponents, in the one order every instance writes places in.</summary>
internal readonly record struct PlaceKey(string Scene, string Hash, string Uploader) : IComparable<PlaceKey>
{
    public int CompareTo(PlaceKey other)
    {
        var order = string.CompareOrdinal(Scene, other.Scene);
        if (order == 0)
        {
            order = string.CompareOrdinal(Hash, other.Hash);
        }
        return order != 0 ? order : string.CompareOrdinal(Uploader, other.Uploader);
    }
}
