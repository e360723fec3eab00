using System.Data.Common;

namespace Mumo.Server;

/// <summary>One run's place among a level's opponents and the places around it.</summary>
/// <param name="Rank">The run's place, 1 for the best.</param>
/// <param name="Of">How many places the level's version has, the run's counted once.</param>
/// <param name="Around">The run and its neighbours, best first, each with its place.</param>
internal sealed record Standing(int Rank, int Of, IReadOnlyList<(int Place, SharedRun Run)> Around);

/// <summary>
/// Where a run stands among each uploader's best of its level's version (<see cref="Ranking"/>), in
/// SQL both stores speak. A run that is not its uploader's best stands where it would if it were:
/// the uploader's better place is left out. Every count and list walks the ranked index of places,
/// never the table of runs.
/// </summary>
internal static class Standings
{
    /// <summary>Neighbours shown on each side of a run: with it, they fit the game's list of runs.</summary>
    public const int Neighbours = (Sources.Server.ProtocolLimits.MaxTopRuns - 1) / 2;

    // The run as its place would read; @id, in the level version @known.
    private const string Mine = "(SELECT id, deaths > 0 AS died, diamonds, time FROM replays WHERE id = @id) mine";

    /// <summary>The run's uploader, when the run is one of scene <c>@scene</c> at hash <c>@known</c>.</summary>
    public const string Uploader = "SELECT uploader FROM replays WHERE id = @id AND scene = @scene AND hash = @known";

    /// <summary>How many places rank above run <c>@id</c>.</summary>
    public static readonly string PlacesAbove =
        $"SELECT COUNT(*) FROM places p, {Mine} WHERE p.scene = @scene AND p.hash = @known AND {Ranking.Above("p", "mine")}";

    /// <summary>How many places the level's version has.</summary>
    public const string Places = "SELECT COUNT(*) FROM places WHERE scene = @scene AND hash = @known";

    /// <summary>The place <c>@uploader</c> holds, by id.</summary>
    public const string OwnPlace = "SELECT id FROM places WHERE scene = @scene AND hash = @known AND uploader = @uploader";

    /// <summary>The <c>@count</c> places just above run <c>@id</c>, nearest first.</summary>
    public static readonly string JustAbove = Neighbouring(Ranking.Above("p", "mine"), Ranking.WorstFirst("p"));

    /// <summary>The <c>@count</c> places just below run <c>@id</c>, nearest first.</summary>
    public static readonly string JustBelow = Neighbouring(Ranking.Above("mine", "p"), Ranking.BestFirst("p"));

    private static string Neighbouring(string side, string nearestFirst) =>
        $"SELECT r.id, r.scene, r.player_name, r.time, r.diamonds, r.deaths, r.uploaded_at FROM " +
        $"(SELECT p.id, p.died, p.diamonds, p.time FROM places p, {Mine} WHERE p.scene = @scene AND p.hash = @known AND {side} ORDER BY {nearestFirst} LIMIT @count) near " +
        $"JOIN replays r ON r.id = near.id ORDER BY {nearestFirst.Replace("p.", "near.", StringComparison.Ordinal)}";

    /// <summary>
    /// Where run <paramref name="id"/> of <paramref name="scene"/> stands in the level version
    /// <paramref name="known"/>; null when there is no such run of that version.
    /// </summary>
    public static async Task<Standing?> ReadAsync(DbConnection connection, string scene, string? known, long id, Func<DbDataReader, int, DateTimeOffset> uploadedAt, CancellationToken cancel)
    {
        if (known is null)
        {
            return null;
        }
        var uploader = await Scalar(connection, Uploader, scene, known, id, cancel).ConfigureAwait(false) as string;
        if (uploader is null)
        {
            return null;
        }
        var own = await Scalar(connection, OwnPlace, scene, known, id, cancel, ("@uploader", uploader)).ConfigureAwait(false) is { } place ? Number(place) : (long?)null;
        // The uploader's better place is above the run, and stands aside for it.
        var ownAbove = own != id ? own : null;
        var above = Number(await Scalar(connection, PlacesAbove, scene, known, id, cancel).ConfigureAwait(false)) - (ownAbove is null ? 0 : 1);
        var places = Number(await Scalar(connection, Places, scene, known, id, cancel).ConfigureAwait(false)) + (own is null ? 1 : 0);
        var rank = checked((int)above + 1);
        var before = await Runs(connection, JustAbove, scene, known, id, ownAbove, uploadedAt, cancel).ConfigureAwait(false);
        var after = await Runs(connection, JustBelow, scene, known, id, ownAbove, uploadedAt, cancel).ConfigureAwait(false);
        var mine = await Runs(connection, $"SELECT {SharedRun.Columns} FROM replays WHERE id = @id AND scene = @scene AND hash = @known", scene, known, id, null, uploadedAt, cancel).ConfigureAwait(false);
        var around = new List<(int, SharedRun)>(before.Count + 1 + after.Count);
        for (var i = before.Count - 1; i >= 0; i--)
        {
            around.Add((rank - 1 - i, before[i]));
        }
        around.Add((rank, mine[0]));
        around.AddRange(after.Select((run, i) => (rank + 1 + i, run)));
        return new Standing(rank, checked((int)places), around);
    }

    private static long Number(object? value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    private static DbCommand Command(DbConnection connection, string sql, string scene, string known, long id, params (string Name, object Value)[] more)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in more.Prepend(("@scene", scene)).Append(("@known", known)).Append(("@id", id)).Append(("@count", Neighbours + 1)))
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static async Task<object?> Scalar(DbConnection connection, string sql, string scene, string known, long id, CancellationToken cancel, params (string, object)[] more)
    {
        await using var command = Command(connection, sql, scene, known, id, more);
        var value = await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    // Up to Neighbours runs of a side, nearest first, the uploader's own better place left out.
    private static async Task<List<SharedRun>> Runs(DbConnection connection, string sql, string scene, string known, long id, long? leftOut, Func<DbDataReader, int, DateTimeOffset> uploadedAt, CancellationToken cancel)
    {
        await using var command = Command(connection, sql, scene, known, id);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var runs = new List<SharedRun>(Neighbours + 1);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false) && runs.Count < Neighbours)
        {
            var run = SharedRun.Read(reader, uploadedAt);
            if (run.ReplayId != leftOut)
            {
                runs.Add(run);
            }
        }
        return runs;
    }
}
