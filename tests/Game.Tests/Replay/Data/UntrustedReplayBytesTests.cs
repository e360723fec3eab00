/*
 * Feeds the replay reader crafted, cut and randomly damaged bytes and checks that it answers
 * without throwing and without allocating out of proportion to the input. Every case goes through
 * ReadMeasured, which reads the bytes twice, once keeping the frames and once not, and requires
 * both answers to agree. The damage tests start from one long recorded run that they share, so
 * they must copy its bytes before changing them. Random cases use fixed seeds, so a failing case
 * comes back on the next run.
 */
using Sources.Replay.Data;
using static Mumo.Game.Tests.Replay.Data.ReplayFixtures;

namespace Mumo.Game.Tests.Replay.Data;

/// <summary>Replays come from other players' machines: any bytes give a plain yes or no, at a cost in proportion to their size.</summary>
public class UntrustedReplayBytesTests
{
    // A reader may allocate this many times the input, plus a fixed amount for buffers and the reason.
    private const long AllocationPerInputByte = 64;
    private const long AllocationAllowance = 256 * 1024;

    /// <summary>
    /// Must stay above _runBytes: static fields are initialized in textual order, and the bytes are
    /// written from this run.
    /// </summary>
    private static readonly ReplayData _run = HeroRun(3000);
    private static readonly byte[] _runBytes = Bytes(_run);

