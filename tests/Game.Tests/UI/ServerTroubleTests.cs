/*
 * Plays the real screens against servers that are silent, failing, refusing, absent or still
 * starting, and checks what the player is told and how long the game waits. Tests point
 * ServerSettings at an endpoint after the game has started and before the scene or action that
 * talks to it. Several games in one test share _dataFolder, which is how a run won in one is found
 * as a stored or unsent run by the next. Waits are counted in frames, so both "not too long" and
 * "not too short" can be asserted.
 */
using System.Net;
using System.Net.Sockets;
using Mumo.Game.Tests.Server;
using Sources.Game;
using Sources.Game.Levels;
using Sources.PlayMode;
using Sources.Server;
using Sources.Tools;
using Sources.UI.Start;

namespace Mumo.Game.Tests.UI;

/// <summary>
/// What the player meets when the server is silent, failing or chosen away, through the real
/// screens: the menu never waits for the server, a level start waits no longer than the short
/// time-out and says what races instead, an upload that fails says why, and offline by choice is quiet.
/// </summary>
public sealed class ServerTroubleTests(RunningGameServer server) : IClassFixture<RunningGameServer>, IDisposable
{
    // Frames of the short time-out at 60 frames per second, and a second of loading around it.
    private const int ShortTimeoutFrames = ServerAPI.RequestTimout * 60;
    private const int LoadingFrames = 60;

    private readonly string _dataFolder = Directory.CreateTempSubdirectory("mumo-trouble-").FullName;

    // Takes connections and never says a word.
    private readonly TcpListener _silent = StartSilent();

