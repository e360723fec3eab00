/*
 * Checks a corner that turns a hero running along +x towards -z. Holding Up or Down inside the
 * corner asks for the turn, which is made at the centre line x = 20, and letting go before that
 * cancels it. The corner works through controllers it adds to the hero and a shared redirection
 * hint, and both have to go when the hero leaves. Every test gets its world from Corner.
 */
using Sources.Entities.Mumo;
using Sources.Entities.Redirector;
using Sources.Game;

namespace Mumo.Game.Tests.Entities;

public class ReDirectorTests
{
    /// <summary>
    /// Both keys lead to -z because negativeZ is the only exit this corner is given.
    /// </summary>
    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.Down)]
    public void EnteringWithUpOrDownHeld_TurnsTheHeroAtTheCentre_TheWayTheCornerSays(Key key)
    {
        using var w = Corner(out var hero);
        w.Hold(Key.Right);
        w.Hold(key);

        Assert.True(w.Host.RunUntil(() => hero.Direction != DirectionMapping.PositiveX, 300));

        Assert.Equal(DirectionMapping.NegativeZ, hero.Direction);
        Assert.InRange(hero.Origin.Position.X, 19.5f, 20.5f);
        w.Host.RunSeconds(0.5f);
        // The turn may start up to half a unit off centre, but the hero must then run exactly
        // along x = 20.
        Assert.Equal(20f, hero.Origin.Position.X, 3);
        Assert.True(hero.Origin.Position.Z < -3f);
    }

    [Fact]
    public void ReleasingBeforeTheCentre_CancelsTheTurn()
    {
        using var w = Corner(out var hero);
        w.Hold(Key.Right);
        // The hint shows that the hero is inside the corner but not yet turned, which is the
        // moment to press and release Up.
        Assert.True(w.Host.RunUntil(() => GameSession.Shared.Events.RedirectionHint.Value, 300));
        w.Hold(Key.Up);
        w.Host.RunFrame();
        w.Release(Key.Up);

        w.Host.RunSeconds(1f);

        Assert.Equal(DirectionMapping.PositiveX, hero.Direction);
        Assert.True(hero.Origin.Position.X > 30f);
        Assert.False(GameSession.Shared.Events.RedirectionHint.Value);
        Assert.False(hero.Controllers.Any(c => c is ReDirectorPlayerController));
    }

    [Fact]
    public void TurnPending_PullsToTheCentreAgainstThePlayer()
    {
        using var w = Corner(out var hero);
        w.Hold(Key.Right);
        // The hero is already half a unit past the centre with Right still held, so the turn can
        // only happen if it is pulled back.
        Assert.True(w.Host.RunUntil(() => hero.Origin.Position.X > 20.5f && GameSession.Shared.Events.RedirectionHint.Value, 300));
        w.Hold(Key.Up);

        Assert.True(w.Host.RunUntil(() => hero.Direction == DirectionMapping.NegativeZ, 120));
        Assert.InRange(hero.Origin.Position.X, 19.5f, 20.6f);
    }

    [Fact]
    public void StandingOnTheCentreLine_TurnsInThatFrame()
    {
        using var w = Corner(out var hero, heroAt: 20f);
        w.Host.RunFrames(3);
        Assert.True(GameSession.Shared.Events.RedirectionHint.Value);
        w.Hold(Key.Up);
        w.Host.RunFrame();
        Assert.Equal(DirectionMapping.NegativeZ, hero.Direction);
    }

    [Fact]
    public void Leaving_RemovesOnlyThatCornersSources()
    {
        using var w = Corner(out var hero, heroAt: 20f);
        var other = w.Place("Entities/ReDirector", new Vector3(100, 0, 0)).GetComponent<ReDirectorBehaviour>()!;
        // Entered by hand from 80 units away, so walking out of the first corner is no exit from
        // this one.
        other.OnPlayerEnter(hero);
        w.Host.RunFrames(2);
        w.Hold(Key.Right);

        Assert.True(w.Host.RunUntil(() => hero.Origin.Position.X > 26f, 120));

        // The range has a single element, so this passes when at least one controller of the other
        // corner is left.
        Assert.Single(Enumerable.Range(0, 1), _ => hero.Controllers.Any(c => c is ReDirectorPlayerController r && r.ReDirector == other));
        Assert.False(hero.Controllers.Any(c => c is ReDirectorPlayerController r && r.ReDirector != other));
    }

    /// <summary>A +x run meeting a corner at x = 20 that leads to -z.</summary>
    private static HeroWorld Corner(out MumoBehaviour hero, float heroAt = 0f)
    {
        // The caller owns the returned world and disposes it.
        var w = new HeroWorld();
        w.Floor();
        w.Block(new Vector3(20, 0, -30), new Vector3(8, 4, 60), "ZRun");
        w.Place("Entities/ReDirector", new Vector3(20, 0, 0), ("negativeZ", "true"));
        hero = w.Hero(new Vector3(heroAt, 0.5f, 0));
        w.Settle(hero);
        return w;
    }
}
