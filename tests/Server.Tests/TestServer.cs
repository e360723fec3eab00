using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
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
    private readonly ConcurrentDictionary<string, HttpClient> _clientsFrom = new(StringComparer.Ordinal);
    private GameServer? _server;

    public TestServer()
        : this(null)
    {
    }

    /// <summary>A server with <paramref name="limits"/> (without them, uploads are not limited per client), its runs in <paramref name="database"/> when given.</summary>
    internal TestServer(ServerLimits? limits, Action<ILoggingBuilder>? logging = null, string? database = null, IPAddress[]? trustedProxies = null)
    {
        _trustedProxies = trustedProxies;
        _limits = limits ?? new ServerLimits { UploadBurst = 100_000 };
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
        _server = await GameServer.StartAsync(new StoreLocation(DataDir, Database), "http://127.0.0.1:0", _limits, _logging, _trustedProxies);
        Client.BaseAddress = new Uri(_server.BaseUrl);
    }

    /// <summary>Stops the server, then starts a new one on the same data folder and port.</summary>
    public async Task RestartAsync()
    {
        await _server!.DisposeAsync();
        _server = await GameServer.StartAsync(new StoreLocation(DataDir, Database), Client.BaseAddress!.ToString(), _limits, _logging, _trustedProxies);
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

    /// <summary>A client whose connections come from <paramref name="address"/>: to the server, another player.</summary>
    public HttpClient ClientFrom(string address) => address == "127.0.0.1" ? Client : _clientsFrom.GetOrAdd(address, _ =>
    {
        var local = new IPEndPoint(IPAddress.Parse(address), 0);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellation) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(local);
                    await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = Client.BaseAddress };
    });

    public static ByteArrayContent Content(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/replay");
        return content;
    }

    public sealed record UploadAnswer(bool Result, long ReplayId);
}

/// <summary>Replays made in memory.</summary>
internal static class Replays
{
    public static ReplayData Make(string scene = "Level000", string hash = "h1", float time = 30f, int diamonds = 5, int deaths = 0, int frames = 3, string player = "Tester")
    {
        var data = new ReplayData
        {
            Scene = scene,
            Hash = hash,
            PlayerName = player,
            PassingTime = time,
            CollectedDiamonds = diamonds,
            DeathsCount = deaths,
            FixedDeltaTime = 0.02f,
        };
        for (var i = 0; i < frames; i++)
        {
            data.AddFrame().AddCommand(new ReplayTransformCommand
            {
                ObjectId = 1,
                Origin = new ReplayTransform(new Vector3(i, 0, 0), Quaternion.Identity, Vector3.One),
            });
        }
        return data;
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
