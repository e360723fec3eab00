using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;

namespace Mumo.Engine;

/// <summary>
/// An HTTP request (a POST with a body unless told otherwise), a content type, headers and a time-out. <see cref="Send"/> starts it;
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
    public string Url { get; set; } = url;

    /// <summary>Seconds before the request gives up with status 0.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>Largest response body taken, in bytes; a larger one gives up with status 0 without being read further.</summary>
    public long MaxResponseBytes { get; set; } = long.MaxValue;

    /// <summary>The request's method; a GET or a DELETE sends no body.</summary>
    public HttpMethod Method { get; set; } = HttpMethod.Post;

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
            op.Complete(new Outcome(0, [], WebFailure.Network, e.Message, null));
            return op;
        }
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, TimeoutSeconds));
        _ = RunAsync(message, timeout, MaxResponseBytes, runtime.Context.BeginIo(timeout, runtime.Clock.RealTimeSinceStart), runtime, op);
        return op;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(Method, new Uri(Url, UriKind.Absolute));
        if (Method != HttpMethod.Get && Method != HttpMethod.Delete)
        {
            message.Content = GzipBody ? new GzipContent(body ?? []) : new ByteArrayContent(body ?? []);
            if (contentType is not null)
            {
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
        }
        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private static async Task RunAsync(HttpRequestMessage message, TimeSpan timeoutAfter, long maxResponseBytes, IoTicket ticket, Runtime runtime, WebRequestOperation op)
    {
        using var timeout = new CancellationTokenSource(timeoutAfter);
        Outcome result;
        try
        {
            result = await SendAsync(message, maxResponseBytes, timeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A failure nobody foresaw still ends the request: the game (and a headless frame) never waits on it forever.
            result = new Outcome(0, [], WebFailure.Network, e.Message, null);
        }
        finally
        {
            message.Dispose();
        }
        // The result is handed to the game as a frame begins, on the main thread.
        runtime.Context.CompleteIo(ticket, result.Failure == WebFailure.TimedOut, () => op.Complete(result));
    }

    private static async Task<Outcome> SendAsync(HttpRequestMessage message, long maxResponseBytes, CancellationTokenSource timeout)
    {
        try
        {
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var bytes = response.Content.Headers.ContentLength > maxResponseBytes
                ? null
                : await ReadBounded(response.Content, maxResponseBytes, timeout.Token).ConfigureAwait(false);
            return bytes is null
                ? new Outcome(0, [], WebFailure.AnswerTooLarge, "the answer is larger than " + maxResponseBytes + " bytes", null)
                : new Outcome((int)response.StatusCode, bytes, WebFailure.None, null, response.Headers);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, [], WebFailure.TimedOut, "timed out", null);
        }
        catch (HttpRequestException e) when (e.InnerException is AuthenticationException inner)
        {
            return new Outcome(0, [], WebFailure.Untrusted, inner.Message, null);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(0, [], WebFailure.Network, e.Message, null);
        }
        catch (IOException e)
        {
            return new Outcome(0, [], WebFailure.Network, e.Message, null);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // A compressed answer that doesn't inflate (gzip and brotli say so differently).
            return new Outcome(0, [], WebFailure.Network, e.Message, null);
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

/// <summary>Why a request got no answer.</summary>
public enum WebFailure
{
    /// <summary>It got an answer (of any status).</summary>
    None,

    /// <summary>No connection, a connection that broke, or an answer that could not be read.</summary>
    Network,

    /// <summary>No answer came within the time-out.</summary>
    TimedOut,

    /// <summary>The server's certificate is not one this machine trusts.</summary>
    Untrusted,

    /// <summary>The answer was larger than the request takes.</summary>
    AnswerTooLarge,
}

/// <summary>How a request ended: status, body, why it failed, the answer's headers.</summary>
internal readonly record struct Outcome(int Status, byte[] Body, WebFailure Failure, string? Error, HttpResponseHeaders? Headers);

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

    /// <summary>Why the request got no answer, when the status is 0.</summary>
    public WebFailure Failure { get; private set; }

    private HttpResponseHeaders? _headers;

    /// <summary>The values of a response header, joined by ", "; null when the answer has none (or there was no answer).</summary>
    public string? ResponseHeader(string name) =>
        _headers is not null && _headers.TryGetValues(name, out var values) ? string.Join(", ", values) : null;

    internal void Complete(Outcome outcome)
    {
        Status = outcome.Status;
        Body = outcome.Body;
        Error = outcome.Error;
        Failure = outcome.Failure;
        _headers = outcome.Headers;
        IsDone = true;
    }
}
