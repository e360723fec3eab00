using Sources.Content;
using Sources.Game;
using Sources.Replay;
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

    /// <summary>
    /// A pack: the run raced by four players at once, each ghost its own copy with its own name,
    /// all four played back together to the end, and the hero's recording the same as alone.
    /// </summary>
    [Fact]
    public void RacingFourGhostsAtOnce_PlaysThemAllTogether_AndRecordsTheSameBytes()
    {
        var alone = Play(ghost: null, framesBefore: 0);
        var pack = new[] { "Bob", "Cyd", "Dee", "Eve" }.Select(name => Renamed(alone, name)).ToArray();

        var raced = Play(pack[0], framesBefore: 0, rivals: pack[1..], inRace: runner =>
        {
            var session = GameSession.Shared;
            Assert.Equal(["Cyd", "Dee", "Eve"], session.Rivals.Select(r => r.Tag.Name.Value));
            var players = runner.Ui.Runtime.Objects.Select(o => o.GetComponent<ReplayPlayer>()).OfType<ReplayPlayer>().Where(p => p.Data is not null).ToList();
            Assert.Equal(4, players.Count);
            // Every ghost's hero is in the level at once, each in a tint of its own.
            Assert.All(session.GhostTags, t => Assert.True(t.Shown.Value));
            Assert.Equal(4, session.GhostTags.Select(t => t.Tint).Distinct().Count());
        });

        Assert.True(alone.AsSpan().SequenceEqual(raced.Bytes), FirstDifference(alone, raced.Bytes));
        // The same run four times: level with each ghost at every place, each one timed.
        var report = raced.Report;
        Assert.Equal(["Bob", "Cyd", "Dee", "Eve"], report.Ghosts!.Select(g => g.Player));
        Assert.All(report.Ghosts!, g => Assert.Equal(report.Splits, g.Splits));
        Assert.NotEmpty(report.Splits!);
        Assert.All(report.Splits!, s => Assert.Equal(0f, s));
    }

    private static byte[] Renamed(byte[] run, string player)
    {
        var replay = ReplayBytes.Read(run);
        replay.PlayerName = player;
        return ReplayBytes.Write(replay);
    }

    private static byte[] Play(byte[]? ghost, int framesBefore) => Play(ghost, framesBefore, [], _ => { }).Bytes;

    private static (byte[] Bytes, PlayReport Report) Play(byte[]? ghost, int framesBefore, byte[][] rivals, Action<LevelRunner> inRace)
    {
        using var host = TestGame.Start();
        host.RunFrames(framesBefore);
        var script = Resources.LoadText(GameContent.LevelFolder + "Level003.inputs")!;
        var runner = new LevelRunner(host)
        {
            Inputs = InputScript.Parse(script),
            Ghost = ghost is null ? null : ReplayBytes.Read(ghost),
            Rivals = [.. rivals.Select(ReplayBytes.Read)],
            PlayerName = "Ann",
        };
        Assert.True(runner.Start("Level003"));
        runner.Run(60 * 5);
        inRace(runner);
        runner.Run((60 * 60) - (60 * 5));
        Assert.True(runner.Completed);
        return (ReplayBytes.Write(runner.RecordedReplay()!), runner.Report());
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
