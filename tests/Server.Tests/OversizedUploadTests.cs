/*
 * Checks the upload size limit at its edge: one byte over by announcement, over by streaming, and
 * exactly at it. Both refusals go over a raw TcpClient, because the tests must promise a body they
 * don't send, or read the answer while the body is still going out. The accepted size needs
 * neither and uses the ordinary test client.
 */
using System.Net.Sockets;
using System.Text;

namespace Mumo.Server.Tests;

public sealed class OversizedUploadTests(TestServer server) : IClassFixture<TestServer>
{
    private const int Limit = ServerLimits.MaxReplayBytes;

    [Fact]
    public async Task Upload_AnnouncingMoreThanTheLimit_Is413BeforeTheBodyIsSent()
    {
        using var client = await Connect();
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /upload/Level000 HTTP/1.1\r\nHost: test\r\nContent-Type: application/replay\r\nContent-Length: {Limit + 1}\r\n\r\n"));
        // Only 1024 bytes of the promised body follow, so a server that waited for the rest would
        // send no status line here.
        await stream.WriteAsync(new byte[1024]);

        Assert.StartsWith("HTTP/1.1 413", await ReadStatusLine(stream));
    }

    [Fact]
    public async Task Upload_StreamingPastTheLimit_Is413()
    {
        using var client = await Connect();
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "POST /upload/Level000 HTTP/1.1\r\nHost: test\r\nContent-Type: application/replay\r\nTransfer-Encoding: chunked\r\n\r\n"));
        // Left running while the status line is read, since the answer may come before the body
        // ends; awaiting it afterwards brings out any unexpected failure.
        var sending = SendChunks(stream, Limit + (1024 * 1024));

        Assert.StartsWith("HTTP/1.1 413", await ReadStatusLine(stream));
        await sending;
    }

    [Fact]
    public async Task Upload_OfExactlyTheLimit_IsRead()
    {
        // Not a replay, so 400: the body was read and parsed, not refused for its size.
        using var response = await server.Post("/upload/Level000", new byte[Limit]);
        Assert.Equal(400, (int)response.StatusCode);
    }

    private async Task<TcpClient> Connect()
    {
        var uri = new Uri(server.BaseUrl);
        var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        return client;
    }

    // Sends the body in chunks until done or the server stops listening.
    private static async Task SendChunks(NetworkStream stream, int total)
    {
        var chunk = new byte[64 * 1024];
        // A chunk starts with its size in hexadecimal: 65,536 bytes give "10000".
        var header = Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n");
        try
        {
            for (var sent = 0; sent < total; sent += chunk.Length)
            {
                await stream.WriteAsync(header);
                await stream.WriteAsync(chunk);
                await stream.WriteAsync("\r\n"u8.ToArray());
            }
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        }
        catch (IOException)
        {
            // The server answered and closed the connection before the whole body went out.
        }
    }

    private static async Task<string> ReadStatusLine(NetworkStream stream)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        // A read of 0 bytes means the connection closed; the text so far, perhaps none, is
        // returned and fails the caller's check.
        while (await stream.ReadAsync(one) == 1 && one[0] != '\n')
        {
            line.Append((char)one[0]);
        }
        return line.ToString().TrimEnd('\r');
    }
}
