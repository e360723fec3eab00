/*
 * Records a hero walking, dying and respawning in a small built world, then checks that
 * ReplayRoute splits the recording into one list of points per life. A replay that never creates
 * the hero yields no lives.
 */
using Mumo.Game.Tests.Entities;
using Sources.Entities.Mumo;
using Sources.Replay;
using Sources.Replay.Data;

namespace Mumo.Game.Tests.Replay;

/// <summary>The recorded hero's route, read back from a run recorded through the real game.</summary>
public class ReplayRouteTests
{
    [Fact]
    public void RecordedRunWithADeath_HasTwoLives_TheSecondFromTheCheckpoint()
    {
        using var w = new HeroWorld();
        w.Floor();
        ReplayRecorder.Shared.BeginRecord("Test", "h");
        w.Place("Entities/SpawnPoint", new Vector3(0, 0, 0));
        w.Place("Entities/CheckPoint", new Vector3(20, 0, 0));
        w.Host.RunSeconds(2.2f);
        w.Hold(Key.Right);
        // The hero must get well past the checkpoint at 20 before dying, so that the respawn point
        // differs from the place of death.
        Assert.True(w.Host.RunUntil(() => Hero(w)?.Origin.Position.X > 30, 300));
        w.Release(Key.Right);
        Hero(w)!.BreakBody();
        // Hero skips dead ones, so this waits until the respawned hero is there.
        Assert.True(w.Host.RunUntil(() => Hero(w) is not null, 600));
        w.Host.RunSeconds(1f);

        var lives = ReplayRoute.Lives(ReplayRecorder.Shared.Data!);

        Assert.Equal(2, lives.Count);
        Assert.True(lives[0].Died);
        Assert.False(lives[1].Died);
        Assert.Equal(0f, lives[0].Points[0].X, 1);
        Assert.True(lives[0].Points[^1].X > 29, $"died at {lives[0].Points[^1]}, {lives[0].Points.Count} points");
        Assert.Equal(20f, lives[1].Points[0].X, 1);
        Assert.True(lives[0].Points.Count > 50);
    }

    [Fact]
    public void ReplayWithoutTheHero_HasNoLives()
    {
        var replay = new ReplayData();
        replay.AddFrame().AddCommand(new Sources.Replay.Data.Commands.ReplayCreateObject { PrefabName = "Replay/MumoBurn" });

        Assert.Empty(ReplayRoute.Lives(replay));
    }

    /// <summary>
    /// Gives null while no living hero exists, which makes the comparison in the walking loop false
    /// instead of failing.
    /// </summary>
    private static MumoBehaviour? Hero(HeroWorld w) =>
        w.Host.Runtime.Objects.Select(o => o.GetComponent<MumoBehaviour>()).FirstOrDefault(h => h is not null && !h.IsDead);
}
