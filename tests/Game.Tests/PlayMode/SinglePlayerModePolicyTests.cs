/*
 * Checks which finished runs are kept on the device, which are uploaded and which come back as the
 * ghost to race. Most tests call Finish, which builds a replay with NewRun and a matching
 * GameSession, hands both to PlayModelPolicy and runs game frames until the task ends. They then
 * read the stored file's header or load the ghost again. The replays derive from one scripted
 * playthrough of Level000, recorded once for the class, so a real server accepts them. Each test
 * has its own data folder, while the running server is shared, and GameSession and ServerSettings
 * are shared state that every helper sets before use.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Mumo.Game.Tests.Server;
using Sources.Content;
using Sources.Game;
using Sources.Game.Levels;
using Sources.PlayMode;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using Sources.Server;
using Sources.Tools;

namespace Mumo.Game.Tests.PlayMode;

public sealed class SinglePlayerModePolicyTests(RunningGameServer server) : IClassFixture<RunningGameServer>, IDisposable
{
    // Level000 as its own script plays it, recorded once, before any test starts its own game.
    private static readonly Lazy<byte[]> _scripted = new(RecordScripted);
    /// <summary>
    /// Reading the value in an initializer forces the recording while the test object is being
    /// built. RecordScripted starts a game of its own, so leaving it to the first NewRun would
    /// start that game in the middle of a test.
    /// </summary>
    private readonly byte[] _scriptedRun = _scripted.Value;

    // A level with as many diamonds as the runs here collect at most, so the server takes them.
    private const string Scene = "Level000";
    private const int Diamonds = 5;

    private readonly string _dataFolder = Directory.CreateTempSubdirectory("mumo-policy-").FullName;

    /// <summary>
    /// Built by hand rather than asked of the policy, so the tests also pin down where the file
    /// lies.
    /// </summary>
    private string StoredPath => Path.Combine(_dataFolder, "replays", Scene + ".mumo");

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    /// <summary>
    /// NewRun sets no player name, time, diamonds or deaths, so the values found in the header must
    /// have been filled in from the session and the settings while storing.
    /// </summary>
    [Fact]
    public void FirstFinish_IsStoredWhateverItsGoals_WithTheRunsResultsFilledIn()
    {
        using var host = StartOffline();
        Settings.Shared.PlayerName.Value = "Ann";

        Finish(host, time: 31.5f, deaths: 2, diamonds: 3);

        var stored = StoredHeader();
        Assert.Equal(("Ann", 31.5f, 3, 2), (stored.PlayerName, stored.PassingTime, stored.CollectedDiamonds, stored.DeathsCount));
    }

    /// <summary>
    /// The stored run took 20 s. A clean 17 s run replaces it and a 20.5 s run does not, nor does a
    /// 17 s run with a death or a missing diamond. Deaths in the stored run do not lower the bar:
    /// with two of them, 21 s still loses and 19 s wins.
    /// </summary>
    [Theory]
    [InlineData(0, 17f, 0, Diamonds, true)]
    [InlineData(0, 20f, 0, Diamonds, true)]
    [InlineData(0, 20.5f, 0, Diamonds, false)]
    [InlineData(0, 17f, 1, Diamonds, false)]
    [InlineData(0, 17f, 0, Diamonds - 1, false)]
    [InlineData(2, 19f, 0, Diamonds, true)]
    [InlineData(2, 21f, 0, Diamonds, false)]
    public void LaterFinish_ReplacesTheStoredRun_OnlyWhenCompleteAndNotSlower(int storedDeaths, float time, int deaths, int diamonds, bool replaces)
    {
        using var host = StartOffline();
        Finish(host, time: 20f, deaths: storedDeaths, diamonds: Diamonds);

        Finish(host, time, deaths, diamonds);

        Assert.Equal(replaces ? time : 20f, StoredHeader().PassingTime);
    }

    [Fact]
    public void FinishWithTheServerUnreachable_StoresLocallyAndGivesMinusOne_AndTheNextStartRacesTheStoredRun()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves an address that
        // refuses connections at once.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = $"http://127.0.0.1:{closedPort}";

        Assert.Equal(-1, Finish(host, time: 25f, deaths: 0, diamonds: Diamonds));
        var ghost = Run(host, PlayModelPolicy.Shared.LoadReplayData(Scene, null)).Replay;

        Assert.NotNull(ghost);
        Assert.Equal(25f, ghost.PassingTime);
        // 25 s at 50 frames a second, the count NewRun gets from the replay's fixed time step, so
        // the frames came back whole and not just the header.
        Assert.Equal(1250, ghost.Length);
    }

    [Fact]
    public void FinishWithAServerThatNeverAnswers_IsKeptOnTheDeviceWhileTheUploadWaits()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

        // The task is held, not run to its end, so the file can be examined while the upload is
        // still open.
        var upload = PlayModelPolicy.Shared.StoreLevelStats(NewRun(25f), Session(time: 25f, deaths: 0, diamonds: Diamonds));
        // The server takes the upload's connection and never says a word. (A headless frame waits
        // for a request in flight, so the test looks without running one.)
        using (listener.AcceptTcpClient())
        {
            Assert.False(upload.IsCompleted);
            Assert.Equal(25f, StoredHeader().PassingTime);
        }
        // The accepted connection was closed at the end of the block, so the request fails, and
        // the finish ends with -1 like any other without a server.
        Assert.Equal(-1, Run(host, upload).ReplayId);
    }

    /// <summary>
    /// Slower, faster, and incomplete with deaths: all three replace the old run, because a run
    /// with another level hash is no longer a time to beat.
    /// </summary>
    [Theory]
    [InlineData(22f, 0, Diamonds)]
    [InlineData(19f, 0, Diamonds)]
    [InlineData(30f, 2, Diamonds - 1)]
    public void StoredRunOfAnOlderLevelVersion_IsNoGhost_AndTheNextFinishedRunTakesItsPlace(float time, int deaths, int diamonds)
    {
        using var host = StartOffline();
        Finish(host, time: 20f, deaths: 0, diamonds: Diamonds, hash: "an-older-hash");

        Assert.Null(Run(host, PlayModelPolicy.Shared.LoadReplayData(Scene, null)).Replay);
        Assert.Contains(host.Log, l => l.Line == "Invalid scene replay " + Scene + " - " + SinglePlayerModePolicy.LocalReplayPath(Scene));

        Finish(host, time, deaths, diamonds);
        Assert.Equal((ScenesHashList.GetLevelHash(Scene), time), (StoredHeader().Hash, StoredHeader().PassingTime));
        Assert.Equal(time, Run(host, PlayModelPolicy.Shared.LoadReplayData(Scene, null)).Replay!.PassingTime);
    }

    public static TheoryData<string, bool> DamagedStoredRuns => new()
    {
        { "frames cut short", false },
        { "frames cut short", true },
        { "a frame marker that is not 0", false },
        { "an unknown command", false },
        { "an unknown command", true },
        { "more frames announced than stored", false },
        { "a negative frame count", false },
        { "a foreign sign", true },
    };

    /// <summary>
    /// The header claims 5 s, so a check of the header alone would keep the file and turn down the
    /// 20 s run. With raceItFirst the damage is first met while loading a ghost, otherwise while
    /// storing; either way there must be one notice and the old file set aside as ".damaged".
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedStoredRuns))]
    public void DamagedStoredRun_BehindAWholeFasterHeader_IsNoGhost_IsReplacedByTheNextRun_AndThePlayerIsToldOnce(string damage, bool raceItFirst)
    {
        using var host = StartOffline();
        Directory.CreateDirectory(Path.GetDirectoryName(StoredPath)!);
        File.WriteAllBytes(StoredPath, Damaged(damage));

        if (raceItFirst)
        {
            Assert.Null(Run(host, PlayModelPolicy.Shared.LoadReplayData(Scene, null)).Replay);
        }
        Finish(host, time: 20f, deaths: 0, diamonds: Diamonds);

        Assert.Equal(20f, StoredHeader().PassingTime);
        Assert.NotNull(Run(host, PlayModelPolicy.Shared.LoadReplayData(Scene, null)).Replay);
        // TakeAll is compared with a list of one, so a second notice from the later load would
        // fail here too.
        Assert.Equal([DamageNotices.BestRunReset(Scene)], DamageNotices.TakeAll());
        Assert.True(File.Exists(StoredPath + ".damaged"));
    }

    [Fact]
    public void AfterALocalRead_TheReplayFileIsClosed()
    {
        using var host = StartOffline();
        Finish(host, time: 20f, deaths: 0, diamonds: Diamonds);

        Assert.NotNull(Run(host, PlayModelPolicy.Shared.LoadReplayData(Scene, null)).Replay);

        // Opening without sharing fails while a reader still holds the file, and so would
        // replacing it with a faster run afterwards.
        using (new FileStream(StoredPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
        Finish(host, time: 18f, deaths: 0, diamonds: Diamonds);
        Assert.Equal(18f, StoredHeader().PassingTime);
    }

    [Fact]
    public void NewRunThatFailsWhileBeingWritten_LeavesTheStoredRunWhole()
    {
        using var host = StartOffline();
        Finish(host, time: 20f, deaths: 0, diamonds: Diamonds);
        var before = File.ReadAllBytes(StoredPath);

        var broken = NewRun(time: 10f);
        // The failing command sits in an extra last frame, so the error comes after all the good
        // frames have been written.
        broken.AddFrame().AddCommand(new FailingCommand());
        Run(host, PlayModelPolicy.Shared.StoreLevelStats(broken, Session(time: 10f, deaths: 0, diamonds: Diamonds)));

        Assert.Equal(before, File.ReadAllBytes(StoredPath));
    }

    [Fact]
    public void NewRunThatCannotReplaceTheStoredFile_LeavesTheStoredRunWhole()
    {
        using var host = StartOffline();
        Finish(host, time: 20f, deaths: 0, diamonds: Diamonds);
        var before = File.ReadAllBytes(StoredPath);
        // Where the new run is written before it replaces the stored one.
        var temp = Path.Combine(Path.GetDirectoryName(StoredPath)!, $".{Scene}.mumo.{Environment.ProcessId}.tmp");
        // A folder with something in it now occupies the temporary name, so a file can't be
        // created there and a plain delete can't clear it away.
        Directory.CreateDirectory(Path.Combine(temp, "blocked"));

        Finish(host, time: 10f, deaths: 0, diamonds: Diamonds);

        Assert.Equal(before, File.ReadAllBytes(StoredPath));
        Assert.Contains(host.Log, l => l.Level == LogLevel.Warning && l.Line == "Can't write binary file: " + SinglePlayerModePolicy.LocalReplayPath(Scene));
    }

    [Fact]
    public void NoReplay_GivesMinusOne_AndStoresNothing()
    {
        using var host = StartOffline();

        // Without a replay there is nothing to keep, even though the session describes a complete
        // run.
        Assert.Equal(-1, Run(host, PlayModelPolicy.Shared.StoreLevelStats(null, Session(10f, 0, Diamonds))).ReplayId);
        Assert.False(File.Exists(StoredPath));
    }

    [Fact]
    public void Online_TheRunIsUploadedAndStored_AndTheServersReplayIsPreferredAsGhost()
    {
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        Settings.Shared.PlayerName.Value = "Online" + Environment.ProcessId;

        var id = Finish(host, time: 44f, deaths: 0, diamonds: Diamonds);
        Assert.Equal(44f, StoredHeader().PassingTime);
        ServerSettings.Shared.BaseUrl = null;
        // Played offline, so the device now holds 40 s while the server knows only the 44 s run.
        // Which time comes back for the id tells where the ghost was taken from.
        Finish(host, time: 40f, deaths: 0, diamonds: Diamonds);
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        var ghost = Run(host, PlayModelPolicy.Shared.LoadReplayData(Scene, id.ToString(CultureInfo.InvariantCulture))).Replay;

        Assert.True(id >= 0);
        Assert.Equal((44f, Settings.Shared.PlayerName.Value), (ghost!.PassingTime, ghost.PlayerName));
        Assert.Equal(40f, StoredHeader().PassingTime);
    }

    /// <summary>
    /// The id belongs to one particular stored run. Finishing faster offline must remove the old
    /// id, or it would point to the slower run on the server; sending the waiting run later brings
    /// a new one.
    /// </summary>
    [Fact]
    public void TheServersIdOfTheKeptRun_IsKeptBesideIt_GoesWithANewKeptRun_AndComesWhenAnUnsentRunGoesUp()
    {
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        // A data folder from before ids were kept: the run has none, and nothing else changes.
        Assert.Null(SinglePlayerModePolicy.StoredRunServerId(Scene));
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        Settings.Shared.PlayerName.Value = "Kept" + Environment.ProcessId;

        var first = Finish(host, time: 44f, deaths: 0, diamonds: Diamonds);
        Assert.True(first >= 0);
        Assert.Equal(first, SinglePlayerModePolicy.StoredRunServerId(Scene));

        ServerSettings.Shared.BaseUrl = null;
        Finish(host, time: 40f, deaths: 0, diamonds: Diamonds);
        Assert.Null(SinglePlayerModePolicy.StoredRunServerId(Scene));

        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        var sending = PlayModelPolicy.Shared.SendUnsentRuns();
        Assert.True(host.RunUntil(() => sending.IsCompleted));
        var sent = SinglePlayerModePolicy.StoredRunServerId(Scene);
        Assert.NotNull(sent);
        Assert.NotEqual(first, sent);
        Assert.Equal(40f, StoredHeader().PassingTime);

        // Text that is no number counts as no id and raises no error.
        File.WriteAllText(SinglePlayerModePolicy.ServerIdPath(Scene), "not an id");
        Assert.Null(SinglePlayerModePolicy.StoredRunServerId(Scene));
    }

    /// <summary>
    /// The address is cleared after the start and before any finish, so runs are only stored on the
    /// device.
    /// </summary>
    private HeadlessHost StartOffline()
    {
        var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = null;
        return host;
    }

    // A run the server takes: the level's own script as the game played it, the hero then standing
    // at the chest, cut or held to the time given.
    private static ReplayData NewRun(float time, string? hash = null)
    {
        var scripted = ReplayReader.Read(_scripted.Value, out _)!;
        var replay = new ReplayData { Scene = Scene, Hash = hash ?? ScenesHashList.GetLevelHash(Scene) };
        // Rounded, because the float division can land just below a whole number and a plain cast
        // would lose a frame.
        var frames = (int)MathF.Round(time / replay.FixedDeltaTime);
        ReplayTransformCommand? last = null;
        var hero = HeroId(scripted);
        for (var i = 0; i < frames; i++)
        {
            var frame = replay.AddFrame();
            // Past the end of the script the hero's last pose is repeated. A time shorter than the
            // script just ends the loop early.
            if (i >= scripted.Length)
            {
                frame.AddCommand(last!);
                continue;
            }
            var recorded = scripted.GetFrame(i);
            for (var c = 0; c < recorded.Length; c++)
            {
                var command = recorded.GetCommand(c);
                frame.AddCommand(command);
                // Only the hero's own poses are remembered; another object's pose would leave the
                // hero without a place in the frames that follow.
                last = command is ReplayTransformCommand pose && pose.ObjectId == hero ? pose : last;
            }
        }
        return replay;
    }

    /// <summary>
    /// Object ids are given out during the run, so the hero is found by the prefab named in its
    /// create command. A recording without one throws here.
    /// </summary>
    private static int HeroId(ReplayData run) =>
        Enumerable.Range(0, run.Length).SelectMany(f => Enumerable.Range(0, run.GetFrame(f).Length).Select(c => run.GetFrame(f).GetCommand(c)))
            .OfType<ReplayCreateObject>().First(c => c.PrefabName == HeroTrack.HeroView).ObjectId;

    /// <summary>
    /// Uses a game without the test's data folder and disposes it before returning, so only the
    /// bytes outlive it.
    /// </summary>
    private static byte[] RecordScripted()
    {
        using var host = TestGame.Start();
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText(GameContent.LevelFolder + Scene + ".inputs")!) };
        Assert.True(runner.Start(Scene));
        runner.Run(60 * 30);
        return Bytes(runner.RecordedReplay()!);
    }

    /// <summary>A complete 5-second run, far faster than any test run, with the damage named.</summary>
    private static byte[] Damaged(string damage)
    {
        var fast = NewRun(5f);
        fast.PassingTime = 5f;
        var bytes = Bytes(fast);
        // Where the frames start: the header and the frame count are all of a replay without frames.
        var frames = Bytes(new ReplayData { Scene = fast.Scene, Hash = fast.Hash, PassingTime = 5f }).Length;
        switch (damage)
        {
            case "frames cut short":
                // The header and the frame count stay whole; only the last frames lack their
                // bytes.
                return bytes[..^10];
            case "a frame marker that is not 0":
                bytes[frames] = 7;
                break;
            case "an unknown command":
                bytes[frames + 8] = 9;
                break;
            case "more frames announced than stored":
                // The count is the four bytes just before the first frame. A 5 s run has 250
                // frames, so the file now promises 251.
                BitConverter.GetBytes(fast.Length + 1).CopyTo(bytes, frames - 4);
                break;
            case "a negative frame count":
                BitConverter.GetBytes(-1).CopyTo(bytes, frames - 4);
                break;
            case "a foreign sign":
                bytes[1] = (byte)'X';
                break;
        }
        return bytes;
    }

    /// <summary>
    /// Disposing the writer flushes it and closes the buffer, and ToArray still works on a closed
    /// MemoryStream.
    /// </summary>
    private static byte[] Bytes(ReplayData replay)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer))
        {
            Assert.True(replay.Serialize(writer));
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// NewLevel comes first, so the values go into a fresh session and nothing from an earlier
    /// finish in the same test carries over.
    /// </summary>
    private static GameSession Session(float time, int deaths, int diamonds)
    {
        GameSession.NewLevel();
        var session = GameSession.Shared;
        session.LevelTime = time;
        session.DeathsCount = deaths;
        session.TotalDiamonds.Value = Diamonds;
        session.CollectedDiamonds.Value = diamonds;
        return session;
    }

    /// <summary>
    /// Gives the server's id for the run, or -1 when it was not uploaded. Passing a hash makes the
    /// run look like one of another level version.
    /// </summary>
    private static int Finish(HeadlessHost host, float time, int deaths, int diamonds, string? hash = null) =>
        Run(host, PlayModelPolicy.Shared.StoreLevelStats(NewRun(time, hash), Session(time, deaths, diamonds))).ReplayId;

    /// <summary>
    /// Reads no frames, so it says nothing about whether the rest of the file is whole. The reader
    /// closes the file, which lets a later finish replace it.
    /// </summary>
    private ReplayData StoredHeader()
    {
        using var reader = new BinaryReader(File.OpenRead(StoredPath));
        var header = new ReplayData();
        Assert.True(header.DeserializeHeader(reader));
        return header;
    }

    /// <summary>
    /// The task may need game frames to go on, so blocking on it without running any could wait
    /// forever. GetResult then rethrows a failure as it was, not wrapped in an AggregateException.
    /// </summary>
    private static T Run<T>(HeadlessHost host, Task<T> task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted));
        return task.GetAwaiter().GetResult();
    }

    // A command whose writing fails half-way, as a full disk would.
    private sealed class FailingCommand() : BaseReplayCommand(ReplayCommandNames.Transform)
    {
        public override bool Serialize(BinaryWriter writer)
        {
            // The base part is written first, so the error strikes with the command half on disk.
            base.Serialize(writer);
            throw new IOException("No space left on device");
        }

        internal override void ReadPayload(BinaryReader reader)
        {
        }
    }
}
