using System.Net.Sockets;
using Npgsql;
using NpgsqlTypes;
using Sources.Replay.Data;

namespace Mumo.Server;

/// <summary>
/// Uploaded runs in PostgreSQL: their facts in one table, their bytes compressed in another
/// (choosing an opponent never reads them). Every answer comes from the database, so any number of
/// servers can share one; uploads that arrive together are committed together, before they are answered.
/// </summary>
internal sealed partial class PostgresReplayStore : IReplayStore
{
    // The lock servers starting together take in turn, so each upgrade of the schema runs once.
    private const long UpgradeLock = 0x4D756D6F5265706CL;

    // Longest wait for a connection, for one query, and for all of one request's work with the
    // database, in seconds: a request that finds the database away or hanging is answered well
    // inside the game's 20 s time-out.
    private const int MaxConnectSeconds = 5;
    private const int MaxCommandSeconds = 5;

    /// <summary>Longest wait for all of one request's (or one batch's) work with the database, in seconds.</summary>
    public const int MaxWaitSeconds = 8;

    // A query that timed out breaks its connection at once rather than wait on a cancel request
    // to a database that may not answer it either (Npgsql's -1).
    private const int NoCancellationWait = -1;

    // Each step brings the schema from the version before it (the one row of schema_version) to the next.
    private static readonly string[] _upgrades =
    [
        """
        CREATE TABLE replays (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            scene text NOT NULL,
            hash text NOT NULL,
            player_name text NOT NULL,
            time double precision NOT NULL,
            diamonds integer NOT NULL,
            deaths integer NOT NULL,
            frames integer NOT NULL,
            size integer NOT NULL,
            uploaded_at timestamptz NOT NULL,
            uploader text NOT NULL
        );
        CREATE INDEX replays_latest ON replays (scene, id);
        CREATE TABLE replay_bytes (
            id bigint PRIMARY KEY REFERENCES replays (id),
            bytes bytea NOT NULL
        );
        -- Each uploader's best run of each version of a level: the one place it holds among the opponents.
        CREATE TABLE places (
            scene text NOT NULL,
            hash text NOT NULL,
            uploader text NOT NULL,
            id bigint NOT NULL,
            died boolean NOT NULL,
            diamonds integer NOT NULL,
            time double precision NOT NULL,
            PRIMARY KEY (scene, hash, uploader)
        );
        CREATE INDEX places_ranked ON places (scene, hash, died, diamonds DESC, time, id);
        CREATE TABLE stats (
            day date NOT NULL,
            action text NOT NULL,
            count bigint NOT NULL,
            PRIMARY KEY (day, action)
        );
        """,
        """
        -- The bytes arrive compressed: the database needn't try again.
        ALTER TABLE replay_bytes ALTER COLUMN bytes SET STORAGE EXTERNAL;
        """,
        """
        -- How many places each level version has per death flag, diamonds and whole second of time:
        -- a run's rank adds these up instead of counting the places one by one.
        CREATE TABLE place_tally (
            scene text NOT NULL,
            hash text NOT NULL,
            died boolean NOT NULL,
            diamonds integer NOT NULL,
            second double precision NOT NULL,
            count bigint NOT NULL,
            PRIMARY KEY (scene, hash, died, diamonds, second)
        );
        INSERT INTO place_tally SELECT scene, hash, died, diamonds, floor(time), COUNT(*) FROM places GROUP BY 1, 2, 3, 4, 5;
        CREATE FUNCTION place_tally_change() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP IN ('UPDATE', 'DELETE') THEN
                UPDATE place_tally SET count = count - 1
                WHERE scene = OLD.scene AND hash = OLD.hash AND died = OLD.died AND diamonds = OLD.diamonds AND second = floor(OLD.time);
            END IF;
            IF TG_OP IN ('INSERT', 'UPDATE') THEN
                INSERT INTO place_tally VALUES (NEW.scene, NEW.hash, NEW.died, NEW.diamonds, floor(NEW.time), 1)
                ON CONFLICT (scene, hash, died, diamonds, second) DO UPDATE SET count = place_tally.count + 1;
            END IF;
            RETURN NULL;
        END
        $$;
        CREATE TRIGGER place_tally AFTER INSERT OR UPDATE OR DELETE ON places FOR EACH ROW EXECUTE FUNCTION place_tally_change();
        """,
        PlayerLevelStore.Upgrade("bytea"),
    ];

