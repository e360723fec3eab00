using Mumo.Server;
using Sources.Content;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using Sources.Tools;

namespace Mumo.Game.Tests.Server;

/// <summary>The run check against the shapes of the level: honest runs pass, paths no hero can take are refused.</summary>
public sealed class LevelPathTests
{
    // The frame times a run is recorded at: every one on the desktop, the ends of the range on the
    // phone, whose on-screen buttons steer the same hero.
    private static readonly float[] _frameTimes = [1 / 60f, 1 / 20f, 1 / 7f, 0.5f];
    private static readonly float[] _phoneFrameTimes = [1 / 60f, 0.5f];

    public static TheoryData<string, string, AppPlatform> Scripts()
    {
        var cases = new TheoryData<string, string, AppPlatform>();
        foreach (var scene in LevelFiles.Paths().Select(p => Path.GetFileNameWithoutExtension(p)))
        {
            foreach (var script in new[] { ".inputs", ".death.inputs" }.Where(s => LevelFiles.Embedded.LoadBytes(LevelFiles.Folder + scene + s) is not null))
            {
                cases.Add(scene, script, AppPlatform.Desktop);
                cases.Add(scene, script, AppPlatform.Phone);
            }
        }
        return cases;
    }

    // Every shipped script, on both profiles, at every frame time the check allows: a slow
    // machine's run may miss its jumps and end elsewhere, but never breaks a rule of the level.
    [Theory]
    [MemberData(nameof(Scripts))]
    public void ShippedScript_AtEveryFrameTime_ObeysTheLevel(string scene, string script, AppPlatform platform)
    {
        foreach (var frameTime in platform == AppPlatform.Phone ? _phoneFrameTimes : _frameTimes)
        {
            var run = Record(scene, scene + script, platform, frameTime);
            var verdict = RunCheck.Check(run, LevelFacts.Find(scene, run.Hash));
            Assert.True(verdict.Accepted || (frameTime > 1 / 60f && verdict.Reason == "the hero does not end at the chest"), $"{scene}{script} at {frameTime} s: {verdict.Reason}");
        }
    }

    public static TheoryData<string, float> StraightLines()
    {
        var cases = new TheoryData<string, float>();
        foreach (var scene in LevelFiles.Paths().Select(p => Path.GetFileNameWithoutExtension(p)))
        {
            cases.Add(scene!, 14f);
            cases.Add(scene!, 18f);
        }
        return cases;
    }

    // The hero flown from the spawn point to the chest in a straight line, claiming every diamond.
    [Theory]
    [MemberData(nameof(StraightLines))]
    public void StraightLineFromTheSpawnToTheChest_IsRefused(string scene, float speed)
    {
        var level = LevelFacts.Find(scene, LevelHashes.OfThisBuild().Of(scene)!)!;
        var run = new ReplayData { Scene = scene, Hash = level.Hash, CollectedDiamonds = level.Diamonds };
        var hero = new ReplayCreateObject { PrefabName = RunCheck.HeroTemplate };
        var frames = (int)(Vector3.Distance(level.Spawns[0], level.Chest) / speed / run.FixedDeltaTime);
        for (var i = 0; i < frames; i++)
        {
            var frame = run.AddFrame();
            if (i == 0)
            {
                frame.AddCommand(hero);
            }
            var at = Vector3.Lerp(level.Spawns[0], level.Chest, i / (frames - 1f));
            frame.AddCommand(new ReplayTransformCommand { ObjectId = hero.ObjectId, Origin = new ReplayTransform(at, Quaternion.Identity, Vector3.One) });
        }
        run.PassingTime = frames * run.FixedDeltaTime;

        var verdict = RunCheck.Check(run, level);
        Assert.False(verdict.Accepted, $"{scene} at {speed} u/s");
    }

    // The run of a shipped input script.
    internal static ReplayData Record(string scene, string script, AppPlatform platform = AppPlatform.Desktop, float frameTime = 1 / 60f)
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = platform });
        host.FrameTime = frameTime;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText(GameContent.LevelFolder + script)!, script) };
        Assert.True(runner.Start(scene));
        runner.Run((int)(180 / frameTime));
        return runner.RecordedReplay()!;
    }
}
