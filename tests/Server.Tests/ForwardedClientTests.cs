/*
 * Checks whom the server takes for the client when a request carries X-Forwarded-For. The first
 * test sees it from outside, by how many players' replays remain in a scene's opponent pool after
 * uploads for two forwarded addresses. The second starts a server for each row of a table and
 * reads the client's address from the request log, along with the warning about forwarded headers
 * nobody trusted. All requests really come from loopback, so only the list of trusted proxies
 * decides whether the header counts.
 */
using System.Net;
using Sources.Replay.Data;

namespace Mumo.Server.Tests;

/// <summary>Behind a load balancer every upload comes from its address: the client is the one it forwards, when it is trusted.</summary>
public sealed class ForwardedClientTests
{
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public async Task Uploads_ForwardedForTwoClients_HoldTwoPlaces_OnlyFromATrustedProxy(bool trusted, int places)
    {
        // A pool of 10 is larger than the three uploads, so a lower count of places comes from
        // uploads sharing a client and not from a full pool.
        await using var server = new TestServer(new ServerLimits { OpponentPoolSize = 10 }, trustedProxies: trusted ? [IPAddress.Loopback] : null);
        await server.InitializeAsync();
        // The first two uploads share an address under different names. With the proxy trusted
        // they hold one place between them and the third holds another; untrusted, all three count
        // as loopback's and hold one.
        foreach (var (client, player) in new[] { ("203.0.113.1", "First"), ("203.0.113.1", "FirstAgain"), ("203.0.113.2", "Second") })
        {
            // The name's length sets the time, so the three runs differ: 35, 40 and 36 seconds.
            using var upload = new HttpRequestMessage(HttpMethod.Post, "/upload/Forwarded") { Content = TestServer.Content(Replays.Bytes(Replays.Make("Forwarded", player: player, time: 30f + player.Length))) };
            upload.Headers.Add("X-Forwarded-For", client);
            using var response = await server.Client.SendAsync(upload);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var seen = new HashSet<string>();
        // One download shows one opponent, so forty are drawn to meet every replay in the pool;
        // the distinct names are then the places held.
        for (var i = 0; i < 40; i++)
        {
            using var chosen = await server.Post("/download/Forwarded");
            seen.Add(ReplayReader.Read(await chosen.Content.ReadAsByteArrayAsync(), out _)!.PlayerName);
        }

        Assert.Equal(places, seen.Count);
    }

    public static TheoryData<string, string, string, string> Chains() => new()
    {
        // Trusted proxies, where the server listens, X-Forwarded-For, the client the server sees.
        { "127.0.0.1", "127.0.0.1", "203.0.113.7", "203.0.113.7" },
        { "127.0.0.1", "127.0.0.1", "198.51.100.1, 203.0.113.7", "203.0.113.7" },
        { "127.0.0.1,203.0.113.7", "127.0.0.1", "198.51.100.1, 203.0.113.7", "198.51.100.1" },
        { "127.0.0.1,203.0.113.7", "127.0.0.1", "198.51.100.1,203.0.113.7, 127.0.0.1", "198.51.100.1" },
        { "127.0.0.1", "127.0.0.1", "not an address, 203.0.113.7", "203.0.113.7" },
        { "127.0.0.1", "127.0.0.1", "203.0.113.7:4711", "203.0.113.7" },
        { "127.0.0.1", "[::1]", "203.0.113.7", "203.0.113.7" },
        { "::1", "127.0.0.1", "2001:db8::5", "2001:db8::5" },
        { "", "127.0.0.1", "203.0.113.7", "127.0.0.1" },
        { "192.0.2.1", "127.0.0.1", "203.0.113.7", "127.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public async Task TheClient_IsTheFirstHopFromTheRightThatNoTrustedProxyAdded(string trusted, string listen, string forwardedFor, string client)
    {
        var log = new LogCollector();
        var folder = Directory.CreateTempSubdirectory("mumo-forwarded-").FullName;
        try
        {
            // An empty setting must give no proxies at all; without RemoveEmptyEntries,
            // IPAddress.Parse would throw on the empty piece.
            var proxies = trusted.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse).ToArray();
            await using var server = await GameServer.StartAsync(new StoreLocation(folder), $"http://{listen}:0", new ServerLimits(), log.Add, proxies);
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            // Two requests, so that a warning given for each request would be counted twice and
            // fail the check below.
            for (var i = 0; i < 2; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/");
                request.Headers.Add("X-Forwarded-For", forwardedFor);
                using var response = await http.SendAsync(request);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }

            Assert.All(log.Requests, line => Assert.StartsWith(client + " POST / 200", line, StringComparison.Ordinal));
            // Forwarded headers nobody trusted mean a proxy the setting leaves out: said once.
            var warnings = log.Entries.Count(e => e.Category == "Mumo.Server.ForwardedClient" && e.Level == Microsoft.Extensions.Logging.LogLevel.Warning);
            // Loopback is the expected client just in the two rows whose setting leaves the real
            // sender out, and those are the rows that must warn.
            Assert.Equal(client == "127.0.0.1" ? 1 : 0, warnings);
        }
        finally
        {
            // The server is declared inside the try block, so it has been disposed by the time its
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
