/*
 * Drives the mode in which a finished run is watched instead of played, through the same buttons,
 * keys, pad and link a player would use. One winning run of the level is recorded on first need
 * and shared by the tests. StartWatching brings a host to the point where the watched run is on
 * screen; the tests then run host frames and compare the shared player, session, recorder and
 * settings with what the run's own frames say. ChestFrame and HeroPositionBefore work out those
 * expected values from the recorded data, apart from the playback under test.
 */
using System.Globalization;
using Mumo.Game.Tests.Server;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Replay.Race;
using Sources.Server;
using Sources.Tools;

namespace Mumo.Game.Tests.Replay;

/// <summary>A run of Level001 watched: played alone at the speed asked, the clock on the ghost's time, nothing recorded, and always a way on.</summary>
public sealed class WatchModeTests(RunningGameServer server) : IClassFixture<RunningGameServer>
{
    private const string Level = "Level001";
    /// <summary>
    /// A budget of 2700 host frames, used both for playing the level through and for waiting on the
    /// ghost.
    /// </summary>
    private const int FramesToWin = 60 * 45;

    /// <summary>
    /// Recording plays a whole level, so it is done once, at the first read of Value. The tests
    /// share this one object and must not change it; some also check that the session holds this
    /// very instance. If recording fails, Lazy keeps the exception and later reads throw it again.
    /// </summary>
    private static readonly Lazy<ReplayData> _run = new(Record);

    [Theory]
    [InlineData("Normal", 1f)]
    [InlineData("Double", 2f)]
    [InlineData("Half", 0.5f)]
    [InlineData("Quarter", 0.25f)]
    public void WatchedRun_ReachesTheChestInTheRealTimeItsSpeedGives_ClockOnTheGhostsTime_RecordingNothing(string button, float speed)
    {
        var run = _run.Value;
        using var host = TestGame.Start();
        var ui = new UiDriver(host);
        StartWatching(host, ui, run);
        // Asked for only now because the chest is looked up in the loaded scene.
        var chest = ChestFrame(run);

        ui.Click("WatchBar/Bar/" + button);
        // The starting point is taken after the click, since the frames before it ran at normal
        // speed and would spoil the ratio.
        var (startFrames, startGhost) = (host.Frames, ReplayPlayer.Shared.CurrentFrame);
        // The slower the run, the more host frames it may take: 1350 at double speed, 10,800 at a
        // quarter.
        Assert.True(host.RunUntil(() => ReplayPlayer.Shared.CurrentFrame > chest, (int)(FramesToWin / speed)), "the ghost never reached the chest");

        var realSeconds = (host.Frames - startFrames) * host.FrameTime;
        var ghostSeconds = (ReplayPlayer.Shared.CurrentFrame - startGhost) * Time.FixedDeltaTime;
        // Real time multiplied by the speed must equal the run's own time: at a quarter, 20 real
        // seconds cover 5 seconds of the run. The tolerance of 0.05 s is two and a half steps of
        // 0.02 s.
        Assert.InRange(realSeconds * speed, ghostSeconds - 0.05f, ghostSeconds + 0.05f);
        // The clock follows the run's frames, so at the chest it reads the same at each of the
        // four speeds.
        Assert.InRange(GameSession.Shared.LevelTime, (chest * Time.FixedDeltaTime) - 0.1f, (chest * Time.FixedDeltaTime) + 0.1f);
        Assert.Null(ReplayRecorder.Shared.Data);
        // No playable hero may exist beside the ghost, and with nobody racing there are no splits
        // to collect.
        Assert.DoesNotContain(host.Runtime.Objects, o => o.GetComponent<MumoBehaviour>() is not null);
        Assert.Empty(GameSession.Shared.Splits);
    }

