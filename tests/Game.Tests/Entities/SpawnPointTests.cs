/*
 * Checks how the hero enters the level, which spawn point is active, and what follows a death.
 * Spawning and dying by breaking each take about two seconds of game time, so most tests run 2.2
 * seconds before they use the hero. Walking through a checkpoint makes it the active spawn point,
 * and the next hero appears at the active one. A new hero object replaces the dead one, so the
 * tests look it up again with FindHero instead of keeping a reference.
 */
using Sources.Entities.Mumo;
using Sources.Game;

namespace Mumo.Game.Tests.Entities;

public class SpawnPointTests
{
    [Fact]
    public void StartPoint_BringsTheHeroTwoSecondsIn_FacingTheCamera()
    {
        using var w = new HeroWorld();
        w.Floor();
        w.Place("Entities/SpawnPoint", new Vector3(3, 0, 0), ("direction", "PositiveX"));
        // 1.9 and 2.1 seconds bracket the two second delay; the sound plays at the start of it,
        // before there is a hero.
        w.Host.RunSeconds(1.9f);
        Assert.Null(FindHero(w));
        Assert.Equal(1, w.Sounds("player_appear"));
        w.Host.RunSeconds(0.2f);
        var hero = FindHero(w)!;
        // Only X and Z are compared, because the height is not the spawn point's own.
        Assert.Equal(new Vector3(3, 0, 0), hero.Origin.Position with { Y = 0 });
        Assert.Equal(DirectionMapping.PositiveX, hero.Direction);
    }