    public static TheoryData<string, byte[], bool, string> CraftedInputs()
    {
        // Drops the last four bytes, the frame count of the empty replay, so that each case can
        // append a count of its own.
        var header = HeaderBytes(NewReplay())[..^4];
        // A text length is stored seven bits to a byte, low bits first: four times 0x7F gives 28
        // set bits and 0x07 adds three more, which makes int.MaxValue.
        var fiveByteMax = new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 };
        // An empty frame is two ints, a marker and a command count. Four zeros after the frame
        // count are therefore two whole frames, and the reader must stop in frame 3. A negative
        // command count is expected to read as valid, while a negative frame count is refused.
        return new()
        {
            { "two billion frames, none there", Concat(header, Int(int.MaxValue)), false, "truncated in frame 1 of 2147483647" },
            { "two billion frames, a few empty ones there", Concat(header, Int(int.MaxValue), Int(0), Int(0), Int(0), Int(0)), false, "truncated in frame 3 of 2147483647" },
            { "two billion commands, one there", Concat(header, Int(1), Int(0), Int(int.MaxValue), Int(2), Int(5)), false, "truncated in frame 1 of 1" },
            { "sign length of two billion", Concat(fiveByteMax, Text("MUMO")), false, "not a replay (sign)" },
            { "scene length of two billion", Concat(Text("MUMO"), Int(514), fiveByteMax, new byte[64]), false, "truncated in the header" },
            { "scene length prefix of six bytes", Concat(Text("MUMO"), Int(514), [0x80, 0x80, 0x80, 0x80, 0x80, 0x01], new byte[64]), false, "bad text length in the header" },
            { "scene length above two billion", Concat(Text("MUMO"), Int(514), [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], new byte[64]), false, "bad text length in the header" },
            { "template path of two billion bytes", Concat(header, Int(1), Int(0), Int(1), Int(1), fiveByteMax, new byte[40]), false, "truncated in frame 1 of 1" },
            { "animation name prefix of six bytes", Concat(header, Int(1), Int(0), Int(1), Int(4), Int(3), [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F], new byte[8]), false, "bad text length in frame 1" },
            { "negative frame count", Concat(header, Int(int.MinValue), Int(0), Int(0)), false, "negative frame count -2147483648" },
            { "negative command count", Concat(header, Int(1), Int(0), Int(int.MinValue)), true, "" },
            { "single byte", [0x04], false, "not a replay (sign)" },
        };
    }

    [Theory]
    [MemberData(nameof(CraftedInputs))]
    public void CraftedInput_IsAnsweredAtOnce(string name, byte[] bytes, bool valid, string reason)
    {
        // The reason must be the same whether the stream can seek or only hands out bytes in
        // order, so the reader's checks may not depend on knowing the stream's length.
        foreach (var forwardOnly in new[] { false, true })
        {
            var (ok, error) = ReadMeasured(bytes, forwardOnly, name);

            Assert.True(valid == ok, $"{name} (forward only: {forwardOnly})");
            Assert.Equal(reason, error);
        }
    }

    [Fact]
    public void RealisticRun_IsReadWithinTheAllocationBound()
    {
        // The allocation bound is asserted inside ReadMeasured; here only success is left to
        // check.
        var (ok, _) = ReadMeasured(_runBytes, forwardOnly: false, "whole run");

        Assert.True(ok);
    }

    [Fact]
    public void Truncation_AtEveryLength_Fails()
    {
        var bytes = Bytes(HeroRun(150));

        // Stops one short of the full length, because the whole replay is valid and would not
        // fail.
        for (var length = 0; length < bytes.Length; length++)
        {
            var (ok, _) = ReadMeasured(bytes[..length], forwardOnly: length % 7 == 0, $"cut at {length}");
            Assert.False(ok, $"cut at {length}");
        }
    }

    [Fact]
    public void Truncation_AtRandomLengthsOfALongRun_Fails()
    {
        var random = new Random(61);

        for (var i = 0; i < 300; i++)
        {
            // The upper limit is exclusive, so the complete run is never picked.
            var length = random.Next(_runBytes.Length);
            var (ok, _) = ReadMeasured(_runBytes.AsSpan(0, length).ToArray(), forwardOnly: i % 5 == 0, $"cut at {length}");
            Assert.False(ok, $"cut at {length}");
        }
    }

    [Fact]
    public void FlippedBytes_NeverThrow()
    {
        var random = new Random(62);

        for (var i = 0; i < 1500; i++)
        {
            var bytes = (byte[])_runBytes.Clone();
            // Most damage lands in the header and the first frames, where the texts and counts are.
            var reach = i % 2 == 0 ? 600 : bytes.Length;
            var flips = random.Next(1, 5);
            for (var f = 0; f < flips; f++)
            {
                // XOR with 1 to 255 changes the byte it hits; a mask of 0 would leave it as it
                // was, so 0 is left out of the range.
                bytes[random.Next(reach)] ^= (byte)random.Next(1, 256);
            }
            // The answer is ignored, since a damaged replay may still be readable. What counts are
            // the checks inside: no exception, bounded allocation and two equal answers.
            ReadMeasured(bytes, forwardOnly: i % 5 == 0, $"flip case {i}");
        }
    }

    [Fact]
    public void OverwrittenCounts_NeverThrow()
    {
        var random = new Random(63);
        var frameOffsets = FrameOffsets(_run);
        // The frame count is the int directly before the first frame.
        var frameCountOffset = frameOffsets[0] - 4;
        int[] nasty = [int.MaxValue, int.MinValue, -1, 0, 1, 2, 3, 6, 1 << 20];

        for (var i = 0; i < 1000; i++)
        {
            var bytes = (byte[])_runBytes.Clone();
            // Frame count, a frame marker, a command count or a command id.
            var offset = (i % 4) switch
            {
                0 => frameCountOffset,
                1 => frameOffsets[random.Next(frameOffsets.Length)],
                2 => frameOffsets[random.Next(frameOffsets.Length)] + 4,
                _ => frameOffsets[random.Next(frameOffsets.Length)] + 8,
            };
            // One value in three is arbitrary, the rest come from the list of edge values. Next
            // excludes its upper limit, so int.MaxValue can come only from the list.
            var value = random.Next(3) == 0 ? random.Next(int.MinValue, int.MaxValue) : nasty[random.Next(nasty.Length)];
            // Overwrites four bytes in place, so the length stays the same and only the count or
            // id disagrees with the data.
            Int(value).CopyTo(bytes, offset);
            ReadMeasured(bytes, forwardOnly: i % 5 == 0, $"count {value} at {offset}");
        }
    }

    private static (bool Ok, string Error) ReadMeasured(byte[] bytes, bool forwardOnly, string name)
    {
        using Stream stream = forwardOnly ? new ForwardOnlyStream(bytes, maxRead: 4096) : new MemoryStream(bytes, writable: false);
        // Counts this thread's allocations only, so tests on other threads do not disturb the
        // figure. The stream is made beforehand to keep its own cost out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ReplayData? data = null;
        var error = "";
        var thrown = Record.Exception(() => data = ReplayReader.Read(stream, out error));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(thrown is null, $"{name}: {thrown}");
        // For 100 bytes of input the bound is 64 * 100 + 262,144 = 268,544. The constants are
        // long, so the product cannot overflow an int.
        var bound = (AllocationPerInputByte * bytes.Length) + AllocationAllowance;
        Assert.True(allocated <= bound, $"{name}: {allocated} bytes allocated for {bytes.Length} bytes of input");

        // The server reads uploads without keeping their frames: the same answer, the same count.
        using Stream again = forwardOnly ? new ForwardOnlyStream(bytes, maxRead: 4096) : new MemoryStream(bytes, writable: false);
        ReplayData? counted = null;
        var countedError = "";
        thrown = Record.Exception(() => counted = ReplayReader.ReadWithoutFrames(again, out countedError));
        Assert.True(thrown is null, $"{name}, frames not kept: {thrown}");
        // For a refused input both lengths are null, so the comparison then rests on the refusal
        // and its reason.
        Assert.Equal((data is not null, error, data?.Length), (counted is not null, countedError, counted?.Length));
        return (data is not null, error);
    }
}
