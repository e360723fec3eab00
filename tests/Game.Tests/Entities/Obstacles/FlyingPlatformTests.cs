/*
 * Checks a platform that hops between stops, pauses at each one and blows particles while it
 * flies. Path steps the game and records the position after every frame, and the tests read
 * pauses, flights and stops out of that list. Frames last a sixtieth of a second, so a pause of
 * 0.5 s is 30 entries.
 */
namespace Mumo.Game.Tests.Entities.Obstacles;

public class FlyingPlatformTests
{
    [Fact]
    public void OneStep_HopsToItsStopAfterThePause_RestsExactlyThere_AndComesBack()
    {
        using var w = new HeroWorld();
        var platform = w.Place("Platforms/Flying", new Vector3(3, 2, 1), "numSteps=1 stepSize=6 speed=30 stepPause=0.5");
        // The round trip takes 0.5 + 0.2 + 0.5 + 0.2 = 1.4 s and the next hop would start at 1.9
        // s. Recording must end between the two, or the search for the return finds a later hop.
        var path = Path(w, platform, 1.6f);

        var left = path.FindIndex(p => p.X != 3f);
        var arrived = path.FindIndex(p => p == new Vector3(9, 2, 1));
        var back = path.FindLastIndex(p => p != new Vector3(3, 2, 1)) + 1;

        Assert.Equal(0.5f, left * HeadlessHost.DefaultFrameTime, HeadlessHost.DefaultFrameTime * 1.01f);
        // Both the first moved entry and the arrival belong to the flight, hence the + 1: 6 units
        // at speed 30 take 0.2 s, or 12 frames.
        Assert.Equal(0.2f, (arrived - left + 1) * HeadlessHost.DefaultFrameTime, HeadlessHost.DefaultFrameTime * 1.01f);
        Assert.All(path.Skip(arrived).Take(30), p => Assert.Equal(new Vector3(9, 2, 1), p));
        Assert.Equal(new Vector3(3, 2, 1), path[back]);
        Assert.InRange(back - arrived, 30 + (arrived - left), 30 + (arrived - left) + 2);
        Assert.Equal(2, w.Sounds("platform_step"));
    }

    [Fact]
    public void TwoSteps_ShuttleExactlyLikeOne()
    {
        // Each run disposes its world before the next one starts, so the two paths come from
        // separate games.
        List<Vector3> Run(string numSteps)
        {
            using var w = new HeroWorld();
            var platform = w.Place("Platforms/Flying", Vector3.Zero, $"numSteps={numSteps} stepPause=0.3");
            return Path(w, platform, 4f);
        }

        Assert.Equal(Run("1"), Run("2"));
    }

    [Fact]
    public void ThreeSteps_VisitStopsZeroOneTwoOneZero_AlongItsRightAxis()
    {
        using var w = new HeroWorld();
        var platform = w.Place("Platforms/Flying", Vector3.Zero, "numSteps=3 stepSize=4 stepPause=0.3", rot: new Vector3(0, 90, 0));
        var path = Path(w, platform, 3f);

        var stops = new List<Vector3>();
        for (var i = 1; i < path.Count; i++)
        {
            // Two equal neighbours mean a pause, since positions differ from frame to frame in
            // flight. Comparing with the last stop keeps a long pause from being added more than
            // once.
            if (path[i] == path[i - 1] && (stops.Count == 0 || stops[^1] != path[i]))
            {
                stops.Add(path[i]);
            }
        }
        var right = platform.Transform.Right;
        Assert.Equal(0f, right.X, 1e-5f);
        // Projecting on the right axis and dividing by the step size of 4 turns a position into
        // its stop number.
        Assert.Equal([0, 1, 2, 1, 0, 1], stops.Take(6).Select(s => (int)MathF.Round(Vector3.Dot(s, right) / 4f)));
        Assert.All(stops, s => Assert.True(Vector3.Distance(s, right * Vector3.Dot(s, right)) < 1e-4f));
    }

    [Fact]
    public void Emitters_BlowOnlyOnTheTrailingSide_WhileFlying()
    {
        using var w = new HeroWorld();
        var platform = w.Place("Platforms/Flying", Vector3.Zero, "stepPause=0.5");
        var right = platform.Transform.Find("RightEmitter")!.SceneObject.GetComponent<ParticleSystem>()!;
        var left = platform.Transform.Find("LeftEmitter")!.SceneObject.GetComponent<ParticleSystem>()!;

        w.Host.RunSeconds(0.4f);
        Assert.False(right.EmissionEnabled || left.EmissionEnabled);
        Assert.True(w.Host.RunUntil(() => platform.Transform.Position.X > 0f, 30));
        Assert.True(left.EmissionEnabled && !right.EmissionEnabled);
        Assert.True(w.Host.RunUntil(() => !left.EmissionEnabled, 30));
        Assert.Equal(6f, platform.Transform.Position.X);
        Assert.False(right.EmissionEnabled);
        // The limit of 60 frames has to cover the 30 frames of pause before the way back begins.
        Assert.True(w.Host.RunUntil(() => platform.Transform.Position.X < 6f, 60));
        Assert.True(right.EmissionEnabled && !left.EmissionEnabled);
    }

    private static List<Vector3> Path(HeroWorld w, SceneObject platform, float seconds)
    {
        var path = new List<Vector3>();
        for (var i = 0; i < seconds / HeadlessHost.DefaultFrameTime; i++)
        {
            w.Host.RunFrame();
            path.Add(platform.Transform.Position);
        }
        return path;
    }
}
