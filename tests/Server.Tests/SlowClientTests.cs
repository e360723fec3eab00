using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mumo.Server.Tests;

public sealed class SlowClientTests
{
    // Open connections the server keeps at most in this test.
    private const int ServerConnections = 100;

    // Connections the slow client opens, all from one address: more than the server keeps.
    private const int SlowConnections = 150;

    // Ordinary players, each from an address of its own, and the requests each one sends.
    private const int Players = 8;
    private const int RequestsPerPlayer = 5;

    [Fact]
    public async Task OrdinaryPlayers_KeepGettingAnswers_WhileOneAddressDripFeedsManyConnections()
    {
        await using var server = new TestServer(new ServerLimits { MaxConnections = ServerConnections, UploadBurst = 100 });
        await server.InitializeAsync();
        var endpoint = new IPEndPoint(IPAddress.Loopback, new Uri(server.BaseUrl).Port);

        var slow = await HoldConnections(endpoint, SlowConnections);
        using var stop = new CancellationTokenSource();
        var dripping = Task.WhenAll(slow.Select(c => DripFeed(c, stop.Token)));
        int answered;
        try
        {
            var players = Enumerable.Range(0, Players).Select(i => Play(server.BaseUrl, IPAddress.Parse($"127.0.0.{i + 2}")));
            answered = (await Task.WhenAll(players)).Sum();
        }
        finally
        {
            await stop.CancelAsync();
            await dripping;
            slow.ForEach(c => c.Dispose());
        }

        Assert.Equal(new ServerLimits().MaxConnectionsPerAddress, slow.Count);
        Assert.True(
            answered == Players * RequestsPerPlayer,
            $"{answered} of {Players * RequestsPerPlayer} requests answered while one address held {slow.Count} connections");
    }

    // Opens connections from 127.0.0.1, each with one request answered (so the server has taken
    // it), and keeps those the server keeps open.
    private static async Task<List<TcpClient>> HoldConnections(IPEndPoint server, int count)
    {
        var held = new List<TcpClient>();
        for (var i = 0; i < count; i++)
        {
            var client = new TcpClient();
            try
            {
                await client.ConnectAsync(server);
                var stream = client.GetStream();
                await stream.WriteAsync("POST / HTTP/1.1\r\nHost: test\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
                if (await ReadsAnAnswer(stream))
                {
                    held.Add(client);
                    continue;
                }
            }
            catch (IOException)
            {
                // Refused by the server: not held.
            }
            catch (SocketException)
            {
            }
            client.Dispose();
        }
        return held;
    }

    private static async Task<bool> ReadsAnAnswer(NetworkStream stream)
    {
        var buffer = new byte[512];
        var text = new StringBuilder();
        int read;
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && (read = await stream.ReadAsync(buffer)) > 0)
        {
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return text.ToString().StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
    }

    // A byte of the next request's headers now and then, never the whole of them.
    private static async Task DripFeed(TcpClient client, CancellationToken stop)
    {
        var header = "POST / HTTP/1.1\r\nHost: test\r\nX-Slow: "u8.ToArray();
        try
        {
            for (var i = 0; i < header.Length && !stop.IsCancellationRequested; i++)
            {
                await client.GetStream().WriteAsync(header.AsMemory(i, 1), stop);
                await Task.Delay(200, stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
        {
        }
    }

    // The number of greetings answered 200 of the ones this player sends.
    private static async Task<int> Play(string baseUrl, IPAddress from)
    {
        using var client = TestServer.ClientFrom(from, baseUrl);
        var answered = 0;
        for (var i = 0; i < RequestsPerPlayer; i++)
        {
            try
            {
                using var response = await client.PostAsync("/", null);
                answered += response.StatusCode == HttpStatusCode.OK ? 1 : 0;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
        }
        return answered;
    }
}
