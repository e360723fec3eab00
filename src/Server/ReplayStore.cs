using System.Globalization;
using Microsoft.Data.Sqlite;
using Mumo.Engine;
using Sources.Replay.Data;

namespace Mumo.Server;

/// <summary>
/// Uploaded runs: their facts in SQLite, their bytes as one file per id in a blob folder beside the
/// database. A replay's bytes are on disk before its row is committed, so every row has its bytes.
/// </summary>
internal sealed class ReplayStore : IDisposable
{
    private const string DatabaseName = "replays.db";
    private const string BlobFolderName = "blobs";

    private const string Schema = """
        PRAGMA journal_mode = WAL;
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
        """;

    private readonly string _connectionString;
    private readonly string _blobFolder;
    private readonly int _poolSize;
    private readonly TimeProvider _time;
    private readonly ILogger<ReplayStore> _log;

    // SQLite takes one writer at a time; writers queue here instead of spinning on a busy database.
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public ReplayStore(string dataDir, int poolSize, TimeProvider time, ILogger<ReplayStore> log)
    {
        Directory.CreateDirectory(dataDir);
        _blobFolder = Path.Combine(dataDir, BlobFolderName);
        Directory.CreateDirectory(_blobFolder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, DatabaseName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        _poolSize = poolSize;
        _time = time;
        _log = log;
        using var connection = Open();
        Execute(connection, Schema);
    }

    /// <summary>Stores a parsed replay with its bytes and returns its new id.</summary>
    public async Task<long> AddAsync(ReplayData replay, byte[] bytes)
    {
        long id;
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var connection = OpenForWriting();
            using var reserve = connection.CreateCommand();
            reserve.CommandText = "INSERT INTO replay_ids DEFAULT VALUES RETURNING id";
            id = (long)reserve.ExecuteScalar()!;
        }
        finally
        {
            _writeGate.Release();
        }

        // Outside the gate: uploads flush their files to disk side by side.
        AtomicFile.Write(BlobPath(id), bytes);

        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var connection = OpenForWriting();
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO replays (id, scene, hash, player_name, time, diamonds, deaths, frames, size, uploaded_at)
                VALUES ($id, $scene, $hash, $player, $time, $diamonds, $deaths, $frames, $size, $uploaded);
                DELETE FROM replay_ids WHERE id = $id;
                """;
            insert.Parameters.AddWithValue("$id", id);
            insert.Parameters.AddWithValue("$scene", replay.Scene);
            insert.Parameters.AddWithValue("$hash", replay.Hash);
            insert.Parameters.AddWithValue("$player", replay.PlayerName);
            insert.Parameters.AddWithValue("$time", (double)replay.PassingTime);
            insert.Parameters.AddWithValue("$diamonds", replay.CollectedDiamonds);
            insert.Parameters.AddWithValue("$deaths", replay.DeathsCount);
            insert.Parameters.AddWithValue("$frames", replay.Length);
            insert.Parameters.AddWithValue("$size", bytes.Length);
            insert.Parameters.AddWithValue("$uploaded", _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
            insert.ExecuteNonQuery();
            transaction.Commit();
        }
        finally
        {
            _writeGate.Release();
        }
        return id;
    }

    /// <summary>The bytes of replay <paramref name="id"/> when it exists and belongs to <paramref name="scene"/>, else null.</summary>
    public async Task<byte[]?> ReadAsync(string scene, long id)
    {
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
        try
        {
            return await File.ReadAllBytesAsync(BlobPath(id)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _log.LogWarning("Replay {Id} has a row but no bytes in {Folder}", id, _blobFolder);
            return null;
        }
    }

    /// <summary>
    /// An opponent for <paramref name="scene"/>: one of the best runs against the level's latest
    /// hash (no deaths first, then most diamonds, then shortest time), picked at random so that a
    /// restart may bring another; null when the scene has no runs.
    /// </summary>
    public long? Choose(string scene)
    {
        using var connection = Open();
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT id FROM replays
            WHERE scene = $scene
              AND hash = (SELECT hash FROM replays WHERE scene = $scene ORDER BY id DESC LIMIT 1)
            ORDER BY deaths > 0, diamonds DESC, time, id
            LIMIT $pool
            """;
        query.Parameters.AddWithValue("$scene", scene);
        query.Parameters.AddWithValue("$pool", _poolSize);
        var best = new List<long>(_poolSize);
        using (var reader = query.ExecuteReader())
        {
            while (reader.Read())
            {
                best.Add(reader.GetInt64(0));
            }
        }
        return best.Count == 0 ? null : best[Random.Shared.Next(best.Count)];
    }

    /// <summary>Counts one use of <paramref name="action"/> today (UTC).</summary>
    public async Task CountAsync(string action)
    {
        var day = _time.GetUtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var connection = OpenForWriting();
            using var upsert = connection.CreateCommand();
            upsert.CommandText = """
                INSERT INTO stats (day, action, count) VALUES ($day, $action, 1)
                ON CONFLICT (day, action) DO UPDATE SET count = count + 1
                """;
            upsert.Parameters.AddWithValue("$day", day);
            upsert.Parameters.AddWithValue("$action", action);
            upsert.ExecuteNonQuery();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        _writeGate.Dispose();
    }

    private string BlobPath(long id) => Path.Combine(_blobFolder, id.ToString(CultureInfo.InvariantCulture) + ".mumo");

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    // In WAL mode a normal sync keeps the database whole through a crash; the replay's bytes
    // are already flushed to disk before its row is written.
    private SqliteConnection OpenForWriting()
    {
        var connection = Open();
        Execute(connection, "PRAGMA synchronous = NORMAL");
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
