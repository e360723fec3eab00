/*
 * Drives the shared ReplayRecorder, directly and through recorder components on scene objects, and
 * reads back the frames it wrote. A recording opens with one empty frame and gains another with
 * each physics step, so the tests pick the host's frame time to decide how many steps run. Reports
 * go into the newest frame while a recording is on and are dropped otherwise. The id test has a
 * class of its own because it compares consecutive values of a shared counter.
 */
using Mumo.Game.Tests.Replay.Data;
using Sources.Replay;
using Sources.Replay.Data.Commands;

namespace Mumo.Game.Tests.Replay;

public class ReplayRecorderTests
{
    [Fact]
    public void BeginRecord_GivesAReplayWithOneEmptyFrame_AndAFramePerPhysicsStep()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var recorder = ReplayRecorder.Shared;
        recorder.BeginRecord("Level000", "abc");
        var data = recorder.Data!;
        Assert.Equal(("Level000", "abc", 1, 0), (data.Scene, data.Hash, data.Length, data.GetFrame(0).Length));

        // Each host frame is as long as a physics step, so two of them add two frames to the
        // opening one.
        host.RunFrames(2);

        Assert.Equal(3, data.Length);
        Assert.Equal(0, data.GetFrame(2).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void BeginRecord_WithoutAHash_RaisesAndLeavesNoRecording(string? hash)
    {
        using var host = new HeadlessHost();
        // A valid recording is running first, so the null check at the end shows that the refused
        // call also ended this one.
        ReplayRecorder.Shared.BeginRecord("Level000", "h");
        var e = Assert.Throws<InvalidOperationException>(() => ReplayRecorder.Shared.BeginRecord("Level000", hash));
        Assert.Equal("Can't record replay. Scene hash is not specified!", e.Message);
        Assert.Null(ReplayRecorder.Shared.Data);
    }

    [Fact]
    public void StopRecord_LeavesTheTakenReplayWhole_AndLaterReportsGoNowhere()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var recorder = ReplayRecorder.Shared;
        recorder.BeginRecord("Level000", "abc");
        host.RunFrames(3);
        var taken = recorder.Data!;
        recorder.StopRecord();
        // This report comes after the stop, so it must not show up in the replay already taken,
        // which keeps its 1 + 3 frames.
        recorder.AddDestroyObject(5);
        host.RunFrames(3);

        Assert.Equal(4, taken.Length);
        Assert.All(Enumerable.Range(0, taken.Length), i => Assert.Equal(0, taken.GetFrame(i).Length));
        Assert.Null(recorder.Data);
    }

    [Fact]
    public void CreateAndDestroyWithinOneStep_ShareAFrame_InThatOrder()
    {
        // Frames shorter than a step: the frame that removes the object runs no physics step.
        using var host = new HeadlessHost { FrameTime = 0.01f };
        ReplayRecorder.Shared.BeginRecord("Level000", "abc");
        var o = new SceneObject("crate");
        // The name is set before the object enters the scene, so that it is there when the create
        // command is written.
        o.AddComponent<ObjectRecorderBehaviour>().replayPrefabName = "Replay/Crate";
        o.AddToScene();
        o.Destroy();
        host.RunFrame();

        var first = ReplayRecorder.Shared.Data!.GetFrame(0);
        Assert.Equal(2, first.Length);
        var create = Assert.IsType<ReplayCreateObject>(first.GetCommand(0));
        Assert.Equal("Replay/Crate", create.PrefabName);
        Assert.Equal(create.ObjectId, Assert.IsType<ReplayDestroyObject>(first.GetCommand(1)).ObjectId);
    }

    [Fact]
    public void RecordedObject_ReportsWhereItIsEachStep()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        ReplayRecorder.Shared.BeginRecord("Level000", "abc");
        var o = new SceneObject("platform");
        o.AddComponent<ObjectRecorderBehaviour>().replayPrefabName = "Replay/Platform";
        o.AddToScene();
        host.RunFrame();
        o.Transform.Position = new Vector3(4, 0, 0);
        host.RunFrame();

        var data = ReplayRecorder.Shared.Data!;
        // Frame 0 is the opening frame and each host frame adds one, so the position set before
        // the second host frame is found in frame 2.
        var moved = Assert.IsType<ReplayTransformCommand>(data.GetFrame(2).GetCommand(0));
        Assert.Equal(new Vector3(4, 0, 0), moved.Origin.Position);
    }
}

/// <summary>
/// Tests in the same xUnit collection do not run in parallel with each other, which keeps them from
/// taking ids between the two reads here.
/// </summary>
[Collection(nameof(ObjectIdCounter))]
public class ReplayRecorderIdTests
{
    [Fact]
    public void CreateWhileIdle_ReturnsMinusOne_AndLeavesTheIdCounterAlone()
    {
        using var host = new HeadlessHost();
        var before = new ReplayCreateObject().ObjectId;
        Assert.Equal(-1, ReplayRecorder.Shared.AddCreateObject("Replay/MumoReplayView", Vector3.Zero, Quaternion.Identity));
        ReplayRecorder.Shared.BeginRecord("Level000", "abc");
        // The id directly after the first one proves that the idle call, which returned -1, used
        // none up.
        Assert.Equal(before + 1, ReplayRecorder.Shared.AddCreateObject("Replay/MumoReplayView", Vector3.Zero, Quaternion.Identity));
    }
}
