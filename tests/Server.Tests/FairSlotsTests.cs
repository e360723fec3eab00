using System.Net;
using System.Net.Sockets;

namespace Mumo.Server.Tests;

/// <summary>However many addresses sit on slow connections, a player arriving is let in.</summary>
public sealed class FairSlotsTests
{
    // Places the server keeps in this test; the attacks below hold many more than that.
    private const int Pool = 100;

    private const int Players = 8;
    private const int RequestsPerPlayer = 5;

    /// <summary>
    /// The cases hold 128, 1536, 400 and 1000 connections against 100 places. They run from a few
    /// addresses with many connections each to many addresses with a single one, so a limit per
    /// address alone doesn't settle the last case.
    /// </summary>
    [Theory]
    [InlineData(4, 32)]
    [InlineData(48, 32)]
    [InlineData(200, 2)]
    [InlineData(1000, 1)]
    public async Task Players_AreAnswered_WhileManyAddressesHoldEveryPlaceWithSlowHeaders(int addresses, int connectionsEach)
    {
        await using var server = new TestServer(new ServerLimits { MaxConnections = Pool, UploadBurst = 100 });
        await server.InitializeAsync();
        var endpoint = new IPEndPoint(IPAddress.Loopback, new Uri(server.BaseUrl).Port);

        var held = new List<Socket>();
        try
        {
            for (var a = 0; a < addresses; a++)
            {
                for (var c = 0; c < connectionsEach; c++)
                {
                    // Awaited one by one, so every slow connection has been tried before the first
                    // player starts.
                    held.Add(await Slow(Attacker(a), endpoint));
                }
            }
            var players = Enumerable.Range(0, Players).Select(i => Play(server.BaseUrl, IPAddress.Parse($"127.0.9.{i + 1}")));
            var answered = (await Task.WhenAll(players)).Sum();

            Assert.True(
                answered == Players * RequestsPerPlayer,
                $"{answered} of {Players * RequestsPerPlayer} requests answered while {addresses} addresses held {connectionsEach} slow connections each");
        }
        finally
        {
            // Disposing any earlier would free places and let the players in for the wrong reason.
            held.ForEach(s => s.Dispose());
        }
    }

    private static IPAddress Attacker(int index) => new([127, 1, (byte)(index / 250), (byte)((index % 250) + 1)]);

    // A connection that sends the start of a request and no more.
    private static async Task<Socket> Slow(IPAddress from, IPEndPoint server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        try
        {
            await socket.ConnectAsync(server);
            // The blank line that ends the headers is never sent, so the server keeps waiting for
            // the rest.
            await socket.SendAsync("POST / HTTP/1.1\r\nHost: test\r\nX-Slow: "u8.ToArray());
        }
        catch (SocketException)
        {
            // Closed at once by the server: it holds nothing.
        }
        return socket;
    }

    private static async Task<int> Play(string baseUrl, IPAddress from)
    {
        using var client = TestServer.ClientFrom(from, baseUrl);
        var answered = 0;
        for (var i = 0; i < RequestsPerPlayer; i++)
        {
            // A connection the server drops counts as unanswered and the player goes on, so the
            // final message can tell how many got through. A client timeout is another exception
            // and ends the test.
            try
            {
                using var response = await client.PostAsync("/", null);
                answered += response.StatusCode == HttpStatusCode.OK ? 1 : 0;
            }
            catch (HttpRequestException)
            {
            }
        }
        return answered;
    }
}
