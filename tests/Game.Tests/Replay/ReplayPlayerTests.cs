/*
 * Feeds hand-built replays to ReplayPlayer in a headless game host and checks the ghosts that come
 * out: where they stand, which animation starts, how they fade, and what empty, broken or
 * excessive input does. A test starts a host, builds a ReplayData frame by frame, hands it to Play
 * and then runs host frames, which carry the playback forward. Tests that need a plain object
 * start through StartWithBox, which registers the template their create commands name and clears
 * the static Played list its clips write to. Results are read from the shared player, the shared
 * session and the host's log.
 */
using Sources.Game;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Game.Tests.Replay;

public class ReplayPlayerTests
{
    [Fact]
    public void ReplayWithoutFrames_IsFinishedAtOnce()
    {
        using var host = StartWithBox();
        ReplayPlayer.Shared.Play(new ReplayData());
        host.RunFrames(5);
        Assert.Empty(ReplayPlayer.Shared.Objects);
        Assert.Equal(0, ReplayPlayer.Shared.CurrentFrame);
    }

    /// <summary>
    /// A replay step lasts 0.02 s, so host frames of 0.01 s split it in two. The ghost is made at X
    /// = 0 with a move to X = 2 in the same frame; it must glide there, showing 1 after two host
    /// frames and 2 after four, rather than jump.
    /// </summary>
    [Fact]
    public void GhostCreatedWithItsFirstTransform_TravelsThereOverTheNextStep()
    {
        using var host = StartWithBox();
        host.FrameTime = 0.01f;
        var data = new ReplayData();
        var create = new ReplayCreateObject { PrefabName = "Replay/TestBox", Position = Vector3.Zero };
        var frame = data.AddFrame();
        // The test sets no object id: the create command brings its own, and later commands must
        // carry the same one to reach this ghost.
        frame.AddCommand(create);
        frame.AddCommand(Move(create.ObjectId, new Vector3(2, 0, 0)));
        data.AddFrame();
        ReplayPlayer.Shared.Play(data);

        host.RunFrames(2);
        var ghost = ReplayPlayer.Shared.Objects[create.ObjectId].Entity;
        Assert.Equal(1f, ghost.Transform.Position.X, 3);
        host.RunFrames(2);
        Assert.Equal(2f, ghost.Transform.Position.X, 3);
    }

    [Fact]
    public void GhostShowsEachPlayedFrame_ByTheEndOfItsStep()
    {
        using var host = StartWithBox();
        // One host frame now lasts exactly one replay step, so the loop below can expect a whole
        // new position after each RunFrame.
        host.FrameTime = 0.02f;
        var data = new ReplayData();
        var create = new ReplayCreateObject { PrefabName = "Replay/TestBox" };
        for (var i = 0; i < 10; i++)
        {
            var frame = data.AddFrame();
            if (i == 0)
            {
                frame.AddCommand(create);
            }
            frame.AddCommand(Move(create.ObjectId, new Vector3(i, 0, 0)));
        }
        ReplayPlayer.Shared.Play(data);
        host.RunFrame();
        var ghost = ReplayPlayer.Shared.Objects[create.ObjectId].Entity;
        // The RunFrame above only brings the ghost into being. From there step 1 ends at X = 1,
        // step 2 at X = 2, and so on to X = 8.
        for (var step = 1; step < 9; step++)
        {
            host.RunFrame();
            Assert.Equal(step, ghost.Transform.Position.X, 3);
        }

        // Once the last frame is consumed the ghost stays where the last frame update left it.
        host.RunFrames(5);
        // The tenth frame asks for X = 9, but 8 is expected: consuming the last frame ends the
        // playback before the ghost travels to that frame's position.
        Assert.Equal(8f, ghost.Transform.Position.X, 3);
    }

