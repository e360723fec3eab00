using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Tools;

namespace Mumo.Game.Tests.Content;

public class PlaygroundRunTests
{
    /// <summary>The workshop level: the playground of the hero's moves and every hazard and platform, then keys, doors and corners.</summary>
    private const string Scene = "DevScene001";

    /// <summary>A run through the whole workshop: the hero's moves, then every hazard and platform in turn, then the keys and corners to the chest.</summary>
    private static readonly string _script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Scene + ".inputs"));

    private const float RunSeconds = 45f;

    [Fact]
    public void ScriptedRun_CrossesEveryHazardAndPlatform_WithoutADeath()
    {
        var run = Play();

        Assert.Equal(0, run.Deaths);
        Assert.Contains(nameof(MumoChainClimbState), run.States);
        Assert.True(run.Completed);
    }

    [Fact]
    public void ScriptedRun_RepeatsFrameByFrame()
    {
        var first = Play();
        var second = Play();

        Assert.Equal(first.Path.Count, second.Path.Count);
        for (var i = 0; i < first.Path.Count; i++)
        {
            Assert.True(first.Path[i] == second.Path[i], $"frame {i}: {first.Path[i]} then {second.Path[i]}");
        }
    }

    private static Run Play()
    {
        using var host = TestGame.Start();
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(_script) };
        Assert.True(runner.Start(Scene));
        var path = new List<Vector3?>();
        var states = new HashSet<string>();
        for (var i = 0; i < RunSeconds / host.FrameTime && !runner.Completed; i++)
        {
            runner.Run(1);
            var hero = host.Runtime.Objects.Select(o => o.GetComponent<MumoBehaviour>()).FirstOrDefault(m => m is { IsDead: false });
            path.Add(hero?.Origin.Position);
            if (hero?.State is { } state)
            {
                states.Add(state.GetType().Name);
            }
        }
        Assert.Empty(host.Runtime.Errors);
        return new Run(path, states, GameSession.Shared.DeathsCount, runner.Completed);
    }

    private sealed record Run(List<Vector3?> Path, HashSet<string> States, int Deaths, bool Completed);
}
