using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mumo.Server;

/// <summary>A run as the operator's list shows it.</summary>
internal sealed record ListedRun(long Id, string Scene, string Player, double Time, int Diamonds, int Deaths, string UploadedAt, string Uploader);

/// <summary>
/// What an operator does to the runs of a store, also while a server runs on it: list them, and
/// remove one or all of a player's. A removed run leaves the choice and the lists at once (its
/// row and its place go; the uploader's next best run takes the place) and its page says it was
/// removed. Works on the database itself, so it needs nothing of a running server.
/// </summary>
internal sealed class RunModeration(Func<DbConnection> open, string? blobFolder)
{
    // Kept apart from the store's own tables: ids of removed runs, never handed out again.
    private const string RemovedTable = """
        CREATE TABLE IF NOT EXISTS removed_runs (
            id bigint PRIMARY KEY,
            scene text NOT NULL,
            removed_at text NOT NULL
        )
        """;

    /// <summary>Moderation of the store at <paramref name="store"/>.</summary>
    public static RunModeration Of(StoreLocation store) => store.Database is { } database
        ? new RunModeration(() => new NpgsqlConnection(database), blobFolder: null)
        : new RunModeration(
            () => new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(store.DataDir!, "replays.db"), Mode = SqliteOpenMode.ReadWrite, DefaultTimeout = 30 }.ToString()),
            Path.Combine(store.DataDir!, "blobs"));

    /// <summary>Makes the table of removed runs, when it isn't there yet.</summary>
    public static void Prepare(DbConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = RemovedTable;
        command.ExecuteNonQuery();
    }

    /// <summary>Makes the table of removed runs in the store, when it isn't there yet.</summary>
    public void Prepare() => Open().Dispose();

    /// <summary>The runs, newest first; only those of <paramref name="scene"/> when given.</summary>
    public List<ListedRun> List(string? scene)
    {
        using var connection = Open();
        using var command = Command(
            connection,
            "SELECT id, scene, player_name, time, diamonds, deaths, CAST(uploaded_at AS text), uploader FROM replays" + (scene is null ? "" : " WHERE scene = @scene") + " ORDER BY id DESC",
            ("@scene", scene ?? ""));
        using var rows = command.ExecuteReader();
        var runs = new List<ListedRun>();
        while (rows.Read())
        {
            runs.Add(new ListedRun(rows.GetInt64(0), rows.GetString(1), rows.GetString(2), rows.GetDouble(3), rows.GetInt32(4), rows.GetInt32(5), rows.GetString(6), rows.GetString(7)));
        }
        return runs;
    }

    /// <summary>Removes run <paramref name="id"/>; false when there is no such run.</summary>
    public bool Remove(long id)
    {
        using (var connection = Open())
        using (var transaction = connection.BeginTransaction())
        {
            using var find = Command(connection, "SELECT scene, hash, uploader FROM replays WHERE id = @id", ("@id", id));
            find.Transaction = transaction;
            string scene, hash, uploader;
            using (var row = find.ExecuteReader())
            {
                if (!row.Read())
                {
                    return false;
                }
                (scene, hash, uploader) = (row.GetString(0), row.GetString(1), row.GetString(2));
            }
            var died = connection is NpgsqlConnection ? "deaths > 0" : "CAST(deaths > 0 AS integer)";
            string[] steps =
            [
                "INSERT INTO removed_runs (id, scene, removed_at) VALUES (@id, @scene, @now)",
                "DELETE FROM places WHERE id = @id",
                connection is NpgsqlConnection ? "DELETE FROM replay_bytes WHERE id = @id" : "",
                "DELETE FROM replays WHERE id = @id",
                // The uploader's next best run of that level's version takes the place the removed one held.
                $"""
                INSERT INTO places (scene, hash, uploader, id, died, diamonds, time)
                SELECT scene, hash, uploader, id, {died}, diamonds, time FROM replays
                WHERE scene = @scene AND hash = @hash AND uploader = @uploader
                ORDER BY deaths > 0, diamonds DESC, time, id LIMIT 1
                ON CONFLICT (scene, hash, uploader) DO NOTHING
                """,
            ];
            foreach (var step in steps.Where(s => s.Length > 0))
            {
                using var command = Command(connection, step, ("@id", id), ("@scene", scene), ("@hash", hash), ("@uploader", uploader), ("@now", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
                command.Transaction = transaction;
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        // The bytes go once the row has: a run is never listed without them.
        if (blobFolder is not null)
        {
            foreach (var file in Directory.EnumerateFiles(blobFolder, id.ToString(CultureInfo.InvariantCulture) + ".*"))
            {
                File.Delete(file);
            }
        }
        return true;
    }

    /// <summary>Removes every run uploaded under <paramref name="player"/>; how many there were.</summary>
    public int RemovePlayer(string player)
    {
        var ids = new List<long>();
        using (var connection = Open())
        using (var command = Command(connection, "SELECT id FROM replays WHERE player_name = @player", ("@player", player)))
        using (var rows = command.ExecuteReader())
        {
            while (rows.Read())
            {
                ids.Add(rows.GetInt64(0));
            }
        }
        return ids.Count(Remove);
    }

    /// <summary>True when run <paramref name="id"/> of <paramref name="scene"/> was removed.</summary>
    public async Task<bool> WasRemovedAsync(string scene, long id)
    {
        await using var connection = open();
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = Command(connection, "SELECT COUNT(*) FROM removed_runs WHERE id = @id AND scene = @scene", ("@id", id), ("@scene", scene));
        return Convert.ToInt64(await command.ExecuteScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture) > 0;
    }

    private DbConnection Open()
    {
        var connection = open();
        connection.Open();
        Prepare(connection);
        return connection;
    }

    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters.Where(p => sql.Contains(p.Name, StringComparison.Ordinal)))
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
