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

    private readonly SqliteConnection _writer;
    private readonly SqliteWriteQueue _writes;
    private readonly SqliteCommand _reserveId;
    private readonly SqliteCommand _insertReplay;
    private readonly SqliteCommand _countStat;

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
        _writer = Open();
        Execute(_writer, Schema);
        // In WAL mode a normal sync keeps the database whole through a crash; a replay's bytes are
        // flushed to disk before its row is written.
        Execute(_writer, "PRAGMA synchronous = NORMAL");
        _reserveId = Prepare("INSERT INTO replay_ids DEFAULT VALUES RETURNING id");
        _insertReplay = Prepare(
            """
            INSERT INTO replays (id, scene, hash, player_name, time, diamonds, deaths, frames, size, uploaded_at)
            VALUES ($id, $scene, $hash, $player, $time, $diamonds, $deaths, $frames, $size, $uploaded);
            DELETE FROM replay_ids WHERE id = $id;
            """,
            "$id", "$scene", "$hash", "$player", "$time", "$diamonds", "$deaths", "$frames", "$size", "$uploaded");
        _countStat = Prepare(
            """
            INSERT INTO stats (day, action, count) VALUES ($day, $action, 1)
            ON CONFLICT (day, action) DO UPDATE SET count = count + 1
            """,
            "$day", "$action");
        _writes = new SqliteWriteQueue(_writer);
    }

    /// <summary>Stores a parsed replay with its bytes and returns its new id.</summary>
    public async Task<long> AddAsync(ReplayData replay, byte[] bytes)
    {
        var id = await _writes.Run(transaction => (long)Execute(_reserveId, transaction)!).ConfigureAwait(false);

        // Uploads flush their files to disk side by side, before their rows are written.
        AtomicFile.Write(BlobPath(id), bytes);

        var uploaded = _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        await _writes.Run(transaction =>
        {
            var values = _insertReplay.Parameters;
            values["$id"].Value = id;
            values["$scene"].Value = replay.Scene;
            values["$hash"].Value = replay.Hash;
            values["$player"].Value = replay.PlayerName;
            values["$time"].Value = (double)replay.PassingTime;
            values["$diamonds"].Value = replay.CollectedDiamonds;
            values["$deaths"].Value = replay.DeathsCount;
            values["$frames"].Value = replay.Length;
            values["$size"].Value = bytes.Length;
            values["$uploaded"].Value = uploaded;
            return Execute(_insertReplay, transaction);
        }).ConfigureAwait(false);
        return id;
    }

    /// <summary>The file of replay <paramref name="id"/> when it exists and belongs to <paramref name="scene"/>, else null.</summary>
    public string? Find(string scene, long id)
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
        var path = BlobPath(id);
        if (!File.Exists(path))
        {
            _log.LogWarning("Replay {Id} has a row but no bytes in {Folder}", id, _blobFolder);
            return null;
        }
        return path;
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

    /// <summary>The facts of replay <paramref name="id"/> of <paramref name="scene"/>, or null when there is no such run.</summary>
    public SharedRun? Describe(string scene, long id)
    {
        using var connection = Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT id, scene, player_name, time, diamonds, deaths, uploaded_at FROM replays WHERE id = $id AND scene = $scene";
        query.Parameters.AddWithValue("$id", id);
        query.Parameters.AddWithValue("$scene", scene);
        using var reader = query.ExecuteReader();
        return reader.Read() ? ReadRun(reader) : null;
    }

    /// <summary>
    /// The best <paramref name="count"/> runs of <paramref name="scene"/> against the level's latest
    /// hash, best first, ranked as opponents are (no deaths first, then most diamonds, then shortest
    /// time); empty when the scene has no runs.
    /// </summary>
    public IReadOnlyList<SharedRun> Best(string scene, int count)
    {
        using var connection = Open();
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT id, scene, player_name, time, diamonds, deaths, uploaded_at FROM replays
            WHERE scene = $scene
              AND hash = (SELECT hash FROM replays WHERE scene = $scene ORDER BY id DESC LIMIT 1)
            ORDER BY deaths > 0, diamonds DESC, time, id
            LIMIT $count
            """;
        query.Parameters.AddWithValue("$scene", scene);
        query.Parameters.AddWithValue("$count", count);
        var runs = new List<SharedRun>(count);
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            runs.Add(ReadRun(reader));
        }
        return runs;
    }

    /// <summary>Counts one use of <paramref name="action"/> today (UTC).</summary>
    public Task CountAsync(string action)
    {
        var day = _time.GetUtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return _writes.Run(transaction =>
        {
            _countStat.Parameters["$day"].Value = day;
            _countStat.Parameters["$action"].Value = action;
            return Execute(_countStat, transaction);
        });
    }

    public void Dispose()
    {
        _writes.Dispose();
        _reserveId.Dispose();
        _insertReplay.Dispose();
        _countStat.Dispose();
        _writer.Dispose();
        SqliteConnection.ClearPool(_writer);
    }

    private static SharedRun ReadRun(SqliteDataReader row) => new(
        Scene: row.GetString(1),
        ReplayId: row.GetInt64(0),
        Player: row.GetString(2),
        Time: (float)row.GetDouble(3),
        Diamonds: row.GetInt32(4),
        Deaths: row.GetInt32(5),
        UploadedAt: DateTimeOffset.Parse(row.GetString(6), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));

    private string BlobPath(long id) => Path.Combine(_blobFolder, id.ToString(CultureInfo.InvariantCulture) + ".mumo");

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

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
        command.Transaction = transaction;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
