/*
 * Reads the endpoints a monitoring system would poll and checks their answers over HTTP. The
 * metrics test first sends three uploads with different outcomes, then scrapes once and compares
 * counters by their exact series text. Value does the lookup in the scrape and is public so that
 * other tests can use it too.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Mumo.Server.Tests;

/// <summary>What an operator's monitoring reads: health, readiness and the Prometheus metrics.</summary>
public sealed partial class MetricsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each test gets a server of its own, started
    /// and stopped by the two methods below.
    /// </summary>
    private readonly TestServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>The value of the sample <paramref name="series"/> (name and labels, as written) in a scrape; 0 when it isn't there.</summary>
    public static double Value(string scrape, string series)
    {
        foreach (var line in scrape.Split('\n'))
        {
            // The space ends the series name, so a longer name that begins the same way doesn't
            // match, nor do the comment lines, which start with #.
            if (line.StartsWith(series + " ", StringComparison.Ordinal))
            {
                // Prometheus writes numbers with a point whatever the machine's culture, so the
                // parse must not follow that culture.
                return double.Parse(line[(series.Length + 1)..], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    [Theory]
    [InlineData("/healthz")]
    [InlineData("/readyz")]
    public async Task HealthAndReadiness_AreHealthy_OnAServerWithItsStore(string path)
    {
        using var response = await _server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Healthy", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Metrics_CountAcceptedAndRefusedUploads_AndRequestsByRouteAndStatus()
    {
        await _server.Upload(Replays.Make("Level000", player: "Ann"));
        // Ann's upload came from the same client, so another name is refused as player_name; three
        // bytes are too few to be a replay. The responses are only disposed here, and their status
        // is checked through the request counter below.
        using (await _server.Post("/upload/Level000", Replays.Bytes(Replays.Make("Level000", player: "Not Ann"))))
        using (await _server.Post("/upload/Level000", [1, 2, 3]))
        {
        }

        using var response = await _server.Client.GetAsync("/metrics");
        var scrape = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        Assert.Equal(1, Value(scrape, """mumo_uploads_total{outcome="accepted"}"""));
        Assert.Equal(1, Value(scrape, """mumo_uploads_total{outcome="player_name"}"""));
        Assert.Equal(1, Value(scrape, """mumo_uploads_total{outcome="not_a_replay"}"""));
        Assert.Equal(0, Value(scrape, """mumo_uploads_total{outcome="run_check"}"""));
        // Three uploads but one write: the two refused ones never reach the store.
        Assert.Equal(1, Value(scrape, "mumo_store_write_seconds_count"));
        Assert.Equal(0, Value(scrape, "mumo_store_writes_waiting"));
        Assert.Matches(UploadsByStatus(), scrape);
        Assert.Contains("http_request_duration_seconds_bucket", scrape, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both refusals count as 400 under the route's template and not under Level000, so the number
    /// of series doesn't grow with the scenes asked for.
    /// </summary>
    [GeneratedRegex("""http_requests_received_total\{code="400",method="POST",controller="",action="",endpoint="/upload/\{scene\}"\} 2""")]
    private static partial Regex UploadsByStatus();
}
