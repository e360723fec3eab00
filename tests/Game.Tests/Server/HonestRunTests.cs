/*
 * Records scripted runs of real levels on a headless host and puts them before RunCheck.Check,
 * both as recorded and after tampering. Record plays an input script through LevelRunner and hands
 * back the replay, Forge copies a replay with chosen frames, positions or header values changed,
 * and LevelFacts.Find looks up what the check needs by scene and hash. The first theory also
 * uploads its run to the server that the class fixture shares between the tests. Run drives the
 * host until such a request has ended.
 */
using Mumo.Game.Tests.Content;
using Mumo.Server;
using Sources.Content;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using Sources.Server;
using Sources.Tools;

namespace Mumo.Game.Tests.Server;

public sealed class HonestRunTests(RunningGameServer server) : IClassFixture<RunningGameServer>
{
    // Longest run recorded here, in seconds of game time.
    private const int MaxSeconds = 180;

    public static TheoryData<string> Levels() => LevelContentTests.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void ScriptedRun_OfEveryShippedLevel_IsAcceptedByTheCheckAndTheServer(string scene)
    {
        var run = Record(scene, script: null, MaxSeconds);

        // Every shipped level is known, so every check runs.
        var level = LevelFacts.Find(scene, run.Hash);
        // With null facts Check would judge the header only, and the Accept below would prove far
        // less.
        Assert.NotNull(level);
        Assert.Equal(RunVerdict.Accept, RunCheck.Check(run, level));
        // Record has already disposed the host it recorded on, so the upload needs a fresh one to
        // drive its task.
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        // UploadReplay gives -1 for a refusal, so an id of zero still counts as stored.
        Assert.True(Run(host, ServerAPI.Shared.UploadReplay(run)) >= 0, $"{scene}: the server refused its scripted run");
    }

    // Holding right runs into every gap and hazard: deaths, respawns at checkpoints, long falls.
    [Theory]
    [MemberData(nameof(Levels))]
    public void RunIntoEveryHazard_PassesEveryCheck_ButTheChestAtTheEnd(string scene)
    {
        var run = Record(scene, "0.5 right down", 40);

        // Comparing the whole reason makes a complaint about movement, time or deaths fail the
        // test as well.
        Assert.Equal("the hero does not end at the chest", RunCheck.Check(run, LevelFacts.Find(scene, run.Hash)).Reason);
    }

    // A slow or stalling machine: fewer frames, each moving the hero farther, and stalls whose
    // time the physics steps drop (half a second a frame is the longest the game accounts for).
    [Theory]
    [InlineData("Level002", 1 / 20f)]
    [InlineData("Level002", 1 / 7f)]
    [InlineData("SampleScene", 1 / 7f)]
    [InlineData("Level002", 0.5f)]
    public void RunOnASlowMachine_PassesEveryCheck_ButPerhapsTheChest(string scene, float frameTime)
    {
        // MaxSeconds is game time, so longer frames mean fewer of them: at 0.5 seconds a frame,
        // 180 seconds are 360 frames.
        var run = Record(scene, script: null, MaxSeconds, frameTime);

        var verdict = RunCheck.Check(run, LevelFacts.Find(scene, run.Hash));
        // Coarser frames can make the scripted inputs miss the chest, so that one complaint is
        // allowed and no other.
        Assert.True(verdict.Accepted || verdict.Reason == "the hero does not end at the chest", verdict.Reason);
    }

