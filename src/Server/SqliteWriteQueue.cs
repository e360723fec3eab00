using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Mumo.Server;

/// <summary>
/// Every write to the database, in turn, through one connection: writes that arrive together are
/// committed together in one transaction, so many uploads at once cost few commits. A write may
/// bring a new file: the files of a batch are put in place and flushed to disk together, before
/// the transaction that names them commits, so a committed row always has its bytes. The next
/// batch's files are flushed while a batch commits: a batch waits on the disk once, not twice.
/// </summary>
internal sealed class SqliteWriteQueue : IAsyncDisposable
{
    // Most writes committed in one transaction.
    public const int MaxBatch = 256;

    // Batches placed but not yet committed at most: the one committing, one waiting, one being placed.
    private const int MaxBatchesAhead = 3;

    /// <summary>Most files placed whose writes are not committed yet: those a stop may leave behind.</summary>
    public const int MaxUncommittedFiles = MaxBatchesAhead * MaxBatch;

    private readonly BlockingCollection<Write> _writes = [];

    // Batches whose files are on disk, in the order they commit.
    private readonly BlockingCollection<List<Write>> _placed = new(boundedCapacity: 1);
    private readonly SqliteConnection _connection;
    private readonly string _fileFolder;
    private readonly Thread _writer;
    private readonly Thread _placer;
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="connection">The connection every write goes through.</param>
    /// <param name="fileFolder">The folder the writes' files are put in.</param>
    public SqliteWriteQueue(SqliteConnection connection, string fileFolder)
    {
        _connection = connection;
        _fileFolder = fileFolder;
        // Threads of their own: commits don't wait behind the requests in the thread pool's queue.
        _placer = new Thread(PlaceLoop) { IsBackground = true, Name = "Replay file placer" };
        _writer = new Thread(CommitLoop) { IsBackground = true, Name = "Replay database writer" };
        _placer.Start();
        _writer.Start();
    }

    /// <summary>Runs <paramref name="work"/> inside the next transaction; completes once that is committed.</summary>
    public Task<T> Run<T>(Func<SqliteTransaction, T> work) => Add(new Write<T>(work, null));

    /// <summary>
    /// Like <see cref="Run{T}(Func{SqliteTransaction, T})"/> for a write with a file: on the writer,
    /// <paramref name="place"/> writes the file (not yet flushed) in the queue's folder and returns
    /// it; the write fails alone when that throws. The file is on disk before the commit.
    /// </summary>
    public Task<T> Run<T>(Func<SqliteTransaction, T> work, Func<FileStream> place) => Add(new Write<T>(work, place));

    /// <summary>Commits what was queued, then ends the writer.</summary>
    public async ValueTask DisposeAsync()
    {
        _writes.CompleteAdding();
        await _ended.Task.ConfigureAwait(false);
        _writes.Dispose();
        _placed.Dispose();
    }

    private Task<T> Add<T>(Write<T> write)
    {
        _writes.Add(write);
        return write.Done;
    }

    private void PlaceLoop()
    {
        foreach (var first in _writes.GetConsumingEnumerable())
        {
            var batch = new List<Write>(MaxBatch) { first };
            while (batch.Count < MaxBatch && _writes.TryTake(out var write))
            {
                batch.Add(write);
            }
            try
            {
                var files = Place(batch);
                if (files.Count > 0)
                {
                    DiskFlush.Flush(files, _fileFolder);
                }
            }
            catch (Exception e)
            {
                Fail(batch, e);
                continue;
            }
            _placed.Add(batch);
        }
        _placed.CompleteAdding();
    }

    private void CommitLoop()
    {
        foreach (var batch in _placed.GetConsumingEnumerable())
        {
            Commit(batch);
        }
        _ended.SetResult();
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
            Fail(batch, e);
            return;
        }
        foreach (var write in batch)
        {
            write.Complete();
        }
    }

    // Nothing of the batch was committed; each writer hears why.
    private static void Fail(List<Write> batch, Exception e)
    {
        foreach (var write in batch)
        {
            write.Fail(e);
        }
    }

    // Writes each write's file; a write whose file can't be written leaves the batch, failed.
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