    [Fact]
    public void AppearingEffect_IsSilentUntilASpawn_AndFadesAfterIt()
    {
        using var w = new HeroWorld();
        w.Floor();
        var start = w.Place("Entities/SpawnPoint", Vector3.Zero);
        var checkPoint = w.Place("Entities/CheckPoint", new Vector3(20, 0, 0));
        w.Host.RunSeconds(0.5f);
        // Half a second in, the spawn is under way but neither point may show particles yet.
        Assert.All([start, checkPoint], o => Assert.Equal(0, o.GetComponentInChildren<ParticleSystem>()!.ParticleCount));

        // At 1.2 seconds the start point is emitting, and at 5.2 seconds its particles are gone.
        // The checkpoint spawned nobody and has none at the end.
        w.Host.RunSeconds(0.7f);
        Assert.True(start.GetComponentInChildren<ParticleSystem>()!.ParticleCount > 0);
        w.Host.RunSeconds(4f);
        Assert.Equal(0, start.GetComponentInChildren<ParticleSystem>()!.ParticleCount);
        Assert.Equal(0, checkPoint.GetComponentInChildren<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void TwoStartPoints_TheLastMadeWins()
    {
        using var w = new HeroWorld();
        w.Floor();
        w.Place("Entities/SpawnPoint", new Vector3(0, 0, 0));
        var second = w.Place("Entities/SpawnPoint", new Vector3(20, 0, 0));
        w.Host.RunSeconds(2.5f);
        // Both points are placed before the first frame; the later one becomes active, and only
        // one hero may appear.
        Assert.Same(second.GetComponent<MumoRespawnBehaviour>(), GameSession.Shared.ActiveSpawnPoint);
        Assert.Equal(20f, FindHero(w)!.Origin.Position.X, 3);
        Assert.Single(w.Host.Runtime.Objects, o => o.Name == "Mumo");
    }

    [Fact]
    public void Checkpoints_AThenBThenAAgain_EachTakeSoundsAndSwitchesTheFlags_AndBackAndForthIsSilent()
    {
        using var w = new HeroWorld();
        w.Floor();
        w.Place("Entities/SpawnPoint", new Vector3(0, 0, 0));
        var a = w.Place("Entities/CheckPoint", new Vector3(10, 0, 0)).GetComponent<MumoRespawnBehaviour>()!;
        var b = w.Place("Entities/CheckPoint", new Vector3(25, 0, 0)).GetComponent<MumoRespawnBehaviour>()!;
        var notes = new List<string>();
        GameSession.Shared.Events.OnNotification += notes.Add;
        w.Host.RunSeconds(2.2f);
        // The flag stays hidden until the checkpoint is taken; being placed in the level is not
        // enough.
        Assert.False(a.checkFlag!.ActiveSelf);

        w.Hold(Key.Right);
        Assert.True(w.Host.RunUntil(() => FindHero(w)!.Origin.Position.X > 30, 300));
        Assert.Same(b, GameSession.Shared.ActiveSpawnPoint);
        Assert.False(a.checkFlag.ActiveSelf);
        Assert.True(b.checkFlag!.ActiveSelf);

        w.Release(Key.Right);
        w.Hold(Key.Left);
        Assert.True(w.Host.RunUntil(() => FindHero(w)!.Origin.Position.X < 6, 300));
        Assert.Same(a, GameSession.Shared.ActiveSpawnPoint);
        Assert.True(a.checkFlag.ActiveSelf);
        Assert.False(b.checkFlag.ActiveSelf);
        // Going right takes a at 10 and then b at 25. Coming back passes b, which is already
        // active and silent, and takes a again: three takes in all.
        Assert.Equal(3, w.Sounds("check_point"));
        Assert.Equal(["Check Point!", "Check Point!", "Check Point!"], notes);

        // Back and forth through the active checkpoint changes nothing.
        w.Release(Key.Left);
        w.Hold(Key.Right);
        // Turning round at 14 stays short of b at 25, so only the active checkpoint a is crossed.
        Assert.True(w.Host.RunUntil(() => FindHero(w)!.Origin.Position.X > 14, 300));
        w.Release(Key.Right);
        w.Hold(Key.Left);
        Assert.True(w.Host.RunUntil(() => FindHero(w)!.Origin.Position.X < 6, 300));
        Assert.Equal(3, w.Sounds("check_point"));
    }

    [Fact]
    public void Death_BringsANewHeroAtTheActiveSpawnPoint_WhileLivesRemain()
    {
        using var w = new HeroWorld();
        w.Floor();
        w.Place("Entities/SpawnPoint", new Vector3(0, 0, 0));
        var died = 0;
        GameSession.Shared.Events.OnPlayerDied += () => died++;
        w.Host.RunSeconds(2.2f);
        var first = FindHero(w)!;

        first.BreakBody();
        w.Host.RunSeconds(1.9f);
        // The event comes about two seconds after the body breaks: not yet at 1.9, once at 2.1.
        Assert.Equal(0, died);
        w.Host.RunSeconds(0.2f);
        Assert.Equal(1, died);
        // The respawn takes its own two seconds, which start only after the death has been
        // reported.
        w.Host.RunSeconds(2.1f);

        var second = FindHero(w)!;
        Assert.NotSame(first, second);
        Assert.DoesNotContain(w.Host.Runtime.Objects, o => o.Name == "MumoDeadBody");
        Assert.Equal(2, GameSession.Shared.Lives.Value);
    }

    [Fact]
    public void LastLifeLost_LeavesTheBodyAndSpawnsNothing()
    {
        using var w = new HeroWorld();
        w.Floor();
        w.Place("Entities/SpawnPoint", new Vector3(0, 0, 0));
        w.Host.RunSeconds(2.2f);
        // With one life left, the next death brings the count to 0 and must end the respawning.
        GameSession.Shared.Lives.Value = 1;

        FindHero(w)!.BreakBody();
        // Six seconds outlast the death and spawn delays together, about four, so a hero that was
        // still coming would be here.
        w.Host.RunSeconds(6f);

        Assert.Equal(0, GameSession.Shared.Lives.Value);
        Assert.Null(FindHero(w));
        Assert.Single(w.Host.Runtime.Objects, o => o.Name == "MumoDeadBody");
    }

    [Fact]
    public void Burning_EndsWhenTheFlamesDieOut_ThenTheHeroComesBack()
    {
        using var w = new HeroWorld();
        w.Floor();
        w.Place("Entities/SpawnPoint", new Vector3(0, 0, 0));
        var died = 0;
        GameSession.Shared.Events.OnPlayerDied += () => died++;
        w.Host.RunSeconds(2.2f);

        FindHero(w)!.BurnBody();
        // Burning has no fixed length here, so the test waits for the event, at most 300 frames,
        // instead of running a set time.
        Assert.True(w.Host.RunUntil(() => died == 1, 300));
        // The burning object must already be gone when the death is reported.
        Assert.DoesNotContain(w.Host.Runtime.Objects, o => o.Name == "MumoBurn");
        Assert.True(w.Host.RunUntil(() => FindHero(w) is not null, 180));
    }

    [Fact]
    public void Pause_HoldsTheDyingAndTheSpawnSequences()
    {
        using var w = new HeroWorld();
        w.Floor();
        w.Place("Entities/SpawnPoint", new Vector3(0, 0, 0));
        w.Host.RunSeconds(2.2f);
        var died = 0;
        GameSession.Shared.Events.OnPlayerDied += () => died++;
        FindHero(w)!.BreakBody();

        // Five paused seconds exceed the two second delay, so a sequence running on real time
        // would finish here.
        Time.TimeScale = 0;
        w.Host.RunSeconds(5f);
        Assert.Equal(0, died);
        Time.TimeScale = 1;
        w.Host.RunSeconds(2.1f);
        Assert.Equal(1, died);

        // The second pause falls between the death and the new hero, so it tests the spawn delay
        // by itself.
        Time.TimeScale = 0;
        w.Host.RunSeconds(5f);
        Assert.Null(FindHero(w));
        Time.TimeScale = 1;
        w.Host.RunSeconds(2.1f);
        Assert.NotNull(FindHero(w));
    }

    /// <summary>
    /// Gives the first living hero, or null while there is none, as between a death and the
    /// respawn. The pattern skips objects without the component as well as dead heroes.
    /// </summary>
    private static MumoBehaviour? FindHero(HeroWorld w) =>
        w.Host.Runtime.Objects.Select(o => o.GetComponent<MumoBehaviour>()).FirstOrDefault(m => m is { IsDead: false });
}
