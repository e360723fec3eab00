using System.Data.Common;

namespace Mumo.Server.Tests;

/// <summary>
/// Many runs of one level written straight into a store's tables, each from an uploader of its own
/// (so each holds a place): what a popular level's store looks like, without uploading a file each.
/// </summary>
internal static class SeededRuns
{
    /// <summary>
    /// Adds <paramref name="count"/> runs of <paramref name="scene"/> at <paramref name="hash"/>, spread over times, diamonds and
    /// deaths, then lets the database learn their spread. PostgreSQL tallies them in one go rather than row by row.
    /// </summary>
    public static void Seed(DbConnection connection, bool postgres, string scene, string hash, int count)
    {
        // Times spread over 20 to 120 s in a scattered order; every fifth run died.
        const string Run = "@scene, @hash, 'Seed ' || i, 20.0 + ((i % 100000) * 7919 % 100000) / 1000.0, i % 6, CASE WHEN i % 5 = 0 THEN 1 ELSE 0 END, 1, 1";
        var sql = postgres
            ? $"""
               INSERT INTO replays (scene, hash, player_name, time, diamonds, deaths, frames, size, uploaded_at, uploader)
               SELECT {Run}, now(), 'seed ' || i FROM generate_series(1, @count) i;
               ALTER TABLE places DISABLE TRIGGER place_tally;
               INSERT INTO places SELECT scene, hash, uploader, id, deaths > 0, diamonds, time FROM replays WHERE scene = @scene AND uploader LIKE 'seed %';
               ALTER TABLE places ENABLE TRIGGER place_tally;
               INSERT INTO place_tally SELECT scene, hash, died, diamonds, floor(time), COUNT(*) FROM places WHERE scene = @scene AND uploader LIKE 'seed %' GROUP BY 1, 2, 3, 4, 5
               ON CONFLICT (scene, hash, died, diamonds, second) DO UPDATE SET count = place_tally.count + excluded.count;
               VACUUM ANALYZE places;
               VACUUM ANALYZE place_tally;
               """
            : $"""
               WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < @count)
               INSERT INTO replays (scene, hash, player_name, time, diamonds, deaths, frames, size, uploaded_at, uploader)
               SELECT {Run}, '2026-01-01T00:00:00.0000000+00:00', 'seed ' || i FROM n;
               INSERT INTO places SELECT scene, hash, uploader, id, deaths > 0, diamonds, time FROM replays WHERE scene = @scene AND uploader LIKE 'seed %';
               ANALYZE;
               """;
        foreach (var statement in sql.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            using var command = connection.CreateCommand();
            command.CommandText = statement;
            command.CommandTimeout = 600;
            foreach (var (name, value) in new (string, object)[] { ("@scene", scene), ("@hash", hash), ("@count", count) })
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value;
                command.Parameters.Add(parameter);
            }
            command.ExecuteNonQuery();
        }
    }
}
