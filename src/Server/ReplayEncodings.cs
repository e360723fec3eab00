using Microsoft.AspNetCore.ResponseCompression;

namespace Mumo.Server;

/// <summary>
/// Replays travel compressed when both sides can: uploads may come in an encoding every answer
/// names in its Accept-Encoding, downloads go out in one the client accepts. The stored files and
/// the bytes the replay reader sees are the replay itself, as without compression.
/// </summary>
internal static class ReplayEncodings
{
    /// <summary>The encodings an upload may come in.</summary>
    public const string Accepted = "gzip, br";

    public static void AddTo(IServiceCollection services)
    {
        // Inflating stops at the request body limit, so a small body can't inflate past 8 MiB.
        // "deflate" is left out: the decompressor would read it as raw deflate, not HTTP's zlib.
        services.AddRequestDecompression(options => options.DecompressionProviders.Remove("deflate"));
        services.AddResponseCompression(options =>
        {
            // Replays, and the pages, lists and pictures: text compresses well.
            options.MimeTypes = [ReplayEndpoints.ReplayContentType, "text/html", "application/json", "image/svg+xml", "text/plain"];
            options.Providers.Add<BrotliCompressionProvider>();
            options.Providers.Add<GzipCompressionProvider>();
        });
    }

    public static void UseIn(IApplicationBuilder app)
    {
        app.Use((context, next) =>
        {
            context.Response.Headers.AcceptEncoding = Accepted;
            return next(context);
        });
        app.UseResponseCompression();
        app.UseRequestDecompression();
    }

    /// <summary>True when the request's body is still encoded: its encoding is not one the server inflates.</summary>
    public static bool IsStillEncoded(HttpRequest request) => request.Headers.ContentEncoding.Count > 0;
}