    /// <summary>
    /// Each name is a key of the switch in ForgedRun_IsRefused_WithItsReason, paired with a
    /// fragment of the expected reason. A new row needs its own arm there, because an unmatched
    /// name falls to the default, which changes the physics step.
    /// </summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "a teleport", "the hero moves from" },
        { "twice the speed", "the hero moves from" },
        { "a shortened time", "the time is" },
        { "an extra diamond", "diamonds of the level's" },
        { "a start elsewhere", "the hero appears at" },
        { "frames cut from the middle", "the hero moves from" },
        { "frames cut from the middle and the time to match", "the hero moves from" },
        { "a death that never happened", "deaths but the hero broke" },
        { "another physics step", "the physics step is" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void ForgedRun_IsRefused_WithItsReason(string forgery, string reason)
    {
        var real = Record("Level002", script: null, MaxSeconds);
        var facts = LevelFacts.Find("Level002", real.Hash)!;
        var middle = real.Length / 2;
        // Halving the time along with the frames keeps the two in step, so the doubled speed has
        // to give the run away. The teleport moves a single frame by 40, while the start elsewhere
        // shifts the whole run by 4. Cutting 100 frames leaves a jump that a corrected time does
        // not hide.
        var forged = forgery switch
        {
            "a teleport" => Forge(real, move: (f, p) => f == middle ? p + new Vector3(0, 0, 40) : p),
            "twice the speed" => Forge(real, keep: f => f % 2 == 0, time: real.PassingTime / 2),
            "a shortened time" => Forge(real, time: real.PassingTime - 1),
            "an extra diamond" => Forge(real, diamonds: facts.Diamonds + 1),
            "a start elsewhere" => Forge(real, move: (_, p) => p + new Vector3(0, 0, 4)),
            "frames cut from the middle" => Forge(real, keep: f => f < middle || f >= middle + 100),
            "frames cut from the middle and the time to match" => Forge(real, keep: f => f < middle || f >= middle + 100, time: real.PassingTime - 2),
            "a death that never happened" => Forge(real, deaths: real.DeathsCount + 1),
            _ => Forge(real, step: 0.01f),
        };

        // The untouched run has to pass first, or the refusal below might not come from the
        // forgery.
        Assert.Equal(RunVerdict.Accept, RunCheck.Check(real, facts));
        var verdict = RunCheck.Check(forged, facts);
        Assert.False(verdict.Accepted, forgery);
        Assert.Contains(reason, verdict.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void RunOfALevelVersionThisBuildDoesNotKnow_IsJudgedByItsHeaderOnly()
    {
        var real = Record("Level000", script: null, MaxSeconds);
        // Moving the run is refused when the level's facts are known, as a start elsewhere shows;
        // without them it goes unnoticed.
        var elsewhere = Forge(real, hash: "an older build", move: (f, p) => p + new Vector3(0, 0, 40));
        var shortened = Forge(real, hash: "an older build", time: real.PassingTime - 1);

        Assert.Null(LevelFacts.Find("Level000", "an older build"));
        Assert.Equal(RunVerdict.Accept, RunCheck.Check(elsewhere, null));
        Assert.StartsWith("the time is", RunCheck.Check(shortened, null).Reason, StringComparison.Ordinal);
    }

    private static T Run<T>(HeadlessHost host, Task<T> task)
    {
        // Fails here if the host gives up before the task ends, so GetResult does not block on an
        // unfinished task. GetResult also rethrows the task's own exception unwrapped.
        Assert.True(host.RunUntil(() => task.IsCompleted));
        return task.GetAwaiter().GetResult();
    }

    // The run of an input script, the level's own when none is given.
    private static ReplayData Record(string scene, string? script, int seconds, float? frameTime = null)
    {
        using var host = TestGame.Start();
        // Has to be set before the run, since the frame budget below is divided by it.
        host.FrameTime = frameTime ?? host.FrameTime;
        script ??= Resources.LoadText(GameContent.LevelFolder + scene + ".inputs")!;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script, scene + ".inputs") };
        Assert.True(runner.Start(scene));
        runner.Run((int)(seconds / host.FrameTime));
        return runner.RecordedReplay()!;
    }

    // A copy of a run with some of its frames, its hero's positions moved and its header changed.
    private static ReplayData Forge(
        ReplayData run,
        Func<int, bool>? keep = null,
        Func<int, Vector3, Vector3>? move = null,
        float? time = null,
        int? diamonds = null,
        int? deaths = null,
        float? step = null,
        string? hash = null)
    {
        // A null argument keeps the run's own value; any other value replaces it, zero included.
        var forged = new ReplayData
        {
            Scene = run.Scene,
            Hash = hash ?? run.Hash,
            PlayerName = run.PlayerName,
            PassingTime = time ?? run.PassingTime,
            CollectedDiamonds = diamonds ?? run.CollectedDiamonds,
            DeathsCount = deaths ?? run.DeathsCount,
            FixedDeltaTime = step ?? run.FixedDeltaTime,
        };
        for (var f = 0; f < run.Length; f++)
        {
            // Both keep and move get the frame's index in the source run, not in the shortened
            // copy.
            if (keep is not null && !keep(f))
            {
                continue;
            }
            var frame = run.GetFrame(f);
            var copy = forged.AddFrame();
            for (var c = 0; c < frame.Length; c++)
            {
                var command = frame.GetCommand(c);
                // A moved position goes into a new command, because the caller still checks the
                // source run after forging. The move applies to every transform command in the
                // frame, whichever object it belongs to.
                copy.AddCommand(move is not null && command is ReplayTransformCommand t
                    ? new ReplayTransformCommand { ObjectId = t.ObjectId, Origin = t.Origin with { Position = move(f, t.Origin.Position) } }
                    : command);
            }
        }
        return forged;
    }
}
