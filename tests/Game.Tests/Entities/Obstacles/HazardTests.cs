/*
 * Checks cannons, fireballs, fire strips and spikes: when they act, how far they reach and what
 * they do to the hero or to a block. Hazards are placed from templates with level-style settings,
 * except that Launch fires a ball directly, without a cannon. Effects are read from sounds, from
 * named objects in the scene, from the session's lives and from MessageCounter, which counts what
 * a block is told.
 */
using Sources.Entities.Obstacles;
using Sources.Game;

namespace Mumo.Game.Tests.Entities.Obstacles;

public class HazardTests
{
    private const float Frame = HeadlessHost.DefaultFrameTime;

    [Fact]
    public void Cannon_FiresAfterPhaseAndPrepare_ThenEveryPrepareAndRest_GlowingOnlyBeforeEachShot()
    {
        using var w = new HeroWorld();
        var cannon = w.Place("Hazards/Cannon", new Vector3(0, 10, 0), "phaseTime=1 shootTime=2", rot: new Vector3(0, 0, -90));
        var muzzle = cannon.GetComponentInChildren<ParticleSystem>()!;
        w.Host.RunFrame();
        var start = Time.TimeSinceStart;
        var shots = new List<float>();
        var glowStarts = new List<float>();
        var glowEnds = new List<float>();
        var seen = new HashSet<SceneObject>();
        var glowing = false;
        // The first shot is due after 1 s of phase and 0.5 s of preparing, and each later one
        // after 2 + 0.5 s: 1.5, 4, 6.5 and 9. A window of 9.5 s therefore holds four shots and
        // ends before the fifth glow starts at 11.
        for (var i = 0; i < 9.5f / Frame; i++)
        {
            w.Host.RunFrame();
            var t = Time.TimeSinceStart - start;
            // The filter adds to the set as it tests, so a ball that stays in the scene for many
            // frames is counted once, in the frame it appears.
            foreach (var ball in w.Host.Runtime.Objects.Where(o => o.Name == "FireBall" && seen.Add(o)))
            {
                shots.Add(t);
            }
            if (muzzle.EmissionEnabled != glowing)
            {
                glowing = muzzle.EmissionEnabled;
                (glowing ? glowStarts : glowEnds).Add(t);
            }
        }

        Assert.Equal(4, shots.Count);
        for (var i = 0; i < shots.Count; i++)
        {
            Assert.Equal(1.5f + (2.5f * i), shots[i], Frame);
            // The tolerance is far below a frame, so the glow has to end in the same frame as the
            // shot.
            Assert.Equal(shots[i], glowEnds[i], 1e-4f);
            Assert.Equal(shots[i] - CannonBehaviour.PrepareTime, glowStarts[i], Frame);
        }
        Assert.Equal(shots.Count, glowStarts.Count);
    }

    [Fact]
    public void Cannon_FiresAlongItsUpAxis_FromItsMuzzle()
    {
        using var w = new HeroWorld();
        // A turn of 90 degrees about Z points the up axis along negative X, hence the negative
        // muzzle position and flight below.
        var cannon = w.Place("Hazards/Cannon", new Vector3(0, 10, 0), "speed=10", rot: new Vector3(0, 0, 90));
        var muzzle = cannon.GetComponentInChildren<ParticleSystem>()!.Transform.Position;

        Assert.True(w.Host.RunUntil(() => w.Host.Runtime.Objects.Any(o => o.Name == "FireBall"), 120));
        var ball = w.Host.Runtime.Objects.First(o => o.Name == "FireBall").Transform;
        // Read in the frame the ball appears, before it has moved, so it can be compared exactly
        // with the muzzle.
        var launched = ball.Position;
        w.Host.RunFrames(30);

        Assert.Equal(muzzle, launched);
        Assert.True(muzzle.X < -3f);
        Assert.Equal(-10f * 30 * Frame, ball.Position.X - launched.X, 1e-3f);
        Assert.Equal(launched.Y, ball.Position.Y, 1e-4f);
    }

    [Fact]
    public void FireBall_MeetingNothing_GoesOutInTheFirstFrameBeyondItsRange_WithOnePuff()
    {
        using var w = new HeroWorld();
        var ball = Launch(w, new Vector3(-10, 5, 0), 10f, 20f);
        var flown = 0f;
        while (ball.IsMoving)
        {
            // Checked before each step: while the ball still moves it must be within 20, and the
            // loop ends with the first frame beyond. At speed 10 that is just after 2 s; the limit
            // of 3 s keeps a ball that never stops from hanging the test.
            Assert.True(Vector3.Distance(new Vector3(-10, 5, 0), ball.Transform.Position) <= 20f);
            w.Host.RunFrame();
            flown += Frame;
            Assert.True(flown < 3f);
        }

        Assert.InRange(flown, 2f, 2f + (2 * Frame));
        Assert.True(Vector3.Distance(new Vector3(-10, 5, 0), ball.Transform.Position) > 20f);
        Assert.Equal(1, w.Sounds("fireball_poof"));
        Assert.True(w.Host.RunUntil(() => ball.SceneObject.IsDestroyed, 120));
        Assert.Equal(1, w.Sounds("fireball_poof"));
    }

