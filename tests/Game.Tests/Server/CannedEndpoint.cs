using System.Collections.Concurrent;
using System.IO.Compression;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Sources.Server;

namespace Mumo.Game.Tests.Server;

/// <summary>One request as the endpoint saw it: the raw request target, as sent.</summary>
internal sealed record SeenRequest(string Method, string Target, string UserAgent, string GameName, string? ContentType, byte[] Body, string ContentEncoding, string AcceptEncoding);

/// <summary>An HTTP endpoint on a free loopback port that answers every request with the same canned status and body.</summary>
internal sealed class CannedEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;

    private CannedEndpoint(WebApplication app) => _app = app;

    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    public int Status { get; set; } = 200;

    public byte[] Answer { get; set; } = [];

    /// <summary>Whether the answer says its length up front (else it is sent in chunks).</summary>
    public bool AnnounceLength { get; set; }

    /// <summary>The encoding the answer is sent in ("gzip" or "br"), or null for none.</summary>
    public string? AnswerEncoding { get; set; }

    /// <summary>A Content-Encoding the answer claims without being in it (a damaged answer), or null.</summary>
    public string? FalseEncoding { get; set; }

    /// <summary>The Accept-Encoding every answer carries (the encodings this endpoint takes bodies in), or null for none.</summary>
    public string? TakesEncodings { get; set; }

    /// <summary>The share pages every answer names, or null for none.</summary>
    public string? SharePages { get; set; }

    public string BaseUrl => _app.Urls.First();

    public static async Task<CannedEndpoint> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var endpoint = new CannedEndpoint(app);
        app.Run(endpoint.Handle);
        await app.StartAsync();
        return endpoint;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task Handle(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var request = context.Request;
        Requests.Enqueue(new SeenRequest(
            request.Method,
            context.Features.Get<IHttpRequestFeature>()!.RawTarget,
            request.Headers.UserAgent.ToString(),
            request.Headers["game-name"].ToString(),
            request.ContentType,
            body.ToArray(),
            request.Headers.ContentEncoding.ToString(),
            request.Headers.AcceptEncoding.ToString()));
        context.Response.StatusCode = Status;
        if (TakesEncodings is not null)
        {
            context.Response.Headers.AcceptEncoding = TakesEncodings;
        }
        if (SharePages is not null)
        {
            context.Response.Headers[ServerAPI.SharePagesHeader] = SharePages;
        }
        var answer = AnswerEncoding is null ? Answer : Compression.Compress(Answer, AnswerEncoding);
        if ((AnswerEncoding ?? FalseEncoding) is { } encoding)
        {
            context.Response.Headers.ContentEncoding = encoding;
        }
        if (AnnounceLength)
        {
            context.Response.ContentLength = answer.Length;
        }
        await context.Response.Body.WriteAsync(answer);
    }
}

/// <summary>Bodies in the HTTP encodings the game and its server use.</summary>
internal static class Compression
{
    public static byte[] Compress(byte[] bytes, string encoding)
    {
        using var output = new MemoryStream();
        using (var compressor = encoding == "gzip"
            ? (Stream)new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)
            : new BrotliStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            compressor.Write(bytes);
        }
        return output.ToArray();
    }

    public static byte[] Inflate(byte[] bytes, string encoding)
    {
        using var input = new MemoryStream(bytes);
        using var inflater = encoding == "gzip"
            ? (Stream)new GZipStream(input, CompressionMode.Decompress)
            : new BrotliStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflater.CopyTo(output);
        return output.ToArray();
    }
}
