using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mumo.Server;

/// <summary>A players' level as the store keeps it (its file apart): who made it, its maker's run, and whether a later version or its take-down replaced it.</summary>
internal sealed record PlayerLevel(
    string Code, string Name, string Maker, double MakerTime, string Hash, long MakerRunId, DateTimeOffset Created, string? NewerCode, bool Removed, string MakerKeyHash, long Plays);

/// <summary>
/// The levels players shared, in the same database as the runs (SQLite or PostgreSQL), with their
/// files: one row a level, never deleted (a taken-down level keeps its row, so its code is never
/// handed out again and its links answer that it is gone). Its runs are the runs whose level is its code.
/// </summary>
internal sealed class PlayerLevelStore(Func<DbConnection> open, Func<Exception, bool> isOutage)
{
    /// <summary>The step of each store's schema upgrades that adds the table, with the type its database keeps bytes as.</summary>
    public static string Upgrade(string bytesType) => string.Format(CultureInfo.InvariantCulture, Table, bytesType);

    private const string Table = """
        CREATE TABLE player_levels (
            code text PRIMARY KEY,
            name text NOT NULL,
            maker text NOT NULL,
            maker_time double precision NOT NULL,
            hash text NOT NULL,
            maker_run_id bigint NOT NULL,
            maker_key_hash text NOT NULL,
            created_at text NOT NULL,
            newer_code text NULL,
            removed_at text NULL,
            uploader text NOT NULL,
            bytes {0} NOT NULL
        );
        CREATE INDEX player_levels_new ON player_levels (created_at);
        """;

    private const string Columns = """
        code, name, maker, maker_time, hash, maker_run_id, created_at, newer_code, removed_at IS NOT NULL, maker_key_hash,
        (SELECT COUNT(*) FROM replays r WHERE r.scene = l.code)
        """;

    /// <summary>The players' levels of the store at <paramref name="store"/>.</summary>
    public static PlayerLevelStore Of(StoreLocation store) => store.Database is { } database
        ? new PlayerLevelStore(
            () => new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database) { Timeout = 5, CommandTimeout = 5 }.ToString()),
            e => e is NpgsqlException and not PostgresException || e is TimeoutException)
        : new PlayerLevelStore(
            () => new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(store.DataDir!, "replays.db"), Mode = SqliteOpenMode.ReadWrite, DefaultTimeout = 30 }.ToString()),
            _ => false);

    /// <summary>Keeps a new level with its file; when it is a later version of <paramref name="revises"/>, that one now names it as its newer version.</summary>
    public Task AddAsync(PlayerLevel level, byte[] bytes, string uploader, string? revises, CancellationToken cancel) => Guarded(async () =>
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (var insert = Command(
            connection,
            """
            INSERT INTO player_levels (code, name, maker, maker_time, hash, maker_run_id, maker_key_hash, created_at, uploader, bytes)
            VALUES (@code, @name, @maker, @time, @hash, @run, @key, @created, @uploader, @bytes)
            """,
            ("@code", level.Code), ("@name", level.Name), ("@maker", level.Maker), ("@time", level.MakerTime), ("@hash", level.Hash), ("@run", level.MakerRunId),
            ("@key", level.MakerKeyHash), ("@created", Stamp(level.Created)), ("@uploader", uploader), ("@bytes", bytes)))
        {
            insert.Transaction = transaction;
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        if (revises is not null)
        {
            await using var older = Command(connection, "UPDATE player_levels SET newer_code = @code WHERE code = @older", ("@code", level.Code), ("@older", revises));
            older.Transaction = transaction;
            await older.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return true;
    });

    /// <summary>The level of <paramref name="code"/>, taken down or not; null when no level ever had it.</summary>
    public Task<PlayerLevel?> FindAsync(string code, CancellationToken cancel) => Guarded(async () =>
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, $"SELECT {Columns} FROM player_levels l WHERE code = @code", ("@code", code));
        await using var rows = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await rows.ReadAsync(cancel).ConfigureAwait(false) ? Read(rows) : null;
    });

    /// <summary>The file of <paramref name="code"/>'s level, byte for byte as shared.</summary>
    public Task<byte[]?> BytesAsync(string code, CancellationToken cancel) => Guarded(async () =>
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, "SELECT bytes FROM player_levels WHERE code = @code AND removed_at IS NULL", ("@code", code));
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) as byte[];
    });

    /// <summary>Up to <paramref name="count"/> levels still up, the newest or the most raced first.</summary>
    public Task<List<PlayerLevel>> ListAsync(bool mostPlayed, int count, CancellationToken cancel) => Guarded(async () =>
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        var order = mostPlayed ? "11 DESC, created_at DESC, code" : "created_at DESC, code";
        await using var command = Command(connection, $"SELECT {Columns} FROM player_levels l WHERE removed_at IS NULL ORDER BY {order} LIMIT @count", ("@count", (long)count));
        await using var rows = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var levels = new List<PlayerLevel>();
        while (await rows.ReadAsync(cancel).ConfigureAwait(false))
        {
            levels.Add(Read(rows));
        }
        return levels;
    });

    /// <summary>Every level, taken down or not, the newest first: what an operator lists.</summary>
    public List<PlayerLevel> All() => Guarded(async () =>
    {
        await using var connection = await OpenAsync(CancellationToken.None).ConfigureAwait(false);
        await using var command = Command(connection, $"SELECT {Columns} FROM player_levels l ORDER BY created_at DESC, code");
        await using var rows = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var levels = new List<PlayerLevel>();
        while (await rows.ReadAsync().ConfigureAwait(false))
        {
            levels.Add(Read(rows));
        }
        return levels;
    }).GetAwaiter().GetResult();

    /// <summary>Takes <paramref name="code"/>'s level down; false when it was not up.</summary>
    public Task<bool> RemoveAsync(string code, DateTimeOffset now, CancellationToken cancel) => Guarded(async () =>
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, "UPDATE player_levels SET removed_at = @now WHERE code = @code AND removed_at IS NULL", ("@code", code), ("@now", Stamp(now)));
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
    });

    private static PlayerLevel Read(DbDataReader row) => new(
        row.GetString(0),
        row.GetString(1),
        row.GetString(2),
        row.GetDouble(3),
        row.GetString(4),
        row.GetInt64(5),
        DateTimeOffset.Parse(row.GetString(6), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
        row.IsDBNull(7) ? null : row.GetString(7),
        Convert.ToBoolean(row.GetValue(8), CultureInfo.InvariantCulture),
        row.GetString(9),
        Convert.ToInt64(row.GetValue(10), CultureInfo.InvariantCulture));

    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = open();
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        return connection;
    }

    // A database that can't be reached is the store's outage, answered 503 as for the runs.
    private async Task<T> Guarded<T>(Func<Task<T>> work)
    {
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (Exception e) when (isOutage(e))
        {
            throw new StoreUnavailableException(e);
        }
    }

    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
