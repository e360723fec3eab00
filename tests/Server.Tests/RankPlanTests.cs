/*
 * Asks SQLite and PostgreSQL to explain each rank query of Standings, and fails if the plan misses
 * the expected index or scans a table. Queries pairs query names with stores; for each pair the
 * test starts a server, seeds it over a direct connection and matches the text returned by Plan
 * against patterns for that database. The parameters from Scene and Ranked have to fit the seeded
 * runs, since a planner may weigh them.
 */
using System.Data.Common;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Mumo.Server.Tests;

/// <summary>A run's rank reads the ranked index of places, never the whole table, on both stores.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RankPlanTests(PostgresCluster cluster, Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Scene = "Seeded";

    /// <summary>
    /// Four queries on two stores give eight cases, with SQLite first.
    /// </summary>
    public static TheoryData<string, bool> Queries()
    {
        var data = new TheoryData<string, bool>();
        foreach (var postgres in new[] { false, true })
        {
            foreach (var query in new[] { nameof(Standings.PlacesAbove), nameof(Standings.JustAbove), nameof(Standings.JustBelow), nameof(Standings.Places) })
            {
                data.Add(query, postgres);
            }
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Queries))]
    public async Task RankQuery_UsesTheRankedIndex(string query, bool postgres)
    {
        if (postgres)
        {
            PostgresCluster.SkipIfMissing();
        }
        var server = postgres ? await cluster.StartServerAsync() : await Started(new TestServer());
        try
        {
            using var connection = Connect(server);
            // A store of several levels, as the game has: the ranked one is one of them.
            foreach (var scene in new[] { Scene, "Elsewhere1", "Elsewhere2", "Elsewhere3", "Elsewhere4" })
            {
                // Were the ranked level the whole table, PostgreSQL could rightly prefer a
                // sequential scan; as one of five equally seeded levels it makes the index
                // worthwhile.
                SeededRuns.Seed(connection, postgres, scene, "h1", 5000);
            }
            var standings = postgres ? PostgresReplayStore.Standings : SqliteReplayStore.Standings;
            // A query kept in a static field is read without an instance; otherwise the property
            // is read from the store's own Standings, whose SQL may differ by database.
            var sql = (string)(typeof(Standings).GetField(query)?.GetValue(null) ?? typeof(Standings).GetProperty(query)!.GetValue(standings))!;

            var plan = Plan(connection, postgres, sql);
            output.WriteLine(plan);

            // The count of all places reads the tally, by its key.
            var index = query == nameof(Standings.Places) ? "(place_tally_pkey|sqlite_autoindex_place_tally_1)" : "places_ranked";
            // Accepts, for example, "Index Only Scan using places_ranked" or "SEARCH p USING
            // COVERING INDEX places_ranked". The plan doubles as the failure message.
            Assert.True(Regex.IsMatch(plan, postgres ? $@"(Index (Only )?Scan (Backward )?using|Bitmap Index Scan on) {index}" : $@"SEARCH (place_tally|places|p) USING (COVERING )?INDEX {index}"), plan);
            // One step may use the index while another still scans, so this is checked separately.
            // SQLite also says SCAN when it walks a whole index, and that fails too.
            Assert.False(Regex.IsMatch(plan, postgres ? "Seq Scan on place" : @"SCAN (places|p|place_tally|t)\b"), plan);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private static async Task<TestServer> Started(TestServer server)
    {
        await server.InitializeAsync();
        return server;
    }

    private static DbConnection Connect(TestServer server)
    {
        // Without pooling, disposing the connection really closes the SQLite file, so no handle
        // outlives the test in its data directory.
        DbConnection connection = server.Database is null
            ? new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "replays.db")};Pooling=False")
            : new Npgsql.NpgsqlConnection(server.Database);
        connection.Open();
        return connection;
    }

    // What ranks run 2500 of the seeded ones: no deaths, 4 diamonds, 57.5 s.
    private static (string, object)[] Ranked(bool postgres) =>
        [("@died", postgres ? false : 0L), ("@diamonds", 4), ("@time", 57.5), ("@second", postgres ? 57.0 : 57L)];

    // The query plan, one line per step, as the database explains it for a middle run of the level.
    private static string Plan(DbConnection connection, bool postgres, string sql)
    {
        using var command = connection.CreateCommand();
        // Either prefix returns the plan without running the query.
        command.CommandText = (postgres ? "EXPLAIN " : "EXPLAIN QUERY PLAN ") + sql;
        // The same eight parameters are bound for every query, so a query that gains a new one
        // needs it added here or in Ranked.
        foreach (var (name, value) in new (string, object)[] { ("@scene", Scene), ("@known", "h1"), ("@id", 2500L), ("@count", Standings.Neighbours + 1) }.Concat(Ranked(postgres)))
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read())
        {
            // SQLite puts the step's text in the last of several columns and PostgreSQL returns
            // only one, so the last column suits both.
            lines.Add(reader.GetString(reader.FieldCount - 1));
        }
        return string.Join('\n', lines);
    }
}
