/*
 * Checks that going over one kind of request limit refuses those requests and nothing else. Each
 * test starts its own server with a burst of three and a slow refill, sends five posts in a row,
 * and compares the statuses with what the database holds. A shared server wouldn't do, because
 * other tests' requests would use up the burst and change the counts.
 */
using System.Net;

namespace Mumo.Server.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Uploads_BeyondTheBurst_Are429_WhileOtherRequestsGoOn()
    {
        // At one upload a minute the quick loop earns no further permit, so five posts give three
        // 200s and then two 429s.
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
        // The same bytes sent three times make three rows, and the refused posts make none.
        Assert.Equal(3L, server.Query("SELECT COUNT(*) FROM replays"));
    }

    [Fact]
    public async Task Stats_BeyondTheBurst_Are429AndNotCounted_WhileOtherClientsAndRequestsGoOn()
    {
        await using var server = new TestServer(new ServerLimits { StatsBurst = 3, StatsPerMinute = 1 });
        await server.InitializeAsync();
        // A second loopback address makes this client a different sender, with a burst of its own.
        using var other = TestServer.ClientFrom(IPAddress.Parse("127.0.0.2"), server.BaseUrl);

        var statuses = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            using var response = await server.Post("/stats/level_start");
            statuses.Add((int)response.StatusCode);
        }
        using var greeting = await server.Post("/");
        using var upload = await server.Post("/upload/Level000", Replays.Bytes(Replays.Make("Level000")));
        using var fromElsewhere = await other.PostAsync("/stats/level_start", null);

        Assert.Equal([200, 200, 200, 429, 429], statuses);
        Assert.Equal((200, 200, 200), ((int)greeting.StatusCode, (int)upload.StatusCode, (int)fromElsewhere.StatusCode));
        // Three from the loop and one from the other address; the two refused posts add nothing.
        Assert.Equal(4L, server.Query("SELECT SUM(count) FROM stats"));
    }
}
