/*
 * Sends replays from a headless game to a server running in the same process and checks what comes
 * back. The fixture starts one server for the whole class, so the tests share one database; the
 * two that store a run use different levels to keep out of each other's way. Each test opens a
 * host, points the shared ServerSettings at the fixture's address and waits for its calls through
 * Run. Recorded plays a level's input script to get a real run. It sets the shared BaseUrl to
 * null, so a test must call it before setting the address.
 */
using Mumo.Game.Tests.Replay.Data;
using Mumo.Server;
using Sources.Server;
using Sources.Tools;

namespace Mumo.Game.Tests.Server;

/// <summary>The game's own server, started in this process with its database in a fresh folder.</summary>
public sealed class RunningGameServer : IAsyncLifetime
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("mumo-game-server-").FullName;
    private GameServer? _server;

    /// <summary>
    /// Valid once InitializeAsync has finished; xUnit awaits that before it runs a test of the
    /// class.
    /// </summary>
    public string BaseUrl => _server!.BaseUrl;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(_dataDir);

    public async Task DisposeAsync()
    {
        // The server stops first, so it is done with the database when the folder under it is
        // deleted.
        await _server!.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }
}

public sealed class ServerRoundTripTests(RunningGameServer server) : IClassFixture<RunningGameServer>
{
    [Fact]
    public void UploadedRun_ComesBackByIdAndAsTheServersChoice()
    {
        // A run of the level as this build has it: the server picks only runs of versions it knows.
        var run = Recorded("Level000");
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = server.BaseUrl;

        Assert.True(Run(host, ServerAPI.Shared.StartGame()));
        var id = Run(host, ServerAPI.Shared.UploadReplay(run));
        var byId = Run(host, ServerAPI.Shared.DownloadReplay("Level000", id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // A null id leaves the choice to the server. This is the one run of Level000 in the
        // database, so the choice has to be it.
        var chosen = Run(host, ServerAPI.Shared.DownloadReplay("Level000", null));
        // The id exists but belongs to Level000, so asking for it under another level must give
        // null.
        var otherLevel = Run(host, ServerAPI.Shared.DownloadReplay("Level004", id.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        Assert.True(id >= 0);
        Assert.Equal(ReplayFixtures.Bytes(run), ReplayFixtures.Bytes(byId!));
        Assert.Equal(ReplayFixtures.Bytes(run), ReplayFixtures.Bytes(chosen!));
        Assert.Null(otherLevel);
    }

    [Fact]
    public void UploadedRun_IsRankedAndPrintedAroundItsPlace_AndAnUnknownIdIsNot()
    {
        var run = Recorded("Level001");
        int id;
        using (var host = TestGame.Start())
        {
            ServerSettings.Shared.BaseUrl = server.BaseUrl;
            id = Run(host, ServerAPI.Shared.UploadReplay(run));
            var rank = Run(host, ServerAPI.Shared.RankOf("Level001", id))!;

            // First of one holds as long as no other test here uploads a run of Level001 to the
            // shared database.
            Assert.Equal((1, 1), (rank.Rank, rank.Of));
            Assert.Equal([(1, id, run.PlayerName)], rank.Runs.Select(r => (r.Place, r.ReplayId, r.Player)));
        }

        // Around gets the address as an argument and is called after the host is closed, which is
        // why id is declared outside the block.
        var printed = ReplayTransfer.Around(server.BaseUrl, "Level001", id);
        var unknown = ReplayTransfer.Around(server.BaseUrl, "Level001", 999_999);

        Assert.True(printed.Ok, printed.Message);
        Assert.StartsWith("""{"rank":1,"of":1,"runs":[{"player":""", printed.Message, StringComparison.Ordinal);
        Assert.False(unknown.Ok);
        Assert.EndsWith("/rank/Level001/999999, code: 404", unknown.Message);
    }

    [Fact]
    public void ShareLink_AfterTheGreeting_PointsAtTheServersOwnPages()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        // Setting BaseUrl alone does not change the link; it follows the server after StartGame
        // has succeeded.
        Assert.StartsWith("http://mumo-adventure.example/mumo/webgl/?", Sources.Platform.IPlatform.ShareLink("Level001", 3), StringComparison.Ordinal);

        Assert.True(Run(host, ServerAPI.Shared.StartGame()));

        Assert.Equal(server.BaseUrl + "/mumo/webgl/?level=Level001&replay=3", Sources.Platform.IPlatform.ShareLink("Level001", 3));
    }

    [Fact]
    public void Upload_OfARunForAnotherScene_IsRefused()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = server.BaseUrl;

        // The scene name holds a path step instead of a plain level name; the upload reports the
        // refusal as -1 and does not throw.
        var id = Run(host, ServerAPI.Shared.UploadReplay(ReplayFixtures.NewReplay(scene: "Level/../001")));

        Assert.Equal(-1, id);
    }

    // The level's scripted run, won offline.
    private static Sources.Replay.Data.ReplayData Recorded(string level)
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText("Levels/" + level + ".inputs")!) };
        Assert.True(runner.Start(level));
        // The limit is 60 * 45 = 2700. A script that has not won by then fails on the next check,
        // so no half-finished run reaches a test.
        runner.Run(60 * 45);
        Assert.True(runner.Completed);
        return runner.RecordedReplay()!;
    }

    private static T Run<T>(HeadlessHost host, Task<T> task)
    {
        // Frames keep running while the task is pending, so work that needs the game loop can
        // finish. GetResult then rethrows a failed task's own exception, not an
        // AggregateException.
        Assert.True(host.RunUntil(() => task.IsCompleted));
        return task.GetAwaiter().GetResult();
    }
}
