using Sources.Content;
using Sources.Replay.Data;
using Sources.Tools;

namespace Mumo.Game.Tests.Replay;

/// <summary>A ghost is only a picture: racing one never changes the run, nor what is recorded of it.</summary>
public class GhostNeutralityTests
{
    /// <summary>
    /// Level003 by its script, alone in a fresh game, then in other fresh games against that very
    /// run read as the game reads a ghost, and after a longer wait before the level (as a slow
    /// server or a ghost's download makes): every recording is the same, byte for byte.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 7)]
    [InlineData(true, 0)]
    [InlineData(true, 3)]
    public void RacingARun_OrWaitingLongerBeforeIt_RecordsTheSameBytes(bool raceIt, int framesBefore)
    {
        var alone = Play(ghost: null, framesBefore: 0);

        var other = Play(raceIt ? alone : null, framesBefore);

        Assert.True(alone.AsSpan().SequenceEqual(other), FirstDifference(alone, other));
    }

    private static byte[] Play(byte[]? ghost, int framesBefore)
    {
        using var host = TestGame.Start();
        host.RunFrames(framesBefore);
        var script = Resources.LoadText(GameContent.LevelFolder + "Level003.inputs")!;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script), Ghost = ghost is null ? null : ReplayBytes.Read(ghost), PlayerName = "Ann" };
        Assert.True(runner.Start("Level003"));
        runner.Run(60 * 60);
        Assert.True(runner.Completed);
        return ReplayBytes.Write(runner.RecordedReplay()!);
    }

    /// <summary>The first recorded frame that differs, by its bytes, to say where two runs parted.</summary>
    private static string FirstDifference(byte[] a, byte[] b)
    {
        var ra = ReplayBytes.Read(a);
        var rb = ReplayBytes.Read(b);
        for (var i = 0; i < Math.Min(ra.Length, rb.Length); i++)
        {
            var fa = FrameBytes(ra.GetFrame(i));
            var fb = FrameBytes(rb.GetFrame(i));
            if (!fa.SequenceEqual(fb))
            {
                return $"frame {i}: {Convert.ToHexString(fa)} | {Convert.ToHexString(fb)}";
            }
        }
        return $"frames {ra.Length} and {rb.Length}";
    }

    private static byte[] FrameBytes(ReplayFrame frame)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream))
        {
            frame.Serialize(writer);
        }
        return stream.ToArray();
    }

    private static class ReplayBytes
    {
        public static byte[] Write(ReplayData replay)
        {
            using var stream = new MemoryStream();
            using (var writer = new BinaryWriter(stream))
            {
                Assert.True(replay.Serialize(writer));
            }
            return stream.ToArray();
        }

        public static ReplayData Read(byte[] bytes)
        {
            var replay = new ReplayData();
            using var reader = new BinaryReader(new MemoryStream(bytes));
            Assert.True(replay.Deserialize(reader));
            return replay;
        }
    }
}
