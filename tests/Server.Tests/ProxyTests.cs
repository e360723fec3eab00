/*
 * Runs the server behind one or two nginx instances on loopback and checks that connection limits,
 * request log and stored uploader go by the player's address, not the proxy's. Each test starts
 * the server first, because nginx needs its base URL, and then connects clients bound to distinct
 * 127.0.x.x addresses, so one machine can play many players. The slow-upload test works on raw
 * sockets instead: StartUpload opens each one and leaves its body unfinished, and Trickle keeps
 * feeding it until the proxy answers or closes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mumo.Server.Tests;

/// <summary>The server behind a real nginx, as an operator deploys it: every player behind the proxy is a client of their own.</summary>
public sealed class ProxyTests
{
    [NginxFact]
    public async Task ManyPlayers_ThroughOneKeepAlivePool_AreAllAnswered()
    {
        // All 100 players reach the server over nginx's connections, while one address may hold
        // only 4. Counting those connections against nginx's own address could refuse players, and
        // the sum would fall short of 100 * 5 = 500.
        const int Players = 100;
        const int Requests = 5;
        await using var server = new TestServer(new ServerLimits { MaxConnectionsPerAddress = 4 }, trustedProxies: [IPAddress.Loopback], publicUrl: "https://ghosts.example/");
        await server.InitializeAsync();
        await using var nginx = await Nginx.StartAsync(server.BaseUrl);

        var answered = await Task.WhenAll(Enumerable.Range(0, Players).Select(async i =>
        {
            // The last byte runs from 1 to 100 here; the cast would wrap past 255, giving players
            // shared addresses.
            using var player = TestServer.ClientFrom(new IPAddress([127, 0, 8, (byte)(i + 1)]), nginx.BaseUrl);
            var ok = 0;
            for (var r = 0; r < Requests; r++)
            {
                using var response = await player.PostAsync("/", null);
                ok += response.StatusCode == HttpStatusCode.OK ? 1 : 0;
            }
            return ok;
        }));

        Assert.Equal(Players * Requests, answered.Sum());
    }

    [NginxFact]
    public async Task BehindTwoProxies_EachPlayerIsTheClient_AndWhatAPlayerWroteIsNotBelieved()
    {
        var log = new LogCollector();
        await using var server = new TestServer(new ServerLimits { OpponentPoolSize = 10 }, log.Add, trustedProxies: [IPAddress.Loopback], publicUrl: "https://ghosts.example/");
        await server.InitializeAsync();
        await using var inner = await Nginx.StartAsync(server.BaseUrl);
        // The edge proxy forwards to the inner one, so the server must look past two loopback hops
        // to find the player.
        await using var edge = await Nginx.StartAsync(inner.BaseUrl);

        foreach (var (from, player) in new[] { ("127.0.8.1", "First"), ("127.0.8.2", "Second") })
        {
            using var client = TestServer.ClientFrom(IPAddress.Parse(from), edge.BaseUrl);
            using var upload = new HttpRequestMessage(HttpMethod.Post, "/upload/Level000") { Content = TestServer.Content(Replays.Bytes(Replays.Make("Level000", player: player))) };
            // If this header were believed, both uploads would be logged under the same address
            // and the distinct uploader count below would be 1.
            upload.Headers.Add("X-Forwarded-For", "203.0.113.66");
            using var response = await client.SendAsync(upload);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // Exactly two lines in this order are required, which holds because the loop awaits each
        // upload before starting the next.
        Assert.Collection(
            log.Requests,
            line => Assert.StartsWith("127.0.8.1 POST /upload/Level000 200", line, StringComparison.Ordinal),
            line => Assert.StartsWith("127.0.8.2 POST /upload/Level000 200", line, StringComparison.Ordinal));
        Assert.Equal(2L, server.Query("SELECT COUNT(DISTINCT uploader) FROM replays"));
    }

    [NginxFact]
    public async Task SlowUploads_ThroughAProxyThatPassesBodiesOn_AreClosed_WhileOtherPlayersAreAnswered()
    {
        const int Trickles = 24;
        const int Players = 20;
        var log = new LogCollector();
        await using var server = new TestServer(new ServerLimits { MaxConnectionsPerAddress = 4, UploadBurst = 100 }, log.Add, trustedProxies: [IPAddress.Loopback], publicUrl: "https://ghosts.example/");
        await server.InitializeAsync();
        // With buffering on, nginx would keep an unfinished body to itself and the server would
        // never meet the slow upload.
        await using var nginx = await Nginx.StartAsync(server.BaseUrl, bufferBodies: false);
        var port = new Uri(nginx.BaseUrl).Port;

        // Some from addresses of their own, the rest all from one: each sends a little of a large body, then 300 bytes a second.
        var trickles = await Task.WhenAll(Enumerable.Range(0, Trickles).Select(i => StartUpload(new IPAddress([127, 0, 7, (byte)(i < Trickles / 2 ? i + 1 : 200)]), port)));
        using var stop = new CancellationTokenSource();
        var trickling = Task.WhenAll(trickles.Select(t => Trickle(t, stop.Token)));
        try
        {
            var answered = await Task.WhenAll(Enumerable.Range(0, Players).Select(async i =>
            {
                using var player = TestServer.ClientFrom(new IPAddress([127, 0, 8, (byte)(i + 1)]), nginx.BaseUrl);
                using var response = await player.PostAsync("/upload/Level000", TestServer.Content(Replays.Bytes(Replays.Make("Level000", player: "P" + i))));
                return response.StatusCode == HttpStatusCode.OK ? 1 : 0;
            }));
            Assert.Equal(Players, answered.Sum());

            // The server closes each trickle it was passed; nginx then ends the client's too.
            var ended = await trickling.WaitAsync(TimeSpan.FromSeconds(8 * UploadBodies.WindowSeconds)).ContinueWith(t => t.IsCompletedSuccessfully);
            // A timeout faults the awaited task, and ContinueWith turns that into false, so the
            // failure shows this message instead of a TimeoutException.
            Assert.True(ended, "a trickling upload was never closed");
        }
        finally
        {
            // After a failed assertion trickles may still be running, so they are told to stop
            // before their sockets are disposed.
            await stop.CancelAsync();
            trickles.ToList().ForEach(t => t.Dispose());
        }
        Assert.DoesNotContain(log.Entries, e => e.Exception is not null);
    }

    private static async Task<Socket> StartUpload(IPAddress from, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port; the bound address is the one nginx sees as the
        // client.
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(IPAddress.Loopback, port);
        // The header promises 1,048,576 bytes and 16,384 follow at once. At 300 bytes a second the
        // rest would take over 57 minutes, so the upload can't complete during the test.
        await socket.SendAsync(Encoding.ASCII.GetBytes($"POST /upload/Level000 HTTP/1.1\r\nHost: test\r\nContent-Length: {1024 * 1024}\r\n\r\n"));
        await socket.SendAsync(new byte[16 * 1024]);
        return socket;
    }

    // 300 bytes a second until the other side answers or closes.
    private static async Task Trickle(Socket socket, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await socket.SendAsync(new byte[300]);
                await Task.Delay(1000, stop);
                // A zero-wait read poll is true both when a response has arrived and when the peer
                // has closed, so either ends the trickle. A reset during the send ends it through
                // the SocketException catch, also as a normal completion.
                if (socket.Poll(0, SelectMode.SelectRead))
                {
                    return;
                }
            }
        }
        catch (SocketException)
        {
        }
        catch (OperationCanceledException)
        {
        }
    }
}
