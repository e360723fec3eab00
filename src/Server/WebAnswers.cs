using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Net.Http.Headers;

namespace Mumo.Server;

/// <summary>
/// What every answer carries for browsers (no sniffing, never framed, no referrer, a policy that
/// lets a page use only its own stylesheet and pictures), and how pages are cached: for a short
/// while, then asked again with their ETag and Last-Modified, answered 304 when unchanged, so a
/// fix (a new public address, a mended page) reaches every cache within minutes.
/// </summary>
internal static class WebAnswers
{
    /// <summary>
    /// The content security policy: nothing but the page's own stylesheet (by its hash) and this server's
    /// pictures; fetches from this server alone, so audit tools can read robots.txt from within a page
    /// (no script may run on the pages, so nothing of the page's own fetches anything).
    /// </summary>
    public static readonly string Policy = $"default-src 'none'; style-src '{SharePageHtml.StyleHash}'; img-src 'self'; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>Adds the browser headers to every answer.</summary>
    public static void UseIn(IApplicationBuilder app) => app.Use((context, next) =>
    {
        var headers = context.Response.Headers;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers.ContentSecurityPolicy = Policy;
        headers["Referrer-Policy"] = "no-referrer";
        return next(context);
    });

    /// <summary>
    /// <paramref name="body"/> as the answer, cached for <paramref name="maxAge"/> and then
    /// revalidated; 304 without a body when the client's copy is this one.
    /// </summary>
    public static IResult Cached(HttpContext context, string body, string contentType, DateTimeOffset lastModified, TimeSpan maxAge) =>
        Cached(context, Encoding.UTF8.GetBytes(body), contentType, lastModified, maxAge);

    /// <summary><paramref name="bytes"/> as the answer, cached as a text answer is.</summary>
    public static IResult Cached(HttpContext context, byte[] bytes, string contentType, DateTimeOffset lastModified, TimeSpan maxAge)
    {
        var tag = new EntityTagHeaderValue("\"" + Convert.ToBase64String(SHA256.HashData(bytes), 0, 12).Replace('+', '-').Replace('/', '_') + "\"");
        var modified = lastModified.ToUniversalTime();
        modified = new DateTimeOffset(modified.Year, modified.Month, modified.Day, modified.Hour, modified.Minute, modified.Second, TimeSpan.Zero);
        var response = context.Response;
        response.Headers.ETag = tag.ToString();
        response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        response.Headers.CacheControl = string.Create(CultureInfo.InvariantCulture, $"public, max-age={(int)maxAge.TotalSeconds}, must-revalidate");
        return IsFresh(context.Request, tag, modified) ? Results.StatusCode(StatusCodes.Status304NotModified) : Results.Bytes(bytes, contentType);
    }

    // If-None-Match decides when it is there; If-Modified-Since only without it.
    private static bool IsFresh(HttpRequest request, EntityTagHeaderValue tag, DateTimeOffset modified)
    {
        var typed = request.GetTypedHeaders();
        if (typed.IfNoneMatch is { Count: > 0 } tags)
        {
            return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(tag, useStrongComparison: false));
        }
        return typed.IfModifiedSince is { } since && modified <= since;
    }
}
