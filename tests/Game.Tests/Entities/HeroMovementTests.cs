/*
 * Runs the hero through walking, jumping, falling and dying in a headless game, and checks its
 * state, the sounds played and the shared session. Each test builds a HeroWorld, places its
 * blocks, drops in a hero and steps frames; a key stays held until it is released. Where the first
 * landing would disturb a measurement, Settle comes first. Lives are compared with fixed numbers,
 * which relies on a new world starting with three.
 */
using Sources.Entities.Mumo;
using Sources.Replay;
using Sources.Replay.Data.Commands;

namespace Mumo.Game.Tests.Entities;

public class HeroMovementTests
{
    [Fact]
    public void HoldingJump_JumpsOnce_AndLandingWithItHeldDoesNotJumpAgain()
    {
        using var w = new HeroWorld();
        w.Floor();
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        w.Settle(hero);
        w.Hold(Key.Space);

        w.Host.RunSeconds(3);

        Assert.Equal(1, w.Sounds("player_jump"));
        Assert.True(hero.Character.IsGrounded);
    }

    /// <summary>
    /// Five frames let the fall begin before Space goes down, so the press happens in the air and
    /// has to last until touchdown.
    /// </summary>
    [Fact]
    public void JumpPressedInTheAir_AndHeld_JumpsInTheLandingFrame()
    {
        using var w = new HeroWorld();
        w.Floor();
        var hero = w.Hero(new Vector3(0, 6, 0));
        w.Host.RunFrames(5);
        w.Hold(Key.Space);

        Assert.True(w.Host.RunUntil(() => w.Sounds("player_jump") == 1, 300));

        // RunUntil stops in the frame of the sound, so a speed within 2 of JumpSpeed and an origin
        // below 0.5 show that the jump began at the floor, not higher up.
        Assert.True(hero.Velocity.Y > MumoState.JumpSpeed - 2f);
        Assert.True(hero.Origin.Position.Y < 0.5f);
    }

    /// <summary>
    /// The floor's top is at 0, so the start height is about the length of the fall. A fatal
    /// touchdown plays player_crashed instead of player_grounded and takes one life, from 3 to 2.
    /// </summary>
    [Theory]
    [InlineData(15f, false)]
    [InlineData(15.3f, true)]
    [InlineData(40f, true)]
    public void FallLongerThanFifteen_BreaksTheHeroOnTouchdown(float height, bool breaks)
    {
        using var w = new HeroWorld();
        w.Floor();
        var hero = w.Hero(new Vector3(0, height, 0));

        w.Host.RunSeconds(3);

        Assert.Equal(breaks, hero.IsDead);
        Assert.Equal(breaks ? 1 : 0, w.Sounds("player_crashed"));
        Assert.Equal(breaks ? 0 : 1, w.Sounds("player_grounded"));
        Assert.Equal(breaks ? 2 : 3, Sources.Game.GameSession.Shared.Lives.Value);
    }

