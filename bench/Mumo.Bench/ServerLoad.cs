/*
 * Measures how many requests per second the game server answers, and how quickly, for each kind of
 * request on each store. Run starts the servers, stores replays to download, builds a list of
 * scenarios, warms each one up and then measures them in rounds. Measure drives one scenario with
 * a fixed number of workers and returns a Sample; the samples of a scenario's rounds are merged
 * and turned into one Result for the table. The rows are compared by scenario name and store, and
 * the exit code tells whether a measured request failed.
 */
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
/// Load on the game server over loopback: many clients at once against download by id, upload
/// and the do-nothing greeting, on each store: SQLite and files, and, when MUMO_DATABASE names a
/// PostgreSQL server (a user that may create databases), PostgreSQL with one and with two instances.
/// Reported as ratios to the greeting and to the SQLite store, all measured in the one run.
/// <c>dotnet run -c Release --project bench/Mumo.Bench -- server-load [seconds per scenario]</c>
/// </summary>
public static class ServerLoad
{
    // Clients sending at once.
    private const int Clients = 64;

    // Frames of the uploaded run: 30 s of play at 50 physics steps per second.
    private const int RunFrames = 1500;

    // Replays stored before the downloads start.
    private const int StoredReplays = 200;

    // Most requests one scenario sends, whatever its duration.
    private const int MaxRequestsPerScenario = 200_000;

    // Most uploads one scenario sends: each one is a file on disk.
    private const int MaxUploads = 20_000;

    private const double DefaultSeconds = 5;
    private const double WarmUpSeconds = 1;

    // Turns each scenario takes.
    private const int Rounds = 5;

    private const string Sqlite = "SQLite";

    // Connections each instance keeps to PostgreSQL at most: two instances stay within the server's default 100.
    private const int PoolPerInstance = Clients / 2;

    // One address sends everything here, so the per-client upload and connection limits are lifted.
    private static readonly ServerLimits _unlimited = new() { UploadBurst = int.MaxValue / 2, UploadsPerMinute = 1_000_000, MaxConnectionsPerAddress = Clients };