    [Fact]
    public void OnlyTheLastAnimationOfAFrameStarts_AndSpeedAppliesBeforeIt()
    {
        using var host = StartWithBox();
        var data = new ReplayData();
        var create = new ReplayCreateObject { PrefabName = "Replay/TestBox" };
        var frame = data.AddFrame();
        frame.AddCommand(create);
        frame.AddCommand(new ReplayPlayAnimation { ObjectId = create.ObjectId, AnimationName = "a" });
        frame.AddCommand(new ReplayPlayAnimation { ObjectId = create.ObjectId, AnimationName = "b" });
        // The speed comes after both animations in the frame on purpose: it must still be in force
        // for the one that starts.
        frame.AddCommand(new ReplayAnimationSpeed { ObjectId = create.ObjectId, Speed = 0.5f });
        ReplayPlayer.Shared.Play(data);
        host.RunUntil(() => ReplayPlayer.Shared.CurrentFrame == 1, 10);

        var animator = ReplayPlayer.Shared.Objects[create.ObjectId].Entity.GetComponent<Animator>()!;
        Assert.Equal("b", animator.CurrentState);
        Assert.Equal(0.5f, animator.Speed);
        // CurrentState alone would also be "b" if "a" had started and been replaced at once. The
        // list shows that "a" never ran from its beginning and that "b" did so once.
        Assert.Equal(["b"], Played);
    }

