/*
 * Takes a players' level through its whole life against a running server: made, won, shared,
 * opened by a friend and taken down by its maker. ShareLevel does the maker's part and returns the
 * code that both tests start from. Maker and friend are told apart only by their data folders
 * under one temporary folder, so a host started on the maker's folder acts as the maker again. The
 * hosts run one after another, and the server address is set once each has started.
 */
using Mumo.Game.Tests.GameState;
using Mumo.Game.Tests.UI;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Platform;
using Sources.Server;
using Sources.Tools;

namespace Mumo.Game.Tests.Server;

/// <summary>A players' level on the real server: its link opens the game on it, and its maker takes it down from the players' levels.</summary>
public sealed class PlayersLevelServerTests(RunningGameServer server) : IClassFixture<RunningGameServer>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-players-server-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Link_DownloadsTheLevel_AndOpensItsStartPopup_AgainstTheMakersGhost()
    {
        // The sharing hosts are already disposed when this returns, so the friend's game starts
        // afresh on an empty data folder.
        var code = ShareLevel("LinkLevel", Path.Combine(_folder, "maker"));
        var friend = Path.Combine(_folder, "friend");
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = friend });
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        // The code has to be in the arguments before the start scene loads: nothing is clicked
        // here, so the argument alone leads to the level.
        Args.Shared.SetArg(GameArgs.Code, code);

        Scenes.Load(Levels.StartScene);

        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == code && f.Ui.IsShown("StartLevelPopup/Window/Play"), 60 * 30), "the link did not open the level");
        Assert.Equal("LinkLevel by Player1", f.Ui.Text("StartLevelPopup/Window/LevelName"));
        Assert.True(PlayersLevels.IsDownloaded(code));
        // The download must match the maker's file byte for byte, not merely load as a level.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "LinkLevel.level")), File.ReadAllBytes(PlayersLevels.PathOf(code, ".level")));
        Assert.Equal("Player1", GameSession.Shared.RemoteReplayData?.PlayerName);
    }

    [Fact]
    public void Maker_TakesTheirLevelDown_FromThePlayersLevels()
    {
        var maker = Path.Combine(_folder, "maker");
        var code = ShareLevel("GoneLevel", maker);
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = maker });
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Players' levels");
        Assert.True(f.Host.RunUntil(() => f.Ui.Text("PlayersLevelsMenu/Window/Row1/Name").StartsWith("GoneLevel", StringComparison.Ordinal), 600), "the level was not listed");
        Assert.EndsWith("\u00B7 yours", f.Ui.Text("PlayersLevelsMenu/Window/Row1/Name"), StringComparison.Ordinal);

        f.Ui.Click("PlayersLevelsMenu/Window/Row1");
        f.PressMessageButton("Take down");
        f.PressMessageButton("Take down");

        Assert.True(f.Host.RunUntil(() => f.Ui.Text("PlayersLevelsMenu/Window/Status") == "\u201CGoneLevel\u201D was taken down.", 600), f.Ui.Text("PlayersLevelsMenu/Window/Status"));
        Assert.False(PlayersLevels.IsDownloaded(code));
        Assert.Null(PlayersLevels.KeyOf(code));
        // Asked of the server itself, since the checks above only show that the maker's local copy
        // and key are gone.
        var info = Run(f.Host, PlayersLevelsClient.Shared.Info(code));
        Assert.Null(info.Value);
        Assert.Equal("the level was taken down", info.Reason);
    }

    // A level made from a shipped one and won from its spawn, then shared as the editor leaves it beside its file; its code.
    private string ShareLevel(string name, string makerData)
    {
        var bytes = PlayersLevelTests.ShippedBytes();
        const string trial = "mk7trqzz";
        // The level is put under a trial code as if downloaded, so that the game can start it by
        // that code and save a replay of the win.
        PlayersLevelTests.PutDownloaded(makerData, trial, bytes, 30f);
        var level = Path.Combine(_folder, name + ".level");
        File.WriteAllBytes(level, bytes);
        using (var host = TestGame.Start(new HeadlessAppHost { DataFolder = makerData }))
        {
            // The trial is played offline, so nothing of it reaches the server before the level is
            // shared.
            ServerSettings.Shared.NoServer = NoServerReason.Chosen;
            var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText("Levels/Level000.inputs")!) };
            Assert.True(runner.Start(trial));
            runner.Run(60 * 90);
            // Sharing looks for the maker's run beside the level file, under the same name with
            // its own ending, so the saved replay is copied there.
            File.WriteAllBytes(Path.Combine(_folder, name + PlayersLevelSharing.MakerRunEnding), File.ReadAllBytes(Path.Combine(makerData, "replays", trial + ".mumo")));
        }
        // A second host on the same data folder, this time with the server's address, does the
        // sharing.
        using (var host = TestGame.Start(new HeadlessAppHost { DataFolder = makerData }))
        {
            ServerSettings.Shared.BaseUrl = server.BaseUrl;
            var (shared, problem) = Run(host, PlayersLevelSharing.Share(level));
            Assert.True(shared is not null, problem);
            // Removes the trial copy, so the maker's folder no longer holds this level under the
            // trial code.
            File.Delete(PlayersLevels.PathOf(trial, ".level"));
            return shared.Code;
        }
    }

    /// <summary>
    /// The host has to keep running frames while the task is pending; GetResult then rethrows a
    /// failure as its own exception, not wrapped in an AggregateException.
    /// </summary>
    private static T Run<T>(HeadlessHost host, Task<T> task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted));
        return task.GetAwaiter().GetResult();
    }
}