    [Fact]
    public void WatchedRun_PausesByKeyAndPad_RestartsFromItsStart_AndEscLeadsBackToTheMenu()
    {
        var run = _run.Value;
        using var host = TestGame.Start();
        var pad = new GamepadDevice("pad");
        host.Runtime.Devices.Gamepad = pad;
        var ui = new UiDriver(host);
        StartWatching(host, ui, run);
        ui.Click("WatchBar/Bar/Double");
        host.RunFrames(120);

        ui.Press(Key.Space);
        var held = ReplayPlayer.Shared.CurrentFrame;
        host.RunFrames(60);
        Assert.Equal(held, ReplayPlayer.Shared.CurrentFrame);
        Assert.Equal("Watching Player1 \u00B7 paused", ui.Text("WatchBar/Bar/State"));
        // The pad has no press helper here: the button is held for one host frame and then let go,
        // which counts as a single press and resumes the run.
        pad.ButtonSouth = true;
        host.RunFrame();
        pad.ButtonSouth = false;
        host.RunFrames(30);
        Assert.True(ReplayPlayer.Shared.CurrentFrame > held);

        // A restart makes a new session, so keeping the old one lets the test see when it has been
        // replaced.
        var watched = GameSession.Shared;
        ui.Press(Key.R);
        Assert.True(host.RunUntil(() => GameSession.Shared != watched, 60), "R did not start the run again");
        // No run is passed, as R has already started the watching again; this only waits for it
        // and checks the screen.
        StartWatching(host, ui, run: null);
        Assert.True(ReplayPlayer.Shared.CurrentFrame < held);

        ui.Press(Key.Escape);
        Assert.True(ui.IsShown("InGameMenu"));
        ui.Click("InGameMenu/Window/MainMenu");
        Assert.True(host.RunUntil(() => Scenes.ActiveName == Levels.StartScene, 60));
        // Double speed was chosen earlier and must not follow the player out to the menu.
        Assert.Equal(1f, Settings.Shared.GameSpeed);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("pad")]
    public void MenuOverAWatchedRun_TakesTheArrowsAndTheDpad_TheRunKeepsItsSpeedAndGoesOn(string way)
    {
        using var host = TestGame.Start();
        var pad = new GamepadDevice("pad");
        host.Runtime.Devices.Gamepad = pad;
        var ui = new UiDriver(host);
        StartWatching(host, ui, _run.Value);
        var watched = GameSession.Shared;
        // One press on either device, so both cases share the same steps. The pad branch needs a
        // frame with the button down and one with it up, or the next tap would not be a new press.
        void Tap(Key key, Action<bool> button)
        {
            if (way == "keyboard")
            {
                ui.Press(key);
                return;
            }
            button(true);
            host.RunFrame();
            button(false);
            host.RunFrame();
        }

        Tap(Key.Escape, v => pad.ButtonStart = v);
        Assert.True(ui.IsShown("InGameMenu"));
        // Moves the menu's selection down, right and down again. If these presses also reached the
        // watch bar, the session, the speed or the state text checked below would change.
        Tap(Key.Down, v => pad.DpadDown = v);
        Tap(Key.Right, v => pad.DpadRight = v);
        Tap(Key.Down, v => pad.DpadDown = v);

        Assert.Same(watched, GameSession.Shared);
        Assert.True(ui.IsShown("InGameMenu"), "the menu went away");
        // Guards against a hollow pass: the selection has left Resume, so the arrows did arrive at
        // the menu.
        Assert.NotEqual("Resume", ui.SelectedName);
        Assert.Equal(1f, Settings.Shared.GameSpeed);
        Assert.Equal("Watching Player1 \u00B7 1\u00D7", ui.Text("WatchBar/Bar/State"));
    }

    /// <summary>
    /// The key stays down for a short or a longer stretch, reaching into the restarted level, where
    /// it must not count as a new press.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(36)]
    public void R_HeldThroughTheRestart_RestartsOnce_AndTheRunIsStillWatched(int heldFrames)
    {
        using var host = TestGame.Start();
        var ui = new UiDriver(host);
        StartWatching(host, ui, _run.Value);
        // Collects each distinct session seen. Two in the end means the first one and a single
        // restart; a third would be a repeat.
        var sessions = new HashSet<GameSession> { GameSession.Shared };

        host.Runtime.Devices.Keyboard!.Set(Key.R, true);
        for (var i = 0; i < heldFrames; i++)
        {
            host.RunFrame();
            sessions.Add(GameSession.Shared);
        }
        host.Runtime.Devices.Keyboard.Set(Key.R, false);
        // Runs on after the release so that a late second restart would still be caught.
        host.RunFrames(60);
        sessions.Add(GameSession.Shared);

        Assert.Equal(2, sessions.Count);
        Assert.Single(host.Log, l => l.Line.StartsWith("Restarting level", StringComparison.Ordinal));
        StartWatching(host, ui, run: null);
    }