    [Fact]
    public void FireBall_MeetingAWall_TellsTheWallAndGoesOutAtOnce()
    {
        using var w = new HeroWorld();
        // The wall's near face is at X -1, so a ball that stops from -1.5 on has a half width of
        // 0.5.
        var wall = w.Block(new Vector3(0, 10, 0), new Vector3(2, 10, 8), "Wall");
        var told = wall.AddComponent<MessageCounter>();
        var ball = Launch(w, new Vector3(-8, 5, 0), 10f, 20f);

        Assert.True(w.Host.RunUntil(() => !ball.IsMoving, 120));
        var stopped = ball.Transform.Position;
        // Ten more frames would reveal a second message, a second puff or further drift.
        w.Host.RunFrames(10);

        Assert.Equal(1, told.Fire);
        // Contacts are found at physics steps: the ball is at most two frames into the wall.
        Assert.InRange(stopped.X, -1.5f, -1.5f + (2 * 10f * Frame));
        Assert.Equal(stopped, ball.Transform.Position);
        Assert.False(ball.boxCollider.Enabled);
        Assert.Equal(1, w.Sounds("fireball_poof"));
    }

    [Fact]
    public void FireBall_MeetingTheHero_BurnsItOnce_AndStopsThere()
    {
        using var w = new HeroWorld();
        w.Floor();
        var hero = w.StandingHero(0);
        var ball = Launch(w, new Vector3(-8, 2, 0), 10f, 20f);

        Assert.True(w.Host.RunUntil(() => !ball.IsMoving, 120));
        w.Host.RunFrames(10);

        Assert.True(hero.IsDead);
        Assert.Equal(1, w.Sounds("player_burn"));
        Assert.Equal(2, GameSession.Shared.Lives.Value);
        Assert.Single(w.Host.Runtime.Objects, o => o.Name == "MumoBurn");
        // The same range as for the wall, because the hero standing at 0 reaches out to about X
        // -1.
        Assert.InRange(ball.Transform.Position.X, -1.5f, -1.5f + (2 * 10f * Frame));
    }

    [Fact]
    public void FireStrip_EmitsThirtyPerUnitAndSecond_OverADeadlyBoxOnItsBase()
    {
        using var w = new HeroWorld();
        var strip = w.Place("Hazards/Fire", new Vector3(0, 0, 0), "size=6");
        var flames = strip.GetComponent<ParticleSystem>()!;
        var box = strip.GetComponent<BoxCollider>()!;
        var fire = strip.GetComponent<FireBehaviour>()!;
        w.Host.RunFrames(30);

        Assert.Equal(180f, flames.EmissionRate);
        Assert.Equal(6f, flames.ShapeScale.X);
        // 180 particles a second over 30 frames of a sixtieth give 90, with one to spare for
        // rounding either way. This also needs particles to live longer than half a second.
        Assert.InRange(flames.ParticleCount, 89, 91);
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector3(6, 2, 5), box.Size);
        Assert.Equal(new Vector3(0, 1, 0), box.Center);
        Assert.Equal((box.Center, box.Size), fire.GetBounds());
    }

    [Fact]
    public void FireStrip_BurnsTheHeroThatRunsIntoIt()
    {
        using var w = new HeroWorld();
        w.Floor();
        w.Place("Hazards/Fire", new Vector3(8, 0, 0), "size=6");
        var hero = w.StandingHero(0);
        w.Hold(Key.Right);

        Assert.True(w.Host.RunUntil(() => hero.IsDead, 120));
        w.Host.RunFrames(5);

        Assert.Equal(1, w.Sounds("player_burn"));
        // The strip covers 5 to 11 and the hero is about one unit wide on each side, so its origin
        // is still short of 5 when it burns.
        Assert.InRange(hero.Origin.Position.X, 3f, 5f);
    }

    [Fact]
    public void Spikes_TellEveryColliderThatEnters_ButOnlyTheHeroBreaks()
    {
        using var w = new HeroWorld();
        w.Floor();
        w.Place("Hazards/Spikes", new Vector3(10, 0, 0), "size=4");
        var crate = w.Block(new Vector3(30, 4, 0), new Vector3(1, 1, 1), "Crate");
        var crateTold = crate.AddComponent<MessageCounter>();
        var hero = w.StandingHero(0);
        w.Host.RunFrames(5);

        // Moved straight into the spikes from its parking place at 30. The count stays at 1 over
        // five frames, so the message comes on entry and not for each frame of contact.
        crate.Transform.Position = new Vector3(10, 1, 0);
        w.Host.RunFrames(5);
        Assert.Equal(1, crateTold.Spikes);
        Assert.False(hero.IsDead);

        w.Hold(Key.Right);
        Assert.True(w.Host.RunUntil(() => hero.IsDead, 120));
        w.Host.RunFrame();
        Assert.Equal(1, w.Sounds("player_crashed"));
        Assert.Single(w.Host.Runtime.Objects, o => o.Name == "MumoDeadBody");
        Assert.Equal(2, GameSession.Shared.Lives.Value);
    }

    private static FireBallBehaviour Launch(HeroWorld w, Vector3 from, float speed, float distance)
    {
        // Created inactive so that nothing runs on the ball before Fire has given it a start,
        // direction, speed and range.
        var ball = Resources.LoadTemplate("Hazards/FireBall")!.Instantiate(from, Quaternion.Identity, active: false).GetComponent<FireBallBehaviour>()!;
        ball.Fire(from, Vector3.UnitX, speed, distance);
        return ball;
    }
}
