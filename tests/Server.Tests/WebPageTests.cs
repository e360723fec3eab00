using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;

namespace Mumo.Server.Tests;

/// <summary>The server's pages as the web treats them: link checkers, preview fetchers, caches and browsers' rules.</summary>
public sealed partial class WebPageTests : IAsyncLifetime
{
    private readonly TestServer _server = new(limits: null, publicUrl: "https://ghosts.example/");
    private long _run;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        _run = await _server.Upload(Replays.Walk("Level004", LevelHashes.OfThisBuild().Of("Level004")!, "Ann", time: 142f));
    }

    public Task DisposeAsync() => _server.DisposeAsync();

    public static TheoryData<string, string> Pages() => new()
    {
        { "/mumo/webgl/?level=Level004&replay={run}", "text/html" },
        { "/mumo/webgl/?level=Level004", "text/html" },
        { "/mumo/webgl/route.svg?level=Level004&replay={run}", "image/svg+xml" },
        { "/favicon.ico", "image/x-icon" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task EveryPage_AnswersHead_AndConditionalGets_AndIsCachedBrieflyWithRevalidation(string path, string type)
    {
        var url = Url(path);
        using var get = await _server.Client.GetAsync(url);
        using var head = await _server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (get.StatusCode, head.StatusCode));
        Assert.Equal(type, get.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.NotNull(get.Content.Headers.LastModified);
        Assert.True(get.Headers.CacheControl!.MustRevalidate);
        Assert.InRange(get.Headers.CacheControl.MaxAge!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(10));

        using var byTag = new HttpRequestMessage(HttpMethod.Get, url);
        byTag.Headers.IfNoneMatch.Add(get.Headers.ETag!);
        using var byDate = new HttpRequestMessage(HttpMethod.Get, url);
        byDate.Headers.IfModifiedSince = get.Content.Headers.LastModified;
        using var stale = new HttpRequestMessage(HttpMethod.Get, url);
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"another\""));
        using var sameByTag = await _server.Client.SendAsync(byTag);
        using var sameByDate = await _server.Client.SendAsync(byDate);
        using var changed = await _server.Client.SendAsync(stale);
        Assert.Equal(HttpStatusCode.NotModified, sameByTag.StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, sameByDate.StatusCode);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
    }

    [Fact]
    public async Task ThePages_SayWhatTheyAllow()
    {
        using var response = await _server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Options, Url("/mumo/webgl/?level=Level004&replay={run}")));

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        Assert.Equal(["GET", "HEAD", "OPTIONS"], response.Content.Headers.Allow);
    }

    [Theory]
    [InlineData("GET", "/mumo/webgl/?level=Level004&replay={run}", 200)]
    [InlineData("GET", "/mumo/webgl/?level=Level004&replay=99999", 404)]
    [InlineData("GET", "/mumo/webgl/?level=MadeUpLevel", 404)]
    [InlineData("POST", "/", 200)]
    [InlineData("POST", "/top/Level004", 200)]
    [InlineData("POST", "/upload/Level004", 400)]
    [InlineData("POST", "/download/Level004/{run}", 200)]
    [InlineData("GET", "/healthz", 200)]
    [InlineData("GET", "/metrics", 200)]
    [InlineData("GET", "/nothing/here", 404)]
    public async Task EveryAnswer_CarriesTheBrowserSecurityHeaders(string method, string path, int status)
    {
        using var response = await _server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), Url(path)) { Content = method == "POST" ? TestServer.Content([]) : null });

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("no-referrer", Assert.Single(response.Headers.GetValues("Referrer-Policy")));
        var policy = Assert.Single(response.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy, StringComparison.Ordinal);
        Assert.Contains("frame-ancestors 'none'", policy, StringComparison.Ordinal);
        Assert.DoesNotContain("unsafe", policy, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("GET", "/mumo/webgl/?level=Level004&replay={run}")]
    [InlineData("GET", "/mumo/webgl/?level=Level004")]
    [InlineData("POST", "/top/Level004")]
    public async Task PagesAndLists_AreCompressed_ForAClientThatTakesIt(string method, string path)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), Url(path));
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));

        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("gzip", Assert.Single(response.Content.Headers.ContentEncoding));
    }

    [Fact]
    public async Task ALinkPreview_HasADescriptionAndTheRoutePicture()
    {
        var html = await _server.Client.GetStringAsync(Url("/mumo/webgl/?level=Level004&replay={run}"));

        Assert.Matches(Meta("name", "description", "Ann finished Level004 in 02:22.000 with"), html);
        Assert.Matches(Meta("property", "og:description", "Ann finished Level004"), html);
        Assert.Contains($"""<meta property="og:image" content="https://ghosts.example/mumo/webgl/route.svg?level=Level004&amp;replay={_run}">""", html, StringComparison.Ordinal);
        Assert.Contains("""<link rel="icon" href="/favicon.ico">""", html, StringComparison.Ordinal);
        var picture = await _server.Client.GetStringAsync(Url("/mumo/webgl/route.svg?level=Level004&replay={run}"));
        Assert.StartsWith("<svg xmlns=\"http://www.w3.org/2000/svg\"", picture, StringComparison.Ordinal);
    }

    private static Regex Meta(string attribute, string name, string starts) =>
        new($"<meta {attribute}=\"{Regex.Escape(name)}\" content=\"{Regex.Escape(starts)}[^\"]*\">");

    private string Url(string path) => path.Replace("{run}", _run.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
