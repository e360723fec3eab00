using System.Data.Common;
using System.Globalization;

namespace Mumo.Server;

/// <summary>One run's place among a level's opponents and the places around it.</summary>
/// <param name="Rank">The run's place, 1 for the best.</param>
/// <param name="Of">How many places the level's version has, the run's counted once.</param>
/// <param name="Around">The run and its neighbours, best first, each with its place.</param>
internal sealed record Standing(int Rank, int Of, IReadOnlyList<(int Place, SharedRun Run)> Around);

/// <summary>
/// Where a run stands among each uploader's best of its level's version (<see cref="Ranking"/>), in
/// SQL both stores speak. A run that is not its uploader's best stands where it would if it were:
/// the uploader's better place is left out. Counting never walks the level's places: the tally
/// counts them per death flag, diamonds and whole second, and only the run's own second is counted
/// along the ranked index; neighbours are read from ranges of that index.
/// </summary>
/// <param name="wholeSecond">The store's SQL for the whole seconds of a time column, as its tally keeps them.</param>
internal sealed class Standings(Func<string, string> wholeSecond)
{
    /// <summary>Neighbours shown on each side of a run: with it, they fit the game's list of runs.</summary>
    public const int Neighbours = (Sources.Server.ProtocolLimits.MaxTopRuns - 1) / 2;

    /// <summary>The run's uploader and what ranks it, when the run is one of scene <c>@scene</c> at hash <c>@known</c>.</summary>
    public string Run => $"SELECT uploader, deaths > 0, diamonds, time, {wholeSecond("time")} FROM replays WHERE id = @id AND scene = @scene AND hash = @known";

    /// <summary>The place <c>@uploader</c> holds, by id.</summary>
    public const string OwnPlace = "SELECT id FROM places WHERE scene = @scene AND hash = @known AND uploader = @uploader";

    /// <summary>How many places the level's version has.</summary>
    public const string Places = "SELECT COALESCE(SUM(count), 0) FROM place_tally WHERE scene = @scene AND hash = @known";

    // Run @id as its place would read, from what Run read of it (@died, @diamonds, @time, @second):
    // the database plans each range for those very values, and reads it in the index's order.
    private static string Mine(string sql) => sql.Replace("mine.", "@", StringComparison.Ordinal);

    /// <summary>How many places rank above run <c>@id</c>: whole tally rows above it, and those of its own second.</summary>
    public static string PlacesAbove =>
        Mine($"SELECT (SELECT COALESCE(SUM(t.count), 0) FROM place_tally t WHERE t.scene = @scene AND t.hash = @known AND {Ranking.TallyAbove("t", "mine")}) + " +
        $"(SELECT COUNT(*) FROM places p WHERE p.scene = @scene AND p.hash = @known AND p.died = mine.died AND p.diamonds = mine.diamonds AND p.time >= mine.second AND p.time <= mine.time AND {Ranking.Above("p", "mine")})");

    /// <summary>The <c>@count</c> places just above run <c>@id</c>, nearest first.</summary>
    public static string JustAbove => Neighbouring(Ranking.AboveInRanges("p", "mine"), Ranking.WorstFirst);

    /// <summary>The <c>@count</c> places just below run <c>@id</c>, nearest first.</summary>
    public static string JustBelow => Neighbouring(Ranking.AboveInRanges("mine", "p"), Ranking.BestFirst);

    // Each range nearest first, the nearest range first.
    // Within a range only the columns it differs in order it: so the index's own order serves it.
    private static string Neighbouring(IEnumerable<(string Range, int Column)> ranges, Func<string, int, string> nearestFirst) =>
        Mine("SELECT r.id, r.scene, r.player_name, r.time, r.diamonds, r.deaths, r.uploaded_at FROM (" +
        string.Join(" UNION ALL ", ranges.Select((range, i) =>
            $"SELECT * FROM (SELECT {i} AS nearness, p.id, p.died, p.diamonds, p.time FROM places p WHERE p.scene = @scene AND p.hash = @known AND {range.Range} ORDER BY {nearestFirst("p", range.Column)} LIMIT @count) AS range{i}")) +
        $") near JOIN replays r ON r.id = near.id ORDER BY near.nearness, {nearestFirst("near", 0)}");

    /// <summary>
    /// Where run <paramref name="id"/> of <paramref name="scene"/> stands in the level version
    /// <paramref name="known"/>; null when there is no such run of that version.
    /// </summary>
    public async Task<Standing?> ReadAsync(DbConnection connection, string scene, string? known, long id, Func<DbDataReader, int, DateTimeOffset> uploadedAt, CancellationToken cancel)
    {
        if (known is null)
        {
            return null;
        }
        (string Name, object Value)[] ranked;
        string uploader;
        await using (var read = Command(connection, Run, scene, known, id))
        {
            await using var row = await read.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            if (!await row.ReadAsync(cancel).ConfigureAwait(false))
            {
                return null;
            }
            uploader = row.GetString(0);
            ranked = [("@died", row.GetValue(1)), ("@diamonds", row.GetValue(2)), ("@time", row.GetValue(3)), ("@second", row.GetValue(4))];
        }
        var own = await Scalar(connection, OwnPlace, scene, known, id, cancel, ("@uploader", uploader)).ConfigureAwait(false) is { } place ? Number(place) : (long?)null;
        // The uploader's better place is above the run, and stands aside for it.
        var ownAbove = own != id ? own : null;
        var above = Number(await Scalar(connection, PlacesAbove, scene, known, id, cancel, ranked).ConfigureAwait(false)) - (ownAbove is null ? 0 : 1);
        var places = Number(await Scalar(connection, Places, scene, known, id, cancel).ConfigureAwait(false)) + (own is null ? 1 : 0);
        var rank = checked((int)above + 1);
        var before = await Runs(connection, JustAbove, scene, known, id, ranked, ownAbove, uploadedAt, cancel).ConfigureAwait(false);
        var after = await Runs(connection, JustBelow, scene, known, id, ranked, ownAbove, uploadedAt, cancel).ConfigureAwait(false);
        var mine = await Runs(connection, $"SELECT {SharedRun.Columns} FROM replays WHERE id = @id", scene, known, id, [], null, uploadedAt, cancel).ConfigureAwait(false);
        var around = new List<(int, SharedRun)>(before.Count + 1 + after.Count);
        for (var i = before.Count - 1; i >= 0; i--)
        {
            around.Add((rank - 1 - i, before[i]));
        }
        around.Add((rank, mine[0]));
        around.AddRange(after.Select((run, i) => (rank + 1 + i, run)));
        return new Standing(rank, checked((int)places), around);
    }

    private static long Number(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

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
    private static async Task<List<SharedRun>> Runs(DbConnection connection, string sql, string scene, string known, long id, (string, object)[] ranked, long? leftOut, Func<DbDataReader, int, DateTimeOffset> uploadedAt, CancellationToken cancel)
    {
        await using var command = Command(connection, sql, scene, known, id, ranked);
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