    [Fact]
    public void SharedLink_WithWatch_PlaysTheServersRunAlone()
    {
        var run = _run.Value;
        long id;
        // The first host only uploads the run and is disposed at the end of this block, so the
        // link is opened by a fresh game that knows the run by its id alone.
        using (var uploader = TestGame.Start())
        {
            ServerSettings.Shared.BaseUrl = server.BaseUrl;
            id = Finish(uploader, ServerAPI.Shared.UploadReplay(run));
            Assert.True(id >= 0);
        }
        using var host = TestGame.Start(new HeadlessAppHost { AbsoluteUrl = $"http://h/mumo/webgl/?level={Level}&replay={id.ToString(CultureInfo.InvariantCulture)}&watch=1" });
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        // The local player has a name of its own, so the name check below can only pass with the
        // one that came from the server.
        var runner = new LevelRunner(host) { PlayerName = "Zed" };

        runner.OpenStartScene();

        Assert.True(host.RunUntil(() => Scenes.ActiveName == Level && GameSession.Shared.Watching, 600));
        Assert.Equal(run.PlayerName, GameSession.Shared.RemotePlayerName.Value);
        host.RunFrames(200);
        Assert.True(ReplayPlayer.Shared.CurrentFrame > 100);
        Assert.Null(ReplayRecorder.Shared.Data);
        Assert.False(runner.Ui.IsShown("StartLevelPopup"));
    }

