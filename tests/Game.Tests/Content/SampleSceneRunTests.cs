/*
 * Plays SampleScene from start to end with a timed input script and checks where the hero ends up
 * and that the run can be repeated. Both tests go through Play, which starts its own host,
 * advances the level one frame at a time and returns a Run holding the hero's path, the states
 * seen and the death count. Errors logged by the runtime fail either test inside Play.
 */
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Tools;

namespace Mumo.Game.Tests.Content;

public class SampleSceneRunTests
{
    /// <summary>A run through the whole playground: the hero's moves, then every hazard and platform in turn.</summary>
    private const string Script = """
        0 right down
        # Over the wall and the pit, up the stairs to the high ledge.
        3.2 jump down
        3.3 jump up
        5.8 jump down
        5.9 jump up
        7.6 jump down
        7.7 jump up
        8.5 jump down
        8.6 jump up
        9.35 jump down
        9.45 jump up
        # Off the ledge and back onto the landing below it, then down to the floor beyond.
        10.3 right up
        10.3 left down
        10.4 left up
        11.0 right down
        # Spikes, fire, one fire ball, then over the cannon and off the floor's end onto the chain.
        12.0 jump down
        12.1 jump up
        13.2 jump down
        13.3 jump up
        15.15 jump down
        15.25 jump up
        16.5 jump down
        16.6 jump up
        # Climb a little and jump off onto the ledge.
        17.5 up down
        17.7 up up
        18.0 jump down
        18.1 jump up
        # Wait at the ledge's end for the timed platforms to come on, then walk across.
        19.15 right up
        21.0 right down
        # Wait for the flying platform to rest at its far stop, jump onto it and on to the end.
        22.65 right up
        23.55 right down
        23.6 jump down
        23.7 jump up
        24.7 jump down
        24.8 jump up
        26.3 right up
        """;

    /// <summary>
    /// Must outlast the script, whose last input comes at 26.3 seconds.
    /// </summary>
    private const float RunSeconds = 27f;

    [Fact]
    public void ScriptedRun_CrossesEveryHazardAndPlatform_WithoutADeath()
    {
        var run = Play();

        Assert.Equal(0, run.Deaths);
        Assert.Contains(nameof(MumoChainClimbState), run.States);
        // Path holds null for a frame without a living hero, so Value throws if the last frame has
        // none.
        var end = run.Path[^1]!.Value;
        Assert.InRange(end.X, 271f, 291f);
        Assert.Equal(8f, end.Y, 0.05f);
    }

    [Fact]
    public void ScriptedRun_RepeatsFrameByFrame()
    {
        var first = Play();
        var second = Play();

        // Equal lengths are checked first so that one index fits both paths. Positions are then
        // compared exactly, without a tolerance, and two null frames count as equal.
        Assert.Equal(first.Path.Count, second.Path.Count);
        for (var i = 0; i < first.Path.Count; i++)
        {
            Assert.True(first.Path[i] == second.Path[i], $"frame {i}: {first.Path[i]} then {second.Path[i]}");
        }
    }

    private static Run Play()
    {
        using var host = TestGame.Start();
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Script) };
        Assert.True(runner.Start("SampleScene"));
        var path = new List<Vector3?>();
        var states = new HashSet<string>();
        // The loop runs for the full time whether or not the level is completed, so a path's
        // length depends only on RunSeconds and the frame time.
        for (var i = 0; i < RunSeconds / host.FrameTime; i++)
        {
            runner.Run(1);
            var hero = host.Runtime.Objects.Select(o => o.GetComponent<MumoBehaviour>()).FirstOrDefault(m => m is { IsDead: false });
            // Adds an entry even when no living hero is found, which keeps the list index equal to
            // the frame number.
            path.Add(hero?.Origin.Position);
            if (hero?.State is { } state)
            {
                states.Add(state.GetType().Name);
            }
        }
        Assert.Empty(host.Runtime.Errors);
        return new Run(path, states, GameSession.Shared.DeathsCount);
    }

    private sealed record Run(List<Vector3?> Path, HashSet<string> States, int Deaths);
}
