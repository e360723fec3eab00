/*
 * Uploads runs over HTTP and checks which ones the top list returns, in what order and with what
 * fields. The tests share one server and its database, so each uses a level name of its own.
 */
using System.Net;
using System.Text.Json;
using Sources.Server;

namespace Mumo.Server.Tests;

/// <summary>The list of a level's best runs, asked as the game asks it, over HTTP.</summary>
public sealed class TopRunsTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task List_IsTheTenBestRunsOfTheNewestHash_BestFirst_WithWhatThePickerShows()
    {
        // With 99 diamonds in one second this run would lead the list if hashes were mixed. It
        // goes first so that "new" is the newest hash.
        await server.Upload(Replays.Make("Ranked", hash: "old", time: 1f, diamonds: 99, player: "Old"));
        var ids = new List<long>();
        for (var i = 0; i < 12; i++)
        {
            // Every third run died, and ranks below every run without a death; then more diamonds, then less time.
            ids.Add(await server.Upload(Replays.Make("Ranked", hash: "new", time: 30f + i, diamonds: 5 + (i % 2), deaths: i % 3 == 0 ? 1 : 0, player: "P" + i)));
        }

        var runs = await Top("Ranked");

        // Odd numbers have 6 diamonds, even ones 5, and multiples of 3 died. Deathless runs come
        // first: 1, 5, 7, 11, then 2, 4, 8, 10. Of the dead, 3 and 9 lead, and 0 and 6 fall off
        // the end.
        string[] best = ["P1", "P5", "P7", "P11", "P2", "P4", "P8", "P10", "P3", "P9"];
        Assert.Equal(best, runs.Select(r => r.Player));
        var first = runs[0];
        Assert.Equal((31f, 6, 0, ids[1]), (first.Time, first.Diamonds, first.Deaths, (long)first.ReplayId));
    }

    [Fact]
    public async Task List_OfALevelWithoutRuns_IsEmpty()
    {
        using var response = await server.Post("/top/Level999");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("[]", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("..%2F..%2Fetc%2Fpasswd")]
    [InlineData("Level001%2F..")]
    [InlineData("Level001.mumo")]
    [InlineData("Level001%00")]
    [InlineData("..%5C..%5Cblobs")]
    public async Task List_ForAPathLikeLevelName_IsRefused(string level)
    {
        await server.Upload(Replays.Make("Level001"));
        using var response = await server.Post("/top/" + level);

        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{level}: {response.StatusCode}");
        // A JSON body would mean that the name was answered with a list after all.
        Assert.NotEqual("application/json", response.Content.Headers.ContentType?.MediaType);
    }

    private async Task<TopRun[]> Top(string level)
    {
        using var response = await server.Post("/top/" + level);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonSerializer.Deserialize<TopRun[]>(await response.Content.ReadAsByteArrayAsync())!;
    }
}
