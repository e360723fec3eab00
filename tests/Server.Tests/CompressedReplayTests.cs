/*
 * Checks how the server takes and sends compressed replays over HTTP: which encodings it accepts,
 * what it stores, how it picks an encoding for a download, and how it refuses bad or oversized
 * bodies. Compress and Decompress do the client's side of the work. One TestServer is shared by
 * the whole class, so stored rows add up between tests; the refusal tests therefore compare row
 * counts before and after instead of expecting an empty table.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Mumo.Server.Tests;

public sealed class CompressedReplayTests(TestServer server) : IClassFixture<TestServer>
{
    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    [InlineData(null)]
    public async Task Upload_InAnyEncodingTheServerNames_IsStoredAsTheReplayItself(string? encoding)
    {
        // The encoding becomes part of the player name, so each case uploads a different replay;
        // null adds nothing and gives "Enc".
        var replay = Replays.Make("Level000", frames: 400, player: "Enc" + encoding);
        var bytes = Replays.Bytes(replay);
        using var content = new ByteArrayContent(encoding is null ? bytes : Compress(bytes, encoding));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/replay");
        if (encoding is not null)
        {
            content.Headers.ContentEncoding.Add(encoding);
        }

        using var upload = await server.Client.PostAsync("/upload/Level000", content);
        Assert.Equal(200, (int)upload.StatusCode);
        var id = (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<TestServer.UploadAnswer>(upload.Content))!.ReplayId;

        using var download = await server.Post($"/download/Level000/{id}");
        Assert.Null(download.Content.Headers.ContentEncoding.FirstOrDefault());
        // The download must match the bytes from before compression, and the size column must hold
        // that length, not the length that was sent.
        Assert.Equal(bytes, await download.Content.ReadAsByteArrayAsync());
        Assert.Equal((long)bytes.Length, server.Query("SELECT size FROM replays WHERE id = $id", ("$id", id)));
    }

    [Theory]
    [InlineData("gzip", "gzip")]
    [InlineData("br", "br")]
    [InlineData("gzip, deflate, br", "br")]
    [InlineData("identity", null)]
    public async Task Download_IsCompressedOnlyWhenTheClientSaysItCanInflateIt(string accepted, string? expected)
    {
        // The accepted strings are 4, 2, 17 and 8 characters long, so the length is enough to give
        // each case its own player name.
        var bytes = Replays.Bytes(Replays.Make("Level000", frames: 400, player: "Dl" + accepted.Length));
        var id = await server.Upload(Sources.Replay.Data.ReplayReader.Read(bytes, out _)!);
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/download/Level000/{id}");
        request.Headers.TryAddWithoutValidation("Accept-Encoding", accepted);

        using var download = await server.Client.SendAsync(request);
        var body = await download.Content.ReadAsByteArrayAsync();

        Assert.Equal(200, (int)download.StatusCode);
        // When both are accepted, "br" wins over "gzip" even though it is listed last; "identity"
        // alone leaves the body uncompressed.
        Assert.Equal(expected, download.Content.Headers.ContentEncoding.FirstOrDefault());
        Assert.Equal(bytes, expected is null ? body : Decompress(body, expected));
        Assert.True(expected is null || body.Length < bytes.Length / 2, "a replay shrinks when compressed");
    }

    [Fact]
    public async Task EveryAnswer_SaysWhichEncodingsTheServerTakes()
    {
        using var response = await server.Post("/");
        // The header may arrive as one comma-separated value or as several, so each value is split
        // before the search. GetValues throws if the header is missing, which also fails the test.
        Assert.Contains("gzip", response.Headers.GetValues("Accept-Encoding").SelectMany(v => v.Split(',', StringSplitOptions.TrimEntries)));
    }

    [Theory]
    [InlineData("compress")]
    [InlineData("deflate")]
    [InlineData("gzip, gzip")]
    public async Task Upload_InAnEncodingTheServerDoesNotTake_Is415AndNotStored(string encoding)
    {
        var rowsBefore = server.Query("SELECT COUNT(*) FROM replays");
        // The body is real gzip in every case, so the refusal has to come from the header. "gzip,
        // gzip" shows that an accepted encoding is refused when it is named twice.
        using var content = new ByteArrayContent(Compress(Replays.Bytes(Replays.Make("Level000")), "gzip"));
        content.Headers.TryAddWithoutValidation("Content-Encoding", encoding);

        using var response = await server.Client.PostAsync("/upload/Level000", content);

        Assert.Equal(415, (int)response.StatusCode);
        Assert.Contains("gzip", response.Headers.GetValues("Accept-Encoding").SelectMany(v => v.Split(',', StringSplitOptions.TrimEntries)));
        Assert.Equal(rowsBefore, server.Query("SELECT COUNT(*) FROM replays"));
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public async Task Upload_ThatIsNotInTheEncodingItClaims_Is400WithResultFalse(string encoding)
    {
        var rowsBefore = server.Query("SELECT COUNT(*) FROM replays");
        // A valid replay that was never compressed, so the 400 comes from failing to inflate it
        // and not from its content.
        using var content = new ByteArrayContent(Replays.Bytes(Replays.Make("Level000")));
        content.Headers.ContentEncoding.Add(encoding);

        using var response = await server.Client.PostAsync("/upload/Level000", content);

        Assert.Equal((400, """{"result":false,"reason":"it is not a replay"}"""), ((int)response.StatusCode, await response.Content.ReadAsStringAsync()));
        Assert.Equal(rowsBefore, server.Query("SELECT COUNT(*) FROM replays"));
    }

    [Fact]
    public async Task Upload_ThatInflatesPastTheLimit_Is413_BeforeTheRestOfItIsSent()
    {
        // 1 MiB of zeros shrinks to about 1 KiB; members of a gzip stream follow one another.
        var member = Compress(new byte[1024 * 1024], "gzip");
        // The limit in whole MiB plus two, which passes it even if the division rounds down: a
        // limit of 4 MiB would give 6 members.
        var members = (ServerLimits.MaxReplayBytes / (1024 * 1024)) + 2;
        var uri = new Uri(server.BaseUrl);
        // A plain socket lets the test write the chunks itself and leave the body open, where
        // HttpClient would finish the request.
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "POST /upload/Level000 HTTP/1.1\r\nHost: test\r\nContent-Type: application/replay\r\nContent-Encoding: gzip\r\nTransfer-Encoding: chunked\r\n\r\n"));
        for (var i = 0; i < members; i++)
        {
            // Each chunk is its length in hexadecimal, a line break, the data and another line
            // break. The zero-length chunk that would end the body is not sent.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{member.Length:X}\r\n"));
            await stream.WriteAsync(member);
            await stream.WriteAsync("\r\n"u8.ToArray());
        }

        // The body never ends: only a server that stops inflating at the limit can answer.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // If no answer comes within 60 seconds, the token cancels the read and the test fails
        // instead of hanging.
        Assert.StartsWith("HTTP/1.1 413", await ReadStatusLine(stream, guard.Token));
    }

    /// <summary>
    /// Any name other than "gzip" selects Brotli, so callers must pass only "gzip" or "br".
    /// </summary>
    private static byte[] Compress(byte[] bytes, string encoding)
    {
        using var output = new MemoryStream();
        using (Stream compressor = encoding switch
        {
            "gzip" => new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true),
            _ => new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true),
        })
        {
            compressor.Write(bytes);
        }
        // The compressor is disposed before this, since it writes its last block only on closing;
        // leaveOpen keeps the output stream usable afterwards.
        return output.ToArray();
    }

    private static byte[] Decompress(byte[] bytes, string encoding)
    {
        using var input = new MemoryStream(bytes);
        using Stream inflater = encoding == "gzip" ? new GZipStream(input, CompressionMode.Decompress) : new BrotliStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflater.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// Reads one byte at a time so that it stops right at the line break without waiting for more
    /// of the answer. If the connection closes early, the read returns 0 and the text received so
    /// far is returned.
    /// </summary>
    private static async Task<string> ReadStatusLine(NetworkStream stream, CancellationToken cancel)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        while (await stream.ReadAsync(one, cancel) == 1 && one[0] != '\n')
        {
            line.Append((char)one[0]);
        }
        return line.ToString().TrimEnd('\r');
    }
}
