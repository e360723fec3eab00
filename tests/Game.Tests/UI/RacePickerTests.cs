/*
 * Drives the choice of a ghost to race from the start-level popup, with real runs uploaded to a
 * game server that all tests of the class share. Win and Recorded play a level's input script to
 * make runs, and UploadFrom posts recorded ones from a chosen local address. A test then opens the
 * level with LevelRunner, goes through OpenPicker, clicks a choice, and uses WaitForPopup to see
 * the level load again with it. Uploaded runs outlive the test that sent them, so a test that
 * counts the rows of a level relies on the others leaving that level's list alone.
 */
using System.Net;
using System.Net.Sockets;
using Mumo.Game.Tests.Server;
using Sources.Content;
using Sources.Game;
using Sources.Game.Levels;
using Sources.PlayMode;
using Sources.Server;
using Sources.Tools;
using Sources.UI.InGame;

namespace Mumo.Game.Tests.UI;

/// <summary>"Race…" on the start-level popup, against the game's own server over HTTP: the list, a pick, no ghost, offline, and the ways back.</summary>
public sealed class RacePickerTests(RunningGameServer server) : IClassFixture<RunningGameServer>
{
    /// <summary>
    /// The first test expects exactly two runs here, so no other test may upload to this level. The
    /// others that use it play offline or never finish a run.
    /// </summary>
    private const string Level = "Level001";
    private const string OwnLevel = "Level002";
    /// <summary>
    /// 2,700 frames, an upper limit that leaves room beyond the script's run, which the list shows
    /// as 00:33.
    /// </summary>
    private const int FramesToWin = 60 * 45;
    private const int ListFrames = 600;

    [Fact]
    public async Task Picker_ListsTheServersBestRuns_AndRacesThePickedOne_ThenNoGhostStartsAloneAndUploads()
    {
        // Two players' runs on the server, each from an address of its own: the same scripted run,
        // so the older one ranks first.
        Win("Ann");
        // Recorded plays offline and leaves the shared server address null, so the address is set
        // again below, once the new host has started.
        await UploadFrom(IPAddress.Parse("127.0.0.2"), Recorded("Bob"));
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        var runner = new LevelRunner(host) { Inputs = Inputs(), PlayerName = "Cy" };
        // Open stops at the start-level popup, where the picker can be reached; Start, used by the
        // helpers that record runs, goes on into the level.
        Assert.True(runner.Open(Level));
        var ui = runner.Ui;

        OpenPicker(ui);
        Assert.Equal(RacePickerBehaviour.PickText, ui.Text("RacePicker/Window/Status"));
        Assert.StartsWith("1. Ann  00:33", ui.Text("RacePicker/Window/Run1"), StringComparison.Ordinal);
        Assert.StartsWith("2. Bob  00:33", ui.Text("RacePicker/Window/Run2"), StringComparison.Ordinal);
        Assert.EndsWith("\u25C610  \u27170", ui.Text("RacePicker/Window/Run2"), StringComparison.Ordinal);
        Assert.False(ui.IsShown("RacePicker/Window/Run3"));
        Assert.Equal("Run1", ui.SelectedName);
        // Arrows reach the best-ten tab, both runs and their rival buttons, No ghost and Back;
        // Around me and My best run are off, with no run kept.
        Assert.Equal(7, ui.Ui.NavigableNow().Count());

        // A pick loads the level again with the chosen ghost, so the session is read only after
        // the popup has come back.
        ui.Click("RacePicker/Window/Run2");
        WaitForPopup(ui);
        Assert.Equal("Bob", GameSession.Shared.RemotePlayerName.Value);
        Assert.True(ui.IsShown("StartLevelPopup/Window/Multi"));

        OpenPicker(ui);
        ui.Click("RacePicker/Window/NoGhost");
        WaitForPopup(ui);
        Assert.False(GameSession.Shared.HasCompetitor());
        Assert.True(ui.IsShown("StartLevelPopup/Window/Single"));
        ui.Click("StartLevelPopup/Window/Play");
        runner.Run(FramesToWin);

        var report = runner.Report();
        Assert.True(report.Completed);
        // With nobody to race there is no opponent and nothing to compare split times with, but
        // the run must still reach the server and get an id.
        Assert.Null(report.Opponent);
        Assert.Null(report.Splits);
        Assert.True(report.ReplayId >= 0, "the run without a ghost was not uploaded");

        // The pick was for that start only: playing again races the server's own choice.
        Levels.Restart();
        WaitForPopup(ui);
        Assert.True(GameSession.Shared.HasCompetitor());
    }

