using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Mumo.Server;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Bench;

/// <summary>
/// Load on the game server over loopback: few and many clients at once against download by id, upload
/// and the do-nothing greeting, on each store: SQLite and files, and, when MUMO_DATABASE names a
/// PostgreSQL server (a user that may create databases), PostgreSQL with one and with two instances.
/// Reported as ratios to the greeting (latency and processor time) and to the SQLite store, all measured in the one run, with the
/// bytes each stored run takes on disk.
/// <c>dotnet run -c Release --project bench/Mumo.Bench -- server-load [seconds per scenario] [replay file]</c>
/// </summary>
public static class ServerLoad
{
    // Clients sending at once: a few, then many (uploads should keep up as they grow).
    private static readonly int[] _clientCounts = [16, 64];

    // Frames of the synthetic run: 30 s of play at 50 physics steps per second.
    private const int RunFrames = 1500;

    // Replays stored before the downloads start.
    private const int StoredReplays = 200;

    // Most requests one scenario sends, whatever its duration.
    private const int MaxRequestsPerScenario = 200_000;

    // Most uploads one scenario sends: each one is a run kept on disk.
    private const int MaxUploads = 20_000;

    private const double DefaultSeconds = 3;
    private const double WarmUpSeconds = 1;

    // Turns each scenario takes.
    private const int Rounds = 3;

    private const string Sqlite = "SQLite";
    private const string Postgres = "PostgreSQL";
    private const string TwoInstances = "PostgreSQL, 2 instances";
    private const string Greeting = "greeting, replay body";
    private const string UploadScenario = "upload";

    // Connections each instance keeps to PostgreSQL at most: two instances stay within the server's default 100.
    private const int PoolPerInstance = 32;

    // One address sends everything here, so the per-client upload and connection limits are lifted.
    private static readonly ServerLimits _unlimited = new() { UploadBurst = int.MaxValue / 2, UploadsPerMinute = 1_000_000, MaxConnectionsPerAddress = 1000 };

