using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mumo.Server.Tests;

/// <summary>Tests that count what the whole process allocates, so nothing else may run beside them.</summary>
[CollectionDefinition(nameof(AllocationCounting), DisableParallelization = true)]
public sealed class AllocationCounting;

[Collection(nameof(AllocationCounting))]
public sealed class AnnouncedSizeTests
{
    // Uploads that announce the largest body and send a little of it.
    private const int Uploads = 32;
    private const int SentBytes = 1024;

    [Fact]
    public async Task UploadsAnnouncingTheLimit_TakeMemoryForTheBytesThatArrive_NotForTheAnnouncedSize()
    {
        var log = new LogCollector();
        await using var server = new TestServer(null, log.Add);
        await server.InitializeAsync();
        var endpoint = new IPEndPoint(IPAddress.Loopback, new Uri(server.BaseUrl).Port);
        var header = Encoding.ASCII.GetBytes(
            $"POST /upload/Level000 HTTP/1.1\r\nHost: test\r\nContent-Type: application/replay\r\nContent-Length: {ServerLimits.MaxReplayBytes}\r\n\r\n");

        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clients = new List<TcpClient>();
        try
        {
            for (var i = 0; i < Uploads; i++)
            {
                var client = new TcpClient();
                clients.Add(client);
                await client.ConnectAsync(endpoint);
                await client.GetStream().WriteAsync(header);
                await client.GetStream().WriteAsync(new byte[SentBytes]);
            }
        }
        finally
        {
            // Each upload ends unfinished; its request is logged once the server has dealt with it.
            clients.ForEach(c => c.Dispose());
        }
        for (var i = 0; i < 600 && log.Requests.Length < Uploads; i++)
        {
            await Task.Delay(50);
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(Uploads, log.Requests.Length);
        const long Announced = (long)Uploads * ServerLimits.MaxReplayBytes;
        Assert.True(allocated < Announced / 4, $"{Uploads} uploads announcing {Announced >> 20} MiB in all made the process allocate {allocated >> 20} MiB");
    }
}
