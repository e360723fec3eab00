/*
 * Checks how the hero catches a chain, climbs it and gets off again, and how the chain's size
 * follows from its height setting. Chain and ClimbingHero set up the usual scene, with the chain's
 * line at ChainX and its foot at floor level. Near the line a ChainPlayerController among the
 * hero's controllers pulls it in; once caught, the hero is in MumoChainClimbState and that
 * controller must be gone. Leaving the chain alive puts it back in MumoWalkState.
 */
using Sources.Entities.Mumo;
using Sources.Entities.Obstacles;

namespace Mumo.Game.Tests.Entities.Obstacles;

public class ChainTests
{
    private const float ChainX = 10f;

    [Fact]
    public void RunningThroughAtFullSpeed_CatchesTheChainInTheFrameItPassesTheLine_WithTheKeyHeld()
    {
        using var w = new HeroWorld();
        w.Floor();
        Chain(w);
        var hero = w.StandingHero(0);
        w.Hold(Key.Right);
        var before = 0f;

        // The condition also records the last position before the catch. Since that lies within
        // one frame's run of ChainX, the chain was caught in the very frame that crossed the line,
        // not skipped or caught late.
        Assert.True(w.Host.RunUntil(() =>
        {
            if (hero.IsOnChain())
            {
                return true;
            }
            before = hero.Origin.Position.X;
            return false;
        }));
        // Right stays held for these frames, so an unchanged position shows that a side key alone
        // does not let go.
        w.Host.RunFrames(30);

        Assert.InRange(before, ChainX - (MumoBehaviour.Speed * HeadlessHost.DefaultFrameTime), ChainX);
        Assert.True(hero.IsOnChain());
        Assert.Equal(ChainX, hero.Origin.Position.X);
        Assert.Equal(1, w.Sounds("player_catch_chain"));
        Assert.Equal(Vector3.Zero, hero.Velocity);
    }

    [Fact]
    public void InTheVolumeWithoutInput_TheHeroWalksToTheLineAndCatchesIt()
    {
        using var w = new HeroWorld();
        w.Floor();
        Chain(w);
        // The trigger is one unit wide and begins at 9.5, so an origin at 8.8 is still outside it
        // and the hero's body has to reach in.
        var hero = w.Hero(new Vector3(ChainX - 1.2f, 0.5f, 0));

        Assert.True(w.Host.RunUntil(hero.IsOnChain, 30));
        Assert.Equal(ChainX, hero.Origin.Position.X);
        Assert.False(hero.Controllers.Any(c => c is ChainPlayerController));
    }

    [Fact]
    public void HoldingAwayFromTheChain_WalksOut_AndTheChainsPullGoesWithIt()
    {
        using var w = new HeroWorld();
        w.Floor();
        Chain(w);
        // Left goes down before the hero is made because Hero already runs a frame; otherwise the
        // pull would act once without opposition.
        w.Hold(Key.Left);
        var hero = w.Hero(new Vector3(ChainX - 0.7f, 0.5f, 0));
        w.Host.RunFrame();
        Assert.True(hero.Controllers.Any(c => c is ChainPlayerController));

        w.Host.RunSeconds(1);

        Assert.False(hero.IsOnChain());
        Assert.True(hero.Origin.Position.X < ChainX - 5f);
        Assert.False(hero.Controllers.Any(c => c is ChainPlayerController));
    }

    [Fact]
    public void OnTheChain_JumpAloneDoesNothing_ButASideWithJumpLeavesWithAJump()
    {
        using var w = new HeroWorld();
        w.Floor();
        Chain(w);
        var hero = ClimbingHero(w, up: 0.5f);
        var height = hero.Origin.Position.Y;

        w.Hold(Key.Space);
        w.Host.RunFrames(10);
        // Space is released so that the next press arrives together with Right, which is the
        // combination under test.
        w.Release(Key.Space);
        w.Host.RunFrames(2);
        Assert.True(hero.IsOnChain());
        Assert.Equal(height, hero.Origin.Position.Y);
        Assert.Equal(0, w.Sounds("player_jump"));

        w.Hold(Key.Right);
        w.Hold(Key.Space);
        w.Host.RunFrame();

        Assert.IsType<MumoWalkState>(hero.State);
        Assert.Equal(1, w.Sounds("player_jump"));
        Assert.Equal(MumoBehaviour.Speed, hero.Velocity.X);
        Assert.True(hero.Velocity.Y > 25f);
        Assert.True(hero.Origin.Position.X > ChainX);
        Assert.Contains(w.Host.Log, l => l.Line == "chain jump off");
    }

    [Fact]
    public void ClimbingDownOntoTheFloor_EndsTheClimbWithALandingSound()
    {
        using var w = new HeroWorld();
        w.Floor();
        Chain(w);
        var hero = ClimbingHero(w, up: 1f);
        Assert.True(hero.Origin.Position.Y > 9f);
        // Counted after the climb, so sounds from the hero's arrival stay out of the comparison.
        var landings = w.Sounds("player_grounded");

        w.Hold(Key.Down);
        Assert.True(w.Host.RunUntil(() => hero.State is MumoWalkState, 120));

        Assert.Equal(landings + 1, w.Sounds("player_grounded"));
        Assert.InRange(hero.Origin.Position.Y, 0f, 0.1f);
    }

