/*
 * Checks what the server writes to its log for finished, refused, abandoned and malformed
 * requests. Each test starts a TestServer of its own, hands it a LogCollector's Add, sends
 * requests once InitializeAsync is done, and then compares the collected lines. Ordinary requests
 * go through the server's HTTP client; broken or unfinished bodies are written by hand to a
 * TcpClient, since an HTTP client would frame them correctly. A line can arrive after the client
 * has its answer, so several tests poll log.Requests for a bounded time before they assert.
 */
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

        // The four requests are awaited one after another, which is what lets the assertions below
        // pick lines by index. The answers are disposed together when the empty block ends.
        using (await server.Post("/"))
        using (await server.Post("/stats/bad-action"))
        using (await server.Post("/download/Level000/a%0Ab"))
        using (await server.Client.GetAsync("/mumo/webgl/?level=Level000&x=%0A"))
        {
        }

        // A line is written once its answer has gone out.
        for (var i = 0; i < 100 && log.Requests.Length < 4; i++)
        {
            // Waits at most 100 times 20 ms, about 2 s. On a timeout the loop just ends and the
            // count assertion below reports the failure.
            await Task.Delay(20);
        }
        var requests = log.Requests;
        Assert.Equal(4, requests.Length);
        // The pattern is anchored at both ends, so extra text on the line fails too. The query
        // belongs to the logged path, and its %0A must still be escaped.
        Assert.Matches(@"^127\.0\.0\.1 GET /mumo/webgl/\?level=Level000&x=%0A 200 \d+\.\d ms$", requests[3]);
        Assert.Matches(@"^127\.0\.0\.1 POST / 200 \d+\.\d ms$", requests[0]);
        Assert.Matches(@"^127\.0\.0\.1 POST /stats/bad-action 400 \d+\.\d ms$", requests[1]);
        // An escaped path keeps a request from writing a line of its own into the log.
        Assert.Matches(@"^127\.0\.0\.1 POST /download/Level000/a%0Ab 404 \d+\.\d ms$", requests[2]);
    }

    [Fact]
    public async Task ARunThatCouldNotHaveBeenPlayed_IsLoggedWithItsReason_AndAnsweredWithIt()
    {
        var log = new LogCollector();
        await using var server = new TestServer(null, log.Add);
        await server.InitializeAsync();

        using var response = await server.Post("/upload/Level000", Replays.Bytes(Replays.Make("Level000", time: 1f, frames: 100)));

        // The replay claims 1 s, but its 100 frames last 2 s, or 0.02 s a frame. Status and body
        // are compared as one tuple, so a failure shows both.
        Assert.Equal((400, """{"result":false,"reason":"the time is 1 s but the frames last 2 s"}"""), ((int)response.StatusCode, await response.Content.ReadAsStringAsync()));
        Assert.Contains(log.Entries, e => e.Line == "/upload/Level000 refused: the time is 1 s but the frames last 2 s");
    }

    public static TheoryData<string, string> UnfinishedUploads() => new()
    {
        { "closed before its announced length", "Content-Length: 1000\r\n\r\n" + new string('x', 100) },
        { "closed within a chunk", "Transfer-Encoding: chunked\r\n\r\n3E8\r\n" + new string('x', 100) },
    };

    /// <summary>
    /// Both rows stop after 100 of 1000 promised bytes: the first promises them in Content-Length,
    /// the second as a chunk size, which HTTP writes in hexadecimal (3E8 is 1000).
    /// </summary>
    [Theory]
    [MemberData(nameof(UnfinishedUploads))]
    public async Task AnUploadTheClientAbandons_IsOneLineSayingAborted_WithoutAnError(string kind, string rest)
    {
        var log = new LogCollector();
        await using var server = new TestServer(null, log.Add);
        await server.InitializeAsync();

        using (var client = new TcpClient())
        {
            // Leaving this using block closes the socket while the server still waits for the
            // other 900 bytes; that is the abandonment under test.
            await client.ConnectAsync(IPAddress.Loopback, new Uri(server.BaseUrl).Port);
            await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes("POST /upload/Level000 HTTP/1.1\r\nHost: test\r\n" + rest));
        }
        for (var i = 0; i < 600 && log.Requests.Length == 0; i++)
        {
            await Task.Delay(50);
        }
        // A normal request after the abandoned one shows that the server still answers. With it
        // the log must hold exactly two lines, so a second line for the aborted upload would break
        // the count.
        using (await server.Post("/"))
        {
        }
        // A line is written once its answer has gone out.
        for (var i = 0; i < 100 && log.Requests.Length < 2; i++)
        {
            await Task.Delay(20);
        }

        var requests = log.Requests;
        Assert.True(requests.Length == 2, kind);
        Assert.Matches(@"^127\.0\.0\.1 POST /upload/Level000 aborted \d+\.\d ms$", requests[0]);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning || e.Exception is not null);
        Assert.Equal(0L, server.Query("SELECT COUNT(*) FROM replays"));
    }

    public static TheoryData<string, string> ClientMistakes() => new()
    {
        { "a chunk size that is no number", "Transfer-Encoding: chunked\r\n\r\nZZ\r\nabc\r\n0\r\n\r\n" },
        { "a chunk longer than it says", "Transfer-Encoding: chunked\r\n\r\n2\r\nabcdef\r\n0\r\n\r\n" },
    };

    /// <summary>
    /// In the first row ZZ is not a hexadecimal size. In the second the chunk promises 2 bytes, so
    /// after "ab" a line end is due, but "cd" follows.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClientMistakes))]
    public async Task ABodyThatBreaksHttp_Is400WithItsReason_AndNoServerFault(string kind, string rest)
    {
        var log = new LogCollector();
        await using var server = new TestServer(null, log.Add);
        await server.InitializeAsync();

        string answer;
        using (var client = new TcpClient())
        {
            await client.ConnectAsync(IPAddress.Loopback, new Uri(server.BaseUrl).Port);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("POST /upload/Level000 HTTP/1.1\r\nHost: test\r\n" + rest));
            using var reader = new StreamReader(stream, Encoding.ASCII);
            // Returns only when the server closes the connection, so this test also depends on the
            // server hanging up after its 400.
            answer = await reader.ReadToEndAsync();
        }

        Assert.StartsWith("HTTP/1.1 400", answer, StringComparison.Ordinal);
        Assert.Contains("chunk", answer, StringComparison.OrdinalIgnoreCase);
        Assert.Matches(@"^127\.0\.0\.1 POST /upload/Level000 400 \d+\.\d ms$", Assert.Single(log.Requests));
        // The bar is Error here, not Warning as for abandoned uploads: a warning without an
        // exception passes.
        Assert.True(!log.Entries.Any(e => e.Level >= LogLevel.Error || e.Exception is not null), kind);
    }

    [Fact]
    public async Task AnUploadThatTricklesAfterABurst_IsClosed_AndLoggedOnceAsAborted()
    {
        var log = new LogCollector();
        await using var server = new TestServer(new ServerLimits { UploadBurst = 100, MaxConnectionsPerAddress = 100 }, log.Add);
        await server.InitializeAsync();

        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, new Uri(server.BaseUrl).Port);
        var stream = client.GetStream();
        // Most of a body at once (far above the rate), then 300 bytes a second.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST /upload/Level000 HTTP/1.1\r\nHost: test\r\nContent-Length: {4 * 1024 * 1024}\r\n\r\n"));
        // This leaves 1 MiB of the announced 4 MiB. At 300 bytes a second that would take nearly
        // an hour, so the body can't complete before the loop below gives up.
        await stream.WriteAsync(new byte[3 * 1024 * 1024]);
        var closed = false;
        for (var second = 0; second < 4 * UploadBodies.WindowSeconds && !closed; second++)
        {
            try
            {
                await stream.WriteAsync(new byte[300]);
                await Task.Delay(1000);
                // A socket that polls readable with no bytes available has been closed by the
                // other side; a waiting answer would make Available greater than zero.
                closed = client.Client.Poll(0, SelectMode.SelectRead) && client.Client.Available == 0;
            }
            catch (IOException)
            {
                // Writing to a connection the server has already reset throws, which counts as
                // closed just as the poll does.
                closed = true;
            }
        }

        Assert.True(closed, "the trickling upload was never closed");
        for (var i = 0; i < 100 && log.Requests.Length == 0; i++)
        {
            await Task.Delay(50);
        }
        Assert.Matches(@"^127\.0\.0\.1 POST /upload/Level000 aborted \d+\.\d ms$", Assert.Single(log.Requests));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning || e.Exception is not null);
    }
}