    [Fact]
    public void FallingOffTheWorld_BreaksTheHero_SoTheLevelGoesOn()
    {
        using var w = new HeroWorld();
        var hero = w.Hero(new Vector3(0, 10, 0));

        w.Host.RunSeconds(3);

        Assert.True(hero.IsDead);
        Assert.Equal(2, Sources.Game.GameSession.Shared.Lives.Value);
        Assert.Equal(1, w.Sounds("player_crashed"));
    }

    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(0.5f, 1)]
    public void SteppingDown_MakesALandingSoundOnlyBeyondAHundredth(float drop, int sounds)
    {
        using var w = new HeroWorld();
        // The floors meet at X 10, the second lower by drop, so passing X 15 proves that the hero
        // crossed the edge.
        w.Floor(0f, -50f, 10f);
        w.Floor(-drop, 10f, 100f);
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        w.Settle(hero);
        var before = w.Sounds("player_grounded");
        w.Hold(Key.Right);

        w.Host.RunSeconds(2);

        Assert.True(hero.Origin.Position.X > 15f);
        Assert.Equal(sounds, w.Sounds("player_grounded") - before);
    }

    [Fact]
    public void Ceiling_CutsTheRiseAtOnce()
    {
        using var w = new HeroWorld();
        w.Floor();
        // Block takes the top centre: a top at 7 and a height of 1 put the underside at 6. The
        // origin stops near 2, with the body filling the rest.
        w.Block(new Vector3(0, 7, 0), new Vector3(10, 1, 8), "Ceiling");
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        w.Settle(hero);
        w.Hold(Key.Space);
        var highest = 0f;
        var stoppedUnderCeiling = false;
        for (var i = 0; i < 60; i++)
        {
            w.Host.RunFrame();
            highest = MathF.Max(highest, hero.Origin.Position.Y);
            // The flag remembers the moment when the rise is cut to exactly 0 in the air, because
            // falling changes the speed again afterwards.
            stoppedUnderCeiling |= !hero.Character.IsGrounded && hero.Velocity.Y == 0f;
        }

        Assert.True(stoppedUnderCeiling);
        Assert.InRange(highest, 1.5f, 2.01f);
        Assert.Equal(0, w.Sounds("player_crashed"));
    }

    [Fact]
    public void WithoutInput_TheHeroStopsAtOnceOnTheGround_ButKeepsItsSpeedInTheAir()
    {
        using var w = new HeroWorld();
        w.Floor();
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        w.Settle(hero);
        w.Hold(Key.Right);
        w.Host.RunFrames(10);
        Assert.Equal(MumoBehaviour.Speed, hero.Velocity.X);

        w.Release(Key.Right);
        w.Host.RunFrame();
        Assert.Equal(0f, hero.Velocity.X);

        w.Hold(Key.Right);
        w.Hold(Key.Space);
        // Three frames with both keys lift the hero off before Right is released; on the ground
        // the release would stop it, as above.
        w.Host.RunFrames(3);
        w.Release(Key.Right);
        w.Host.RunFrames(10);
        Assert.False(hero.Character.IsGrounded);
        Assert.Equal(MumoBehaviour.Speed, hero.Velocity.X);

        w.Hold(Key.Left);
        w.Host.RunFrame();
        Assert.Equal(-MumoBehaviour.Speed, hero.Velocity.X);
    }

    [Fact]
    public void RunningIntoAWall_KeepsTheSpeed_AndTellsTheWallEveryFrame()
    {
        using var w = new HeroWorld();
        w.Floor();
        var wall = w.Block(new Vector3(6, 8, 0), new Vector3(2, 8, 8), "Wall");
        var touches = wall.AddComponent<TouchCounter>();
        var floorTouches = w.Host.Runtime.Objects.First(o => o.Name == "Floor").AddComponent<TouchCounter>();
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        w.Settle(hero);
        w.Hold(Key.Right);
        w.Host.RunSeconds(1);
        // One second brings the hero to the wall's face at X 5. Counting from here leaves out the
        // approach, so 30 frames must give 30 touches.
        var before = touches.Count;
        var floorBefore = floorTouches.Count;

        w.Host.RunFrames(30);

        Assert.Equal(30, touches.Count - before);
        Assert.Equal(30, floorTouches.Count - floorBefore);
        Assert.Equal(MumoBehaviour.Speed, hero.Velocity.X);
        Assert.True(hero.Origin.Position.X < 5f);
    }

    [Fact]
    public void DeadHero_IsDeadFromTheKillOn_AndASecondHazardChangesNothing()
    {
        using var w = new HeroWorld();
        w.Floor();
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        w.Settle(hero);

        // No frame runs between these calls, so IsDead must already be set when BreakBody returns
        // for the later two to be ignored.
        hero.BreakBody();
        Assert.True(hero.IsDead);
        hero.BurnBody();
        hero.BreakBody();

        Assert.Equal(2, Sources.Game.GameSession.Shared.Lives.Value);
        Assert.Equal(1, Sources.Game.GameSession.Shared.DeathsCount);
        w.Host.RunFrame();
        Assert.Single(w.Host.Runtime.Objects, o => o.Name == "MumoDeadBody");
        Assert.DoesNotContain(w.Host.Runtime.Objects, o => o.Name is "Mumo" or "MumoBurn");
    }

    [Fact]
    public void AnimationAlreadyPlaying_IsNeitherRestartedNorRecorded_AndASpeedChangeRecordsOnlyTheSpeed()
    {
        using var w = new HeroWorld();
        w.Floor();
        // Recording starts before the hero exists, so the single idle command expected below comes
        // from its own start of that animation.
        ReplayRecorder.Shared.BeginRecord("Test", "h");
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        w.Settle(hero);
        w.Host.RunFrames(30);

        hero.PlayAnimation("idle", 1f);
        // The first call repeats what is playing and the third repeats this speed, so this one
        // alone adds a command.
        hero.PlayAnimation("idle", 0.5f);
        hero.PlayAnimation("idle", 0.5f);

        var commands = AllCommands();
        Assert.Single(commands.OfType<ReplayPlayAnimation>(), a => a.AnimationName == "idle");
        Assert.Single(commands.OfType<ReplayAnimationSpeed>(), s => s.Speed == 0.5f);
    }

    private static List<object> AllCommands()
    {
        var data = ReplayRecorder.Shared.Data!;
        var list = new List<object>();
        for (var i = 0; i < data.Length; i++)
        {
            var frame = data.GetFrame(i);
            for (var j = 0; j < frame.Length; j++)
            {
                list.Add(frame.GetCommand(j));
            }
        }
        return list;
    }

    private sealed class TouchCounter : Component
    {
        public int Count { get; private set; }

        /// <summary>
        /// The engine finds this handler by name, so renaming it would leave Count at 0.
        /// </summary>
        private void OnTouchPlayer(MumoBehaviour hero) => Count++;
    }
}
