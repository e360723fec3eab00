/*
 * Checks that a time scale of 0 freezes a cannon, a flying platform, a timed platform and a ball
 * in the air, and that they carry on from where they stopped.
 */
using Sources.Entities.Obstacles;

namespace Mumo.Game.Tests.Entities.Obstacles;

public class TimetableTests
{
    [Fact]
    public void PausedGame_HoldsCannonsPlatformsAndBallsInFlight()
    {
        using var w = new HeroWorld();
        w.Place("Hazards/Cannon", new Vector3(0, 10, 0), "phaseTime=0 shootTime=0.1 speed=10", rot: new Vector3(0, 0, -90));
        var flying = w.Place("Platforms/Flying", new Vector3(0, -10, 0), "stepPause=0.55");
        var timed = w.Place("Platforms/Timed", new Vector3(0, 20, 0), "phaseTime=0.2 activeTime=0.3 inActiveTime=0.3");
        var band = timed.GetComponents<BoxCollider>().Single(c => c.IsTrigger);
        w.Host.RunSeconds(0.6f);
        var ball = w.Host.Runtime.Objects.Single(o => o.Name == "FireBall");
        var ballAt = ball.Transform.Position;
        var platformAt = flying.Transform.Position;
        // The platform must be caught between its stops at 0 and 6, since one at rest would also
        // pass the pause check below.
        Assert.InRange(platformAt.X, 0.1f, 5.9f);

        Time.TimeScale = 0f;
        w.Host.RunSeconds(2f);

        Assert.Equal(ballAt, ball.Transform.Position);
        Assert.Equal(platformAt, flying.Transform.Position);
        Assert.False(band.Enabled);
        Assert.Single(w.Host.Runtime.Objects, o => o.Name == "FireBall");

        Time.TimeScale = 1f;
        w.Host.RunSeconds(0.35f);

        // Off at 0.6 s and on at 0.95 s fits a 0.2 s phase, then 0.3 s on and 0.3 s off: off from
        // 0.5 to 0.8.
        Assert.True(band.Enabled);
        Assert.Equal(6f, flying.Transform.Position.X);
        Assert.True(ball.GetComponent<FireBallBehaviour>()!.IsMoving);
        Assert.Single(w.Host.Runtime.Objects, o => o.Name == "FireBall");
        w.Host.RunSeconds(0.2f);
        Assert.Equal(2, w.Host.Runtime.Objects.Count(o => o.Name == "FireBall"));
    }
}
