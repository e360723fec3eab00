namespace Mumo.Server.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public async Task EveryRequest_IsOneLine_WithMethodPathStatusAndTime()
    {
        var log = new LogCollector();
        await using var server = new TestServer(null, log.Add);
        await server.InitializeAsync();

        using (await server.Post("/"))
        using (await server.Post("/stats/bad-action"))
        using (await server.Post("/download/Level000/a%0Ab"))
        {
        }

        var requests = log.Requests;
        Assert.Equal(3, requests.Length);
        Assert.Matches(@"^POST / 200 \d+\.\d ms$", requests[0]);
        Assert.Matches(@"^POST /stats/bad-action 400 \d+\.\d ms$", requests[1]);
        // An escaped path keeps a request from writing a line of its own into the log.
        Assert.Matches(@"^POST /download/Level000/a%0Ab 404 \d+\.\d ms$", requests[2]);
    }
}
