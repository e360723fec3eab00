/*
 * Records the hero of a scripted playground run, then races that recording as a ghost in a second
 * game and compares the two step by step. `Record` plays and disposes its own host before the
 * second one starts. `HeroTransforms` turns the recording into positions by frame, while
 * `GhostProbe` samples the ghost during the second run, and the test joins both by frame number.
 */
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using Sources.Tools;

namespace Mumo.Game.Tests.Replay;

public class GhostAgreementTests
{
    /// <summary>Seconds of the playground run recorded.</summary>
    private const float RunSeconds = 12f;

    [Fact]
    public void Ghost_ShowsAtEveryPhysicsStep_WhereTheRecordedHeroWasOneStepEarlier()
    {
        var recorded = Record();
        var hero = HeroTransforms(recorded);
        // Guards against passing on an almost empty recording; the count of compared steps below
        // does the same for the samples.
        Assert.True(hero.Count > 400, $"only {hero.Count} recorded steps");

        using var host = TestGame.Start();
        // Frames one physics step long: each step's move is fully shown before the next step.
        host.FrameTime = Time.DefaultFixedDeltaTime;
        var probe = SceneObject.Create("GhostProbe");
        // The probe is made before the runner starts the level, so it has to outlive the scene
        // load.
        probe.KeepAcrossLoads();
        var samples = probe.AddComponent<GhostProbe>().Samples;
        var runner = new LevelRunner(host) { Ghost = recorded };
        Assert.True(runner.Start("DevScene001"));
        runner.Run((int)(RunSeconds / host.FrameTime));

        var compared = 0;
        foreach (var (frame, position) in samples)
        {
            // A sample taken at frame 5 is held against the hero's position recorded in frame 4.
            // Samples without a recorded position one frame earlier are skipped, which is why
            // matches are counted.
            if (hero.TryGetValue(frame - 1, out var expected))
            {
                Assert.True(Vector3.Distance(expected, position) < 1e-4f, $"step {frame}: ghost at {position}, hero was at {expected}");
                compared++;
            }
        }
        Assert.True(compared > 400, $"only {compared} steps compared");
    }

    private static ReplayData Record()
    {
        using var host = TestGame.Start();
        host.FrameTime = Time.DefaultFixedDeltaTime;
        var script = Resources.LoadText("Levels/DevScene001.inputs")!;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script) };
        Assert.True(runner.Start("DevScene001"));
        runner.Run((int)(RunSeconds / host.FrameTime));
        return runner.RecordedReplay()!;
    }

    /// <summary>The hero's recorded body position by replay frame.</summary>
    private static Dictionary<int, Vector3> HeroTransforms(ReplayData replay)
    {
        var heroId = (int?)null;
        var positions = new Dictionary<int, Vector3>();
        for (var i = 0; i < replay.Length; i++)
        {
            var frame = replay.GetFrame(i);
            for (var j = 0; j < frame.Length; j++)
            {
                switch (frame.GetCommand(j))
                {
                    case ReplayCreateObject create when create.PrefabName == "Replay/MumoReplayView":
                        // The first hero created keeps the role. Until then `heroId` is null and
                        // equals no command's id, so earlier moves are ignored.
                        heroId ??= create.ObjectId;
                        break;
                    case ReplayTransformCommand move when move.ObjectId == heroId:
                        // Frames without a hero move get no entry, and a second move in one frame
                        // replaces the first.
                        positions[i] = move.Origin.Position;
                        break;
                }
            }
        }
        return positions;
    }

    /// <summary>At each physics step, before the ghost takes its next frame, notes where the ghost hero stands.</summary>
    private sealed class GhostProbe : Component
    {
        public List<(int Frame, Vector3 Position)> Samples { get; } = [];

        protected override void OnPhysicsStep()
        {
            var player = ReplayPlayer.Shared;
            foreach (var instance in player.Objects.Values)
            {
                // The built entity goes by the last part of its template path, without "Replay/".
                if (instance.Entity.Name == "MumoReplayView" && !instance.Entity.IsDestroyed)
                {
                    Samples.Add((player.CurrentFrame, instance.Entity.Transform.Position));
                }
            }
        }
    }
}
