using System.Globalization;
using Microsoft.Data.Sqlite;
using Sources.Replay.Data;

namespace Mumo.Server;

/// <summary>
/// Uploaded runs: their facts in SQLite, their bytes compressed as one file per id in a blob folder
/// beside the database. A replay's bytes are on disk before its row is committed, so every row has
/// its bytes, and a row is on disk before its upload is answered. One server at a time uses a data
/// folder, so ids are handed out in memory. Writes wait for the writer's commit; reads are
/// synchronous (a local database answers them in microseconds) and run on the caller's thread,
/// so their tasks are complete when returned, except for opening a replay's file.
/// </summary>
internal sealed partial class SqliteReplayStore : IReplayStore
{
    /// <summary>
    /// These names are the layout on disk: with another name here, the runs of an existing data
    /// folder would no longer be found.
    /// </summary>
    private const string DatabaseName = "replays.db";
    private const string BlobFolderName = "blobs";
    private const string IncomingFolderName = "incoming";
    /// <summary>
    /// The lock only excludes a second server if both open a file of the same name.
    /// </summary>
    private const string LockName = "server.lock";

    // Each step brings the database from the version before it (PRAGMA user_version) to the next.
    private static readonly string[] _upgrades =
    [
        """
        CREATE TABLE IF NOT EXISTS replays (
            id INTEGER PRIMARY KEY,
            scene TEXT NOT NULL,
            hash TEXT NOT NULL,
            player_name TEXT NOT NULL,
            time REAL NOT NULL,
            diamonds INTEGER NOT NULL,
            deaths INTEGER NOT NULL,
            frames INTEGER NOT NULL,
            size INTEGER NOT NULL,
            uploaded_at TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS replays_latest ON replays (scene, id);
        CREATE INDEX IF NOT EXISTS replays_ranked ON replays (scene, hash, deaths > 0, diamonds DESC, time, id);
        -- Ids handed out to uploads whose row is not written yet; AUTOINCREMENT never hands one out twice.
        CREATE TABLE IF NOT EXISTS replay_ids (id INTEGER PRIMARY KEY AUTOINCREMENT);
        CREATE TABLE IF NOT EXISTS stats (
            day TEXT NOT NULL,
            action TEXT NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (day, action)
        );
        """,
        """
        ALTER TABLE replays ADD COLUMN uploader TEXT NOT NULL DEFAULT '';
        -- Each uploader's best run of each version of a level: the one place it holds among the opponents.
        CREATE TABLE places (
            scene TEXT NOT NULL,
            hash TEXT NOT NULL,
            uploader TEXT NOT NULL,
            id INTEGER NOT NULL,
            died INTEGER NOT NULL,
            diamonds INTEGER NOT NULL,
            time REAL NOT NULL,
            PRIMARY KEY (scene, hash, uploader)
        );
        CREATE INDEX places_ranked ON places (scene, hash, died, diamonds DESC, time, id);
        -- Who sent the runs kept so far is not known, so each of them holds a place of its own.
        INSERT INTO places SELECT scene, hash, 'run ' || id, id, deaths > 0, diamonds, time FROM replays;
        DROP INDEX replays_ranked;
        """,
        """
        -- Ids are handed out in memory now.
        DROP TABLE replay_ids;
        """,
        """
        -- How many places each level version has per death flag, diamonds and whole second of time:
        -- a run's rank adds these up instead of counting the places one by one. (A trigger's OR IGNORE
        -- would give way to the upsert's own conflict rule: a missing row is added only when missing.)
        CREATE TABLE place_tally (
            scene TEXT NOT NULL,
            hash TEXT NOT NULL,
            died INTEGER NOT NULL,
            diamonds INTEGER NOT NULL,
            second INTEGER NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (scene, hash, died, diamonds, second)
        );
        INSERT INTO place_tally SELECT scene, hash, died, diamonds, CAST(time AS INTEGER), COUNT(*) FROM places GROUP BY 1, 2, 3, 4, 5;
        CREATE TRIGGER place_tally_insert AFTER INSERT ON places BEGIN
            INSERT INTO place_tally SELECT NEW.scene, NEW.hash, NEW.died, NEW.diamonds, CAST(NEW.time AS INTEGER), 0
            WHERE NOT EXISTS (SELECT 1 FROM place_tally WHERE scene = NEW.scene AND hash = NEW.hash AND died = NEW.died AND diamonds = NEW.diamonds AND second = CAST(NEW.time AS INTEGER));
            UPDATE place_tally SET count = count + 1 WHERE scene = NEW.scene AND hash = NEW.hash AND died = NEW.died AND diamonds = NEW.diamonds AND second = CAST(NEW.time AS INTEGER);
        END;
        CREATE TRIGGER place_tally_update AFTER UPDATE ON places BEGIN
            UPDATE place_tally SET count = count - 1 WHERE scene = OLD.scene AND hash = OLD.hash AND died = OLD.died AND diamonds = OLD.diamonds AND second = CAST(OLD.time AS INTEGER);
            INSERT INTO place_tally SELECT NEW.scene, NEW.hash, NEW.died, NEW.diamonds, CAST(NEW.time AS INTEGER), 0
            WHERE NOT EXISTS (SELECT 1 FROM place_tally WHERE scene = NEW.scene AND hash = NEW.hash AND died = NEW.died AND diamonds = NEW.diamonds AND second = CAST(NEW.time AS INTEGER));
            UPDATE place_tally SET count = count + 1 WHERE scene = NEW.scene AND hash = NEW.hash AND died = NEW.died AND diamonds = NEW.diamonds AND second = CAST(NEW.time AS INTEGER);
        END;
        CREATE TRIGGER place_tally_delete AFTER DELETE ON places BEGIN
            UPDATE place_tally SET count = count - 1 WHERE scene = OLD.scene AND hash = OLD.hash AND died = OLD.died AND diamonds = OLD.diamonds AND second = CAST(OLD.time AS INTEGER);
        END;
        """,
        PlayerLevelStore.Upgrade("blob"),
    ];