    public static async Task<int> Run(string[] args)
    {
        // Read with the invariant culture, so 2.5 means the same on every machine; text that is
        // not a number throws before anything is started.
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : DefaultSeconds;
        var dataDir = Directory.CreateTempSubdirectory("mumo-server-load-").FullName;
        var servers = new List<GameServer>();
        var clients = new List<HttpClient>();
        // Declared outside the try so that the finally block can drop the database; it stays null
        // when PostgreSQL is left out.
        BenchDatabase? database = null;
        try
        {
            var replay = ReplayBytes();
            var sqlite = await GameServer.StartAsync(dataDir, limits: _unlimited);
            servers.Add(sqlite);
            var targets = new List<(string Name, HttpClient[] Instances)> { (Sqlite, [Client(sqlite)]) };
            database = await BenchDatabase.CreateAsync();
            if (database is not null)
            {
                // Port 0 lets the system pick a free port, so the instances can listen side by
                // side. Both get the same connection string and so share one database.
                var first = await GameServer.StartAsync(new StoreLocation(null, database.ConnectionString), "http://127.0.0.1:0", _unlimited, logging: null);
                var second = await GameServer.StartAsync(new StoreLocation(null, database.ConnectionString), "http://127.0.0.1:0", _unlimited, logging: null);
                servers.AddRange([first, second]);
                targets.Add(("PostgreSQL", [Client(first)]));
                targets.Add(("PostgreSQL, 2 instances", [Client(first), Client(second)]));
            }
            else
            {
                Console.WriteLine($"{StoreLocation.DatabaseVariable} is not set: PostgreSQL is left out.");
            }

            // The SQLite client is the first one made, by the initializer of targets above.
            // Creating another client before it would point the greeting at a different server.
            var baseline = clients[0];
            var scenarios = new List<(string Name, string Target, Func<int, Task<int>> Send, int Max)>
            {
                ("greeting (do nothing)", Sqlite, _ => Send(baseline, "/", null), MaxRequestsPerScenario),
                // The cost of just receiving an upload's bytes: the baseline an upload is held to.
                ("greeting, replay body", Sqlite, _ => Send(baseline, "/", replay), MaxRequestsPerScenario),
            };
            foreach (var (name, instances) in targets)
            {
                var ids = new long[StoredReplays];
                for (var i = 0; i < ids.Length; i++)
                {
                    // Uploads alternate between the instances in the same way as the requests
                    // below. With two instances and 200 ids, download 203 asks instance 1 for
                    // ids[3], which instance 1 stored. These uploads come before any timing.
                    ids[i] = await Upload(instances[i % instances.Length], replay);
                }
                // Request i goes to instance i mod n, as a load balancer taking turns would send it.
                scenarios.Add(("download by id", name, i => Send(instances[i % instances.Length], $"/download/Level000/{ids[i % ids.Length]}", null), MaxRequestsPerScenario));
                scenarios.Add(("upload", name, i => Send(instances[i % instances.Length], "/upload/Level000", replay), MaxUploads));
            }

            Console.WriteLine($"{Clients} clients on loopback, {seconds:0.#} s per scenario in {Rounds} rounds taken in turn, upload body {replay.Length / 1024} KiB");
            foreach (var scenario in scenarios)
            {
                // The sample is thrown away. Warm-up has the scenario's full cap to itself, so the
                // upload scenario may send up to 20,000 requests here besides those of the rounds.
                await Measure(scenario.Send, WarmUpSeconds, scenario.Max);
            }
            // The scenarios take turns, so a change in the machine's load falls on all of them alike.
            var samples = scenarios.Select(_ => new Sample()).ToArray();
            for (var round = 0; round < Rounds; round++)
            {
                for (var s = 0; s < scenarios.Count; s++)
                {
                    // Time and cap are both split over the rounds: by default 1 s a turn, with at
                    // most 40,000 requests, or 4,000 uploads.
                    samples[s].Add(await Measure(scenarios[s].Send, seconds / Rounds, scenarios[s].Max / Rounds));
                }
            }
            var results = scenarios.Select((scenario, s) => (scenario.Name, scenario.Target, Result: samples[s].Result())).ToList();
            // Every scenario name needs a row for SQLite. Without a match, Find returns an empty
            // tuple whose Result is null, and the table would throw on it.
            Result Of(string name, string target) => results.Find(r => r.Name == name && r.Target == target).Result;

            // Relies on the plain greeting being the first scenario in the list.
            var greeting = results[0].Result;
            Console.WriteLine();
            Console.WriteLine($"{"scenario",-24}{"store",-25}{"requests/s",12}{"p50 ms",10}{"p99 ms",10}{"rps/greet",11}{"p99/greet",11}{"rps/SQLite",12}{"p99/SQLite",12}{"errors",8}");
            foreach (var (name, target, r) in results)
            {
                // The row to compare with; an SQLite row is compared with itself and shows 1.00.
                var onSqlite = Of(name, Sqlite);
                Console.WriteLine($"{name,-24}{target,-25}{r.PerSecond,12:0}{r.P50,10:0.00}{r.P99,10:0.00}{r.PerSecond / greeting.PerSecond,11:0.00}{r.P99 / greeting.P99,11:0.00}{r.PerSecond / onSqlite.PerSecond,12:0.00}{r.P99 / onSqlite.P99,12:0.00}{r.Errors,8}");
            }
            var upload = Of("upload", Sqlite);
            var received = Of("greeting, replay body", Sqlite);
            Console.WriteLine();
            Console.WriteLine($"upload vs greeting with the same body (SQLite): p99 {upload.P99 / received.P99:0.00}x, requests/s {upload.PerSecond / received.PerSecond:0.00}x");
            // Warm-up requests are counted in these statuses but not in the errors column, so this
            // line can appear while all rows show 0 errors.
            if (!_errorStatuses.IsEmpty)
            {
                Console.WriteLine("errors by status: " + string.Join(", ", _errorStatuses.Select(e => $"{e.Key} x{e.Value}")));
            }
            // Only errors from the measured rounds make the exit code 1.
            return results.Exists(r => r.Result.Errors > 0) ? 1 : 0;
        }
        finally
        {
            // The order matters: clients first, then the servers, and only then the database and
            // directory that the servers work on.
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
            // As many connections as there are workers, so none waits for another's connection.
            // Each call makes a client with its own connections, also for a server that already
            // has one.
            var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = new Uri(server.BaseUrl) };
            clients.Add(client);
            return client;
        }
    }

    // A fresh database on the PostgreSQL server MUMO_DATABASE names, dropped at the end.
    private sealed class BenchDatabase : IAsyncDisposable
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
            // A variable that is unset or empty gives null, which makes Run skip PostgreSQL.
            if (Environment.GetEnvironmentVariable(StoreLocation.DatabaseVariable) is not { Length: > 0 } server)
            {
                return null;
            }
            // The process id keeps runs going on at the same time on one machine from choosing the
            // same name. A database name cannot be a query parameter, so it is put into the SQL
            // text.
            var name = $"mumo_bench_{Environment.ProcessId}";
            await Execute(server, $"CREATE DATABASE {name}");
            return new BenchDatabase(server, name, new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = PoolPerInstance }.ToString());
        }

        public async ValueTask DisposeAsync()
        {
            // Pooled connections stay open after use, and PostgreSQL does not drop a database that
            // is in use; FORCE ends the sessions that are left.
            Npgsql.NpgsqlConnection.ClearAllPools();
            // Goes through the original connection string, because a session cannot drop the
            // database it is connected to.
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

    /// <summary>
    /// Latencies are in milliseconds. Failed requests count in the rate and the percentiles as well
    /// as in Errors.
    /// </summary>
    private sealed record Result(double PerSecond, double P50, double P99, int Errors);

    // How often each status other than 200 was answered, over the whole run.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _errorStatuses = new();

    // The requests of a scenario's rounds, together.
    private sealed class Sample
    {
        private readonly List<double> _latencies = [];
        private double _seconds;
        private int _errors;

        /// <summary>
        /// Keeps the single latencies rather than a percentile per round, because percentiles of
        /// separate rounds cannot be combined into that of the whole.
        /// </summary>
        public void Add(Sample round)
        {
            _latencies.AddRange(round._latencies);
            _seconds += round._seconds;
            _errors += round._errors;
        }

        public Result Result()
        {
            var all = _latencies.Order().ToArray();
            // The rate is total requests over total time: rounds of 1,000 and 500 requests at 1 s
            // each give 750 per second. Without any requests the rate is 0 and both percentiles
            // are NaN.
            return new Result(all.Length / _seconds, Percentile(all, 0.50), Percentile(all, 0.99), _errors);
        }

        public static Sample Of(IEnumerable<double> latencies, double seconds, int errors)
        {
            var sample = new Sample { _seconds = seconds, _errors = errors };
            sample._latencies.AddRange(latencies);
            return sample;
        }
    }

    /// <summary>
    /// Runs 64 workers that each send their next request once the last is answered, until the time
    /// is up or the numbers run out. The send function gets the request's number and returns its
    /// status. An exception from it is not counted as an error but ends the whole run.
    /// </summary>
    private static async Task<Sample> Measure(Func<int, Task<int>> send, double seconds, int maxRequests)
    {
        var latencies = new List<double>[Clients];
        var errors = 0;
        // Interlocked.Increment returns the new value, so starting at -1 makes the first request
        // number 0.
        var next = -1;
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, Clients).Select(async w =>
        {
            // Each worker fills a list of its own, so adding needs no lock. It is assigned before
            // the first await, so it exists even for a worker that sends nothing.
            var mine = latencies[w] = [];
            int i;
            // The clock is checked first, so no number is taken after the deadline. Numbers are
            // shared by all workers; those at or past the cap are taken but never sent.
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
        // Requests under way at the deadline are still finished and counted, so the time is taken
        // after the last one ends, not from the seconds asked for.
        return Sample.Of(latencies.SelectMany(l => l), Stopwatch.GetElapsedTime(started).TotalSeconds, errors);
    }

    /// <summary>
    /// Takes the value at index p × length, rounded down: of 10 values, 0.50 gives the sixth and
    /// 0.99 the tenth. Min keeps the index in range when p is 1.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Everything is sent as a POST, downloads and greetings too, with an empty body when none is
    /// given. A status other than success is returned, not thrown, so that Measure can count it.
    /// </summary>
    private static async Task<int> Send(HttpClient client, string path, byte[]? body)
    {
        using var content = new ByteArrayContent(body ?? []);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/replay");
        using var response = await client.PostAsync(path, content).ConfigureAwait(false);
        // Reads the answer to its end, so the measured time covers the whole download and the
        // connection can be used again.
        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return (int)response.StatusCode;
    }

    private static async Task<long> Upload(HttpClient client, byte[] replay)
    {
        using var content = new ByteArrayContent(replay);
        using var response = await client.PostAsync("/upload/Level000", content).ConfigureAwait(false);
        // Unlike Send, this throws on a refusal: the download scenarios need a real id for each
        // stored replay.
        response.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        return answer.RootElement.GetProperty("replayId").GetInt64();
    }

    private static byte[] ReplayBytes()
    {
        // The scene matches the Level000 in the upload and download paths. The passing time is
        // 1,500 × 0.02 = 30 s.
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
