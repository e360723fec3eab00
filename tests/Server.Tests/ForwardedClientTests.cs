/*
 * Uploads three replays for two forwarded addresses and counts which players' replays are then
 * handed out as opponents. A client holds one place in the pool, so the count shows whom the
 * server took for the client.
 */
using System.Net;
using Sources.Replay.Data;

namespace Mumo.Server.Tests;

/// <summary>Behind a load balancer every upload comes from its address: the client is the one it forwards, when it is trusted.</summary>
public sealed class ForwardedClientTests
{
    /// <summary>
    /// Trusted, the two addresses hold two places. Otherwise all three uploads come from the
    /// loopback address and share one.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public async Task Uploads_ForwardedForTwoClients_HoldTwoPlaces_OnlyFromATrustedProxy(bool trusted, int places)
    {
        await using var server = new TestServer(new ServerLimits { OpponentPoolSize = 10 }, trustedProxies: trusted ? [IPAddress.Loopback] : null);
        await server.InitializeAsync();
        foreach (var (client, player) in new[] { ("203.0.113.1", "First"), ("203.0.113.1", "FirstAgain"), ("203.0.113.2", "Second") })
        {
            // The times differ with the length of the name: 35, 40 and 36 seconds.
            using var upload = new HttpRequestMessage(HttpMethod.Post, "/upload/Forwarded") { Content = TestServer.Content(Replays.Bytes(Replays.Make("Forwarded", player: player, time: 30f + player.Length))) };
            upload.Headers.Add("X-Forwarded-For", client);
            using var response = await server.Client.SendAsync(upload);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var seen = new HashSet<string>();
        // The server chooses the opponent, so it is asked often enough for each place to turn up.
        for (var i = 0; i < 40; i++)
        {
            using var chosen = await server.Post("/download/Forwarded");
            seen.Add(ReplayReader.Read(await chosen.Content.ReadAsByteArrayAsync(), out _)!.PlayerName);
        }

        Assert.Equal(places, seen.Count);
    }
}