    /// <summary>Where a run stands, with a time's whole seconds as this store's tally keeps them.</summary>
    internal static readonly Standings Standings = new(time => $"floor({time})");

    private readonly NpgsqlDataSource _database;
    private readonly PostgresUploadQueue _uploads;
    private readonly int _poolSize;
    private readonly LevelHashes _levelHashes;
    private readonly TimeProvider _time;

    public PostgresReplayStore(string connectionString, int poolSize, LevelHashes levelHashes, TimeProvider time, ILogger<PostgresReplayStore> log)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        settings.Timeout = Math.Min(settings.Timeout, MaxConnectSeconds);
        settings.CommandTimeout = Math.Min(settings.CommandTimeout, MaxCommandSeconds);
        settings.CancellationTimeout = NoCancellationWait;
        _database = NpgsqlDataSource.Create(settings);
        _poolSize = poolSize;
        _levelHashes = levelHashes;
        _time = time;
        try
        {
            var version = Upgrade();
            _uploads = new PostgresUploadQueue(_database, IsOutage);
            // The connection string may hold a password: only where the database is goes to the log.
            Opened(log, settings.Host, settings.Port, settings.Database, version);
        }
        catch (Exception e)
        {
            _database.Dispose();
            if (IsOutage(e))
            {
                throw new StoreUnavailableException(e);
            }
            throw;
        }
    }

    /// <inheritdoc/>
    public Task<long> AddAsync(ReplayData replay, ReadOnlyMemory<byte> bytes, string uploader, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        // A run takes an uploader's place only when it ranks above it, and only then locks that
        // place: the many runs that don't leave it to the others' batches.
        var insert = new NpgsqlBatchCommand(
            $"""
            WITH added AS (
                INSERT INTO replays (scene, hash, player_name, time, diamonds, deaths, frames, size, uploaded_at, uploader)
                VALUES (@scene, @hash, @player, @time, @diamonds, @deaths, @frames, @size, @uploaded, @uploader)
                RETURNING id
            ), stored AS (
                INSERT INTO replay_bytes (id, bytes) SELECT id, @bytes FROM added
            ), run AS (
                SELECT @scene AS scene, @hash AS hash, @uploader AS uploader, id, @deaths > 0 AS died, @diamonds AS diamonds, @time AS time FROM added
            ), placed AS (
                INSERT INTO places AS p (scene, hash, uploader, id, died, diamonds, time)
                SELECT scene, hash, uploader, id, died, diamonds, time FROM run
                WHERE NOT EXISTS (
                    SELECT FROM places q
                    WHERE q.scene = run.scene AND q.hash = run.hash AND q.uploader = run.uploader AND NOT {Ranking.Above("run", "q")})
                ON CONFLICT (scene, hash, uploader) DO UPDATE
                SET id = excluded.id, died = excluded.died, diamonds = excluded.diamonds, time = excluded.time
                WHERE {Ranking.Above("excluded", "p")}
            )
            SELECT id FROM added
            """);
        insert.Parameters.AddWithValue("scene", Text(replay.Scene));
        insert.Parameters.AddWithValue("hash", Text(replay.Hash));
        insert.Parameters.AddWithValue("player", Text(replay.PlayerName));
        insert.Parameters.AddWithValue("time", (double)replay.PassingTime);
        insert.Parameters.AddWithValue("diamonds", replay.CollectedDiamonds);
        insert.Parameters.AddWithValue("deaths", replay.DeathsCount);
        insert.Parameters.AddWithValue("frames", replay.Length);
        insert.Parameters.AddWithValue("size", bytes.Length);
        insert.Parameters.AddWithValue("uploaded", _time.GetUtcNow());
        insert.Parameters.AddWithValue("uploader", uploader);
        insert.Parameters.AddWithValue("bytes", StoredReplayBytes.Compress(bytes.Span));
        return _uploads.Add(new PlaceKey(Text(replay.Scene), Text(replay.Hash), uploader), insert);
    }

    /// <inheritdoc/>
    public Task<Stream?> OpenAsync(string scene, long id, CancellationToken cancel) => Run(async (connection, deadline) =>
    {
        await using var command = new NpgsqlCommand(
            "SELECT b.bytes FROM replays r JOIN replay_bytes b ON b.id = r.id WHERE r.id = @id AND r.scene = @scene",
            connection);
        command.Parameters.AddWithValue("id", id);
        command.Parameters.AddWithValue("scene", Text(scene));
        return await command.ExecuteScalarAsync(deadline).ConfigureAwait(false) is byte[] bytes ? StoredReplayBytes.Open(bytes) : null;
    }, cancel);

    /// <inheritdoc/>
    public Task<long?> ChooseAsync(string scene, CancellationToken cancel) => Run(async (connection, deadline) =>
    {
        await using var command = Ranked(connection, $"SELECT id FROM ({Ranking.Places}) p", scene, _poolSize);
        var best = new List<long>(_poolSize);
        await using (var reader = await command.ExecuteReaderAsync(deadline).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(deadline).ConfigureAwait(false))
            {
                best.Add(reader.GetInt64(0));
            }
        }
        return best.Count == 0 ? (long?)null : best[Random.Shared.Next(best.Count)];
    }, cancel);

    /// <inheritdoc/>
    public Task<SharedRun?> DescribeAsync(string scene, long id, CancellationToken cancel) => Run(async (connection, deadline) =>
    {
        await using var command = new NpgsqlCommand($"SELECT {SharedRun.Columns} FROM replays WHERE id = @id AND scene = @scene", connection);
        command.Parameters.AddWithValue("id", id);
        command.Parameters.AddWithValue("scene", Text(scene));
        await using var reader = await command.ExecuteReaderAsync(deadline).ConfigureAwait(false);
        return await reader.ReadAsync(deadline).ConfigureAwait(false) ? SharedRun.Read(reader, UploadedAt) : null;
    }, cancel);

    /// <inheritdoc/>
    public Task<IReadOnlyList<SharedRun>> BestAsync(string scene, int count, CancellationToken cancel) => Run<IReadOnlyList<SharedRun>>(async (connection, deadline) =>
    {
        await using var command = Ranked(
            connection,
            $"SELECT r.id, r.scene, r.player_name, r.time, r.diamonds, r.deaths, r.uploaded_at FROM ({Ranking.Places}) p JOIN replays r ON r.id = p.id ORDER BY {Ranking.BestFirst("p")}",
            scene,
            count);
        var runs = new List<SharedRun>(count);
        await using var reader = await command.ExecuteReaderAsync(deadline).ConfigureAwait(false);
        while (await reader.ReadAsync(deadline).ConfigureAwait(false))
        {
            runs.Add(SharedRun.Read(reader, UploadedAt));
        }
        return runs;
    }, cancel);

    /// <inheritdoc/>
    public Task<Standing?> RankAsync(string scene, long id, CancellationToken cancel) => Run(
        (connection, deadline) => Standings.ReadAsync(connection, Text(scene), _levelHashes.Of(scene) is { } known ? Text(known) : null, id, UploadedAt, deadline),
        cancel);

    /// <inheritdoc/>
    public Task<int> RemoveOldRunsAsync(int keepLatest, int most, CancellationToken cancel) => Run(async (connection, deadline) =>
    {
        // Rows whose place an upload takes meanwhile stay: only runs older than the latest are removed,
        // and a place only ever moves to a new run.
        await using var command = new NpgsqlCommand(
            """
            WITH old AS (
                SELECT id FROM replays r
                WHERE id <= (SELECT id FROM replays ORDER BY id DESC OFFSET @keep LIMIT 1)
                  AND NOT EXISTS (SELECT FROM places p WHERE p.id = r.id)
                ORDER BY id
                LIMIT @most
            ), bytes_removed AS (
                DELETE FROM replay_bytes WHERE id IN (SELECT id FROM old)
            )
            DELETE FROM replays WHERE id IN (SELECT id FROM old)
            """,
            connection);
        command.Parameters.AddWithValue("keep", keepLatest);
        command.Parameters.AddWithValue("most", most);
        return await command.ExecuteNonQueryAsync(deadline).ConfigureAwait(false);
    }, cancel);

    /// <inheritdoc/>
    public Task CountAsync(string action, CancellationToken cancel) => Run(async (connection, deadline) =>
    {
        await using var command = new NpgsqlCommand(
            """
            INSERT INTO stats (day, action, count) VALUES (@day, @action, 1)
            ON CONFLICT (day, action) DO UPDATE SET count = stats.count + 1
            """,
            connection);
        command.Parameters.AddWithValue("day", DateOnly.FromDateTime(_time.GetUtcNow().UtcDateTime));
        command.Parameters.AddWithValue("action", action);
        return await command.ExecuteNonQueryAsync(deadline).ConfigureAwait(false);
    }, cancel);

    public async ValueTask DisposeAsync()
    {
        await _uploads.DisposeAsync().ConfigureAwait(false);
        await _database.DisposeAsync().ConfigureAwait(false);
    }

    // The ranked places of the level version this build has of scene, wrapped in sql.
    private NpgsqlCommand Ranked(NpgsqlConnection connection, string sql, string scene, int count)
    {
        var command = new NpgsqlCommand(sql, connection);
        command.Parameters.AddWithValue("scene", Text(scene));
        command.Parameters.Add(new NpgsqlParameter("known", NpgsqlDbType.Text) { Value = _levelHashes.Of(scene) is { } known ? Text(known) : DBNull.Value });
        command.Parameters.AddWithValue("count", count);
        return command;
    }

    // Creates or upgrades the schema inside one transaction under the upgrade lock; the version reached.
    private int Upgrade()
    {
        using var connection = _database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        Execute(connection, "SELECT pg_advisory_xact_lock(@key)", ("key", UpgradeLock));
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)");
        Execute(connection, "INSERT INTO schema_version SELECT 0 WHERE NOT EXISTS (SELECT FROM schema_version)");
        using var read = new NpgsqlCommand("SELECT version FROM schema_version", connection);
        var version = (int)read.ExecuteScalar()!;
        if (version > _upgrades.Length)
        {
            throw new InvalidOperationException($"The database's schema (version {version}) is newer than this server's (version {_upgrades.Length}).");
        }
        for (; version < _upgrades.Length; version++)
        {
            Execute(connection, _upgrades[version]);
        }
        Execute(connection, "UPDATE schema_version SET version = @version", ("version", version));
        transaction.Commit();
        return version;
    }

    // Runs work on a connection of the pool within the deadline, or until the request is given up;
    // a database that is away becomes StoreUnavailableException.
    private async Task<T> Run<T>(Func<NpgsqlConnection, CancellationToken, Task<T>> work, CancellationToken cancel)
    {
        try
        {
            return await WithinDeadline(
                async deadline =>
                {
                    await using var connection = await _database.OpenConnectionAsync(deadline).ConfigureAwait(false);
                    return await work(connection, deadline).ConfigureAwait(false);
                },
                cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (!cancel.IsCancellationRequested && IsOutage(e))
        {
            // The pool's other connections went with the database: the next request opens new ones.
            _database.Clear();
            throw new StoreUnavailableException(e);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> with a token cancelled at the deadline (or with
    /// <paramref name="cancel"/>), and stops waiting for it then: a database that hangs may keep a
    /// query longer than the token asks (TimeoutException).
    /// </summary>
    public static async Task<T> WithinDeadline<T>(Func<CancellationToken, Task<T>> work, CancellationToken cancel = default)
    {
        var wait = TimeSpan.FromSeconds(MaxWaitSeconds);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(wait);
        return await work(deadline.Token).WaitAsync(wait, cancel).ConfigureAwait(false);
    }


    // When a run was uploaded, as this store keeps it.
    private static DateTimeOffset UploadedAt(System.Data.Common.DbDataReader row, int column) => row.GetFieldValue<DateTimeOffset>(column);

    // PostgreSQL's text holds no NUL, which a replay's texts may: it is kept as U+FFFD in the facts
    // (the bytes stay exactly as uploaded).
    private static string Text(string text) => text.Replace('\0', '\uFFFD');

    // A conflict with another transaction is transient for Npgsql, but the database is there: it is no outage.
    private static bool IsOutage(Exception e) => e is NpgsqlException { IsTransient: true } and not PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure }
        or TimeoutException or SocketException or OperationCanceledException;

    /// <summary>True when the database turned work away for a conflict with another transaction: the same work may be tried again.</summary>
    public static bool IsConflict(PostgresException e) => e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure;

    private static void Execute(NpgsqlConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        command.ExecuteNonQuery();
    }

    [LoggerMessage(EventId = LogEvents.PostgresOpened, Level = LogLevel.Information, Message = "Replays in PostgreSQL at {Host}:{Port}, database {Database}, schema version {Version}")]
    private static partial void Opened(ILogger logger, string? host, int port, string? database, int version);
}
