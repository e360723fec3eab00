using System.Net;
using System.Net.Http.Headers;

namespace Mumo.Engine;

/// <summary>
/// An HTTP POST with a body, a content type, headers and a time-out. <see cref="Send"/> starts it;
/// its operation's done flag is set on the main thread. A network failure or the time-out gives status 0.
/// Compressed answers are inflated (every request says it accepts them).
/// </summary>
public sealed class WebRequest(string url, byte[]? body = null, string? contentType = null)
{
    // Bytes of a response body read at a time.
    private const int ReadChunkBytes = 16 * 1024;

    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(20),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<(string Name, string Value)> _headers = [];

    /// <summary>The address the request goes to.</summary>
    public string Url { get; } = url;

    /// <summary>Seconds before the request gives up with status 0.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>Largest response body taken, in bytes; a larger one gives up with status 0 without being read further.</summary>
    public long MaxResponseBytes { get; set; } = long.MaxValue;

    /// <summary>Sends the body gzip-compressed; only for a server that said it takes gzip.</summary>
    public bool GzipBody { get; set; }

    /// <summary>Sets a request header (replacing one of the same name).</summary>
    public void SetHeader(string name, string value)
    {
        _headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add((name, value));
    }

    /// <summary>Starts the request.</summary>
    public WebRequestOperation Send()
    {
        var op = new WebRequestOperation(Url);
        var runtime = Runtime.Current;
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or FormatException)
        {
            op.Complete(0, [], e.Message, null);
            return op;
        }
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, TimeoutSeconds));
        _ = RunAsync(message, timeout, MaxResponseBytes, runtime.Context.BeginIo(timeout), runtime, op);
        return op;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(HttpMethod.Post, new Uri(Url, UriKind.Absolute))
        {
            Content = GzipBody ? new GzipContent(body ?? []) : new ByteArrayContent(body ?? []),
        };
        if (contentType is not null)
        {
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private static async Task RunAsync(HttpRequestMessage message, TimeSpan timeoutAfter, long maxResponseBytes, IoTicket ticket, Runtime runtime, WebRequestOperation op)
    {
        using var timeout = new CancellationTokenSource(timeoutAfter);
        (int Status, byte[] Body, string? Error, HttpResponseHeaders? Headers) result;
        try
        {
            result = await SendAsync(message, maxResponseBytes, timeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A failure nobody foresaw still ends the request: the game (and a headless frame) never waits on it forever.
            result = (0, [], e.Message, null);
        }
        finally
        {
            message.Dispose();
        }
        // The result is handed to the game as a frame begins, on the main thread.
        runtime.Context.CompleteIo(ticket, () => op.Complete(result.Status, result.Body, result.Error, result.Headers));
    }

    private static async Task<(int Status, byte[] Body, string? Error, HttpResponseHeaders? Headers)> SendAsync(HttpRequestMessage message, long maxResponseBytes, CancellationTokenSource timeout)
    {
        try
        {
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var bytes = response.Content.Headers.ContentLength > maxResponseBytes
                ? null
                : await ReadBounded(response.Content, maxResponseBytes, timeout.Token).ConfigureAwait(false);
            return bytes is null
                ? (0, [], "the answer is larger than " + maxResponseBytes + " bytes", null)
                : ((int)response.StatusCode, bytes, null, response.Headers);
        }
        catch (OperationCanceledException)
        {
            return (0, [], "timed out", null);
        }
        catch (HttpRequestException e)
        {
            return (0, [], e.Message, null);
        }
        catch (IOException e)
        {
            return (0, [], e.Message, null);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // A compressed answer that doesn't inflate (gzip and brotli say so differently).
            return (0, [], e.Message, null);
        }
    }

    // The body as it arrives, or null as soon as it grows past the limit: a buffer never grows
    // beyond what the limit allows, whatever the server sends.
    private static async Task<byte[]?> ReadBounded(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        var chunk = new byte[ReadChunkBytes];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > maxBytes)
            {
                return null;
            }
            body.Write(chunk, 0, read);
        }
        return body.ToArray();
    }
}

/// <summary>A request in flight; poll <see cref="IsDone"/> once per frame.</summary>
public sealed class WebRequestOperation : IAsyncOperation
{
    internal WebRequestOperation(string url) => Url = url;

    /// <summary>The address asked.</summary>
    public string Url { get; }

    /// <inheritdoc/>
    public bool IsDone { get; private set; }

    /// <summary>The HTTP status, or 0 for a network failure or a time-out.</summary>
    public int Status { get; private set; }

    /// <summary>The response body (empty on failure).</summary>
    public byte[] Body { get; private set; } = [];

    /// <summary>What went wrong when the status is 0, else null.</summary>
    public string? Error { get; private set; }

    private HttpResponseHeaders? _headers;

    /// <summary>The values of a response header, joined by ", "; null when the answer has none (or there was no answer).</summary>
    public string? ResponseHeader(string name) =>
        _headers is not null && _headers.TryGetValues(name, out var values) ? string.Join(", ", values) : null;

    internal void Complete(int status, byte[] body, string? error, HttpResponseHeaders? headers)
    {
        Status = status;
        Body = body;
        Error = error;
        _headers = headers;
        IsDone = true;
    }
}
