using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mumo.Server.Tests;

public sealed class BodyMemoryTests
{
    // Room for two of the largest bodies: half of it is what bodies still arriving may hold.
    private const long Budget = 2L * ServerLimits.MaxReplayBytes;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task SlowSendersOfLargeBodies_NeverHoldTheMemoryACompleteUploadNeeds(int slowSenders)
    {
        await using var server = new TestServer(new ServerLimits { BodyMemoryBytes = Budget, UploadBurst = 100, MaxConnectionsPerAddress = 100 });
        await server.InitializeAsync();
        var endpoint = new IPEndPoint(IPAddress.Loopback, new Uri(server.BaseUrl).Port);
        var slow = new List<TcpClient>();
        try
        {
            for (var i = 0; i < slowSenders; i++)
            {
                slow.Add(await StartLargeBody(endpoint));
            }
            // The first is held whole in memory as it arrives, with its share of the budget: half of it.
            while (await HeldBodyBytes(server) < ServerLimits.MaxReplayBytes)
            {
                await Task.Delay(20);
            }

            // A run far longer than a short one, complete.
            var run = Replays.Make("Level000", frames: 20_000, player: "Whole");
            using var answer = await server.Post("/upload/Level000", Replays.Bytes(run));

            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        finally
        {
            slow.ForEach(c => c.Dispose());
        }
    }

    // A connection that announces the largest body and sends a first part of it, more than a short
    // run, then nothing more for now.
    private static async Task<TcpClient> StartLargeBody(IPEndPoint server)
    {
        var client = new TcpClient();
        await client.ConnectAsync(server);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST /upload/Level000 HTTP/1.1\r\nHost: test\r\nContent-Length: {ServerLimits.MaxReplayBytes}\r\n\r\n"));
        await stream.WriteAsync(new byte[256 * 1024]);
        await stream.FlushAsync();
        return client;
    }

    private static async Task<double> HeldBodyBytes(TestServer server)
    {
        using var response = await server.Client.GetAsync("/metrics");
        var line = (await response.Content.ReadAsStringAsync()).Split('\n').Single(l => l.StartsWith("mumo_upload_body_bytes ", StringComparison.Ordinal));
        return double.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
