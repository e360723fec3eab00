using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Mumo.Server;

/// <summary>
/// Every write to the database, in turn, through one connection: writes that arrive together are
/// committed together in one transaction, so many uploads at once cost few commits. A write may
/// bring a new file: the files of a batch are put in place and flushed to disk together, before
/// the transaction that names them commits, so a committed row always has its bytes.
/// </summary>
internal sealed class SqliteWriteQueue : IAsyncDisposable
{
    // Most writes committed in one transaction.
    public const int MaxBatch = 256;

    private readonly BlockingCollection<Write> _writes = [];
    private readonly SqliteConnection _connection;
    private readonly string _fileFolder;
    private readonly Thread _writer;
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="connection">The connection every write goes through.</param>
    /// <param name="fileFolder">The folder the writes' files are put in.</param>
    public SqliteWriteQueue(SqliteConnection connection, string fileFolder)
    {
        _connection = connection;
        _fileFolder = fileFolder;
        // A thread of its own: commits don't wait behind the requests in the thread pool's queue.
        _writer = new Thread(Loop) { IsBackground = true, Name = "Replay database writer" };
        _writer.Start();
    }

    /// <summary>Runs <paramref name="work"/> inside the next transaction; completes once that is committed.</summary>
    public Task<T> Run<T>(Func<SqliteTransaction, T> work) => Add(new Write<T>(work, null));

    /// <summary>
    /// Like <see cref="Run{T}(Func{SqliteTransaction, T})"/> for a write with a file: on the writer,
    /// <paramref name="place"/> moves the written (not yet flushed) file into the queue's folder and
    /// returns it; the write fails alone when that throws. The file is on disk before the commit.
    /// </summary>
    public Task<T> Run<T>(Func<SqliteTransaction, T> work, Func<FileStream> place) => Add(new Write<T>(work, place));

    /// <summary>Commits what was queued, then ends the writer.</summary>
    public async ValueTask DisposeAsync()
    {
        _writes.CompleteAdding();
        await _ended.Task.ConfigureAwait(false);
        _writes.Dispose();
    }

    private Task<T> Add<T>(Write<T> write)
    {
        _writes.Add(write);
        return write.Done;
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
        _ended.SetResult();
    }

    private void Commit(List<Write> batch)
    {
        try
        {
            var files = Place(batch);
            if (files.Count > 0)
            {
                DiskFlush.Flush(files, _fileFolder);
            }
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

    // Puts each write's file in place; a write whose file can't be placed leaves the batch, failed.
    private static List<FileStream> Place(List<Write> batch)
    {
        var files = new List<FileStream>();
        batch.RemoveAll(write =>
        {
            try
            {
                if (write.Place() is { } file)
                {
                    files.Add(file);
                }
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                write.Fail(e);
                return true;
            }
        });
        return files;
    }

    private abstract class Write
    {
        public abstract FileStream? Place();

        public abstract void Execute(SqliteTransaction transaction);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class Write<T>(Func<SqliteTransaction, T> work, Func<FileStream>? place) : Write
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Done => _done.Task;

        public override FileStream? Place() => place?.Invoke();

        public override void Execute(SqliteTransaction transaction) => _result = work(transaction);

        public override void Complete() => _done.TrySetResult(_result!);

        public override void Fail(Exception error) => _done.TrySetException(error);
    }
}
