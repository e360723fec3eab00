using System.IO.Compression;
using System.Net;

namespace Mumo.Engine;

/// <summary>A request body sent gzip-compressed as it goes out (so off the main thread), with its Content-Encoding.</summary>
internal sealed class GzipContent : HttpContent
{
    private readonly byte[] _bytes;

    public GzipContent(byte[] bytes)
    {
        _bytes = bytes;
        Headers.ContentEncoding.Add("gzip");
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        var gzip = new GZipStream(stream, CompressionLevel.Optimal, leaveOpen: true);
        await using (gzip.ConfigureAwait(false))
        {
            await gzip.WriteAsync(_bytes).ConfigureAwait(false);
        }
    }

    // Not known before compressing: the body goes in chunks.
    protected override bool TryComputeLength(out long length)
    {
        length = 0;
        return false;
    }
}