    /// <summary>
    /// Speeds are held between 0 and 10: 1e6 and positive infinity give 10, the negative extremes
    /// give 0, and 0.5 passes unchanged. NaN lies on neither side of a limit, so it has its own
    /// result, the normal speed 1.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 10f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.MaxValue, 10f)]
    [InlineData(-float.MaxValue, 0f)]
    [InlineData(1e6f, 10f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void AnimationSpeedAGhostAsksFor_IsKeptInASaneRange_AndTheGhostPlaysOn(float asked, float played)
    {
        using var host = StartWithBox();
        var data = Walk(1000);
        // Frame 0 creates the ghost, so the commands go into frame 1, when there is already an
        // object to receive them.
        data.Replay.GetFrame(1).AddCommand(new ReplayPlayAnimation { ObjectId = data.Id, AnimationName = "a" });
        data.Replay.GetFrame(1).AddCommand(new ReplayAnimationSpeed { ObjectId = data.Id, Speed = asked });
        ReplayPlayer.Shared.Play(data.Replay);

        // 1000 frames of 0.02 s take 20 s, just enough for CurrentFrame to reach 1000. A speed
        // that broke the animator would show as a lower count or a runtime error.
        host.RunSeconds(20f);

        var animator = ReplayPlayer.Shared.Objects[data.Id].Entity.GetComponent<Animator>()!;
        Assert.Equal(played, animator.Speed);
        Assert.Equal(1000, ReplayPlayer.Shared.CurrentFrame);
        Assert.Empty(host.Runtime.Errors);
    }

    /// <summary>
    /// Asks for 30,000 objects over three steps. When each is destroyed right after its creation,
    /// the number alive keeps falling back, so a limit on living objects alone would not hold down
    /// the number built; both cases must stay within the same bounds.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GhostAskingForThousandsOfObjectsAStep_BuildsOnlyAFew(bool destroyedAtOnce)
    {
        using var host = TestGame.Start();
        var built = 0;
        Resources.RegisterTemplate(new Template("Replay/Counted", _ =>
        {
            // Counts calls of the template's factory, so objects that are built and destroyed
            // within one step are counted too.
            built++;
            var o = new SceneObject("counted");
            o.AddComponent<MeshRenderer>();
            return o;
        }));
        var data = new ReplayData();
        for (var step = 0; step < 3; step++)
        {
            var frame = data.AddFrame();
            for (var i = 0; i < 10_000; i++)
            {
                var create = new ReplayCreateObject { PrefabName = "Replay/Counted" };
                frame.AddCommand(create);
                if (destroyedAtOnce)
                {
                    frame.AddCommand(new ReplayDestroyObject { ObjectId = create.ObjectId });
                }
            }
        }
        ReplayPlayer.Shared.Play(data);

        Assert.True(host.RunUntil(() => ReplayPlayer.Shared.CurrentFrame == 3, 10));

        // The allowance is counted per step, hence three times MaxObjects. The lower bound of 1
        // rules out a pass in which nothing was built.
        Assert.InRange(built, 1, 3 * ReplayPlayer.MaxObjects);
        Assert.InRange(ReplayPlayer.Shared.Objects.Count, 0, 32);
        // Thousands of skipped commands may leave only one line in the log.
        Assert.Single(host.Log, l => l.Line.StartsWith("Ghost skips", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_FreezesTheGhost_AndConsumesNoFrames()
    {
        using var host = StartWithBox();
        var data = Walk(50);
        ReplayPlayer.Shared.Play(data.Replay);
        host.RunFrames(10);
        var frame = ReplayPlayer.Shared.CurrentFrame;
        var ghost = ReplayPlayer.Shared.Objects[data.Id].Entity;
        var at = ghost.Transform.Position;
        // Host frames go on at time scale 0, but scaled time stands still. Both the frame count
        // and the position must therefore match exactly, without a tolerance.
        Time.TimeScale = 0;
        host.RunFrames(30);
        Assert.Equal(frame, ReplayPlayer.Shared.CurrentFrame);
        Assert.Equal(at, ghost.Transform.Position);
    }

    [Fact]
    public void GhostThatRemovedItself_IsSkipped_AndStopRemovesTheRest()
    {
        using var host = StartWithBox();
        var data = Walk(30);
        ReplayPlayer.Shared.Play(data.Replay);
        host.RunFrames(5);
        var ghost = ReplayPlayer.Shared.Objects[data.Id].Entity;
        // The entity goes away behind the player's back, while the rest of the 30 frames still
        // hold moves for its id. Those must pass without a runtime error.
        ghost.Destroy();
        host.RunFrames(40);
        Assert.Empty(host.Runtime.Errors);

        // Stop is called twice to show that a second call, with nothing left to remove, does no
        // harm.
        ReplayPlayer.Shared.Stop();
        ReplayPlayer.Shared.Stop();
        Assert.Empty(ReplayPlayer.Shared.Objects);
    }

    [Fact]
    public void UnknownTemplatesAndIds_AreSkipped_AndPlaybackGoesOn()
    {
        using var host = StartWithBox();
        var data = new ReplayData();
        var missing = new ReplayCreateObject { PrefabName = "Replay/Nothing" };
        var box = new ReplayCreateObject { PrefabName = "Replay/TestBox" };
        var frame = data.AddFrame();
        frame.AddCommand(missing);
        // No object has the id -1, nor 12345 in the next command. Both stand before the box's
        // creation, so the box appears only if playback gets past them.
        frame.AddCommand(Move(-1, Vector3.One));
        frame.AddCommand(new ReplayDestroyObject { ObjectId = 12345 });
        frame.AddCommand(box);
        frame.AddCommand(Move(box.ObjectId, new Vector3(float.NaN, 0, 0)));
        data.AddFrame();
        ReplayPlayer.Shared.Play(data);
        host.RunFrames(5);

        Assert.Single(ReplayPlayer.Shared.Objects);
        // The move to a NaN position was aimed at the box; its transform must not take that value
        // over.
        Assert.True(float.IsFinite(ReplayPlayer.Shared.Objects[box.ObjectId].Entity.Transform.Position.X));
        Assert.Contains(host.Log, l => l.Line == "Can't load replay prefab: Replay/Nothing");
        Assert.Empty(host.Runtime.Errors);
    }

    [Fact]
    public void GhostHero_ShowsItsNameAnchor_AndHidesItWhenItGoes()
    {
        using var host = TestGame.Start();
        var data = new ReplayData();
        var create = new ReplayCreateObject { PrefabName = "Replay/MumoReplayView", Position = new Vector3(3, 0, 0) };
        data.AddFrame().AddCommand(create);
        data.AddFrame().AddCommand(new ReplayDestroyObject { ObjectId = create.ObjectId });
        ReplayPlayer.Shared.Play(data);

        host.RunUntil(() => ReplayPlayer.Shared.Objects.Count == 1, 10);
        Assert.True(GameSession.Shared.ShowReplayName.Value);
        // The ghost is created at Y = 0, so a height above 4 shows that the name's anchor sits
        // over the ghost and not at its origin.
        Assert.True(GameSession.Shared.ReplayPlayerPos.Y > 4f);
        host.RunUntil(() => ReplayPlayer.Shared.CurrentFrame == 2, 10);
        // Frame 2 has just been consumed, and the destroy with it. The flag is read one host frame
        // later.
        host.RunFrame();
        Assert.False(GameSession.Shared.ShowReplayName.Value);
    }

    /// <summary>A pack: each rival's ghost tells its own tag and wears its tint; ghosts on top of each other both fade, one apart does not.</summary>
    [Fact]
    public void RivalGhosts_ShowTheirOwnTags_InTheirOwnTints_AndFadeWhereTheyOverlap()
    {
        using var host = TestGame.Start();
        var session = GameSession.Shared;
        // Builds a ghost that never moves. The 20 empty frames keep its replay going while the
        // test's five host frames pass.
        ReplayData Standing(float x)
        {
            var data = new ReplayData();
            data.AddFrame().AddCommand(new ReplayCreateObject { PrefabName = "Replay/MumoReplayView", Position = new Vector3(x, 0, 0) });
            for (var i = 0; i < 20; i++)
            {
                data.AddFrame();
            }
            return data;
        }
        // Far from the hero's listening point, so only the ghosts themselves fade each other.
        ReplayPlayer.Shared.Play(Standing(500f));
        // A rival gets a player of its own, at the same spot as the shared ghost; the next one
        // stands 60 units away, clear of both. Tag 0 is not passed anywhere, as it belongs to the
        // shared player.
        var together = ReplayPlayer.PlayRival(Standing(500f), session.GhostTags[1]);
        var apart = ReplayPlayer.PlayRival(Standing(560f), session.GhostTags[2]);
        host.RunFrames(5);

        // Takes the most opaque renderer, so a low result means that the whole ghost has faded.
        // Single also requires each player to hold exactly one object.
        float Opacity(ReplayPlayer player) => player.Objects.Values.Single().Entity.GetComponentsInChildren<MeshRenderer>().Max(r => r.Opacity);
        var full = Settings.Shared.GhostOpacity.Value / 100f;
        Assert.Equal(full, Opacity(apart), 3);
        Assert.True(Opacity(together) < full * 0.5f, $"overlapping ghosts drawn at {Opacity(together)}");
        Assert.Equal(Opacity(together), Opacity(ReplayPlayer.Shared), 3);
        Assert.All(session.GhostTags.Take(3), t => Assert.True(t.Shown.Value));
        Assert.False(session.GhostTags[3].Shown.Value);
        Assert.Equal(560f, session.GhostTags[2].Position.X, 1);
        Assert.Equal(session.GhostTags[2].Tint, apart.Objects.Values.Single().Entity.GetComponent<Sources.Replay.ReplayObjects.GhostFade>()!.Tint);
    }

    /// <summary>
    /// Names of the clips sampled at time 0, in order. It is static so that the template's clips
    /// and the test see one list, which StartWithBox empties.
    /// </summary>
    private static List<string> Played { get; } = [];

    private static ReplayTransformCommand Move(int id, Vector3 to) =>
        new() { ObjectId = id, Origin = new ReplayTransform(to, Quaternion.Identity, Vector3.One) };

    /// <summary>
    /// Frame 0 both creates the box and moves it; after that each frame shifts it by 0.3 along X,
    /// so 50 frames end at 14.7. The id is returned because the create command chose it and tests
    /// need it to find the ghost.
    /// </summary>
    private static (ReplayData Replay, int Id) Walk(int frames)
    {
        var data = new ReplayData();
        var create = new ReplayCreateObject { PrefabName = "Replay/TestBox" };
        for (var i = 0; i < frames; i++)
        {
            var frame = data.AddFrame();
            if (i == 0)
            {
                frame.AddCommand(create);
            }
            frame.AddCommand(Move(create.ObjectId, new Vector3(i * 0.3f, 0, 0)));
        }
        return (data, create.ObjectId);
    }

    /// <summary>
    /// Must run before Play, as a create command is skipped when its template is unknown. The
    /// caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost StartWithBox()
    {
        var host = TestGame.Start();
        Played.Clear();
        Resources.RegisterTemplate(new Template("Replay/TestBox", _ =>
        {
            var o = new SceneObject("box");
            var animator = o.AddComponent<Animator>();
            foreach (var name in new[] { "a", "b" })
            {
                animator.AddState(new AnimationClip(name, 1, loop: true, t =>
                {
                    if (t == 0)
                    {
                        Played.Add(name);
                    }
                }));
            }
            return o;
        }));
        return host;
    }
}