    [Fact]
    public void ClimbingUpUnderACeiling_HoldsTheHeroAndItsPoseStill()
    {
        using var w = new HeroWorld();
        w.Floor();
        Chain(w);
        // The underside is at 6, which stops the origin just below 2, as under the ceiling in the
        // walking tests. Up stays held, so the equal heights ten frames apart show a real block,
        // and animator speed 0 shows a frozen pose.
        w.Block(new Vector3(ChainX, 7, 0), new Vector3(6, 1, 8), "Ceiling");
        var hero = ClimbingHero(w, up: 0f);
        var animator = hero.SceneObject.GetComponent<Animator>()!;

        w.Hold(Key.Up);
        w.Host.RunSeconds(0.5f);
        var height = hero.Origin.Position.Y;
        w.Host.RunFrames(10);

        Assert.InRange(height, 1.5f, 2f);
        Assert.Equal(height, hero.Origin.Position.Y);
        Assert.True(hero.IsOnChain());
        Assert.Equal(0f, animator.Speed);
    }

    [Fact]
    public void ClimbingOneChain_InsideAnothersVolume_KeepsNoPullOfTheOther()
    {
        using var w = new HeroWorld();
        w.Floor();
        var first = Chain(w);
        // This trigger spans 10.7 to 11.7, so a hero hanging at 10 still reaches into it with its
        // body while it holds the first chain.
        Chain(w, ChainX + 1.2f);
        var hero = w.StandingHero(0);
        w.Hold(Key.Right);

        Assert.True(w.Host.RunUntil(hero.IsOnChain));
        w.Host.RunFrames(5);

        Assert.Same(first, Assert.IsType<MumoChainClimbState>(hero.State).Chain);
        Assert.False(hero.Controllers.Any(c => c is ChainPlayerController));
    }

    [Fact]
    public void LeavingTheVolume_WhileClimbing_LetsGoOfTheChain()
    {
        using var w = new HeroWorld();
        w.Floor();
        // A height of 1 gives a volume 4 units tall, low enough to climb out of the top within 60
        // frames.
        Chain(w, height: 1);
        var hero = ClimbingHero(w, up: 0f);
        w.Hold(Key.Up);

        Assert.True(w.Host.RunUntil(() => hero.State is MumoWalkState, 60));

        Assert.Contains(w.Host.Log, l => l.Line == "release chain");
        Assert.True(hero.Origin.Position.Y > 3f);
    }

    [Fact]
    public void DyingOnTheChain_ExitsTheClimb_AndLeavesTheHeroWithoutAState()
    {
        using var w = new HeroWorld();
        w.Floor();
        Chain(w);
        var hero = ClimbingHero(w, up: 0.3f);

        hero.BurnBody();
        w.Host.RunFrames(5);

        Assert.Null(hero.State);
        Assert.Empty(w.Host.Runtime.Errors);
    }

    [Fact]
    public void Chain_IsFourUnitsPerLink_WithItsLinksBehindTheLine()
    {
        using var w = new HeroWorld();
        var chain = w.Place("Chains/Chain", new Vector3(2, 1, 0), "height=2.5");
        var volume = chain.GetComponent<BoxCollider>()!;

        Assert.True(volume.IsTrigger);
        Assert.Equal(new Vector3(1, 10, 4), volume.Size);
        Assert.Equal(new Vector3(0, 5, 0), volume.Center);
        // A height of 2.5 makes the volume 10 tall with its centre at 5, while the links are
        // rounded up to three, at 0, 4 and 8.
        Assert.Equal(
            [new Vector3(0, 0, 1.5f), new Vector3(0, 4, 1.5f), new Vector3(0, 8, 1.5f)],
            chain.Transform.Children.Select(c => c.LocalPosition));
    }

    /// <summary>
    /// A settings string selects the extension method Place. Without that argument the call would
    /// bind to HeroWorld's own Place, which takes key and value pairs.
    /// </summary>
    private static ChainBehaviour Chain(HeroWorld w, float x = ChainX, float height = 3) =>
        w.Place("Chains/Chain", new Vector3(x, 0, 0), $"height={height}").GetComponent<ChainBehaviour>()!;

    /// <summary>A hero that walked onto the chain and climbed for <paramref name="up"/> seconds, then let the keys go.</summary>
    private static MumoBehaviour ClimbingHero(HeroWorld w, float up)
    {
        var hero = w.Hero(new Vector3(ChainX - 1.2f, 0.5f, 0));
        Assert.True(w.Host.RunUntil(hero.IsOnChain, 30));
        w.Hold(Key.Up);
        w.Host.RunSeconds(up);
        w.Release(Key.Up);
        // One frame without the key ends the climbing motion, so callers can measure a hero at
        // rest.
        w.Host.RunFrame();
        return hero;
    }
}
