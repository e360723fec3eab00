/*
 * Checks when a timed platform is on, how it warns before it goes, and when it carries the hero.
 * Each test builds a HeroWorld, places Platforms/Timed with settings written as in a level line,
 * and steps the headless host while reading the particle stream, the trigger band, the edge view
 * or the hero.
 */
using Sources.Entities.Obstacles;

namespace Mumo.Game.Tests.Entities.Obstacles;

public class TimedPlatformTests
{
    [Fact]
    public void Timetable_RunsThePhase_ThenEachIntervalInOrder_AndStartsOver()
    {
        using var w = new HeroWorld();
        // The entry 0.5:3 adds 0.5 s on and 3 s off after the first on and off times. The 1 s
        // phase runs once, so the second round starts at 1 + 2 + 1 + 0.5 + 3 = 7.5 s.
        var platform = w.Place("Platforms/Timed", new Vector3(0, 0, 0), "phaseTime=1 activeTime=2 inActiveTime=1 intervals=0.5:3");
        var stream = platform.GetComponent<ParticleSystem>()!;
        var band = Band(platform);
        w.Host.RunFrame();
        var start = Time.TimeSinceStart;
        // On during 1-3 s, off 3-4, on 4-4.5, off 4.5-7.5, on 7.5-9.5, off again.
        var expected = new (float At, bool On)[]
        {
            (0.5f, false), (1.1f, true), (2.9f, true), (3.1f, false), (3.9f, false), (4.1f, true), (4.4f, true),
            (4.6f, false), (7.4f, false), (7.6f, true), (9.4f, true), (9.6f, false),
        };
        foreach (var (at, on) in expected)
        {
            Assert.True(w.Host.RunUntil(() => Time.TimeSinceStart - start >= at));
            Assert.True(on == stream.EmissionEnabled, $"at {at} s");
            Assert.True(on == band.Enabled, $"at {at} s");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEdge_WarnsBeforeThePlatformGoes_BlinkingOrWithReducedMotionFading(bool reduce)
    {
        using var w = new HeroWorld();
        w.Host.Runtime.ReduceMotion = reduce;
        var platform = w.Place("Platforms/Timed", Vector3.Zero, "phaseTime=0 activeTime=2 inActiveTime=1");
        var edge = platform.GetComponent<PlatformBehaviour>()!.floorView!;
        w.Host.RunFrame();
        var start = Time.TimeSinceStart;

        // The last 0.6 s of the platform's 2 s on: blinking shows the edge part of the time, fading all of it, ever fainter.
        var (shown, hidden, faintest) = (0, 0, 1f);
        while (Time.TimeSinceStart - start < 1.95f)
        {
            w.Host.RunFrame();
            // Counting starts just after the warning does, at 2 - 0.6 = 1.4 s, and ends at about
            // 1.95 s, before the switch at 2 s.
            if (Time.TimeSinceStart - start > 1.45f)
            {
                (shown, hidden) = edge.Enabled ? (shown + 1, hidden) : (shown, hidden + 1);
                faintest = MathF.Min(faintest, edge.Opacity);
            }
        }

        // Reduced motion must never hide the edge but take its opacity below 0.3; blinking must
        // hide it in some frames and stay at 0.3 or more.
        Assert.Equal(reduce, hidden == 0);
        Assert.True(shown > 0);
        Assert.Equal(reduce, faintest < 0.3f);
    }

    [Fact]
    public void Platform_SizesItsStreamAndBandByItsLength()
    {
        using var w = new HeroWorld();
        var platform = w.Place("Platforms/Timed", Vector3.Zero, "size=10");

        Assert.Equal(1000f, platform.GetComponent<ParticleSystem>()!.EmissionRate);
        Assert.Equal(10f, platform.GetComponent<ParticleSystem>()!.ShapeScale.X);
        // The band reaches one unit past each end, (12 - 10) / 2, while the solid floor has just
        // the given length.
        Assert.Equal(new Vector3(12, 2, 6), Band(platform).Size);
        Assert.Equal(new Vector3(0, 5, 0), Band(platform).Center);
        Assert.Equal(new Vector3(10, 1, 6), platform.GetComponents<BoxCollider>().Single(c => !c.IsTrigger).Size);
    }

    [Fact]
    public void OnPlatform_WithNobodyInItsBand_HasNoSolidFloor_UntilTheHeroComes()
    {
        using var w = new HeroWorld();
        // The near floor ends at x=0; the platform covers 1 to 9 and its band 0 to 10. The lower
        // floor at -20 is out of reach of the ray, which ends at y = 3 - 10 = -7.
        w.Floor(0.5f, -50f, 0f);
        w.Floor(-20f);
        w.Place("Platforms/Timed", new Vector3(5, 0, 0), "activeTime=30 size=8");
        var hero = w.StandingHero(-10);
        w.Host.RunSeconds(0.5f);

        Assert.False(Physics.Raycast(new Vector3(5, 3, 0), -Vector3.UnitY, 10f, out _));

        w.Hold(Key.Right);
        w.Host.RunSeconds(0.9f);
        w.Release(Key.Right);
        w.Host.RunFrames(10);

        Assert.True(Physics.Raycast(new Vector3(5, 3, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 1e-3f);
        Assert.True(hero.Character.IsGrounded);
        Assert.InRange(hero.Origin.Position.X, 2f, 8f);
        Assert.Equal(0.5f, hero.Origin.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.3f, -10f)]
    public void HeroOnPlatform_FallsWhenItSwitchesOff_AndStandsAgainOnlyAfterANewEntry(float offTime, float endsAt)
    {
        using var w = new HeroWorld();
        w.Floor(-10f);
        // After 0.05 s off, the platform is back while the hero is still near it, and he ends on
        // top at 0.5; after 0.3 s he has dropped past it and lands on the floor at -10.
        w.Place("Platforms/Timed", Vector3.Zero, $"activeTime=1 inActiveTime={offTime} size=8");
        var hero = w.Hero(new Vector3(0, 2, 0));
        Assert.True(w.Host.RunUntil(() => hero.Character.IsGrounded, 60));
        Assert.Equal(0.5f, hero.Origin.Position.Y, 0.05f);

        Assert.True(w.Host.RunUntil(() => !hero.Character.IsGrounded, 60));
        w.Host.RunFrame();
        Assert.True(hero.Velocity.Y < 0f);
        Assert.True(hero.Origin.Position.Y < 0.5f);

        // This wait is shorter than the platform's next 1 s on, so it has not switched off again
        // when the hero is checked.
        w.Host.RunSeconds(0.8f);
        Assert.True(hero.Character.IsGrounded);
        Assert.Equal(endsAt, hero.Origin.Position.Y, 0.05f);
    }

    private static BoxCollider Band(SceneObject platform) => platform.GetComponents<BoxCollider>().Single(c => c.IsTrigger);
}
