using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Server.Tests;

/// <summary>A real server on a free loopback port with its runs in a fresh folder (or a PostgreSQL database), and a client for it.</summary>
public sealed class TestServer : IAsyncLifetime
{
    private readonly ServerLimits _limits;
    private readonly Action<ILoggingBuilder>? _logging;
    private readonly IPAddress[]? _trustedProxies;
    private readonly string? _publicUrl;
    private readonly ConcurrentDictionary<string, HttpClient> _clientsFrom = new(StringComparer.Ordinal);
    private GameServer? _server;

    public TestServer()
        : this(null)
    {
    }

    /// <summary>
    /// A server with <paramref name="limits"/> (without them, uploads and connections are not limited per client), its runs in
    /// <paramref name="database"/> when given, its pages said to be at <paramref name="publicUrl"/> when given.
    /// </summary>
    internal TestServer(ServerLimits? limits, Action<ILoggingBuilder>? logging = null, string? database = null, IPAddress[]? trustedProxies = null, string? publicUrl = null)
    {
        _trustedProxies = trustedProxies;
        _publicUrl = publicUrl;
        _limits = limits ?? new ServerLimits { UploadBurst = 100_000, MaxConnectionsPerAddress = 1000 };
        _logging = logging;
        Database = database;
    }

    /// <summary>The PostgreSQL connection string of the server's store, or null for SQLite.</summary>
    public string? Database { get; }

    public string DataDir { get; } = Directory.CreateTempSubdirectory("mumo-server-").FullName;

    public HttpClient Client { get; } = new();

    public string BaseUrl => _server!.BaseUrl;

    public async Task InitializeAsync()
    {
        _server = await GameServer.StartAsync(new StoreLocation(DataDir, Database), "http://127.0.0.1:0", _limits, _logging, _trustedProxies, _publicUrl, Replays.KnownLevels);
        Client.BaseAddress = new Uri(_server.BaseUrl);
    }

    /// <summary>Stops the server, then starts a new one on the same data folder and port.</summary>
    public async Task RestartAsync()
    {
        await _server!.DisposeAsync();
        _server = await GameServer.StartAsync(new StoreLocation(DataDir, Database), Client.BaseAddress!.ToString(), _limits, _logging, _trustedProxies, _publicUrl, Replays.KnownLevels);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        foreach (var client in _clientsFrom.Values)
        {
            client.Dispose();
        }
        await _server!.DisposeAsync();
        Directory.Delete(DataDir, recursive: true);
    }

    public Task<HttpResponseMessage> Post(string path, byte[]? body = null) =>
        Client.PostAsync(path, Content(body ?? []));

    /// <summary>Uploads a replay from this machine's address <paramref name="from"/> (any 127.x.y.z) and returns the new id (the upload must succeed).</summary>
    public async Task<long> Upload(ReplayData replay, string from = "127.0.0.1")
    {
        using var response = await ClientFrom(from).PostAsync("/upload/" + replay.Scene, Content(Replays.Bytes(replay)));
        Assert.Equal(200, (int)response.StatusCode);
        var answer = await response.Content.ReadFromJsonAsync<UploadAnswer>();
        Assert.True(answer!.Result);
        return answer.ReplayId;
    }

    /// <summary>Runs one query against the server's database (parameters named "@name" suit both stores).</summary>
    public object? Query(string sql, params (string Name, object Value)[] parameters)
    {
        using System.Data.Common.DbConnection connection = Database is null
            ? new SqliteConnection($"Data Source={Path.Combine(DataDir, "replays.db")};Pooling=False")
            : new Npgsql.NpgsqlConnection(Database);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command.ExecuteScalar();
    }

    /// <summary>The bytes the store keeps of replay <paramref name="id"/> on disk.</summary>
    public long StoredBytes(long id) => Database is null
        ? new FileInfo(Path.Combine(DataDir, "blobs", id + ".mumo")).Length
        : Convert.ToInt64(Query("SELECT octet_length(bytes) FROM replay_bytes WHERE id = @id", ("@id", id)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A client whose connections come from <paramref name="address"/>: to the server, another player.</summary>
    public HttpClient ClientFrom(string address) =>
        address == "127.0.0.1" ? Client : _clientsFrom.GetOrAdd(address, _ => ClientFrom(IPAddress.Parse(address), BaseUrl));

    /// <summary>A client for <paramref name="baseUrl"/> whose connections come from <paramref name="from"/> (any 127.x.y.z on loopback).</summary>
    public static HttpClient ClientFrom(IPAddress from, string baseUrl) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        BaseAddress = new Uri(baseUrl),
        // Only a bound for a test that went wrong; nothing here is timed.
        Timeout = TimeSpan.FromSeconds(60),
    };

    public static ByteArrayContent Content(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/replay");
        return content;
    }

    public sealed record UploadAnswer(bool Result, long ReplayId);

    /// <summary>What a refused upload is answered: 400, result false, and a reason; the reason.</summary>
    public static async Task<string> RefusalReason(HttpResponseMessage response)
    {
        Assert.Equal(400, (int)response.StatusCode);
        var answer = await response.Content.ReadFromJsonAsync<RefusalAnswer>();
        Assert.False(answer!.Result);
        Assert.False(string.IsNullOrWhiteSpace(answer.Reason));
        return answer.Reason;
    }

    public sealed record RefusalAnswer(bool Result, string Reason);
}

/// <summary>Replays made in memory: runs of a level the server doesn't know (so only their header is judged), whose time agrees with their frames.</summary>
internal static class Replays
{
    /// <summary>
    /// The levels the test servers know: this build's, and the levels the tests race made-up runs
    /// on at the hash those runs carry (Level000, Level002 and Level003 at "h1", so their runs are listed
    /// and picked though the run check has no facts of that version).
    /// </summary>
    public static LevelHashes KnownLevels { get; } = new(TestLevels());

