/*
 * Requests the server's pages over real HTTP and checks their status, caching, security headers,
 * compression, preview tags and preview picture. For each test case InitializeAsync starts a
 * server and uploads one run of Level004, whose id goes into _run. The test data is static and
 * can't know that id, so its paths carry {run}, which Url fills in. Requests go to the loopback
 * address, while the links inside a page are built on the public URL. PngPixels decodes the
 * picture with code of its own, so the tests can judge single pixels.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;

namespace Mumo.Server.Tests;

/// <summary>The server's pages as the web treats them: link checkers, preview fetchers, caches and browsers' rules.</summary>
public sealed partial class WebPageTests : IAsyncLifetime
{
    /// <summary>
    /// The public URL ends in a slash, yet the preview test expects just one slash before the path,
    /// so the two must not be doubled.
    /// </summary>
    private readonly TestServer _server = new(limits: null, publicUrl: "https://ghosts.example/");
    private long _run;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        // Walk throws unless the hash is this build's and the time is no shorter than the run's
        // frames. The 142 seconds are 2 * 60 + 22, which the preview shows as 02:22.000.
        _run = await _server.Upload(Replays.Walk("Level004", LevelHashes.OfThisBuild().Of("Level004")!, "Ann", time: 142f));
    }

    public Task DisposeAsync() => _server.DisposeAsync();

    public static TheoryData<string, string> Pages() => new()
    {
        { "/mumo/webgl/?level=Level004&replay={run}", "text/html" },
        { "/mumo/webgl/?level=Level004", "text/html" },
        { "/mumo/webgl/route.svg?level=Level004&replay={run}", "image/svg+xml" },
        { "/mumo/webgl/route.png?level=Level004&replay={run}", "image/png" },
        { "/robots.txt", "text/plain" },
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
        // MediaType leaves out parameters such as the charset, so the test data names only the
        // bare type.
        Assert.Equal(type, get.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.NotNull(get.Content.Headers.LastModified);
        Assert.True(get.Headers.CacheControl!.MustRevalidate);
        // Both ends matter: a max-age of zero fails as surely as one above ten minutes.
        Assert.InRange(get.Headers.CacheControl.MaxAge!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(10));

        // Three conditional requests follow: with the page's own tag, with its own date, and with
        // a tag that doesn't match. The first two must get 304 and the last the full page.
        using var byTag = new HttpRequestMessage(HttpMethod.Get, url);
        byTag.Headers.IfNoneMatch.Add(get.Headers.ETag!);
        using var byDate = new HttpRequestMessage(HttpMethod.Get, url);
        // HTTP dates hold whole seconds, so a server that compared fractions would take its page
        // for newer than the date it sent itself.
        byDate.Headers.IfModifiedSince = get.Content.Headers.LastModified;
        using var stale = new HttpRequestMessage(HttpMethod.Get, url);
        // The inner quotes belong to the tag; EntityTagHeaderValue throws without them.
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
        // HttpClient files Allow under the content headers, even for an answer without a body. The
        // comparison also fixes the order of the methods.
        Assert.Equal(["GET", "HEAD", "OPTIONS"], response.Content.Headers.Allow);
    }

    /// <summary>
    /// The rows mix pages, game requests, monitoring paths and refusals, so headers set only on
    /// successful pages would fail here.
    /// </summary>
    [Theory]
    [InlineData("GET", "/mumo/webgl/?level=Level004&replay={run}", 200)]
    [InlineData("GET", "/mumo/webgl/?level=Level004&replay=99999", 404)]
    [InlineData("GET", "/mumo/webgl/?level=MadeUpLevel", 404)]
    [InlineData("GET", "/mumo/webgl/route.png?level=Level004&replay={run}", 200)]
    [InlineData("GET", "/mumo/webgl/route.png?level=Level004&replay=99999", 404)]
    [InlineData("POST", "/", 200)]
    [InlineData("POST", "/top/Level004", 200)]
    [InlineData("POST", "/upload/Level004", 400)]
    [InlineData("POST", "/download/Level004/{run}", 200)]
    [InlineData("GET", "/healthz", 200)]
    [InlineData("GET", "/metrics", 200)]
    [InlineData("GET", "/nothing/here", 404)]
    public async Task EveryAnswer_CarriesTheBrowserSecurityHeaders(string method, string path, int status)
    {
        // POST rows send an empty body, which is why the upload row expects 400.
        using var response = await _server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), Url(path)) { Content = method == "POST" ? TestServer.Content([]) : null });

        Assert.Equal(status, (int)response.StatusCode);
        // Single also fails when a header is sent twice, which could happen if two places set it.
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("no-referrer", Assert.Single(response.Headers.GetValues("Referrer-Policy")));
        var policy = Assert.Single(response.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy, StringComparison.Ordinal);
        Assert.Contains("frame-ancestors 'none'", policy, StringComparison.Ordinal);
        // The bare word covers unsafe-inline, unsafe-eval and their kin in one check.
        Assert.DoesNotContain("unsafe", policy, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("GET", "/mumo/webgl/?level=Level004&replay={run}")]
    [InlineData("GET", "/mumo/webgl/?level=Level004")]
    [InlineData("POST", "/top/Level004")]
    public async Task PagesAndLists_AreCompressed_ForAClientThatTakesIt(string method, string path)
    {
        // The test client doesn't decompress by itself; if it did, the handler would remove the
        // Content-Encoding header checked below.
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
        // The address stands in an HTML attribute, so its ampersand is expected as an entity.
        Assert.Contains($"""<meta property="og:image" content="https://ghosts.example/mumo/webgl/route.png?level=Level004&amp;replay={_run}">""", html, StringComparison.Ordinal);
        Assert.Contains("""<meta property="og:image:type" content="image/png">""", html, StringComparison.Ordinal);
        Assert.Contains("""<meta property="og:image:width" content="1200">""", html, StringComparison.Ordinal);
        Assert.Contains("""<meta property="og:image:height" content="630">""", html, StringComparison.Ordinal);
        Assert.Contains("""<link rel="icon" href="/favicon.ico">""", html, StringComparison.Ordinal);
        var picture = await _server.Client.GetStringAsync(Url("/mumo/webgl/route.svg?level=Level004&replay={run}"));
        Assert.StartsWith("<svg xmlns=\"http://www.w3.org/2000/svg\"", picture, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ThePreviewPicture_IsAPngOfTheRouteAtItsAnnouncedSize_DrawnOnceAndKept()
    {
        var png = await _server.Client.GetByteArrayAsync(Url("/mumo/webgl/route.png?level=Level004&replay={run}"));

        var picture = PngPixels.Read(png);
        // The size must equal the og:image width and height that the page announces.
        Assert.Equal((1200, 630), (picture.Width, picture.Height));
        // The route's own colour, its outline, the green start and the gold chest are all drawn, on the sky.
        foreach (var colour in new[] { 0x9FE6FF, 0x1B2A41, 0x43A047, 0xFFC83D })
        {
            // Only exact matches count, so pixels blended with their surroundings don't help a
            // shape reach the number.
            Assert.True(picture.Count(colour) > 20, $"few pixels of #{colour:X6}");
        }
        // The tolerance applies to the packed number, so in effect only blue may differ: 0x8EC9F3
        // to 0x8EC9F7 pass, while one step of green is already 256 away.
        Assert.Equal(0x8EC9F5, picture.At(0, 0), tolerance: 2);
        Assert.Equal(0xFDEBD0, picture.At(0, 629), tolerance: 2);
        Assert.Equal(png, await _server.Client.GetByteArrayAsync(Url("/mumo/webgl/route.png?level=Level004&replay={run}")));
    }

    /// <summary>
    /// Escaping makes dots and other signs literal. The text must open the content value, and the
    /// rest may be anything up to the closing quote, so the match can't run into another tag.
    /// </summary>
    private static Regex Meta(string attribute, string name, string starts) =>
        new($"<meta {attribute}=\"{Regex.Escape(name)}\" content=\"{Regex.Escape(starts)}[^\"]*\">");

    /// <summary>
    /// With run 12, "replay={run}" becomes "replay=12"; a path without the mark comes back
    /// unchanged.
    /// </summary>
    private string Url(string path) => path.Replace("{run}", _run.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}

/// <summary>Reads an 8-bit RGB PNG as a reader of any PNG would: signature, header, every chunk's CRC, the inflated rows unfiltered.</summary>
internal sealed class PngPixels
{
    /// <summary>
    /// Rows from the top down, three bytes a pixel in the order red, green, blue, without the
    /// filter bytes of the file.
    /// </summary>
    private readonly byte[] _rgb;

    private PngPixels(int width, int height, byte[] rgb) => (Width, Height, _rgb) = (width, height, rgb);

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour at (x, y) as 0xRRGGBB.</summary>
    public int At(int x, int y)
    {
        // In a picture 1200 wide, (0, 629) starts at byte 629 * 1200 * 3 = 2264400. The
        // coordinates aren't checked: an x equal to Width reads the first pixel of the next row.
        var i = ((y * Width) + x) * 3;
        return (_rgb[i] << 16) | (_rgb[i + 1] << 8) | _rgb[i + 2];
    }

    /// <summary>How many pixels are exactly <paramref name="colour"/>.</summary>
    public int Count(int colour) => Enumerable.Range(0, Width * Height).Count(i => At(i % Width, i / Width) == colour);

    /// <summary>
    /// Walks the chunks, joins and inflates the image data, then undoes each row's filter. A file
    /// that breaks a rule checked here fails an assertion or throws, so a returned picture has
    /// passed them all.
    /// </summary>
    public static PngPixels Read(byte[] file)
    {
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], file[..8]);
        var (width, height) = (0, 0);
        using var idat = new MemoryStream();
        var at = 8;
        // Only IEND ends the loop. In a file cut short a read past the end throws, so the loop
        // can't run on forever.
        while (true)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            // The CRC covers the type and the data but not the length field, hence the start at +
            // 4 and the length + 4.
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(file.AsSpan(at + 4, length + 4)), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length)));
            if (type == "IHDR")
            {
                (width, height) = (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[4..]));
                Assert.Equal([8, 2, 0, 0, 0], data[8..13].ToArray()); // 8 bits, RGB, deflate, standard filters, not interlaced
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are pieces of one zlib stream and may be cut anywhere, so they
                // are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The 12 bytes are length, type and CRC, four each. The 13-byte header at 8 thus leads
            // to the next chunk at 33.
            at += 12 + length;
        }
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }
        var rows = inflated.ToArray();
        var stride = width * 3;
        // Each row has one filter byte before its pixels: 1200 by 630 gives 630 * 3601 = 2268630
        // bytes.
        Assert.Equal(height * (stride + 1), rows.Length);
        var rgb = new byte[height * stride];
        // The order is fixed: each byte is rebuilt from decoded neighbours to the left and above,
        // which must already be in rgb.
        for (var y = 0; y < height; y++)
        {
            var filter = rows[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                // Three bytes back is the same colour channel of the pixel to the left. Neighbours
                // outside the picture count as 0.
                int left = x >= 3 ? rgb[(y * stride) + x - 3] : 0, up = y > 0 ? rgb[((y - 1) * stride) + x] : 0, corner = x >= 3 && y > 0 ? rgb[((y - 1) * stride) + x - 3] : 0;
                // The neighbours are ints, so left + up can reach 510 without wrapping before it
                // is halved.
                var guess = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, corner),
                    _ => throw new InvalidDataException($"row {y} has filter {filter}"),
                };
                // Filters work modulo 256, and the cast keeps the low eight bits: 200 + 100 = 300
                // becomes 44.
                rgb[(y * stride) + x] = (byte)(rows[(y * (stride + 1)) + 1 + x] + guess);
            }
        }
        return new PngPixels(width, height, rgb);
    }

    /// <summary>
    /// Returns whichever of left, up and corner lies nearest to a + b - c. For 10, 20 and 12 that
    /// is 18, with distances 8, 2 and 6, so 20 is taken. Ties go to a, then b; another order would
    /// decode some bytes wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
