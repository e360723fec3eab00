namespace Mumo.Server.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Uploads_BeyondTheBurst_Are429_WhileOtherRequestsGoOn()
    {
        await using var server = new TestServer(new ServerLimits { UploadBurst = 3, UploadsPerMinute = 1 });
        await server.InitializeAsync();
        var body = Replays.Bytes(Replays.Make("Level000"));

        var statuses = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            using var response = await server.Post("/upload/Level000", body);
            statuses.Add((int)response.StatusCode);
        }
        using var download = await server.Post("/download/Level000");

        Assert.Equal([200, 200, 200, 429, 429], statuses);
        Assert.Equal(200, (int)download.StatusCode);
        Assert.Equal(3L, server.Query("SELECT COUNT(*) FROM replays"));
    }
}
