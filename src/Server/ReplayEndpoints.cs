using System.Buffers;
using System.Text.RegularExpressions;
using Sources.Replay.Data;
using Sources.Server;

namespace Mumo.Server;

/// <summary>The game's requests: greeting, usage events, replay upload and download.</summary>
internal static partial class ReplayEndpoints
{
    /// <summary>Name of the rate-limiting policy on uploads.</summary>
    public const string UploadPolicy = "uploads";

    private const string ReplayContentType = "application/replay";

    // Bytes read from an upload body at a time.
    private const int ReadChunkBytes = 64 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/", () => Results.Ok());
        app.MapPost("/stats/{action}", CountStat);
        app.MapPost("/upload/{scene}", Upload).RequireRateLimiting(UploadPolicy);
        app.MapPost("/download/{scene}/{id}", DownloadById);
        app.MapPost("/download/{scene}", DownloadChosen);
    }

    private static async Task<IResult> CountStat(string action, IReplayStore store)
    {
        if (!ActionName().IsMatch(action))
        {
            return Results.BadRequest();
        }
        await store.CountAsync(action).ConfigureAwait(false);
        return Results.Ok();
    }

    private static async Task<IResult> Upload(string scene, HttpRequest request, IReplayStore store)
    {
        var bytes = await ReadBody(request).ConfigureAwait(false);
        if (bytes is null)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }
        var replay = ReplayReader.Read(bytes, out _);
        if (replay is null || !string.Equals(replay.Scene, scene, StringComparison.Ordinal) || !HasPossibleResults(replay))
        {
            return Results.Json(new ServerResult { Result = false }, statusCode: StatusCodes.Status400BadRequest);
        }
        var id = await store.AddAsync(replay, bytes, Uploader.Of(request.HttpContext.Connection.RemoteIpAddress)).ConfigureAwait(false);
        return Results.Json(new ServerUploadResult { Result = true, ReplayId = checked((int)id) });
    }

    private static async Task<IResult> DownloadById(string scene, string id, IReplayStore store) =>
        long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var replayId)
            ? Replay(await store.OpenAsync(scene, replayId).ConfigureAwait(false))
            : Results.NotFound();

    private static async Task<IResult> DownloadChosen(string scene, IReplayStore store) =>
        Replay(await store.ChooseAsync(scene).ConfigureAwait(false) is { } id ? await store.OpenAsync(scene, id).ConfigureAwait(false) : null);

    // The bytes go out as they were uploaded.
    private static IResult Replay(Stream? bytes) => bytes is null ? Results.NotFound() : Results.Stream(bytes, ReplayContentType);

    // The body up to the replay size limit, or null when it is larger; a body announced as larger
    // is refused before a byte of it is read.
    private static async Task<byte[]?> ReadBody(HttpRequest request)
    {
        if (request.ContentLength > ServerLimits.MaxReplayBytes)
        {
            return null;
        }
        using var body = new MemoryStream((int)(request.ContentLength ?? ReadChunkBytes));
        var chunk = ArrayPool<byte>.Shared.Rent(ReadChunkBytes);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk.AsMemory(0, ReadChunkBytes)).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > ServerLimits.MaxReplayBytes)
                {
                    return null;
                }
                body.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    // The game never records a negative or endless time or count; such a run would rank first.
    private static bool HasPossibleResults(ReplayData replay) =>
        float.IsFinite(replay.PassingTime) && replay.PassingTime >= 0 && replay.CollectedDiamonds >= 0 && replay.DeathsCount >= 0;

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex ActionName();
}
