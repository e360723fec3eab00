using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Mumo.Server;

/// <summary>
/// Every write to the database, in turn, through one connection: writes that arrive together are
/// committed together in one transaction, so many uploads at once cost few commits.
/// </summary>
internal sealed class SqliteWriteQueue : IDisposable
{
    // Most writes committed in one transaction.
    private const int MaxBatch = 256;

    private readonly BlockingCollection<Write> _writes = [];
    private readonly SqliteConnection _connection;
    private readonly Thread _writer;

    public SqliteWriteQueue(SqliteConnection connection)
    {
        _connection = connection;
        // A thread of its own: commits don't wait behind the requests in the thread pool's queue.
        _writer = new Thread(Loop) { IsBackground = true, Name = "Replay database writer" };
        _writer.Start();
    }

    /// <summary>Runs <paramref name="work"/> inside the next transaction; completes once that is committed.</summary>
    public Task<T> Run<T>(Func<SqliteTransaction, T> work)
    {
        var write = new Write<T>(work);
        _writes.Add(write);
        return write.Done;
    }

    /// <summary>Commits what was queued, then ends the writer.</summary>
    public void Dispose()
    {
        _writes.CompleteAdding();
        _writer.Join();
        _writes.Dispose();
    }

    private void Loop()
    {
        var batch = new List<Write>(MaxBatch);
        foreach (var first in _writes.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _writes.TryTake(out var write))
            {
                batch.Add(write);
            }
            Commit(batch);
            batch.Clear();
        }
    }

    private void Commit(List<Write> batch)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            foreach (var write in batch)
            {
                write.Execute(transaction);
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            // Nothing of the batch was committed; each writer hears why.
            foreach (var write in batch)
            {
                write.Fail(e);
            }
            return;
        }
        foreach (var write in batch)
        {
            write.Complete();
        }
    }

    private abstract class Write
    {
        public abstract void Execute(SqliteTransaction transaction);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class Write<T>(Func<SqliteTransaction, T> work) : Write
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Done => _done.Task;

        public override void Execute(SqliteTransaction transaction) => _result = work(transaction);

        public override void Complete() => _done.TrySetResult(_result!);

        public override void Fail(Exception error) => _done.TrySetException(error);
    }
}
