using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Mumo.Server.Tests;

/// <summary>The tests that need PostgreSQL share one throwaway cluster and run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL";
}

/// <summary>
/// A PostgreSQL cluster of the tests' own: initdb and pg_ctl in a temporary folder, listening on a
/// free loopback port, run as an unprivileged user when the tests run as root; removed at the end.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    /// <summary>Set to 1 (as CI does) to make a missing PostgreSQL a failure instead of a skip.</summary>
    public const string RequiredVariable = "MUMO_REQUIRE_POSTGRES";

    /// <summary>Where initdb and pg_ctl are, when not in the usual places.</summary>
    public const string BinVariable = "MUMO_PG_BIN";

    private const string User = "mumo";

    private static readonly string? _bin = FindBin();
    private readonly string _root = Directory.CreateTempSubdirectory("mumo-pg-").FullName;
    private int _databases;
    private string? _osUser;

    public int Port { get; private set; }

    private string Data => Path.Combine(_root, "data");

    /// <summary>Skips the calling test when PostgreSQL is not installed, saying how to install it; fails instead where it is required.</summary>
    public static void SkipIfMissing()
    {
        if (_bin is not null)
        {
            return;
        }
        var reason = $"PostgreSQL is not installed (no initdb and pg_ctl found): install it with 'apt-get install postgresql', or set {BinVariable} to the folder that holds them.";
        if (Environment.GetEnvironmentVariable(RequiredVariable) == "1")
        {
            throw new InvalidOperationException(reason + $" {RequiredVariable} is set, so the PostgreSQL tests must run.");
        }
        Skip.If(true, reason);
    }

    public async Task InitializeAsync()
    {
        if (_bin is null)
        {
            return;
        }
        if (Environment.IsPrivilegedProcess)
        {
            // PostgreSQL refuses to run as root.
            _osUser = UserExists("postgres") ? "postgres" : "nobody";
            await Run("chown", [_osUser, _root], asUser: false);
        }
        await Run(Path.Combine(_bin, "initdb"), ["-D", Data, "-U", User, "-A", "trust", "-E", "UTF8", "--no-sync"]);
        Port = FreePort();
        await StartAsync();
    }

    public async Task DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (_bin is not null && Port != 0)
        {
            await Run(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "stop"]);
        }
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Starts the cluster (again).</summary>
    public Task StartAsync() => Run(Path.Combine(_bin!, "pg_ctl"),
    [
        "-D", Data, "-l", Path.Combine(_root, "log"), "-w", "-t", "60",
        "-o", $"-p {Port} -k {_root} -c listen_addresses=127.0.0.1 -c fsync=off -c full_page_writes=off -c max_connections=300",
        "start",
    ]);

    /// <summary>Stops the cluster, ending its connections, as an operator's restart does.</summary>
    public Task StopAsync() => Run(Path.Combine(_bin!, "pg_ctl"), ["-D", Data, "-m", "fast", "-w", "stop"]);

    /// <summary>Freezes (or thaws) the cluster's processes: a database that takes connections and queries and never answers.</summary>
    public async Task FreezeAsync(bool frozen)
    {
        var postmaster = File.ReadLines(Path.Combine(Data, "postmaster.pid")).First();
        var signal = frozen ? "-STOP" : "-CONT";
        await Run("pkill", [signal, "-P", postmaster], asUser: false);
        await Run("kill", [signal, postmaster], asUser: false);
    }

    /// <summary>The connection string of a new, empty database.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "test" + Interlocked.Increment(ref _databases);
        // Unpooled: a connection kept from before a restart of the cluster would fail.
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false"))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return ConnectionString(name);
    }

    /// <summary>A server on a new database of this cluster.</summary>
    internal async Task<TestServer> StartServerAsync(ServerLimits? limits = null)
    {
        var server = new TestServer(limits, database: await CreateDatabaseAsync());
        await server.InitializeAsync();
        return server;
    }

    private string ConnectionString(string database) => $"Host=127.0.0.1;Port={Port};Username={User};Database={database};Pooling=true";

    private Task Run(string program, string[] arguments, bool asUser = true)
    {
        var start = new ProcessStartInfo(asUser && _osUser is not null ? "runuser" : program) { WorkingDirectory = _root };
        if (asUser && _osUser is not null)
        {
            foreach (var word in new[] { "-u", _osUser, "--", program })
            {
                start.ArgumentList.Add(word);
            }
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return ProgramRun.ToEnd(start);
    }

    private static string? FindBin()
    {
        var candidates = new List<string>();
        if (Environment.GetEnvironmentVariable(BinVariable) is { Length: > 0 } set)
        {
            candidates.Add(set);
        }
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(v => int.TryParse(Path.GetFileName(v), out var major) ? major : 0)
                .Select(v => Path.Combine(v, "bin")));
        }
        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        return candidates.FirstOrDefault(c => Runs(Path.Combine(c, "initdb")) && Runs(Path.Combine(c, "pg_ctl")));
    }

    // A program file, or a link that leads to one.
    private static bool Runs(string path) => File.Exists(path) && (File.ResolveLinkTarget(path, returnFinalTarget: true)?.Exists ?? true);

    private static bool UserExists(string name) => File.ReadLines("/etc/passwd").Any(line => line.StartsWith(name + ":", StringComparison.Ordinal));

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