    public static async Task<int> Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : DefaultSeconds;
        var dataDir = Directory.CreateTempSubdirectory("mumo-server-load-").FullName;
        var servers = new List<GameServer>();
        var clients = new List<HttpClient>();
        BenchDatabase? database = null;
        try
        {
            // A run the game recorded (play LEVEL --replay-out FILE) is the most honest body; else a synthetic one.
            var replay = args.Length > 1 ? await File.ReadAllBytesAsync(args[1]) : ReplayBytes();
            var scene = ReplayReader.Read(replay, out _)?.Scene ?? throw new InvalidOperationException("The upload body is no replay.");
            var sqlite = await GameServer.StartAsync(dataDir, limits: _unlimited);
            servers.Add(sqlite);
            var targets = new List<(string Name, HttpClient[] Instances)> { (Sqlite, [Client(sqlite)]) };
            database = await BenchDatabase.CreateAsync();
            if (database is not null)
            {
                var first = await GameServer.StartAsync(new StoreLocation(null, database.ConnectionString), "http://127.0.0.1:0", _unlimited, logging: null);
                var second = await GameServer.StartAsync(new StoreLocation(null, database.ConnectionString), "http://127.0.0.1:0", _unlimited, logging: null);
                servers.AddRange([first, second]);
                targets.Add((Postgres, [Client(first)]));
                targets.Add((TwoInstances, [Client(first), Client(second)]));
            }
            else
            {
                Console.WriteLine($"{StoreLocation.DatabaseVariable} is not set: PostgreSQL is left out.");
            }

            var baseline = clients[0];
            var scenarios = new List<Scenario> { new("greeting (do nothing)", Sqlite, _clientCounts[^1], _ => Send(baseline, "/", null), MaxRequestsPerScenario) };
            foreach (var count in _clientCounts)
            {
                // The cost of just receiving an upload's bytes: the baseline an upload is held to.
                scenarios.Add(new(Greeting, Sqlite, count, _ => Send(baseline, "/", replay), MaxRequestsPerScenario));
            }
            foreach (var (name, instances) in targets)
            {
                var ids = new long[StoredReplays];
                for (var i = 0; i < ids.Length; i++)
                {
                    ids[i] = await Upload(instances[i % instances.Length], scene, replay);
                }
                // Request i goes to instance i mod n, as a load balancer taking turns would send it.
                scenarios.Add(new("download by id", name, _clientCounts[^1], i => Send(instances[i % instances.Length], $"/download/{scene}/{ids[i % ids.Length]}", null), MaxRequestsPerScenario));
                foreach (var count in _clientCounts)
                {
                    scenarios.Add(new(UploadScenario, name, count, i => Send(instances[i % instances.Length], $"/upload/{scene}", replay), MaxUploads));
                }
            }

            Console.WriteLine($"Clients on loopback from one address, {seconds:0.#} s per scenario in {Rounds} rounds taken in turn, upload body {replay.Length / 1024.0:0.0} KiB ({scene})");
            foreach (var scenario in scenarios)
            {
                await Measure(scenario, WarmUpSeconds, scenario.Max);
            }
            // The scenarios take turns, so a change in the machine's load falls on all of them alike.
            var samples = scenarios.Select(_ => new Sample()).ToArray();
            for (var round = 0; round < Rounds; round++)
            {
                for (var s = 0; s < scenarios.Count; s++)
                {
                    samples[s].Add(await Measure(scenarios[s], seconds / Rounds, scenarios[s].Max / Rounds));
                }
            }
            var results = scenarios.Select((scenario, s) => (Scenario: scenario, Result: samples[s].Result())).ToList();
            Result? Of(string name, string target, int count) => results.Find(r => r.Scenario.Name == name && r.Scenario.Target == target && r.Scenario.Clients == count).Result;

            Console.WriteLine();
            Console.WriteLine($"{"scenario",-24}{"store",-25}{"clients",8}{"requests/s",12}{"p50 ms",10}{"p99 ms",10}{"p99/greet",11}{"rps/SQLite",12}{"errors",8}{"KiB/req",9}{"CPU ms/req",12}");
            foreach (var (scenario, r) in results)
            {
                var greeting = Of(Greeting, Sqlite, scenario.Clients)!;
                var onSqlite = Of(scenario.Name, Sqlite, scenario.Clients)!;
                Console.WriteLine($"{scenario.Name,-24}{scenario.Target,-25}{scenario.Clients,8}{r.PerSecond,12:0}{r.P50,10:0.00}{r.P99,10:0.00}{r.P99 / greeting.P99,11:0.00}{r.PerSecond / onSqlite.PerSecond,12:0.00}{r.Errors,8}{r.KiBPerRequest,9:0.0}{r.CpuMsPerRequest,12:0.000}");
            }
            Console.WriteLine();
            Console.WriteLine("ratios (all from this run):");
            foreach (var (name, _) in targets)
            {
                foreach (var count in _clientCounts)
                {
                    Console.WriteLine($"  upload p99 / greeting with the same body, {name}, {count} clients: {Of(UploadScenario, name, count)!.P99 / Of(Greeting, Sqlite, count)!.P99:0.00}x");
                }
                foreach (var count in _clientCounts)
                {
                    Console.WriteLine($"  upload CPU time / greeting's with the same body, {name}, {count} clients: {Of(UploadScenario, name, count)!.CpuMsPerRequest / Of(Greeting, Sqlite, count)!.CpuMsPerRequest:0.00}x");
                }
                Console.WriteLine($"  upload requests/s at {_clientCounts[^1]} / at {_clientCounts[0]} clients, {name}: {Of(UploadScenario, name, _clientCounts[^1])!.PerSecond / Of(UploadScenario, name, _clientCounts[0])!.PerSecond:0.00}x");
            }
            if (database is not null)
            {
                foreach (var count in _clientCounts)
                {
                    var one = Of(UploadScenario, Postgres, count)!.PerSecond;
                    Console.WriteLine($"  upload requests/s, {count} clients: PostgreSQL / SQLite {one / Of(UploadScenario, Sqlite, count)!.PerSecond:0.00}x, two instances / one {Of(UploadScenario, TwoInstances, count)!.PerSecond / one:0.00}x");
                }
            }
            var sqliteRuns = Convert.ToInt64(Query(Path.Combine(dataDir, "replays.db"), "SELECT COUNT(*) FROM replays"), CultureInfo.InvariantCulture);
            var sqliteBytes = new DirectoryInfo(dataDir).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
            Console.WriteLine($"  bytes per stored run, SQLite: {sqliteBytes / (double)sqliteRuns:0} ({sqliteRuns} runs of {replay.Length} bytes, the data folder as a whole)");
            if (database is not null)
            {
                var (bytes, runs) = await database.SizeAsync();
                Console.WriteLine($"  bytes per stored run, PostgreSQL: {bytes / (double)runs:0} ({runs} runs, the tables with their indexes)");
            }
            if (!_errorStatuses.IsEmpty)
            {
                Console.WriteLine("errors by status: " + string.Join(", ", _errorStatuses.Select(e => $"{e.Key} x{e.Value}")));
            }
            return results.Exists(r => r.Result.Errors > 0) ? 1 : 0;
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
            if (database is not null)
            {
                await database.DisposeAsync();
            }
            Directory.Delete(dataDir, recursive: true);
        }