    /// <summary>
    /// Covers the picker without a server twice: first with no run kept, when the player's own run
    /// can't be chosen, then after a win, when that stored run is the one ghost on offer.
    /// </summary>
    [Fact]
    public void Picker_Offline_SaysSo_AndRacesThePlayersOwnRun()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;
        var runner = new LevelRunner(host) { Inputs = Inputs(), PlayerName = "Dee" };
        Assert.True(runner.Open(Level));
        var ui = runner.Ui;
        OpenPicker(ui);
        // Nothing kept yet: the player's own run can't be raced.
        Assert.Equal(RacePickerBehaviour.OfflineText, ui.Text("RacePicker/Window/Status"));
        Assert.False(ui.Get("RacePicker/Window/MyBest").GetComponent<UiButton>()!.Interactable);
        ui.Click("RacePicker/Window/Back");
        Assert.False(ui.IsShown("RacePicker"));
        ui.Click("StartLevelPopup/Window/Play");
        runner.Run(FramesToWin);
        Assert.True(runner.Completed);

        Levels.Restart();
        WaitForPopup(ui);
        OpenPicker(ui);
        Assert.Equal(RacePickerBehaviour.OfflineText, ui.Text("RacePicker/Window/Status"));
        // Goes through all the rows the list can have, so a row left visible by mistake is caught
        // wherever it stands.
        Assert.All(Enumerable.Range(1, ServerAPI.MaxTopRuns), i => Assert.False(ui.IsShown("RacePicker/Window/Run" + i)));
        ui.Click("RacePicker/Window/MyBest");
        WaitForPopup(ui);
        // The ghost bears the player's own name, which shows it was read from the run just won.
        Assert.Equal("Dee", GameSession.Shared.RemotePlayerName.Value);
    }

    [Fact]
    public async Task Picker_AroundMe_ListsTheRunsAroundTheKeptRun_AndARunAddedAsRivalRacesBesideTheOpponent()
    {
        // A level of its own, so the other races' runs don't move these.
        await UploadFrom(IPAddress.Parse("127.0.0.3"), Recorded("Flo", OwnLevel), OwnLevel);
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        var runner = new LevelRunner(host) { Inputs = Inputs(OwnLevel), PlayerName = "Gus" };
        // This first run gives the server a run by Gus and leaves the same one stored on the host;
        // the list around the player needs both.
        Assert.True(runner.Start(OwnLevel));
        runner.Run(FramesToWin);
        var ownId = runner.Report().ReplayId;
        Assert.True(ownId >= 0, "the run was not uploaded");
        // The server's id of the kept run is kept beside it, the replay file as it always was.
        Assert.Equal(ownId, SinglePlayerModePolicy.StoredRunServerId(OwnLevel));
        // A second runner on the same host starts afresh at the popup while the stored run and its
        // server id remain.
        runner = new LevelRunner(host) { Inputs = Inputs(OwnLevel), PlayerName = "Gus" };
        Assert.True(runner.Open(OwnLevel));
        var ui = runner.Ui;

        OpenPicker(ui);
        Assert.True(ui.Get("RacePicker/Window/AroundMe").GetComponent<UiButton>()!.Interactable);
        ui.Click("RacePicker/Window/AroundMe");
        // Any status other than the asking text ends the wait, so the next check must still tell a
        // list from a failure.
        Assert.True(ui.RunUntil(() => ui.Text("RacePicker/Window/Status") != RacePickerBehaviour.AskingText, ListFrames), "the runs around never came");
        Assert.StartsWith("Your run: #", ui.Text("RacePicker/Window/Status"), StringComparison.Ordinal);
        var shown = Enumerable.Range(1, ServerAPI.MaxTopRuns).Where(i => ui.IsShown("RacePicker/Window/Run" + i)).ToList();
        // Rows read as rank, name and time, so the point before the name and the two spaces after
        // it match the whole name. Assert.Single also fails if the own run is listed twice.
        var own = Assert.Single(shown, i => ui.Text("RacePicker/Window/Run" + i).Contains(". Gus  ", StringComparison.Ordinal));
        Assert.Equal(Palette.Gold, Sources.UI.UiBuilder.Caption(ui.Get("RacePicker/Window/Run" + own).GetComponent<UiButton>()!).Color);

        ui.Click("RacePicker/Window/Best");
        Assert.True(ui.RunUntil(() => ui.Text("RacePicker/Window/Status") == RacePickerBehaviour.PickText, ListFrames), "the best ten never came back");
        // Flo's row is looked up, not assumed, because both players ran the same script and only
        // the server decides the order.
        var flo = Enumerable.Range(1, ServerAPI.MaxTopRuns).First(i => ui.IsShown("RacePicker/Window/Run" + i) && ui.Text("RacePicker/Window/Run" + i).Contains(". Flo  ", StringComparison.Ordinal));
        // Adding a rival only marks the row and keeps the picker open; it is the choice of an
        // opponent afterwards that starts the level again.
        ui.Click("RacePicker/Window/Rival" + flo);
        Assert.Equal(RacePickerBehaviour.RivalCaption, ui.Text("RacePicker/Window/Rival" + flo));
        ui.Click("RacePicker/Window/MyBest");
        WaitForPopup(ui, OwnLevel);

        // The player's own run as the opponent, Flo's beside it: the kept run is not raced twice.
        Assert.Equal("Gus", GameSession.Shared.RemotePlayerName.Value);
        Assert.Equal(["Flo"], GameSession.Shared.Rivals.Select(r => r.Tag.Name.Value));
        ui.Click("StartLevelPopup/Window/Play");
        runner.Run(FramesToWin);
        var report = runner.Report();
        Assert.True(report.Completed);
        // The opponent comes first and the rival after it. Equal numbers of splits show that the
        // rival is measured over the whole level like the opponent.
        Assert.Equal(["Gus", "Flo"], report.Ghosts!.Select(g => g.Player));
        Assert.Equal(report.Ghosts![0].Splits.Length, report.Ghosts[1].Splits.Length);
        Assert.True(ui.RunUntil(() => ui.IsShown("LevelComplete/Multi/Rival1"), 600), "the rival was not listed");
        Assert.StartsWith("Flo  00:", ui.Text("LevelComplete/Multi/Rival1"), StringComparison.Ordinal);
        Assert.False(ui.IsShown("LevelComplete/Multi/Rival2"));
    }

    /// <summary>
    /// Moves right twice and back once, so a button that stayed lit after losing the selection
    /// would show up as a second lit one.
    /// </summary>
    [Fact]
    public void Picker_LightsOnlyTheSelection()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;
        var runner = new LevelRunner(host) { PlayerName = "Dee" };
        Assert.True(runner.Open(Level));
        var ui = runner.Ui;
        OpenPicker(ui);

        foreach (var key in new[] { Key.Right, Key.Right, Key.Left })
        {
            ui.Press(key);
            var buttons = ui.Get("RacePicker/Window").GetComponentsInChildren<UiButton>().Where(b => b.IsUsable).ToList();
            // All usable buttons must share one resting colour; otherwise a differing colour would
            // not prove that a button is selected.
            Assert.Single(buttons.Select(b => b.Normal).Distinct());
            var lit = Assert.Single(buttons, b => b.CurrentColor != b.Normal);
            Assert.Equal(ui.Selected, lit);
        }
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("pad")]
    [InlineData("mouse")]
    public void Picker_GoesBackToThePopup_ByKeyboardPadAndMouse(string way)
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        var pad = new GamepadDevice("pad");
        host.Runtime.Devices.Gamepad = pad;
        var runner = new LevelRunner(host) { PlayerName = "Eve" };
        Assert.True(runner.Open(Level));
        var ui = runner.Ui;
        OpenPicker(ui);

        switch (way)
        {
            case "keyboard":
                ui.Press(Key.Escape);
                break;
            case "pad":
                // The button is held for one frame so the game sees it go down; the frame after
                // the switch sees it released.
                pad.ButtonEast = true;
                ui.RunFrame();
                pad.ButtonEast = false;
                break;
            default:
                ui.Click("RacePicker/Window/Back");
                break;
        }
        ui.RunFrame();

        Assert.False(ui.IsShown("RacePicker"));
        Assert.True(ui.IsShown("StartLevelPopup/Window/Play"));
        Assert.Equal(Level, Scenes.ActiveName);
    }

    private static void OpenPicker(UiDriver ui)
    {
        ui.Click("StartLevelPopup/Window/Race");
        Assert.True(ui.IsShown("RacePicker"));
        // The wait ends with a list, an error or the offline text alike, so callers check the
        // status themselves.
        Assert.True(ui.RunUntil(() => ui.Text("RacePicker/Window/Status") != RacePickerBehaviour.AskingText, ListFrames), "the list never came");
    }

    private static void WaitForPopup(UiDriver ui, string level = Level)
    {
        var left = false;
        // The popup of the level being left has the same scene name, so the name alone would match
        // at once. The flag turns true when the loading scene is seen and stays so; it stands
        // first in the condition so that it is updated on every call. Level001, loading, Level001
        // therefore succeeds only at the second Level001.
        Assert.True(ui.RunUntil(() => (left |= Scenes.ActiveName == Levels.LoadingScene) && Scenes.ActiveName == level && ui.IsShown("StartLevelPopup/Window/Play"), 60 * 60), "the level did not start again");
    }

    private async Task UploadFrom(IPAddress from, byte[] replay, string level = Level)
    {
        // HttpClient has no setting for the sender's address, so the connection is made by hand:
        // the socket is bound to the given address, with port 0 for any free one, before it
        // connects. The address must be IPv4 and one this machine can bind.
        using var client = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    // From here the stream owns the socket and closes it; before this point a
                    // failure has to dispose of it, as the catch does.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        });
        using var body = new ByteArrayContent(replay);
        using var response = await client.PostAsync(server.BaseUrl + "/upload/" + level, body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>The scripted run of <paramref name="player"/>, won offline, as replay bytes.</summary>
    private static byte[] Recorded(string player, string level = Level)
    {
        using var host = TestGame.Start();
        // Without a server the run stays off the list until the test itself uploads the bytes,
        // from the address it chooses.
        ServerSettings.Shared.BaseUrl = null;
        var runner = new LevelRunner(host) { Inputs = Inputs(level), PlayerName = player };
        Assert.True(runner.Start(level));
        runner.Run(FramesToWin);
        Assert.True(runner.Completed);
        using var buffer = new MemoryStream();
        // The inner block finishes the writer before the bytes are taken, and leaveOpen leaves the
        // stream to its own using.
        using (var writer = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            Assert.True(runner.RecordedReplay()!.Serialize(writer));
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Unlike Recorded, this plays online, so the game uploads the run itself; an id of zero or
    /// more proves that the server took it.
    /// </summary>
    private void Win(string player)
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        var runner = new LevelRunner(host) { Inputs = Inputs(), PlayerName = player };
        Assert.True(runner.Start(Level));
        runner.Run(FramesToWin);
        Assert.True(runner.Report().ReplayId >= 0, player + "'s run was not uploaded");
    }

    /// <summary>
    /// Parsed anew on each call, so no two runners share a script. The script must belong to the
    /// level played, or the run would not reach its chest.
    /// </summary>
    private static InputScript Inputs(string level = Level) => InputScript.Parse(Resources.LoadText("Levels/" + level + ".inputs")!);
}
