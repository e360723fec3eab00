using System.Data.Common;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Mumo.Server.Tests;

/// <summary>A run's rank reads the ranked index of places, never the whole table, on both stores.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RankPlanTests(PostgresCluster cluster)
{
    private const string Scene = "Seeded";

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
                SeededRuns.Seed(connection, postgres, scene, "h1", 5000);
            }
            var sql = (string)typeof(Standings).GetField(query)!.GetValue(null)!;

            var plan = Plan(connection, postgres, sql);

            // Counting them all may take the index of uploaders' places instead: as good, and as small.
            var index = query == nameof(Standings.Places) ? "(places_ranked|places_pkey|sqlite_autoindex_places_1)" : "places_ranked";
            Assert.True(Regex.IsMatch(plan, postgres ? $@"Index (Only )?Scan (Backward )?using {index}" : $@"SEARCH (places|p) USING (COVERING )?INDEX {index}"), plan);
            Assert.False(Regex.IsMatch(plan, postgres ? "Seq Scan on places" : @"SCAN (places|p)\b"), plan);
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
        DbConnection connection = server.Database is null
            ? new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "replays.db")};Pooling=False")
            : new Npgsql.NpgsqlConnection(server.Database);
        connection.Open();
        return connection;
    }

    // The query plan, one line per step, as the database explains it for a middle run of the level.
    private static string Plan(DbConnection connection, bool postgres, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = (postgres ? "EXPLAIN " : "EXPLAIN QUERY PLAN ") + sql;
        foreach (var (name, value) in new (string, object)[] { ("@scene", Scene), ("@known", "h1"), ("@id", 2500L), ("@count", Standings.Neighbours + 1) })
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
            lines.Add(reader.GetString(reader.FieldCount - 1));
        }
        return string.Join('\n', lines);
    }
}