    /// <summary>Where a run stands, with a time's whole seconds as this store's tally keeps them.</summary>
    internal static readonly Standings Standings = new(time => $"CAST({time} AS INTEGER)");

    private readonly string _connectionString;
    private readonly string _blobFolder;
    private readonly string _incomingFolder;
    /// <summary>
    /// How many of the top places ChooseAsync draws from; it is the LIMIT of its query.
    /// </summary>
    private readonly int _poolSize;
    /// <summary>
    /// Gives the hash of a level's version, or null, in which case the queries fall back to the
    /// version uploaded last.
    /// </summary>
    private readonly LevelHashes _levelHashes;
    private readonly TimeProvider _time;
    private readonly ILogger<SqliteReplayStore> _log;

    // Held open while the store is: a second server on the same folder would sweep this one's uploads.
    private readonly FileStream _lock;
    /// <summary>
    /// The connection the queue and both prepared commands are bound to, so it must outlive them.
    /// </summary>
    private readonly SqliteConnection _writer;
    private readonly SqliteWriteQueue _writes;
    /// <summary>
    /// The prepared commands are reused with their parameters overwritten for each write, so touch
    /// them only inside jobs of the write queue.
    /// </summary>
    private readonly SqliteCommand _insertReplay;
    private readonly SqliteCommand _countStat;

    // The next replay's id; only the writer hands it out, to the files of the batch it commits.
    private long _nextId;

