using Sources.Content;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using Sources.Tools;

namespace Mumo.Game.Tests.Replay;

/// <summary>
/// A run recorded in the game is kept compact, without a frame object a step; its file must still
/// be, byte for byte, what the frames written one object at a time make (the format the worked
/// example pins), and read back to the same bytes.
/// </summary>
public class RecordedRunBytesTests
{
    [Theory]
    [InlineData("Level003", 60 * 60)]
    [InlineData("Level008", 60 * 12)]
    public void RecordedRun_IsWrittenAsItsFramesOneByOne_AndReadsBackTheSame(string level, int frames)
    {
        using var host = TestGame.Start();
        var script = Resources.LoadText(GameContent.LevelFolder + level + ".inputs")!;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script), PlayerName = "Ann" };
        Assert.True(runner.Start(level));
        runner.Run(frames);
        var recorded = runner.RecordedReplay()!;

        var bytes = Bytes(recorded);
        var copy = Read(bytes);

        Assert.True(recorded.Length > 100, $"only {recorded.Length} frames recorded");
        Assert.Equal(Convert.ToHexString(Bytes(FrameByFrame(recorded))), Convert.ToHexString(bytes));
        Assert.Equal(bytes, Bytes(copy));
        Assert.Equal(bytes, Bytes(FrameByFrame(copy)));
    }

    /// <summary>The same replay built the way a tool builds one: a frame object each, a command object each.</summary>
    private static ReplayData FrameByFrame(ReplayData run)
    {
        var copy = new ReplayData
        {
            Scene = run.Scene,
            Hash = run.Hash,
            PlayerName = run.PlayerName,
            PlayerSkin = run.PlayerSkin,
            PassingTime = run.PassingTime,
            FixedDeltaTime = run.FixedDeltaTime,
            CollectedDiamonds = run.CollectedDiamonds,
            DeathsCount = run.DeathsCount,
        };
        var commands = new CommandCopier();
        for (var f = 0; f < run.Length; f++)
        {
            commands.Frame = copy.AddFrame();
            for (var c = 0; c < run.CommandCount(f); c++)
            {
                Assert.True(run.VisitCommand(f, c, commands));
            }
        }
        return copy;
    }

    private static byte[] Bytes(ReplayData data)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream))
        {
            Assert.True(data.Serialize(writer));
        }
        return stream.ToArray();
    }

    private static ReplayData Read(byte[] bytes)
    {
        var replay = new ReplayData();
        using var reader = new BinaryReader(new MemoryStream(bytes));
        Assert.True(replay.Deserialize(reader), replay.ReadError);
        return replay;
    }

    private sealed class CommandCopier : IReplayCommandVisitor
    {
        public ReplayFrame Frame { get; set; } = null!;

        public bool Pose(int frame, int objectId, in ReplayTransform pose)
        {
            Frame.AddCommand(new ReplayTransformCommand { ObjectId = objectId, Origin = pose });
            return true;
        }

        public bool Command(int frame, BaseReplayCommand command)
        {
            Frame.AddCommand(command);
            return true;
        }
    }
}
