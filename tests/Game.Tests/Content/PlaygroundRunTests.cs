/*
 * Drives the Workshop scene headlessly from its input script and checks how the run went, and that
 * the scene stays out of the level lists. Play() starts a fresh host, applies the script before
 * each frame and gathers the hero's positions, the states seen, the deaths and the win into a Run.
 * One test reads that summary; another plays twice and compares the positions frame by frame,
 * which passes only while the same input leads to the same movement.
 */
using Sources.Content;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Tools;

namespace Mumo.Game.Tests.Content;

public class PlaygroundRunTests
{
    /// <summary>The workshop: the playground of the hero's moves and every hazard and platform, then keys, doors and corners.</summary>
    private const string Scene = "Workshop";

    /// <summary>
    /// A ceiling in game seconds, since Play() stops sooner once the session is won. With a
    /// FrameTime of 1/60 it allows about 2700 frames.
    /// </summary>
    private const float RunSeconds = 45f;

    [Fact]
    public void ScriptedRun_CrossesEveryHazardAndPlatform_WithoutADeath()
    {
        var run = Play();

        Assert.Equal(0, run.Deaths);
        Assert.Contains(nameof(MumoChainClimbState), run.States);
        Assert.True(run.Completed);
    }

    [Theory]
    [InlineData(AppPlatform.Desktop)]
    [InlineData(AppPlatform.Phone)]
    public void Workshop_IsInNoLevelList_AndHasNoHash(AppPlatform platform)
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = platform });

        Assert.True(Scenes.Exists(Scene));
        Assert.False(Levels.IsValidLevel(Scene));
        Assert.False(ScenesHashList.HasLevelHash(Scene));
        Assert.DoesNotContain(GameContent.LevelPaths(), p => p.Contains(Scene, StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptedRun_RepeatsFrameByFrame()
    {
        var first = Play();
        var second = Play();

        Assert.Equal(first.Path.Count, second.Path.Count);
        for (var i = 0; i < first.Path.Count; i++)
        {
            // A frame without a living hero holds null, and the other run must have null in that
            // same frame.
            Assert.True(first.Path[i] == second.Path[i], $"frame {i}: {first.Path[i]} then {second.Path[i]}");
        }
    }

    // The workshop opens straight from its scene, without the level start flow: nothing is
    // recorded or raced there.
    private static Run Play()
    {
        using var host = TestGame.Start();
        var script = InputScript.Parse(Resources.LoadText(GameContent.SceneFolder + Scene + ".inputs")!, Scene + ".inputs");
        Scenes.Load(Scene);
        TestGame.PressPlay(host);
        var path = new List<Vector3?>();
        var states = new HashSet<string>();
        var time = 0f;
        for (var i = 0; i < RunSeconds / host.FrameTime && !GameSession.Shared.IsWon; i++)
        {
            // The keys are set before the frame that reads them, at the time summed over the
            // frames already run, so the first frame gets time 0.
            script.Apply(host.Keyboard, time);
            host.RunFrame();
            time += Time.DeltaTime;
            var hero = host.Runtime.Objects.Select(o => o.GetComponent<MumoBehaviour>()).FirstOrDefault(m => m is { IsDead: false });
            path.Add(hero?.Origin.Position);
            if (hero?.State is { } state)
            {
                states.Add(state.GetType().Name);
            }
        }
        Assert.Empty(host.Runtime.Errors);
        return new Run(path, states, GameSession.Shared.DeathsCount, GameSession.Shared.IsWon);
    }

    private sealed record Run(List<Vector3?> Path, HashSet<string> States, int Deaths, bool Completed);
}
