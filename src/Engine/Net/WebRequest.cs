using System.Net.Http.Headers;

namespace Mumo.Engine;

/// <summary>
/// An HTTP POST with a body, a content type, headers and a time-out. <see cref="Send"/> starts it;
/// its operation's done flag is set on the main thread. A network failure or the time-out gives status 0.
/// </summary>
public sealed class WebRequest(string url, byte[]? body = null, string? contentType = null)
{
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(20),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<(string Name, string Value)> _headers = [];

    /// <summary>The address the request goes to.</summary>
    public string Url { get; } = url;

    /// <summary>Seconds before the request gives up with status 0.</summary>
    public double TimeoutSeconds { get; set; } = 30;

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
            op.Complete(0, [], e.Message);
            return op;
        }
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, TimeoutSeconds));
        _ = RunAsync(message, timeout, runtime.Context.BeginIo(timeout), runtime, op);
        return op;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(HttpMethod.Post, new Uri(Url, UriKind.Absolute))
        {
            Content = new ByteArrayContent(body ?? []),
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

    private static async Task RunAsync(HttpRequestMessage message, TimeSpan timeoutAfter, IoTicket ticket, Runtime runtime, WebRequestOperation op)
    {
        using var timeout = new CancellationTokenSource(timeoutAfter);
        (int Status, byte[] Body, string? Error) result;
        try
        {
            result = await SendAsync(message, timeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A failure nobody foresaw still ends the request: the game (and a headless frame) never waits on it forever.
            result = (0, [], e.Message);
        }
        finally
        {
            message.Dispose();
        }
        // The result is handed to the game as a frame begins, on the main thread.
        runtime.Context.CompleteIo(ticket, () => op.Complete(result.Status, result.Body, result.Error));
    }

    private static async Task<(int Status, byte[] Body, string? Error)> SendAsync(HttpRequestMessage message, CancellationTokenSource timeout)
    {
        try
        {
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            return ((int)response.StatusCode, bytes, null);
        }
        catch (OperationCanceledException)
        {
            return (0, [], "timed out");
        }
        catch (HttpRequestException e)
        {
            return (0, [], e.Message);
        }
        catch (IOException e)
        {
            return (0, [], e.Message);
        }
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

    internal void Complete(int status, byte[] body, string? error)
    {
        Status = status;
        Body = body;
        Error = error;
        IsDone = true;
    }
}