    public SqliteReplayStore(string dataDir, int poolSize, LevelHashes levelHashes, TimeProvider time, ILogger<SqliteReplayStore> log)
    {
        Directory.CreateDirectory(dataDir);
        _lock = Lock(dataDir);
        try
        {
            _blobFolder = Path.Combine(dataDir, BlobFolderName);
            Directory.CreateDirectory(_blobFolder);
            _incomingFolder = Path.Combine(dataDir, IncomingFolderName);
            Directory.CreateDirectory(_incomingFolder);
            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDir, DatabaseName),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
            }.ToString();
            _poolSize = poolSize;
            _levelHashes = levelHashes;
            _time = time;
            _log = log;
            _writer = Open();
            Execute(_writer, "PRAGMA journal_mode = WAL");
            // A commit is on disk before the uploads it holds are answered.
            Execute(_writer, "PRAGMA synchronous = FULL");
            SweepReservedIds();
            Upgrade(_writer);
            // A removed run's id is never handed out again: its link says the run was removed.
            RunModeration.Prepare(_writer);
            _nextId = (long)Query(_writer, "SELECT MAX(COALESCE((SELECT MAX(id) FROM replays), 0), COALESCE((SELECT MAX(id) FROM removed_runs), 0)) + 1")!;
            SweepUnfinishedUploads();
            _insertReplay = Prepare(
                $"""
                INSERT INTO replays (id, scene, hash, player_name, time, diamonds, deaths, frames, size, uploaded_at, uploader)
                VALUES ($id, $scene, $hash, $player, $time, $diamonds, $deaths, $frames, $size, $uploaded, $uploader);
                INSERT INTO places (scene, hash, uploader, id, died, diamonds, time)
                VALUES ($scene, $hash, $uploader, $id, $deaths > 0, $diamonds, $time)
                ON CONFLICT (scene, hash, uploader) DO UPDATE
                SET id = excluded.id, died = excluded.died, diamonds = excluded.diamonds, time = excluded.time
                WHERE {Ranking.Above("excluded", "places")};
                """,
                "$id", "$scene", "$hash", "$player", "$time", "$diamonds", "$deaths", "$frames", "$size", "$uploaded", "$uploader");
            _countStat = Prepare(
                """
                INSERT INTO stats (day, action, count) VALUES ($day, $action, 1)
                ON CONFLICT (day, action) DO UPDATE SET count = count + 1
                """,
                "$day", "$action");
            _writes = new SqliteWriteQueue(_writer, _blobFolder);
        }
        catch
        {
            _lock.Dispose();
            throw;
        }
    }

    /// <inheritdoc/>
    public Task<long> AddAsync(ReplayData replay, ReadOnlyMemory<byte> bytes, string uploader, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        // The row is taken from the replay now: while an upload waits for its batch it holds neither
        // the run nor its bytes, so the many that wait at once under load leave them to the young heap.
        var row = new Row(
            replay.Scene,
            replay.Hash,
            replay.PlayerName,
            replay.PassingTime,
            replay.CollectedDiamonds,
            replay.DeathsCount,
            replay.Length,
            bytes.Length,
            _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture),
            uploader);
        var incoming = Path.Combine(_incomingFolder, Guid.NewGuid().ToString("N") + ".mumo");
        // The bytes go to the disk's cache here, compressed; the writer flushes them with the rest of its batch.
        // Delete sharing lets the writer move the file into place while it is still open (Windows refuses otherwise).
        var file = new FileStream(incoming, FileMode.CreateNew, FileAccess.Write, FileShare.Delete, bufferSize: 0);
        try
        {
            StoredReplayBytes.Compress(bytes.Span, file);
        }
        catch
        {
            file.Dispose();
            File.Delete(incoming);
            throw;
        }
        return AddAsync(row, incoming, file);
    }

    /// <summary>
    /// Queues the write and cleans up whatever the outcome. The local id is shared by both
    /// callbacks and the handlers: null means the file is still in the incoming folder, a value
    /// means it lies in the blob folder under that id.
    /// </summary>
    private async Task<long> AddAsync(Row row, string incoming, FileStream file)
    {
        long? id = null;
        try
        {
            return await _writes.Run(
                transaction =>
                {
                    var values = _insertReplay.Parameters;
                    // Relies on the place callback having run before this job, as that is what
                    // sets the id.
                    values["$id"].Value = id;
                    values["$scene"].Value = row.Scene;
                    values["$hash"].Value = row.Hash;
                    values["$player"].Value = row.Player;
                    // Widening a float to a double is exact, so the cast back in SharedRun.Read
                    // gives the same time.
                    values["$time"].Value = (double)row.Time;
                    values["$diamonds"].Value = row.Diamonds;
                    values["$deaths"].Value = row.Deaths;
                    values["$frames"].Value = row.Frames;
                    values["$size"].Value = row.Size;
                    values["$uploaded"].Value = row.Uploaded;
                    values["$uploader"].Value = row.Uploader;
                    Execute(_insertReplay, transaction);
                    return id!.Value;
                },
                place: () =>
                {
                    // An id whose file can't be placed is skipped, so the next upload goes on.
                    var next = _nextId++;
                    // No row can own a file already under this id, since ids start above the
                    // highest one stored; overwriting a leftover is therefore harmless to kept
                    // runs.
                    File.Move(incoming, BlobPath(next), overwrite: true);
                    // Set only after the move succeeded, so a failed move leaves id null and the
                    // cleanup looks in the incoming folder.
                    id = next;
                    // Handed back still open, for the queue to flush; the finally block closes it
                    // once the batch is over.
                    return file;
                }).ConfigureAwait(false);
        }
        catch when (id is { } placed)
        {
            // Its batch was not committed: no row names the file.
            File.Delete(BlobPath(placed));
            throw;
        }
        finally
        {
            file.Dispose();
            if (id is null)
            {
                // Only an upload that was never placed still has a file under its incoming name.
                File.Delete(incoming);
            }
        }
    }

    /// <inheritdoc/>
    public async Task<Stream?> OpenAsync(string scene, long id, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        using (var connection = Open())
        {
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT scene FROM replays WHERE id = $id";
            query.Parameters.AddWithValue("$id", id);
            if (query.ExecuteScalar() is not string stored || !string.Equals(stored, scene, StringComparison.Ordinal))
            {
                return null;
            }
        }
        FileStream file;
        try
        {
            // Delete sharing: a run removed while it is being sent goes once it is sent (Windows too).
            file = new FileStream(BlobPath(id), FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (FileNotFoundException)
        {
            ReplayFileMissing(_log, id, _blobFolder);
            return null;
        }
        try
        {
            var first = new byte[2];
            await file.ReadExactlyAsync(first, cancel).ConfigureAwait(false);
            file.Position = 0;
            return StoredReplayBytes.Open(file, first);
        }
        catch
        {
            await file.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <inheritdoc/>
    public Task<long?> ChooseAsync(string scene, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        using var connection = Open();
        using var query = Ranked(connection, $"SELECT id FROM ({Ranking.Places})", scene, _poolSize);
        var best = new List<long>(_poolSize);
        using (var reader = query.ExecuteReader())
        {
            while (reader.Read())
            {
                best.Add(reader.GetInt64(0));
            }
        }
        return Task.FromResult<long?>(best.Count == 0 ? null : best[Random.Shared.Next(best.Count)]);
    }

    /// <inheritdoc/>
    public Task CountAsync(string action, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var day = _time.GetUtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return _writes.Run(transaction =>
        {
            _countStat.Parameters["$day"].Value = day;
            _countStat.Parameters["$action"].Value = action;
            return Execute(_countStat, transaction);
        });
    }

    /// <inheritdoc/>
    public Task<SharedRun?> DescribeAsync(string scene, long id, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        using var connection = Open();
        using var query = connection.CreateCommand();
        query.CommandText = $"SELECT {SharedRun.Columns} FROM replays WHERE id = $id AND scene = $scene";
        query.Parameters.AddWithValue("$id", id);
        query.Parameters.AddWithValue("$scene", scene);
        using var reader = query.ExecuteReader();
        return Task.FromResult(reader.Read() ? SharedRun.Read(reader, UploadedAt) : null);
    }

    /// <inheritdoc/>
    public Task<IReadOnlyList<SharedRun>> BestAsync(string scene, int count, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        using var connection = Open();
        using var query = Ranked(
            connection,
            $"SELECT r.id, r.scene, r.player_name, r.time, r.diamonds, r.deaths, r.uploaded_at FROM ({Ranking.Places}) p JOIN replays r ON r.id = p.id ORDER BY {Ranking.BestFirst("p")}",
            scene,
            count);
        var runs = new List<SharedRun>(count);
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            runs.Add(SharedRun.Read(reader, UploadedAt));
        }
        return Task.FromResult<IReadOnlyList<SharedRun>>(runs);
    }

    /// <inheritdoc/>
    public async Task<Standing?> RankAsync(string scene, long id, CancellationToken cancel)
    {
        await using var connection = Open();
        return await Standings.ReadAsync(connection, scene, _levelHashes.Of(scene), id, UploadedAt, cancel).ConfigureAwait(false);
    }

    /// <inheritdoc/>
    public async Task<int> RemoveOldRunsAsync(int keepLatest, int most, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var removed = await _writes.Run(transaction =>
        {
            using var remove = _writer.CreateCommand();
            remove.Transaction = transaction;
            remove.CommandText = """
                DELETE FROM replays WHERE id IN (
                    SELECT id FROM replays
                    WHERE id <= (SELECT id FROM replays ORDER BY id DESC LIMIT 1 OFFSET $keep)
                      AND id NOT IN (SELECT id FROM places)
                    ORDER BY id
                    LIMIT $most)
                RETURNING id
                """;
            remove.Parameters.AddWithValue("$keep", keepLatest);
            remove.Parameters.AddWithValue("$most", most);
            var ids = new List<long>();
            using var reader = remove.ExecuteReader();
            while (reader.Read())
            {
                ids.Add(reader.GetInt64(0));
            }
            return ids;
        }).ConfigureAwait(false);
        // The rows are gone for good; their files follow (a stop in between leaves files no row names, never the other way).
        foreach (var id in removed)
        {
            try
            {
                File.Delete(BlobPath(id));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RemovedRunFileStays(_log, id, e.Message);
            }
        }
        return removed.Count;
    }

    // The ranked places of the level version this build has of scene, wrapped in sql.
    private SqliteCommand Ranked(SqliteConnection connection, string sql, string scene, int count)
    {
        var query = connection.CreateCommand();
        query.CommandText = sql;
        query.Parameters.AddWithValue("@scene", scene);
        query.Parameters.AddWithValue("@known", (object?)_levelHashes.Of(scene) ?? DBNull.Value);
        query.Parameters.AddWithValue("@count", count);
        return query;
    }

    // When a run was uploaded, as this store keeps it.
    private static DateTimeOffset UploadedAt(System.Data.Common.DbDataReader row, int column) => DateTimeOffset.Parse(row.GetString(column), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    public async ValueTask DisposeAsync()
    {
        await _writes.DisposeAsync().ConfigureAwait(false);
        _insertReplay.Dispose();
        _countStat.Dispose();
        _writer.Dispose();
        SqliteConnection.ClearPool(_writer);
        _lock.Dispose();
    }

    // An upload's row, without its frames.
    private readonly record struct Row(string Scene, string Hash, string Player, float Time, int Diamonds, int Deaths, int Frames, int Size, string Uploaded, string Uploader);

    private string BlobPath(long id) => Path.Combine(_blobFolder, id.ToString(CultureInfo.InvariantCulture) + ".mumo");

    /// <summary>
    /// The open handle is the lock, not the file's presence: sharing is refused while it is open,
    /// and the system closes it when the process ends. A lock file left behind by a crash is simply
    /// opened again.
    /// </summary>
    private static FileStream Lock(string dataDir)
    {
        try
        {
            return new FileStream(Path.Combine(dataDir, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new IOException($"Another server is already using the data folder {dataDir}.", e);
        }
    }

    // Brings an older database, or a new empty one, to the newest schema, one step per transaction.
    private static void Upgrade(SqliteConnection connection)
    {
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        // The stored version is also the index of the next step: a new database has 0 and runs
        // every step, one at version 1 starts with _upgrades[1]. New steps therefore go at the end
        // of the array, and existing ones keep their position.
        for (var step = Convert.ToInt32(version.ExecuteScalar(), CultureInfo.InvariantCulture); step < _upgrades.Length; step++)
        {
            using var transaction = connection.BeginTransaction();
            using var upgrade = connection.CreateCommand();
            upgrade.Transaction = transaction;
            upgrade.CommandText = _upgrades[step] + $"PRAGMA user_version = {step + 1};";
            upgrade.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    // Before ids were handed out in memory, an upload first reserved its id in the database; one
    // that never finished may have left its file under that id.
    private void SweepReservedIds()
    {
        // A new database has no such table yet, and an upgraded one no longer has it. SQLite
        // counts arrive as long, hence 0L.
        if (Query(_writer, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'replay_ids'") is 0L)
        {
            return;
        }
        var swept = 0;
        using (var reserved = _writer.CreateCommand())
        {
            // Empties the table and returns the ids it held in one statement.
            reserved.CommandText = "DELETE FROM replay_ids RETURNING id";
            using var ids = reserved.ExecuteReader();
            while (ids.Read())
            {
                swept += Delete(BlobPath(ids.GetInt64(0)));
            }
        }
        LogSwept(swept);
    }

    // An upload cut short by a stop leaves its received file in the incoming folder, or its file
    // under one of the ids the writer was placing or committing (the next ones); none of them was answered.
    private void SweepUnfinishedUploads()
    {
        var swept = 0;
        foreach (var received in Directory.EnumerateFiles(_incomingFolder).Concat(Directory.EnumerateFiles(_blobFolder, ".*.tmp")))
        {
            swept += Delete(received);
        }
        for (var id = _nextId; id < _nextId + SqliteWriteQueue.MaxUncommittedFiles; id++)
        {
            swept += Delete(BlobPath(id));
        }
        LogSwept(swept);
    }

    private void LogSwept(int count)
    {
        if (count > 0)
        {
            UnfinishedUploadsSwept(_log, count, _blobFolder);
        }
    }

    /// <summary>
    /// Returns the number of files removed, 0 or 1, for the sweeps to add up; File.Delete alone
    /// would not tell whether there was one.
    /// </summary>
    private static int Delete(string path)
    {
        if (!File.Exists(path))
        {
            return 0;
        }
        File.Delete(path);
        return 1;
    }

    /// <summary>
    /// The caller disposes the connection, which with pooling returns it for reuse.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// The parameters are created without values; each must be set before the command runs, and its
    /// name must match the one in the SQL.
    /// </summary>
    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _writer.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        return command;
    }

    // Runs a prepared write inside the queue's transaction; its first value, if any.
    private static object? Execute(SqliteCommand command, SqliteTransaction transaction)
    {
        // The provider refuses to run a command that doesn't carry its connection's open
        // transaction, and each batch brings a new one.
        command.Transaction = transaction;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// The first column of the first row, or null without a row; integers come as long, which the
    /// callers' casts and patterns count on.
    /// </summary>
    private static object? Query(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [LoggerMessage(EventId = LogEvents.ReplayFileMissing, Level = LogLevel.Warning, Message = "Replay {Id} has a row but no bytes in {Folder}")]
    private static partial void ReplayFileMissing(ILogger logger, long id, string folder);

    [LoggerMessage(EventId = LogEvents.RemovedRunFileStays, Level = LogLevel.Warning, Message = "Replay {Id} was removed but its file stays: {Reason}")]
    private static partial void RemovedRunFileStays(ILogger logger, long id, string reason);

    [LoggerMessage(EventId = LogEvents.UnfinishedUploadsSwept, Level = LogLevel.Information, Message = "Swept {Count} files of uploads that never finished from {Folder}")]
    private static partial void UnfinishedUploadsSwept(ILogger logger, int count, string folder);
}
