/*
 * Starts game servers as child processes, drives them with concurrent HTTP POSTs and prints a
 * table of rates, latencies and processor time per request, followed by ratios. Run builds a list
 * of Scenario records whose delegates hold the clients to send through and the processes to read.
 * Measure plays one scenario at a time and hands back a Sample; the samples of a scenario's rounds
 * are merged and condensed into one Result, which the report looks up by name, store and client
 * count. The servers must be up and holding replays before the downloads are measured, and they
 * stop before their database is dropped.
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
/// Load on the game server over loopback: few and many clients at once against download by id, upload
/// and the do-nothing greeting, on each store: SQLite and files, and PostgreSQL with one and with two
/// instances (a cluster of the bench's own, or the server MUMO_DATABASE names: a user that may create
/// databases). Each server is the standalone program in a process of its own, as an operator runs it;
/// the clients, each instance and the database get their own share of the cores (taskset), and every
/// client sends from the same address through whichever instance it is given.
/// Reported as ratios to the greeting (latency and processor time), to the SQLite store and to one
/// instance, all measured in the one run, with the bytes each stored run takes on disk.
/// <c>dotnet run -c Release --project bench/Mumo.Bench -- server-load [seconds per scenario] [replay file] [--server Mumo.Server.dll]</c>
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

    /// <summary>
    /// Split evenly over the rounds: 3 s in 3 rounds is 1 s for each scenario in each round.
    /// </summary>
    private const double DefaultSeconds = 3;
    /// <summary>
    /// Spent once on each scenario before the first round; the sample it yields is thrown away.
    /// </summary>
    private const double WarmUpSeconds = 1;

    // Turns each scenario takes.
    private const int Rounds = 3;

    /// <summary>
    /// These names are both printed columns and the keys by which the report finds a result, so a
    /// scenario must be added under the same constant it is looked up with.
    /// </summary>
    private const string Sqlite = "SQLite";
    private const string Postgres = "PostgreSQL";
    private const string TwoInstances = "PostgreSQL, 2 instances";
    private const string Greeting = "greeting, replay body";
    private const string UploadScenario = "upload";
    private const string ServerOption = "--server";

    // Connections each instance keeps to PostgreSQL at most: two instances stay within the server's default 100.
    private const int PoolPerInstance = 32;

    // One address sends everything here, so the per-client upload and connection limits are lifted.
    private static readonly string[] _unlimited = ["--Limits:UploadBurst", "1000000000", "--Limits:UploadsPerMinute", "1000000", "--Limits:MaxConnectionsPerAddress", "1000"];

    /// <summary>
    /// Returns 0, or 1 if any measured request was answered with a status other than 200. Failures
    /// in setting up, such as a server that won't start or a file that is no replay, leave as
    /// exceptions after the finally block has cleaned up.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        var serverAt = Array.IndexOf(args, ServerOption);
        var dll = Path.GetFullPath(serverAt >= 0 && serverAt + 1 < args.Length ? args[serverAt + 1] : Path.Combine(AppContext.BaseDirectory, "Mumo.Server.dll"));
        // Takes the option and its value out wherever they stand, so the rest can be read by
        // position: "3 --server x.dll run.replay" has the option at 1 and leaves "3 run.replay".
        // Math.Min keeps the range valid when the option comes last and has no value; the default
        // path is used then.
        var positional = serverAt >= 0 ? [.. args[..serverAt], .. args[Math.Min(args.Length, serverAt + 2)..]] : args;
        // The invariant culture makes "0.5" mean half a second whatever the machine's locale.
        var seconds = positional.Length > 0 ? double.Parse(positional[0], CultureInfo.InvariantCulture) : DefaultSeconds;
        var cores = CpuSets.PinThisProcess();
        var root = Directory.CreateTempSubdirectory("mumo-server-load-").FullName;
        var dataDir = Path.Combine(root, "sqlite");
        var logs = Directory.CreateDirectory(Path.Combine(root, "logs")).FullName;
        // These lists and the two variables after them are declared outside the try and filled as
        // soon as each thing exists, so the finally block can stop whatever was started even if a
        // later step throws.
        var servers = new List<ServerProcess>();
        var clients = new List<HttpClient>();
        BenchCluster? cluster = null;
        BenchDatabase? database = null;
        try
        {
            // A run the game recorded (play LEVEL --replay-out FILE) is the most honest body; else a synthetic one.
            var replay = positional.Length > 1 ? await File.ReadAllBytesAsync(positional[1]) : ReplayBytes();
            // Parsing the body up front stops a wrong file before any server is started, and gives
            // the scene name that the upload and download paths need.
            var scene = ReplayReader.Read(replay, out _)?.Scene ?? throw new InvalidOperationException("The upload body is no replay.");
            Console.WriteLine($"server: {dll}");
            Console.WriteLine(cores.Describe());
            var sqlite = await ServerProcess.StartAsync(dll, "sqlite", cores.FirstInstance, logs, ["--data-dir", dataDir, .. _unlimited]);
            servers.Add(sqlite);
            // Client adds to the clients list as it goes, so this first call makes the SQLite
            // server's client clients[0], which the greeting baseline below relies on.
            var targets = new List<(string Name, HttpClient[] Instances, Func<TimeSpan> ServerCpu)> { (Sqlite, [Client(sqlite)], () => sqlite.Cpu) };
            // An empty variable counts as unset. A named server wins over a cluster of the bench's
            // own, and cluster then stays null.
            if (Environment.GetEnvironmentVariable(StoreLocation.DatabaseVariable) is { Length: > 0 } named)
            {
                Console.WriteLine($"PostgreSQL: the server {StoreLocation.DatabaseVariable} names, on cores of its own choosing");
                database = await BenchDatabase.CreateAsync(named);
            }
            else if ((cluster = await BenchCluster.StartAsync(cores.Database)) is not null)
            {
                Console.WriteLine("PostgreSQL: a cluster of the bench's own, flushing to disk");
                database = await BenchDatabase.CreateAsync(cluster.ConnectionString);
            }
            else
            {
                Console.WriteLine($"PostgreSQL is not installed and {StoreLocation.DatabaseVariable} is not set: PostgreSQL is left out.");
            }
            if (database is not null)
            {
                // Shares its cores with the SQLite server. Scenarios are measured one after
                // another, so the two aren't under the bench's load at the same time.
                var first = await ServerProcess.StartAsync(dll, "postgres-a", cores.FirstInstance, logs, ["--database", database.ConnectionString, .. _unlimited]);
                servers.Add(first);
                var second = await ServerProcess.StartAsync(dll, "postgres-b", cores.SecondInstance, logs, ["--database", database.ConnectionString, .. _unlimited]);
                servers.Add(second);
                targets.Add((Postgres, [Client(first)], () => first.Cpu));
                // Reuses the first instance's process but gives it a client of its own, and sums
                // both processes' time so that the cost per request covers the whole pair.
                targets.Add((TwoInstances, [Client(first), Client(second)], () => first.Cpu + second.Cpu));
            }
            // The processor time of a server the bench didn't start isn't read, so the "db CPU ms"
            // column shows 0.000 for it.
            Func<TimeSpan> databaseCpu = cluster is null ? () => TimeSpan.Zero : () => cluster.Cpu;

            var baseline = clients[0];
            var noDatabase = () => TimeSpan.Zero;
            // The greeting scenarios run on the SQLite server only; rows of the other stores are
            // compared with these too.
            var scenarios = new List<Scenario> { new("greeting (do nothing)", Sqlite, _clientCounts[^1], _ => Send(baseline, "/", null), MaxRequestsPerScenario, () => sqlite.Cpu, noDatabase) };
            foreach (var count in _clientCounts)
            {
                // The cost of just receiving an upload's bytes: the baseline an upload is held to.
                scenarios.Add(new(Greeting, Sqlite, count, _ => Send(baseline, "/", replay), MaxRequestsPerScenario, () => sqlite.Cpu, noDatabase));
            }
            foreach (var (name, instances, serverCpu) in targets)
            {
                // A new array for each store, captured by that store's download delegate. The ids
                // come from the store's own answers, so they can't be shared between stores.
                var ids = new long[StoredReplays];
                for (var i = 0; i < ids.Length; i++)
                {
                    ids[i] = await Upload(instances[i % instances.Length], scene, replay);
                }
                // SQLite works inside the server's process, so its cost is already in the server's
                // time and nothing is added for a database.
                var storeCpu = name == Sqlite ? noDatabase : databaseCpu;
                // Request i goes to instance i mod n, as a load balancer taking turns would send it.
                scenarios.Add(new("download by id", name, _clientCounts[^1], i => Send(instances[i % instances.Length], $"/download/{scene}/{ids[i % ids.Length]}", null), MaxRequestsPerScenario, serverCpu, storeCpu));
                foreach (var count in _clientCounts)
                {
                    scenarios.Add(new(UploadScenario, name, count, i => Send(instances[i % instances.Length], $"/upload/{scene}", replay), MaxUploads, serverCpu, storeCpu));
                }
            }

            Console.WriteLine($"Clients on loopback from one address, {seconds:0.#} s per scenario in {Rounds} rounds taken in turn, upload body {replay.Length / 1024.0:0.0} KiB ({scene}), load average {LoadAverage()}");
            foreach (var scenario in scenarios)
            {
                // The sample is dropped, but the warm-up's uploads stay in the store and its
                // failed requests still count in _errorStatuses. That is why the list of errors by
                // status can show more than the errors column.
                await Measure(scenario, WarmUpSeconds, scenario.Max);
            }
            // The scenarios take turns, so a change in the machine's load falls on all of them alike.
            var samples = scenarios.Select(_ => new Sample()).ToArray();
            for (var round = 0; round < Rounds; round++)
            {
                for (var s = 0; s < scenarios.Count; s++)
                {
                    // Both limits are shared out over the rounds: with 3 rounds an upload scenario
                    // sends at most 20,000 / 3 = 6,666 requests in each.
                    samples[s].Add(await Measure(scenarios[s], seconds / Rounds, scenarios[s].Max / Rounds));
                }
            }
            var results = scenarios.Select((scenario, s) => (Scenario: scenario, Result: samples[s].Result())).ToList();
            // Find returns a default tuple when nothing matches, so Result is null then. Callers
            // use "!" because each store gets an upload scenario for each client count; a scenario
            // dropped from the list above must leave the report as well.
            Result? Of(string name, string target, int count) => results.Find(r => r.Scenario.Name == name && r.Scenario.Target == target && r.Scenario.Clients == count).Result;

            Console.WriteLine();
            Console.WriteLine($"{"scenario",-24}{"store",-25}{"clients",8}{"requests/s",12}{"p50 ms",10}{"p99 ms",10}{"p99/greet",11}{"rps/SQLite",12}{"errors",8}{"server CPU ms",15}{"server cores",14}{"db CPU ms",11}{"client CPU ms",15}");
            foreach (var (scenario, r) in results)
            {
                // Needs a greeting with the replay body at the same client count, so a scenario
                // may only use counts found in _clientCounts.
                var greeting = Of(Greeting, Sqlite, scenario.Clients)!;
                var onSqlite = Of(scenario.Name, Sqlite, scenario.Clients)!;
                // Server cores is the processor time used per second: 0.5 ms a request at 4,000
                // requests/s is 2,000 ms each second, or 2.00 cores. On SQLite's own rows the rate
                // ratio is 1.00, since they are divided by themselves.
                Console.WriteLine($"{scenario.Name,-24}{scenario.Target,-25}{scenario.Clients,8}{r.PerSecond,12:0}{r.P50,10:0.00}{r.P99,10:0.00}{r.P99 / greeting.P99,11:0.00}{r.PerSecond / onSqlite.PerSecond,12:0.00}{r.Errors,8}{r.ServerCpuMs,15:0.000}{r.ServerCpuMs * r.PerSecond / 1000,14:0.00}{r.DatabaseCpuMs,11:0.000}{r.ClientCpuMs,15:0.000}");
            }
            Console.WriteLine();
            Console.WriteLine($"ratios (all from this run, load average {LoadAverage()}):");
            foreach (var (name, _, _) in targets)
            {
                foreach (var count in _clientCounts)
                {
                    Console.WriteLine($"  upload p99 / greeting with the same body, {name}, {count} clients: {Of(UploadScenario, name, count)!.P99 / Of(Greeting, Sqlite, count)!.P99:0.00}x");
                }
                foreach (var count in _clientCounts)
                {
                    Console.WriteLine($"  upload server CPU time / greeting's with the same body, {name}, {count} clients: {Of(UploadScenario, name, count)!.ServerCpuMs / Of(Greeting, Sqlite, count)!.ServerCpuMs:0.00}x");
                }
                // With 16 and 64 clients, 1.00x means the rate didn't grow with four times the
                // clients, and 4.00x that it grew in step with them.
                Console.WriteLine($"  upload requests/s at {_clientCounts[^1]} / at {_clientCounts[0]} clients, {name}: {Of(UploadScenario, name, _clientCounts[^1])!.PerSecond / Of(UploadScenario, name, _clientCounts[0])!.PerSecond:0.00}x");
            }
            // Without PostgreSQL no scenario carries these store names, and the lookups would find
            // null.
            if (database is not null)
            {
                foreach (var count in _clientCounts)
                {
                    var one = Of(UploadScenario, Postgres, count)!.PerSecond;
                    Console.WriteLine($"  upload requests/s, {count} clients: PostgreSQL / SQLite {one / Of(UploadScenario, Sqlite, count)!.PerSecond:0.00}x, two instances / one {Of(UploadScenario, TwoInstances, count)!.PerSecond / one:0.00}x");
                }
            }
            // Counts the rows in the file itself, so the runs stored ahead of the downloads and
            // during warm-up are included, as their bytes are in the folder's size.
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
            foreach (var server in servers)
            {
                // The servers' own word on trouble: a deadlock, a store away, a write that failed.
                var trouble = File.ReadLines(server.Log).Where(l => l.Contains(" warn: ", StringComparison.Ordinal) || l.Contains(" fail: ", StringComparison.Ordinal) || l.Contains(" crit: ", StringComparison.Ordinal)).ToList();
                Console.WriteLine($"  {Path.GetFileNameWithoutExtension(server.Log)}: {trouble.Count} warnings or errors logged{(trouble.Count > 0 ? ", the first: " + trouble[0] : "")}");
            }
            return results.Exists(r => r.Result.Errors > 0) ? 1 : 0;
        }
        finally
        {
            // The order matters: the servers stop before the database they use is dropped, the
            // drop needs the cluster still running, and the folder goes last because it holds the
            // SQLite store and the servers' logs.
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
            if (cluster is not null)
            {
                await cluster.DisposeAsync();
            }
            Directory.Delete(root, recursive: true);
        }

        HttpClient Client(ServerProcess server)
        {
            // Lets the largest scenario have a connection for each of its clients. With a lower
            // limit requests would queue inside the bench, and the wait would be counted as the
            // server's latency.
            var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = _clientCounts[^1] }) { BaseAddress = new Uri(server.BaseUrl) };
            clients.Add(client);
            return client;
        }
    }

    /// <summary>
    /// Keeps the averages over 1, 5 and 15 minutes: "0.52 0.58 0.59 1/467 12345" becomes "0.52 0.58
    /// 0.59".
    /// </summary>
    private static string LoadAverage() => OperatingSystem.IsLinux() ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// Returns the first column of the first row. The connection is read-only because the server
    /// still has the store open, and unpooled so that disposing it releases the file before the
    /// folder is deleted.
    /// </summary>
    private static object? Query(string database, string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Send takes the request's number, from 0 up, and gives the HTTP status. The two processor
    /// time delegates return running totals, which Measure reads before and after and subtracts.
    /// </summary>
    private sealed record Scenario(string Name, string Target, int Clients, Func<int, Task<int>> Send, int Max, Func<TimeSpan> ServerCpu, Func<TimeSpan> DatabaseCpu);

    // A fresh database on a PostgreSQL server, dropped at the end.
    internal sealed class BenchDatabase : IAsyncDisposable
    {
        /// <summary>
        /// The connection string as given, naming another database than the bench's own: a database
        /// can be neither created nor dropped from a connection to itself.
        /// </summary>
        private readonly string _server;
        private readonly string _name;

        private BenchDatabase(string server, string name, string connectionString)
        {
            _server = server;
            _name = name;
            ConnectionString = connectionString;
        }

        public string ConnectionString { get; }

        public static async Task<BenchDatabase> CreateAsync(string server)
        {
            // The process id keeps benches running side by side on one machine apart. If the name
            // is already taken, CREATE DATABASE fails and the exception ends the run.
            var name = $"mumo_bench_{Environment.ProcessId}";
            await Execute(server, $"CREATE DATABASE {name}");
            // Changes only the database and the pool limit; host, user and the other settings
            // carry over. The servers get this string as their --database setting, so the limit
            // holds in each of them.
            return new BenchDatabase(server, name, new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = PoolPerInstance }.ToString());
        }

        // The database's size on disk (its tables with their indexes) and the runs it holds.
        public async Task<(long Bytes, long Runs)> SizeAsync()
        {
            await using var connection = new Npgsql.NpgsqlConnection(ConnectionString);
            await connection.OpenAsync();
            // Sums ordinary tables only, since pg_total_relation_size already adds each table's
            // indexes and listing those too would count them twice. SUM over bigint gives numeric,
            // hence the cast for GetInt64.
            await using var command = new Npgsql.NpgsqlCommand(
                "SELECT (SELECT SUM(pg_total_relation_size(c.oid)) FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace WHERE n.nspname = 'public' AND c.relkind = 'r')::bigint, (SELECT COUNT(*) FROM replays)",
                connection);
            await using var reader = await command.ExecuteReaderAsync();
            await reader.ReadAsync();
            return (reader.GetInt64(0), reader.GetInt64(1));
        }

        public async ValueTask DisposeAsync()
        {
            // PostgreSQL refuses to drop a database with open sessions. This closes the idle ones
            // this process keeps pooled, and FORCE ends those that remain.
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

    /// <summary>
    /// Latencies are in milliseconds, and the three processor times are milliseconds per request.
    /// </summary>
    private sealed record Result(double PerSecond, double P50, double P99, int Errors, double ServerCpuMs, double DatabaseCpuMs, double ClientCpuMs);

    // How often each status other than 200 was answered, over the whole run.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _errorStatuses = new();

    // The requests of a scenario's rounds, together.
    private sealed class Sample
    {
        private readonly List<double> _latencies = [];
        private double _seconds;
        private int _errors;
        private TimeSpan _server;
        private TimeSpan _database;
        private TimeSpan _client;

        /// <summary>
        /// Keeps the single latencies instead of averaging the rounds' percentiles, so p99 is taken
        /// over all requests of the scenario. The seconds add up to time measured, leaving out the
        /// other scenarios' turns.
        /// </summary>
        public void Add(Sample round)
        {
            _latencies.AddRange(round._latencies);
            _seconds += round._seconds;
            _errors += round._errors;
            _server += round._server;
            _database += round._database;
            _client += round._client;
        }

        public Result Result()
        {
            var all = _latencies.Order().ToArray();
            // Avoids dividing by zero when no request was sent; the rate is then 0 and the
            // percentiles are NaN. Requests answered with an error count here and in the latencies
            // like the others.
            var requests = Math.Max(1, all.Length);
            return new Result(all.Length / _seconds, Percentile(all, 0.50), Percentile(all, 0.99), _errors, _server.TotalMilliseconds / requests, _database.TotalMilliseconds / requests, _client.TotalMilliseconds / requests);
        }

        public static Sample Of(IEnumerable<double> latencies, double seconds, int errors, TimeSpan server, TimeSpan database, TimeSpan client)
        {
            var sample = new Sample { _seconds = seconds, _errors = errors, _server = server, _database = database, _client = client };
            sample._latencies.AddRange(latencies);
            return sample;
        }
    }

    /// <summary>
    /// Each worker sends its next request only after the last was answered, so the number under way
    /// never exceeds the scenario's clients and slow answers lower the rate. A round ends at its
    /// time or its request limit, whichever comes first.
    /// </summary>
    private static async Task<Sample> Measure(Scenario scenario, double seconds, int maxRequests)
    {
        var send = scenario.Send;
        var latencies = new List<double>[scenario.Clients];
        var errors = 0;
        // Starts at -1 because Increment returns the new value, which makes the first request
        // number 0.
        var next = -1;
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        // On a busy machine the processor time says what a request costs better than its latency.
        var serverBefore = scenario.ServerCpu();
        var databaseBefore = scenario.DatabaseCpu();
        // The bench's own process, which shows how much the clients themselves cost.
        var clientBefore = Environment.CpuUsage.TotalTime;
        // Select is lazy: ToArray is what starts the workers, all of them before the first is
        // awaited.
        var workers = Enumerable.Range(0, scenario.Clients).Select(async w =>
        {
            // A list for each worker needs no lock, and assigning it before the loop leaves no
            // null slot even if the time is already up.
            var mine = latencies[w] = [];
            int i;
            // The time is checked first, so no number is drawn once it is up. Numbers drawn at or
            // past the limit are simply not sent.
            while (Stopwatch.GetTimestamp() < stopAt && (i = Interlocked.Increment(ref next)) < maxRequests)
            {
                var start = Stopwatch.GetTimestamp();
                var status = await send(i).ConfigureAwait(false);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // Only answers are counted here. A request that throws, such as a refused
                // connection, comes out of Task.WhenAll and ends the run.
                if (status != 200)
                {
                    Interlocked.Increment(ref errors);
                    _errorStatuses.AddOrUpdate(status, 1, (_, n) => n + 1);
                }
            }
        }).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
        // Divides by the time really taken, not the time asked for, because requests under way at
        // the deadline are still finished and counted.
        return Sample.Of(latencies.SelectMany(l => l), Stopwatch.GetElapsedTime(started).TotalSeconds, errors, scenario.ServerCpu() - serverBefore, scenario.DatabaseCpu() - databaseBefore, Environment.CpuUsage.TotalTime - clientBefore);
    }

    /// <summary>
    /// Needs ascending input. The rank is cut down to a whole index: of 150 values, 0.99 gives
    /// 148.5 and so sorted[148], the second largest. Math.Min matters for p = 1, which would
    /// otherwise point past the end.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// A null body is sent as an empty one. Error statuses are returned, not thrown, so Measure can
    /// count them. PostAsync completes only when the whole answer has arrived, so a download's
    /// latency includes its bytes.
    /// </summary>
    private static async Task<int> Send(HttpClient client, string path, byte[]? body)
    {
        using var content = new ByteArrayContent(body ?? []);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/replay");
        using var response = await client.PostAsync(path, content).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return (int)response.StatusCode;
    }

    /// <summary>
    /// Used to fill a store before measuring. Unlike Send it throws on an error status, because the
    /// downloads can't be set up without the replayId in the answer.
    /// </summary>
    private static async Task<long> Upload(HttpClient client, string scene, byte[] replay)
    {
        using var content = new ByteArrayContent(replay);
        using var response = await client.PostAsync("/upload/" + scene, content).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        return answer.RootElement.GetProperty("replayId").GetInt64();
    }

    /// <summary>
    /// Builds one object moving along x by 0.1 a frame, from 0 to 149.9 in the last of 1,500
    /// frames; 1,500 × 0.02 s gives the passing time of 30 s. Run reads the scene name back out of
    /// these bytes.
    /// </summary>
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
        // Disposing the writer flushes it into the stream before ToArray copies the bytes;
        // leaveOpen leaves closing the stream to its own using.
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            data.Serialize(writer);
        }
        return stream.ToArray();
    }
}
