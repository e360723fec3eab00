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
        for (var i = 0; i < 3; i++)
        {
            using var response = await server.Post("/stats/level_start");
            Assert.Equal(200, (int)response.StatusCode);
        }
        using (await server.Post("/stats/click_share"))
        {
        }

        var today = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        const string Count = "SELECT count FROM stats WHERE day = $day AND action = $action";
        Assert.Equal(3L, server.Query(Count, ("$day", today), ("$action", "level_start")));
        Assert.Equal(1L, server.Query(Count, ("$day", today), ("$action", "click_share")));
    }

    [Theory]
    [InlineData("level-start")]
    [InlineData("level%20start")]
    [InlineData("%C3%A9t%C3%A9")]
    [InlineData("a%27%3B%20DROP%20TABLE%20stats%3B--")]
    [InlineData("a1234567890123456789012345678901234567890123456789012345678901234")]
    public async Task Stat_WithAnActionThatIsNotAShortWord_Is400AndNotCounted(string action)
    {
        using var response = await server.Post("/stats/" + action);

        Assert.Equal(400, (int)response.StatusCode);
        Assert.Equal(0L, server.Query("SELECT COUNT(*) FROM stats WHERE action = $action", ("$action", Uri.UnescapeDataString(action))));
    }

    [Fact]
    public async Task Stat_OfSixtyFourCharacters_IsCounted()
    {
        using var response = await server.Post("/stats/" + new string('a', 64));
        Assert.Equal(200, (int)response.StatusCode);
    }
}