    [Fact]
    public void ResultScreen_AgainstAGhost_WatchesTheGhostsRun()
    {
        var run = _run.Value;
        using var host = TestGame.Start();
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText("Levels/" + Level + ".inputs")!), Ghost = run };
        Assert.True(runner.Start(Level));
        runner.Run(FramesToWin);
        Assert.True(runner.Ui.RunUntil(() => runner.Ui.IsShown("LevelComplete/Multi/Buttons/Watch"), 600), "the result screen offers no Watch");

        runner.Ui.Click("LevelComplete/Multi/Buttons/Watch");

        StartWatching(host, runner.Ui, run: null);
        // The player's own run used the same inputs as the ghost and would look alike, so the test
        // compares the object itself and not its contents.
        Assert.Same(run, GameSession.Shared.RemoteReplayData);
        Assert.Null(ReplayRecorder.Shared.Data);
    }

    [Fact]
    public void WatchedRun_SeeksFiveSecondsEachWay_StepsAFrameWhilePaused_TheGhostWhereItsRunPutsIt()
    {
        var run = _run.Value;
        using var host = TestGame.Start();
        var ui = new UiDriver(host);
        StartWatching(host, ui, run);
        host.RunFrames(400);
        // Paused first, so that the frame number changes only through the presses below.
        ui.Press(Key.Space);
        var at = ReplayPlayer.Shared.CurrentFrame;
        // Five seconds in steps of 0.02 s.
        const int Seek = 250;

        // Each row starts where the one before it ended. With a start at 333 the frames are 583,
        // 333, 334, 84, 0, 1 and 251. The second Back would land below zero and stops at 0; the
        // rows hold for a start between 249 and 499.
        foreach (var (press, frame) in new (Action Press, int Frame)[]
        {
            (() => ui.Press(Key.L), at + Seek),
            (() => ui.Press(Key.J), at),
            (() => ui.Press(Key.Period), at + 1),
            (() => ui.Click("WatchBar/Bar/Back"), at + 1 - Seek),
            (() => ui.Click("WatchBar/Bar/Back"), 0),
            (() => ui.Click("WatchBar/Bar/Step"), 1),
            (() => ui.Click("WatchBar/Bar/Forward"), 1 + Seek),
        })
        {
            press();
            // Gives the seek time to settle, and shows that the run stays paused on the frame it
            // landed on.
            host.RunFrames(20);

            Assert.Equal(frame, ReplayPlayer.Shared.CurrentFrame);
            Assert.Equal(frame * Time.FixedDeltaTime, GameSession.Shared.LevelTime, 3);
            // Near its start the run has made no hero yet.
            Assert.Equal(HeroPositionBefore(run, frame), GhostHero()?.Origin.Position);
            Assert.Equal("Watching Player1 \u00B7 paused", ui.Text("WatchBar/Bar/State"));
        }

        // Past the end the run is over; back from there it plays again.
        ReplayPlayer.Shared.SeekTo(run.Length - 10);
        ui.Press(Key.Space);
        Assert.True(host.RunUntil(() => ui.Text("WatchBar/Bar/State").EndsWith("the run is over", StringComparison.Ordinal), 120));
        ui.Press(Key.J);
        host.RunFrames(30);
        Assert.Equal("Watching Player1 \u00B7 1\u00D7", ui.Text("WatchBar/Bar/State"));
        // Going back from the end lands 250 frames before it. Being further on after 30 host
        // frames shows that the run plays again without another press of Space.
        Assert.True(ReplayPlayer.Shared.CurrentFrame > run.Length - Seek);
    }

    [Fact]
    public void RaceThisRun_StartsTheLevelFromTheSpawnAgainstTheWatchedRun()
    {
        var run = _run.Value;
        using var host = TestGame.Start();
        var ui = new UiDriver(host);
        StartWatching(host, ui, run);
        host.RunFrames(300);
        var watched = GameSession.Shared;

        // Pressed well into the run, so that the race has to go back to the beginning instead of
        // going on from here.
        ui.Press(Key.G);

        Assert.True(host.RunUntil(() => GameSession.Shared != watched && Scenes.ActiveName == Level && ui.IsShown("StartLevelPopup"), 600), "the race did not start");
        Assert.False(GameSession.Shared.Watching);
        Assert.NotNull(ReplayRecorder.Shared.Data);
        Assert.Same(run, GameSession.Shared.RemoteReplayData);
        Assert.False(ui.IsShown("WatchBar/Bar"));
        // The opponent is the same run, but started over along with the level.
        Assert.True(ReplayPlayer.Shared.CurrentFrame < 60);
        Assert.Equal(1f, Settings.Shared.GameSpeed);
    }

    // Where the run's own frames put its hero once every frame before frame has played.
    private static Vector3? HeroPositionBefore(ReplayData run, int frame)
    {
        int? hero = null;
        Vector3? position = null;
        // The upper bound is exclusive: at frame 0 nothing has played, and the result is null, as
        // it is until the hero's creation has been passed.
        for (var i = 0; i < frame; i++)
        {
            var commands = run.GetFrame(i);
            for (var j = 0; j < commands.Length; j++)
            {
                switch (commands.GetCommand(j))
                {
                    // Only the first hero view counts. Its creation gives the position until a
                    // move with the same id replaces it.
                    case Sources.Replay.Data.Commands.ReplayCreateObject create when hero is null && create.PrefabName == HeroTrack.HeroView:
                        hero = create.ObjectId;
                        position = create.Position;
                        break;
                    // While hero is null this comparison is false, so moves before the creation
                    // are ignored.
                    case Sources.Replay.Data.Commands.ReplayTransformCommand move when move.ObjectId == hero:
                        position = move.Origin.Position;
                        break;
                }
            }
        }
        return position;
    }

    /// <summary>
    /// Destroyed entities are left out before their components are asked for. Null means that there
    /// is no hero ghost at the moment, which matches a null from HeroPositionBefore.
    /// </summary>
    private static Sources.Replay.ReplayObjects.MumoReplayBehaviour? GhostHero() =>
        ReplayPlayer.Shared.Objects.Values.Where(o => !o.Entity.IsDestroyed).Select(o => o.Entity.GetComponent<Sources.Replay.ReplayObjects.MumoReplayBehaviour>()).FirstOrDefault(m => m is not null);

    /// <summary>
    /// Runs host frames until the task is done, instead of blocking on it. GetResult then returns
    /// the value or throws the task's own exception, not one wrapped in an AggregateException.
    /// </summary>
    private static T Finish<T>(HeadlessHost host, Task<T> task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted, 600));
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Pass a run to start watching it, or null when a key, button or restart has already begun it.
    /// Either way it returns only once the level, the bar and the run's data are all there.
    /// </summary>
    private static void StartWatching(HeadlessHost host, UiDriver ui, ReplayData? run)
    {
        if (run is not null)
        {
            Levels.Watch(run);
        }
        Assert.True(host.RunUntil(() => Scenes.ActiveName == Level && ui.IsShown("WatchBar/Bar") && GameSession.Shared.RemoteReplayData is not null, 600), "the watched run did not start");
        Assert.True(GameSession.Shared.Watching);
        Assert.False(ui.IsShown("StartLevelPopup"));
        // Only the clock: the lives and diamonds are nobody's.
        ui.RunFrame();
        Assert.True(ui.IsShown("StatusBar/Bar/Time"));
        Assert.False(ui.IsShown("StatusBar/Bar/Diamonds"));
        Assert.False(ui.IsShown("StatusBar/Bar/Lives"));
    }

    /// <summary>
    /// The level must be loaded, since the places come from the active scene; frames holds one
    /// entry per place, in the same order. It throws if there is not exactly one chest or if the
    /// run never reached it.
    /// </summary>
    private static int ChestFrame(ReplayData run)
    {
        var places = SplitPlace.InScene();
        var frames = RaceSplits.FirstFrames(run, places);
        var chest = Enumerable.Range(0, places.Count).Single(i => places[i].IsChest);
        return frames[chest]!.Value;
    }

    private static ReplayData Record()
    {
        using var host = TestGame.Start();
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText("Levels/" + Level + ".inputs")!) };
        Assert.True(runner.Start(Level));
        runner.Run(FramesToWin);
        // A run that did not win would have no chest frame, so it is rejected here and not later
        // in some other test.
        Assert.True(runner.Completed);
        return runner.RecordedReplay()!;
    }
}
