using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Mumo.Server.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public async Task EveryRequest_IsOneLine_WithMethodPathStatusAndTime()
    {
        var log = new LogCollector();
        await using var server = new TestServer(null, log.Add);
        await server.InitializeAsync();

        using (await server.Post("/"))
        using (await server.Post("/stats/bad-action"))
        using (await server.Post("/download/Level000/a%0Ab"))
        {
        }

        var requests = log.Requests;
        Assert.Equal(3, requests.Length);
        Assert.Matches(@"^POST / 200 \d+\.\d ms$", requests[0]);
        Assert.Matches(@"^POST /stats/bad-action 400 \d+\.\d ms$", requests[1]);
        // An escaped path keeps a request from writing a line of its own into the log.
        Assert.Matches(@"^POST /download/Level000/a%0Ab 404 \d+\.\d ms$", requests[2]);
    }

    [Fact]
    public async Task ARunThatCouldNotHaveBeenPlayed_IsLoggedWithItsReason_AndAnsweredAsAnyBadUpload()
    {
        var log = new LogCollector();
        await using var server = new TestServer(null, log.Add);
        await server.InitializeAsync();

        using var response = await server.Post("/upload/Level000", Replays.Bytes(Replays.Make("Level000", time: 1f, frames: 100)));

        var reason = await TestServer.RefusalReason(response);
        Assert.Contains(log.Entries, e => e.Line == "/upload/Level000 refused: the time is 1 s but the frames last 2 s");
        Assert.DoesNotContain("frames", reason, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> UnfinishedUploads() => new()
    {
        { "closed before its announced length", "Content-Length: 1000\r\n\r\n" + new string('x', 100) },
        { "closed within a chunk", "Transfer-Encoding: chunked\r\n\r\n3E8\r\n" + new string('x', 100) },
    };

    [Theory]
    [MemberData(nameof(UnfinishedUploads))]
    public async Task AnUploadTheClientAbandons_IsOneLineSayingAborted_WithoutAnError(string kind, string rest)
    {
        var log = new LogCollector();
        await using var server = new TestServer(null, log.Add);
        await server.InitializeAsync();

        using (var client = new TcpClient())
        {
            await client.ConnectAsync(IPAddress.Loopback, new Uri(server.BaseUrl).Port);
            await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes("POST /upload/Level000 HTTP/1.1\r\nHost: test\r\n" + rest));
        }
        for (var i = 0; i < 600 && log.Requests.Length == 0; i++)
        {
            await Task.Delay(50);
        }
        using (await server.Post("/"))
        {
        }

        var requests = log.Requests;
        Assert.True(requests.Length == 2, kind);
        Assert.Matches(@"^POST /upload/Level000 aborted \d+\.\d ms$", requests[0]);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning || e.Exception is not null);
        Assert.Equal(0L, server.Query("SELECT COUNT(*) FROM replays"));
    }
}
