/*
 * Checks the greeting and the counters behind /stats, which keep one count per action and day and
 * take only the actions the game sends. The tests share one server, so an earlier test may have
 * counted already; they compare with the value before, except for refused actions, which must have
 * no row at all.
 */
using System.Globalization;

namespace Mumo.Server.Tests;

public sealed class GreetingAndStatsTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Greeting_IsAnswered200()
    {
        using var response = await server.Post("/");
        Assert.Equal(200, (int)response.StatusCode);
    }

    [Fact]
    public async Task Stat_IsCountedPerActionAndDay()
    {
        // The day is taken in UTC and in the form the table uses, whatever the machine's culture.
        var today = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // A missing row counts as 0, so the cast also works before the first count.
        long Count(string action) => (long)server.Query(
            "SELECT COALESCE((SELECT count FROM stats WHERE day = $day AND action = $action), 0)", ("$day", today), ("$action", action))!;
        var (startsBefore, sharesBefore) = (Count("level_start"), Count("click_share"));

        for (var i = 0; i < 3; i++)
        {
            using var response = await server.Post("/stats/level_start");
            Assert.Equal(200, (int)response.StatusCode);
        }
        // The answer is not looked at, only disposed.
        using (await server.Post("/stats/click_share"))
        {
        }

        Assert.Equal(startsBefore + 3, Count("level_start"));
        Assert.Equal(sharesBefore + 1, Count("click_share"));
    }

    /// <summary>
    /// Near misses count as unknown too: a hyphen, a digit at the end or capitals are enough for a
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("level-start")]
    [InlineData("level%20start")]
    [InlineData("%C3%A9t%C3%A9")]
    [InlineData("a%27%3B%20DROP%20TABLE%20stats%3B--")]
    [InlineData("a1234567890123456789012345678901234567890123456789012345678901234")]
    [InlineData("level_start2")]
    [InlineData("LEVEL_START")]
    [InlineData("anything_else")]
    public async Task Stat_WithAnActionTheGameDoesNotSend_Is400AndNotCounted(string action)
    {
        using var response = await server.Post("/stats/" + action);

        Assert.Equal(400, (int)response.StatusCode);
        // The path is escaped but a stored action would not be, so the name is unescaped before
        // the search.
        Assert.Equal(0L, server.Query("SELECT COUNT(*) FROM stats WHERE action = $action", ("$action", Uri.UnescapeDataString(action))));
    }

    [Theory]
    [InlineData("level_start")]
    [InlineData("click_share")]
    [InlineData("ad_shown")]
    [InlineData("skins_opened")]
    [InlineData("ad_request")]
    [InlineData("ad_loaded")]
    [InlineData("ad_failed")]
    public async Task Stat_OfEveryActionTheGameSends_IsCounted(string action)
    {
        // Sums over all days, so a change of day during the test does no harm.
        var before = (long)server.Query("SELECT COALESCE(SUM(count), 0) FROM stats WHERE action = $action", ("$action", action))!;

        using var response = await server.Post("/stats/" + action);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(before + 1, server.Query("SELECT SUM(count) FROM stats WHERE action = $action", ("$action", action)));
    }
}