    private static Dictionary<string, string> TestLevels()
    {
        var levels = LevelHashes.ListOfThisBuild();
        foreach (var scene in new[] { "Level000", "Level002", "Level003", "Shared", "Pool", "Crowded", "Forwarded", "Standing", "Seeded", "Level998", "Level999" })
        {
            levels[scene] = "h1";
        }
        levels["Nul"] = "h\0";
        levels["Ranked"] = "new";
        foreach (var rule in ProtocolCases.RankingRules())
        {
            levels[rule + "a"] = "h1";
            levels[rule + "b"] = "h1";
        }
        return levels;
    }

    // Each level's scripted run, played once for all tests.
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> _played = new(StringComparer.Ordinal);

    public static ReplayData Make(string scene = "Level000", string hash = "h1", float? time = null, int diamonds = 5, int deaths = 0, int? frames = null, string player = "Tester")
    {
        var length = frames ?? (time is { } t && float.IsFinite(t) ? Math.Max(1, (int)MathF.Round(t / 0.02f)) : 3);
        var data = new ReplayData
        {
            Scene = scene,
            Hash = hash,
            PlayerName = player,
            PassingTime = time ?? length * 0.02f,
            CollectedDiamonds = diamonds,
            DeathsCount = deaths,
            FixedDeltaTime = 0.02f,
        };
        // The hero breaks at the first frames, once per death, and comes back at once.
        var hero = -1;
        for (var i = 0; i < length; i++)
        {
            var frame = data.AddFrame();
            if (hero >= 0 && i <= Math.Max(0, deaths))
            {
                frame.AddCommand(new ReplayDestroyObject { ObjectId = hero });
                hero = -1;
            }
            if (hero < 0)
            {
                var create = new ReplayCreateObject { PrefabName = RunCheck.HeroTemplate };
                frame.AddCommand(create);
                hero = create.ObjectId;
            }
            frame.AddCommand(new ReplayTransformCommand
            {
                ObjectId = hero,
                Origin = new ReplayTransform(new Vector3(i * 0.1f, 0, 0), Quaternion.Identity, Vector3.One),
            });
        }
        return data;
    }

    /// <summary>
    /// A run of a level of this build that the server believes: the level's own input script played
    /// by the game, by <paramref name="player"/>, its clock at <paramref name="time"/> seconds (no
    /// shorter than its frames last).
    /// </summary>
    public static ReplayData Walk(string scene, string hash, string player, float time)
    {
        if (LevelFacts.Find(scene, hash) is null)
        {
            throw new ArgumentException($"{scene} is not a level of this build at {hash}.", nameof(scene));
        }
        var run = ReplayReader.Read(_played.GetOrAdd(scene, s => new Lazy<byte[]>(() => Bytes(Played(s)))).Value, out _)!;
        if (time < run.Length * run.FixedDeltaTime)
        {
            throw new ArgumentException($"{scene}'s run lasts {run.Length * run.FixedDeltaTime} s, longer than {time} s.", nameof(time));
        }
        run.PlayerName = player;
        run.PassingTime = time;
        return run;
    }

    // The run of a level's own input script, played once by the game headless.
    private static ReplayData Played(string scene)
    {
        using var host = new Mumo.Engine.HeadlessHost();
        Sources.Content.GameContent.Install();
        var script = Mumo.Engine.Resources.LoadText(Sources.Content.GameContent.LevelFolder + scene + ".inputs")!;
        var runner = new Sources.Tools.LevelRunner(host) { Inputs = Sources.Tools.InputScript.Parse(script, scene + ".inputs") };
        Assert.True(runner.Start(scene));
        runner.Run(60 * 180);
        return runner.RecordedReplay()!;
    }

    public static byte[] Bytes(ReplayData data)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            Assert.True(data.Serialize(writer));
        }
        return stream.ToArray();
    }
}