        HttpClient Client(GameServer server)
        {
            var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = _clientCounts[^1] }) { BaseAddress = new Uri(server.BaseUrl) };
            clients.Add(client);
            return client;
        }
    }

    private static object? Query(string database, string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private sealed record Scenario(string Name, string Target, int Clients, Func<int, Task<int>> Send, int Max);

    // A fresh database on the PostgreSQL server MUMO_DATABASE names, dropped at the end.
    internal sealed class BenchDatabase : IAsyncDisposable
    {
        private readonly string _server;
        private readonly string _name;

        private BenchDatabase(string server, string name, string connectionString)
        {
            _server = server;
            _name = name;
            ConnectionString = connectionString;
        }

        public string ConnectionString { get; }

        public static async Task<BenchDatabase?> CreateAsync()
        {
            if (Environment.GetEnvironmentVariable(StoreLocation.DatabaseVariable) is not { Length: > 0 } server)
            {
                return null;
            }
            var name = $"mumo_bench_{Environment.ProcessId}";
            await Execute(server, $"CREATE DATABASE {name}");
            return new BenchDatabase(server, name, new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = PoolPerInstance }.ToString());
        }

        // The database's size on disk (its tables with their indexes) and the runs it holds.
        public async Task<(long Bytes, long Runs)> SizeAsync()
        {
            await using var connection = new Npgsql.NpgsqlConnection(ConnectionString);
            await connection.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand(
                "SELECT (SELECT SUM(pg_total_relation_size(c.oid)) FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace WHERE n.nspname = 'public' AND c.relkind = 'r')::bigint, (SELECT COUNT(*) FROM replays)",
                connection);
            await using var reader = await command.ExecuteReaderAsync();
            await reader.ReadAsync();
            return (reader.GetInt64(0), reader.GetInt64(1));
        }

        public async ValueTask DisposeAsync()
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            await Execute(_server, $"DROP DATABASE {_name} WITH (FORCE)");
        }

        private static async Task Execute(string connectionString, string sql)
        {
            await using var connection = new Npgsql.NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
        }
    }

    private sealed record Result(double PerSecond, double P50, double P99, int Errors, double KiBPerRequest, double CpuMsPerRequest);

    // How often each status other than 200 was answered, over the whole run.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _errorStatuses = new();

    // The requests of a scenario's rounds, together.
    private sealed class Sample
    {
        private readonly List<double> _latencies = [];
        private double _seconds;
        private int _errors;
        private long _allocated;
        private TimeSpan _cpu;

        public void Add(Sample round)
        {
            _latencies.AddRange(round._latencies);
            _seconds += round._seconds;
            _errors += round._errors;
            _allocated += round._allocated;
            _cpu += round._cpu;
        }

        public Result Result()
        {
            var all = _latencies.Order().ToArray();
            var requests = Math.Max(1, all.Length);
            return new Result(all.Length / _seconds, Percentile(all, 0.50), Percentile(all, 0.99), _errors, _allocated / 1024.0 / requests, _cpu.TotalMilliseconds / requests);
        }

        public static Sample Of(IEnumerable<double> latencies, double seconds, int errors, long allocated, TimeSpan cpu)
        {
            var sample = new Sample { _seconds = seconds, _errors = errors, _allocated = allocated, _cpu = cpu };
            sample._latencies.AddRange(latencies);
            return sample;
        }
    }

    private static async Task<Sample> Measure(Scenario scenario, double seconds, int maxRequests)
    {
        var send = scenario.Send;
        var latencies = new List<double>[scenario.Clients];
        var errors = 0;
        var next = -1;
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        // Client and server share the process: an upload's cost is its figure less the greeting's with the same body.
        var allocatedBefore = GC.GetTotalAllocatedBytes();
        // So is the processor time: on a busy machine it says what a request costs better than its latency.
        var cpuBefore = Environment.CpuUsage.TotalTime;
        var workers = Enumerable.Range(0, scenario.Clients).Select(async w =>
        {
            var mine = latencies[w] = [];
            int i;
            while (Stopwatch.GetTimestamp() < stopAt && (i = Interlocked.Increment(ref next)) < maxRequests)
            {
                var start = Stopwatch.GetTimestamp();
                var status = await send(i).ConfigureAwait(false);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (status != 200)
                {
                    Interlocked.Increment(ref errors);
                    _errorStatuses.AddOrUpdate(status, 1, (_, n) => n + 1);
                }
            }
        }).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
        return Sample.Of(latencies.SelectMany(l => l), Stopwatch.GetElapsedTime(started).TotalSeconds, errors, GC.GetTotalAllocatedBytes() - allocatedBefore, Environment.CpuUsage.TotalTime - cpuBefore);
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static async Task<int> Send(HttpClient client, string path, byte[]? body)
    {
        using var content = new ByteArrayContent(body ?? []);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/replay");
        using var response = await client.PostAsync(path, content).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return (int)response.StatusCode;
    }

    private static async Task<long> Upload(HttpClient client, string scene, byte[] replay)
    {
        using var content = new ByteArrayContent(replay);
        using var response = await client.PostAsync("/upload/" + scene, content).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        return answer.RootElement.GetProperty("replayId").GetInt64();
    }

    private static byte[] ReplayBytes()
    {
        var data = new ReplayData { Scene = "Level000", Hash = "bench", PlayerName = "Bench", PassingTime = RunFrames * 0.02f, FixedDeltaTime = 0.02f };
        for (var i = 0; i < RunFrames; i++)
        {
            data.AddFrame().AddCommand(new ReplayTransformCommand
            {
                ObjectId = 1,
                Origin = new ReplayTransform(new System.Numerics.Vector3(i * 0.1f, 1, 0), System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One),
            });
        }
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            data.Serialize(writer);
        }
        return stream.ToArray();
    }
}
