using Sources.Server;

namespace Mumo.Server;

/// <summary>
/// Levels made by players: shared (<c>POST /levels</c>), listed (<c>GET /levels</c>), downloaded
/// (<c>GET /levels/{code}</c>), described (<c>GET /levels/{code}/info</c>) and taken down by their
/// maker (<c>DELETE /levels/{code}</c>). Their runs go through the run routes with the code as the level.
/// </summary>
internal static class PlayerLevelEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/levels", Share).RequireRateLimiting(ReplayEndpoints.UploadPolicy);
        app.MapGet("/levels", List);
        app.MapGet("/levels/{code}", Download);
        app.MapGet("/levels/{code}/info", Info);
        app.MapDelete("/levels/{code}", TakeDown);
    }

    private static IResult Share() => NotYet();

    private static IResult List() => Results.Json(Array.Empty<PlayerLevelListing>());

    private static IResult Download(string code) => Results.NotFound();

    private static IResult Info(string code) => Results.NotFound();

    private static IResult TakeDown(string code) => Results.NotFound();

    private static IResult NotYet() => Results.StatusCode(StatusCodes.Status501NotImplemented);
}