    /// <summary>
    /// The games are disposed inside the test methods, so none is still using the folder when it is
    /// deleted here.
    /// </summary>
    public void Dispose()
    {
        _silent.Stop();
        _silent.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    /// <summary>
    /// The system picks the port when the listener starts, so the address is read back from it.
    /// </summary>
    private string SilentUrl => $"http://127.0.0.1:{((IPEndPoint)_silent.LocalEndpoint).Port}";

    [Fact]
    public void SilentServer_TheNameMenuIsUpAtOnce_SayingConnecting_AndTakesWhatIsTypedMeanwhile()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder }, playerName: null);
        ServerSettings.Shared.BaseUrl = SilentUrl;

        Scenes.Load("StartScene");
        // Thirty frames are half a second: the menu has to be up while the greeting is still
        // waiting for its answer.
        f.Host.RunFrames(30);
        Assert.True(f.Ui.IsShown("NameMenu"));
        Assert.Equal(StartSceneBehaviour.ConnectingText, f.Ui.Text("ServerState"));
        f.Ui.Type("NameMenu/Window/NameField", "Ann");
        f.Ui.Press(Key.Enter);
        Assert.Equal("Ann", Settings.Shared.PlayerName.Value);
        Assert.True(f.Ui.IsShown("StartMenu"));
        // The name is accepted and the menu opens before the server has been given up, so there is
        // nothing to report yet.
        Assert.False(f.Ui.IsShown("MessageBox"));

        // The greeting gives up at its short time-out, and the player hears it then.
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("MessageBox"), ShortTimeoutFrames));
        Assert.Equal(StartSceneBehaviour.ServerNotAvailableText, f.Ui.Text("MessageBox/Window/Message"));
        Assert.False(f.Ui.IsShown("ServerState"));
    }

    [Fact]
    public void SilentServer_ALaterBox_WaitsWhileTheNameIsTyped()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder }, playerName: null);
        ServerSettings.Shared.BaseUrl = SilentUrl;
        Scenes.Load("StartScene");
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("NameMenu"), 30));

        // This outlasts the time-out while the name menu is still open, so the failure is known
        // but its box must be held back.
        f.Host.RunFrames(ShortTimeoutFrames + 30);
        Assert.False(f.Ui.IsShown("MessageBox"));
        f.Ui.Type("NameMenu/Window/NameField", "Bo");
        f.Ui.Press(Key.Enter);

        Assert.Equal("Bo", Settings.Shared.PlayerName.Value);
        // Five frames are far too few for another time-out, so the box that comes now is the one
        // that was waiting.
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("MessageBox"), 5));
        Assert.Equal(StartSceneBehaviour.ServerNotAvailableText, f.Ui.Text("MessageBox/Window/Message"));
    }

    [Theory]
    [InlineData(true, "The server did not answer: racing your own best run.")]
    [InlineData(false, "The server did not answer: no ghost this time.")]
    public void SilentServer_ALevelStartWaitsNoLongerThanTheShortTimeOut_ThenRacesTheStoredRunOrNone_AndSaysSo(bool stored, string note)
    {
        if (stored)
        {
            // This win happens in a game of its own that is closed before the fixture opens,
            // leaving only the files in the shared folder.
            WinOffline("Level000", "Ann");
        }
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = SilentUrl;
        f.OpenStartScene();
        f.Ui.Click("StartMenu/Play");

        f.Ui.Click("Level1");
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == Levels.LoadingScene, 10));
        f.Host.RunFrames(30);
        Assert.Equal(Levels.AskingForGhost, f.Ui.Text("LoadingScreen/Status"));
        var waited = f.Host.Frames;
        // The upper limit: the time-out plus a second of loading, and no second request waited for
        // on top.
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("StartLevelPopup/Window/Play"), ShortTimeoutFrames + LoadingFrames), "the start waited on the server");

        Assert.Equal(note, f.Ui.Text("StartLevelPopup/Window/GhostNote"));
        // The popup offers the race layout only when there is a stored run to race.
        Assert.Equal(stored, f.Ui.IsShown("StartLevelPopup/Window/Multi"));
        // The lower limit. Counting began up to 40 frames late: at most 10 to reach the loading
        // scene and the 30 run after it.
        Assert.True(f.Host.Frames - waited >= ShortTimeoutFrames - 40, "the start did not wait for the server at all");
    }

    [Fact]
    public void APickedRunWhoseDownloadFails_RacesTheStoredRun_AndSaysSo()
    {
        // Winning online leaves the run in both places: on the server, so the list has something
        // to pick, and in the folder, so there is a run to fall back on.
        WinOnline("Level001", "Ann");
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        var runner = new LevelRunner(host) { PlayerName = "Ann" };
        Assert.True(runner.Open("Level001"));
        var ui = runner.Ui;
        ui.Click("StartLevelPopup/Window/Race");
        Assert.True(ui.RunUntil(() => ui.IsShown("RacePicker/Window/Run1"), 600), "the list never came");

        // The server goes away between the list and the pick.
        ServerSettings.Shared.BaseUrl = SilentUrl;
        ui.Click("RacePicker/Window/Run1");
        // The same level and popup are up before the pick, so the wait must first see the loading
        // scene. The flag stays true once set, and it stands first in the condition so that every
        // check updates it.
        var left = false;
        Assert.True(ui.RunUntil(() => (left |= Scenes.ActiveName == Levels.LoadingScene) && Scenes.ActiveName == "Level001" && ui.IsShown("StartLevelPopup/Window/Play"), ShortTimeoutFrames + LoadingFrames));

        Assert.Equal("The server did not answer: racing your own best run.", ui.Text("StartLevelPopup/Window/GhostNote"));
        Assert.Equal("Ann", GameSession.Shared.RemotePlayerName.Value);
    }

    [Fact]
    public void AnAnsweringServer_LeavesTheStartPopupWithoutANote()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        f.OpenLevel("Level002");

        Assert.False(f.Ui.IsShown("StartLevelPopup/Window/GhostNote"));
    }

    /// <summary>
    /// The columns are the cause, the box's caption, message and buttons, and whether the run stays
    /// marked as unsent. Refusal, 413 and a bad certificate would fail the same way again, so they
    /// offer only OK and leave no mark. A busy or unreachable server may recover, so those offer
    /// Retry and keep the mark.
    /// </summary>
    public static TheoryData<string, string, string, string[], bool> UploadFailures() => new()
    {
        { "refused by the server", "Not uploaded", "The server did not take this run: the hero does not end at the chest.\nYour run is kept on this device.", ["OK"], false },
        { "413", "Not uploaded", "This run is too large for the server to take.\nYour run is kept on this device.", ["OK"], false },
        { "untrusted certificate", "Not uploaded", "The server's certificate is not trusted, so nothing was sent.\nYour run is kept on this device.", ["OK"], false },
        { "503", "Error", "Could not upload replay!\nThe server is busy. Please try again in a moment.", ["Retry", "Skip"], true },
        { "closed port", "Error", "Could not upload replay!\nPlease check your Internet connection and try again.", ["Retry", "Skip"], true },
    };

    [Theory]
    [MemberData(nameof(UploadFailures))]
    public async Task AFailedUpload_SaysWhy_OffersRetryOnlyWhereItCanWork_AndKeepsTheRun(string cause, string caption, string message, string[] buttons, bool waitsToBeSent)
    {
        await using var canned = await CannedEndpoint.Start();
        using var untrusted = new UntrustedTlsEndpoint();
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder });
        // The two status codes fall to the last arm and share the canned endpoint; its status, set
        // below, tells them apart.
        var url = cause switch
        {
            "refused by the server" => server.BaseUrl,
            "untrusted certificate" => untrusted.BaseUrl,
            "closed port" => ClosedPortUrl(),
            _ => canned.BaseUrl,
        };
        canned.Status = cause == "413" ? 413 : 503;
        // The real server refuses a run that never reached the chest, and says so.
        ResultScreens.Win(f, serverAtTheEnd: url);

        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("MessageBox"), 600));
        var box = f.Ui.Get("MessageBox").GetComponent<Sources.UI.MessageBoxBehaviour>()!;
        Assert.Equal((caption, message), (f.Ui.Text("MessageBox/Window/Caption"), f.Ui.Text("MessageBox/Window/Message")));
        Assert.Equal(buttons, box.Buttons.Select(b => b.GetComponent<Sources.UI.MessageBoxButtonBehaviour>()!.label.Text));
        // The replay file is kept in every case. Only the mark beside it depends on whether
        // sending again could help.
        Assert.True(File.Exists(SinglePlayerModePolicy.LocalReplayPath("Level000")));
        Assert.Equal(waitsToBeSent, File.Exists(SinglePlayerModePolicy.UnsentMarkPath("Level000")));

        // The last button is OK or Skip, so the box is left without another upload.
        f.PressMessageButton(buttons[^1]);
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("LevelComplete/Single/Buttons/Next"), 600));
        // A run the server does not have cannot be shared, so the button stays hidden.
        Assert.False(f.Ui.IsShown("LevelComplete/Single/Buttons/Share"));
    }

    [Theory]
    [InlineData(NoServerReason.Chosen, true, null)]
    [InlineData(NoServerReason.FolderInUse, false, StartSceneBehaviour.FolderInUseText)]
    [InlineData(NoServerReason.CantStart, false, StartSceneBehaviour.CantStartText)]
    public void WithoutAServer_TheStartSaysWhyOnce_OfflineByChoiceSmallAndWithoutABox(NoServerReason reason, bool small, string? box)
    {
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.NoServer = reason;
        Scenes.Load("StartScene");
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("StartMenu"), 30));
        f.Host.RunFrame();

        // Both parts must hold for true: the label is showing and it has the offline text. The two
        // failures expect false because they speak through the box instead.
        Assert.Equal(small, f.Ui.IsShown("ServerState") && f.Ui.Text("ServerState") == StartSceneBehaviour.OfflineText);
        Assert.Equal(box, f.Ui.IsShown("MessageBox") ? f.Ui.Text("MessageBox/Window/Message") : null);
        f.CloseMessages();

        // The start scene is opened a second time in the same game, where neither the label nor
        // the box may come back.
        f.OpenStartScene();
        f.Host.RunFrame();
        Assert.False(f.Ui.IsShown("ServerState"));
        Assert.False(f.Ui.IsShown("MessageBox"));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(NoServerReason.FolderInUse, StartSceneBehaviour.FolderInUseText)]
    [InlineData(NoServerReason.CantStart, StartSceneBehaviour.CantStartText)]
    public void WhileTheGamesServerStarts_TheMenuIsUpConnecting_AndThenGoesOnAsItsStartEnded(NoServerReason? failure, string? box)
    {
        using var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder });
        // Continuations run asynchronously so that SetResult below only hands over the outcome and
        // does not run the game's waiting code inside the call.
        var starting = new TaskCompletionSource<ServerAddress>(TaskCreationOptions.RunContinuationsAsynchronously);
        ServerSettings.Shared.PointAt(starting.Task);
        Scenes.Load("StartScene");
        // Frames don't wait for the start until the menu's greeting does: the menu is up meanwhile.
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("StartMenu"), 30));

        Assert.Equal(StartSceneBehaviour.ConnectingText, f.Ui.IsShown("ServerState") ? f.Ui.Text("ServerState") : null);
        Assert.False(f.Ui.IsShown("MessageBox"));

        // No failure gives the address of the real test server. Otherwise the address is null and
        // the reason takes its place, which ServerSettings must then report as NoServer.
        starting.SetResult(failure is null ? new ServerAddress(server.BaseUrl, null) : new ServerAddress(null, failure, "the folder is held"));
        Assert.True(f.Host.RunUntil(() => !f.Ui.IsShown("ServerState"), 600));
        f.Host.RunFrame();
        Assert.Equal(box, f.Ui.IsShown("MessageBox") ? f.Ui.Text("MessageBox/Window/Message") : null);
        Assert.Equal(failure is null, ServerSettings.Shared.IsOnline);
        Assert.Equal(failure, ServerSettings.Shared.NoServer);
    }

    [Fact]
    public void OfflineByChoice_KeepsTheRunWithoutAsking_AndTheNextGreetingSendsItByItselfOnce()
    {
        using (var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder }))
        {
            ServerSettings.Shared.NoServer = NoServerReason.Chosen;
            // The process id in the name lets the last step pick this run out of the server's
            // list.
            var runner = new LevelRunner(host) { Inputs = Inputs("Level000"), PlayerName = "Offline" + Environment.ProcessId };
            Assert.True(runner.Start("Level000"));
            runner.Run(60 * 60);

            Assert.True(runner.Ui.IsShown("LevelComplete/Single/Buttons/Next"));
            Assert.False(runner.Ui.IsShown("MessageBox"));
            // An id of -1 means the run was not uploaded; the mark checked next is what a later
            // greeting goes by.
            Assert.Equal(-1, runner.Result!.ReplayId);
            Assert.True(File.Exists(SinglePlayerModePolicy.UnsentMarkPath("Level000")));

            // The race list doesn't blame the network either.
            Levels.Restart();
            Assert.True(runner.Ui.RunUntil(() => Scenes.ActiveName == "Level000" && runner.Ui.IsShown("StartLevelPopup/Window/Race"), 600));
            runner.Ui.Click("StartLevelPopup/Window/Race");
            Assert.True(runner.Ui.RunUntil(() => runner.Ui.Text("RacePicker/Window/Status") != Sources.UI.InGame.RacePickerBehaviour.AskingText, 60));
            Assert.Equal(Sources.UI.InGame.RacePickerBehaviour.PlayingOfflineText, runner.Ui.Text("RacePicker/Window/Status"));
        }

        // Two launches on the same folder: the first finds the mark, sends the run and clears it,
        // and the second must find nothing to send.
        for (var launch = 0; launch < 2; launch++)
        {
            using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
            ServerSettings.Shared.BaseUrl = server.BaseUrl;
            var ui = new UiDriver(host);
            Scenes.Load("StartScene");
            // The result is not asserted here because the check of the mark below covers it. On
            // the second launch the mark is gone from the start, so this waits only for Started.
            host.RunUntil(() => ServerAPI.Shared.Started && !File.Exists(SinglePlayerModePolicy.UnsentMarkPath("Level000")), 120);
            // A few more frames give a repeated upload time to appear in the log before the lines
            // are counted.
            host.RunFrames(10);

            Assert.False(File.Exists(SinglePlayerModePolicy.UnsentMarkPath("Level000")));
            Assert.Equal(launch == 0 ? 1 : 0, host.Log.Count(l => l.Line.StartsWith("Unsent run of Level000 uploaded: ", StringComparison.Ordinal)));
        }
        using (var host = TestGame.Start())
        {
            ServerSettings.Shared.BaseUrl = server.BaseUrl;
            // The log shows what the game believed it sent; this asks the server itself, which
            // must hold the run exactly once.
            Assert.Single(Run(host, ServerAPI.Shared.TopRuns("Level000"))!, r => r.Player == "Offline" + Environment.ProcessId);
        }
    }

    /// <summary>
    /// Keeps the game's frames running while the task is under way, for at most 600 of them. A
    /// failed task throws its own exception from GetResult.
    /// </summary>
    private static T Run<T>(HeadlessHost host, Task<T> task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted, 600));
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The listener never accepts, yet the system completes connections into its backlog, so a
    /// client connects, sends its request and gets no answer. Port 0 asks for any free port.
    /// </summary>
    private static TcpListener StartSilent()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    /// <summary>
    /// Takes a free port and gives it up again, so that nothing listens there and a connection is
    /// refused at once instead of timing out.
    /// </summary>
    private static string ClosedPortUrl()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private void WinOffline(string level, string player) => Win(level, player, null);

    private void WinOnline(string level, string player) => Win(level, player, server.BaseUrl);

    /// <summary>
    /// Plays the level's recorded inputs for up to 3,600 frames, a minute of play, in a game that
    /// is closed on return so the caller can start another on the same folder. A null address plays
    /// offline. The last check stops a test early if the recording no longer wins.
    /// </summary>
    private void Win(string level, string player, string? serverUrl)
    {
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = serverUrl;
        var runner = new LevelRunner(host) { Inputs = Inputs(level), PlayerName = player };
        Assert.True(runner.Start(level));
        runner.Run(60 * 60);
        Assert.True(runner.Completed, level + " was not won");
    }

    private static InputScript Inputs(string level) => InputScript.Parse(Resources.LoadText("Levels/" + level + ".inputs")!);
}
