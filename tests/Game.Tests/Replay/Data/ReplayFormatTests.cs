/*
 * Pins down the replay format from both sides: the exact bytes written, and what a read makes of
 * good, cut, foreign and odd bytes. Most tests build a replay or raw bytes with ReplayFixtures,
 * read them, and compare the frames, the ReadError text or the bytes of a second write. Recorder
 * checks that visiting a replay shows the same commands as its frames, and FailingStream plays a
 * disk that refuses to write. A changed layout has to be followed here, in the reference hex and
 * in the offsets counted by hand.
 */
using System.Text;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using static Mumo.Game.Tests.Replay.Data.ReplayFixtures;

namespace Mumo.Game.Tests.Replay.Data;

public class ReplayFormatTests
{
    [Fact]
    public void WorkedExample_IsWrittenByteForByte()
    {
        var bytes = Bytes(WorkedExample());

        Assert.Equal(106, bytes.Length);
        Assert.Equal(WorkedExampleHex, Convert.ToHexString(bytes));
    }

    [Fact]
    public void WorkedExample_ReadsBackEveryField()
    {
        var data = Read(Convert.FromHexString(WorkedExampleHex), out var ok);

        Assert.True(ok);
        Assert.Equal(("Level000", "abc", "x1", "mumo"), (data.Scene, data.Hash, data.PlayerName, data.PlayerSkin));
        Assert.Equal((12.5f, 0.02f, 3, 0), (data.PassingTime, data.FixedDeltaTime, data.CollectedDiamonds, data.DeathsCount));
        Assert.Equal(1, data.Length);
        var command = Assert.IsType<ReplayTransformCommand>(Assert.Single(Commands(data.GetFrame(0))));
        Assert.Equal(7, command.ObjectId);
        Assert.Equal(new ReplayTransform(new Vector3(1, 2, 0), Quaternion.Identity, Vector3.One), command.Origin);
        // Writing the replay that was read must give the same bytes, so a field lost in reading
        // would show here even if it has no check above.
        Assert.Equal(WorkedExampleHex, Convert.ToHexString(Bytes(data)));
    }

    [Fact]
    public void EveryCommandKind_ReadsBackAsWritten()
    {
        // 400 frames are enough for all five kinds, as the first animation comes in frame 5 and
        // the first speed change in frame 7.
        var original = HeroRun(400);
        var bytes = Bytes(original);

        var copy = Read(bytes, out var ok);

        Assert.True(ok);
        Assert.Equal(bytes, Bytes(copy));
        var creates = AllCommands(copy).OfType<ReplayCreateObject>().ToList();
        Assert.Equal(["Replay/MumoReplayView", "Replay/MumoBurn"], creates.Select(c => c.PrefabName));
        // Object ids have to come from the bytes. If reading gave out new ones, the transforms
        // would no longer point at the created objects.
        Assert.Equal(AllCommands(original).OfType<ReplayCreateObject>().Select(c => c.ObjectId), creates.Select(c => c.ObjectId));
        Assert.Equal(
            AllCommands(original).Select(c => c.CommandId).Distinct().Order(),
            [ReplayCommandNames.Create, ReplayCommandNames.Destroy, ReplayCommandNames.Transform, ReplayCommandNames.Animation, ReplayCommandNames.AnimationSpeed]);
    }

    /// <summary>
    /// A recorded replay, one that was read, and one changed through GetFrame after reading must
    /// all be visited alike.
    /// </summary>
    [Theory]
    [InlineData("recorded")]
    [InlineData("read")]
    [InlineData("read, a frame changed")]
    public void Visit_SeesEveryCommandInOrder_AsTheFramesHoldThem(string kind)
    {
        var replay = kind == "recorded" ? HeroRun(300) : Read(Bytes(HeroRun(300)), out _);
        if (kind == "read, a frame changed")
        {
            // Frame 9 holds only its transform, so command 0 can be cast. A visit has to show both
            // changes and not what the bytes said.
            replay.GetFrame(5).AddCommand(new ReplayDestroyObject { ObjectId = 3 });
            ((ReplayTransformCommand)replay.GetFrame(9).GetCommand(0)).ObjectId = 4;
        }
        var expected = Enumerable.Range(0, replay.Length)
            .SelectMany(f => Commands(replay.GetFrame(f)).Select(c => (f, Seen.Of(c))))
            .ToList();

        var all = new Recorder(stopAfter: int.MaxValue);
        // Returns false at the 20th command, which ends the visit. That command is still recorded,
        // and Visit itself then returns false.
        var some = new Recorder(stopAfter: 20);

        Assert.True(replay.Visit(all));
        Assert.Equal(expected, all.Seen);
        Assert.False(replay.Visit(some));
        Assert.Equal(expected[..20], some.Seen);
    }

    [Fact]
    public void ReadReplay_GivesTheSameFrameEachTime_AndGrowsLikeARecordedOne()
    {
        var bytes = Bytes(HeroRun(3000));
        var copy = Read(bytes, out _);
        var first = copy.GetFrame(0);
        var last = copy.GetFrame(2999);

        // A frame must be the same object at each call, or a command added to it would be lost
        // with the copy. That also holds after another frame is added.
        Assert.Same(first, copy.GetFrame(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.GetFrame(3000));
        copy.AddFrame().AddCommand(new ReplayDestroyObject { ObjectId = 9 });

        Assert.Equal(3001, copy.Length);
        Assert.Same(first, copy.GetFrame(0));
        Assert.Same(last, copy.GetFrame(2999));
        Assert.Equal(ReplayCommandNames.Destroy, copy.GetFrame(3000).GetCommand(0).CommandId);
        var again = Read(Bytes(copy), out var ok);
        Assert.True(ok);
        Assert.Equal(Bytes(copy), Bytes(again));
    }

    [Fact]
    public void EmptyReplay_WritesFrameCountZero_AndReadsBackEmpty()
    {
        var bytes = Bytes(NewReplay());

        Assert.Equal(Int(0), bytes[^4..]);
        var data = Read(bytes, out var ok);
        Assert.True(ok);
        Assert.Equal(0, data.Length);
    }

    [Fact]
    public void EmptyFrame_IsMarkerAndZeroCount_AndReadsBackEmpty()
    {
        var replay = NewReplay();
        replay.AddFrame();
        var bytes = Bytes(replay);

        // The last twelve bytes are a frame count of 1, the frame's marker 0 and its command count
        // 0.
        Assert.Equal(Concat(Int(1), Int(0), Int(0)), bytes[^12..]);
        var data = Read(bytes, out var ok);
        Assert.True(ok);
        Assert.Equal(0, Assert.Single(Frames(data)).Length);
    }

    [Fact]
    public void BytesEndingInsideAFrame_Fail_AfterReadingTheFramesBefore()
    {
        var bytes = Bytes(HeroRun(10));

        // The 20 missing bytes belong to the last frame, so nine whole frames stay readable. The
        // error counts frames from 1, so index 9 is "frame 10".
        var data = Read(bytes[..^20], out var ok);

        Assert.False(ok);
        Assert.Equal(9, data.Length);
        Assert.Equal("truncated in frame 10 of 10", data.ReadError);
    }

    [Fact]
    public void BytesAfterTheLastFrame_AreIgnored()
    {
        var bytes = Concat(Bytes(HeroRun(3)), [0xFF, 0x01, 0x02, 0x03, 0x04, 0x05]);

        var data = Read(bytes, out var ok);

        Assert.True(ok);
        Assert.Equal(3, data.Length);
    }

    /// <summary>
    /// Bytes 1 to 4 are the sign, after its length byte, and the version starts at byte 5, where a
    /// valid replay has 514. Cutting at 20 ends inside the hash. Empty bytes and plain text must be
    /// reported as a wrong sign and not as truncated.
    /// </summary>
    public static TheoryData<string, byte[], string> WrongHeaders()
    {
        var good = Convert.FromHexString(WorkedExampleHex);
        var lowerSign = (byte[])good.Clone();
        Encoding.ASCII.GetBytes("mumo").CopyTo(lowerSign, 1);
        var version515 = (byte[])good.Clone();
        Int(515).CopyTo(version515, 5);
        return new()
        {
            { "lower-case sign", lowerSign, "not a replay (sign)" },
            { "version 515", version515, "version 515 is not supported" },
            { "empty", [], "not a replay (sign)" },
            { "text file", Encoding.ASCII.GetBytes("hello, this is not a replay"), "not a replay (sign)" },
            { "cut inside the header", good[..20], "truncated in the header" },
        };
    }

    [Theory]
    [MemberData(nameof(WrongHeaders))]
    public void WrongHeader_FailsHeaderAndWholeRead(string name, byte[] bytes, string reason)
    {
        // The header alone and the whole replay are read separately, since both ways must refuse
        // the bytes with the same reason.
        var header = new ReplayData();
        using (var reader = new BinaryReader(new MemoryStream(bytes)))
        {
            Assert.False(header.DeserializeHeader(reader), name);
        }
        var whole = Read(bytes, out var ok);

        Assert.False(ok, name);
        Assert.Equal(reason, header.ReadError);
        Assert.Equal(reason, whole.ReadError);
    }

    [Fact]
    public void Header_IsReadWithoutTheFrames()
    {
        var bytes = Bytes(HeroRun(5));
        var data = new ReplayData();
        using var reader = new BinaryReader(new MemoryStream(bytes));

        Assert.True(data.DeserializeHeader(reader));

        Assert.Equal(("Level001", "5f2c9a", "Tester", 12, 1), (data.Scene, data.Hash, data.PlayerName, data.CollectedDiamonds, data.DeathsCount));
        Assert.Equal(0, data.Length);
        // The stream is left right before the frame count, so nothing of the frames has been
        // consumed.
        Assert.Equal(Int(5), bytes.AsSpan((int)reader.BaseStream.Position, 4).ToArray());
    }

    [Fact]
    public void HeaderOnly_WithoutTheFrameCount_Fails()
    {
        var bytes = HeaderBytes(NewReplay())[..^4];

        var data = Read(bytes, out var ok);

        Assert.False(ok);
        Assert.Equal("truncated before the frame count", data.ReadError);
    }

    [Theory]
    [InlineData(0, "unknown command id 0 in frame 2")]
    [InlineData(6, "unknown command id 6 in frame 2")]
    [InlineData(-3, "unknown command id -3 in frame 2")]
    public void UnknownCommandId_FailsTheRead(int id, string reason)
    {
        // Two frames are announced: an empty one, and one whose only command has the id under
        // test. The error must name frame 2, counting from 1.
        var bytes = Concat(
            HeaderBytes(NewReplay())[..^4], Int(2),
            Int(0), Int(0),
            Int(0), Int(1), Int(id), Int(7), Int(0));

        var data = Read(bytes, out var ok);

        Assert.False(ok);
        Assert.Equal(reason, data.ReadError);
    }

    [Fact]
    public void FrameMarkerOtherThanZero_FailsTheRead()
    {
        var bytes = Concat(HeaderBytes(NewReplay())[..^4], Int(1), Int(3), Int(0));

        var data = Read(bytes, out var ok);

        Assert.False(ok);
        Assert.Equal("bad frame marker 3 in frame 1", data.ReadError);
    }

    [Fact]
    public void NegativeFrameCount_Fails()
    {
        var data = Read(Concat(HeaderBytes(NewReplay())[..^4], Int(-1)), out var ok);

        Assert.False(ok);
        Assert.Equal("negative frame count -1", data.ReadError);
    }

    /// <summary>
    /// Unlike a negative frame count, which fails the read, a command count below zero is taken as
    /// no commands.
    /// </summary>
    [Fact]
    public void NegativeCommandCount_IsAnEmptyFrame()
    {
        var data = Read(Concat(HeaderBytes(NewReplay())[..^4], Int(1), Int(0), Int(-5)), out var ok);

        Assert.True(ok);
        Assert.Equal(0, data.GetFrame(0).Length);
    }

    /// <summary>
    /// The prefix holds seven bits a byte, lowest first, and the top bit says that more follow. 200
    /// is 72 + 1 * 128, so it becomes 72 with the top bit set, C8, and then 01.
    /// </summary>
    [Theory]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(200, "C801")]
    [InlineData(16384, "808001")]
    public void LongPlayerName_HasA7BitLengthPrefix(int length, string prefixHex)
    {
        var replay = NewReplay("L", "h");
        replay.PlayerName = new string('n', length);

        var bytes = Bytes(replay);

        // Before the name come the sign with its length byte (1 + 4), the version (4), and the
        // texts "L" and "h" at two bytes each, 13 in all.
        var nameOffset = 1 + 4 + 4 + 2 + 2;
        Assert.Equal(prefixHex, Convert.ToHexString(bytes, nameOffset, prefixHex.Length / 2));
        var data = Read(bytes, out var ok);
        Assert.True(ok);
        Assert.Equal(replay.PlayerName, data.PlayerName);
    }

    [Fact]
    public void TextThatIsNotUtf8_IsReadWithReplacementCharacters()
    {
        // The scene is 3 bytes long: a valid 'A' and two bytes that cannot occur in UTF-8. Each
        // bad byte becomes one replacement character, and the length still counts bytes, so the
        // fields after it are read from the right place.
        var bytes = Concat(Text("MUMO"), Int(514), [3, 0x41, 0xFF, 0xFE], Text("h"), Text("p"), Text("mumo"), Int(0), Int(0), Int(0), Int(0), Int(0));

        var data = Read(bytes, out var ok);

        Assert.True(ok);
        Assert.Equal("A\uFFFD\uFFFD", data.Scene);
    }

    [Fact]
    public void ForwardOnlyStream_ReadsTheSameReplay()
    {
        var replay = HeroRun(300);
        // Longer than one read chunk, so the text is gathered in pieces.
        replay.PlayerName = string.Concat(Enumerable.Repeat("Grüße ", 30_000));
        var bytes = Bytes(replay);

        var data = ReplayReader.Read(new ForwardOnlyStream(bytes, maxRead: 7777), out var error);

        Assert.NotNull(data);
        Assert.Equal("", error);
        Assert.Equal(replay.PlayerName, data.PlayerName);
        Assert.Equal(bytes, Bytes(data));
    }

    [Fact]
    public void ReplayReader_SaysWhyBytesAreNotAReplay()
    {
        var bytes = Bytes(HeroRun(30));

        Assert.NotNull(ReplayReader.Read(bytes, out var none));
        // The cut removes all of frame 30 and part of 29. The result is null here, where
        // ReplayData.Deserialize would keep the frames read so far.
        Assert.Null(ReplayReader.Read(bytes[..^100], out var error));

        Assert.Equal("", none);
        Assert.Equal("truncated in frame 29 of 30", error);
    }

    [Fact]
    public void SuccessfulRead_LogsItsFourLines_RejectedFrameLogsNone()
    {
        using var host = new HeadlessHost();
        Read(Convert.FromHexString(WorkedExampleHex), out _);
        var goodLines = host.Log.Select(l => l.Line).ToList();
        host.Log.Clear();
        // The header is good but the frame marker 9 is not, so the four lines may be logged only
        // once the whole read has succeeded, not along the way.
        Read(Concat(HeaderBytes(NewReplay())[..^4], Int(1), Int(9), Int(0)), out _);

        Assert.Equal(["Fixed Delta:0.02", "Header frames:1", "Frames read:1", "Replay hash:abc"], goodLines);
        Assert.Empty(host.Log);
    }

    [Theory]
    [InlineData("disk full")]
    [InlineData("buffer full")]
    [InlineData("stream closed")]
    public void WriterError_IsLoggedAndReportedAsFalse(string failure)
    {
        using var host = new HeadlessHost();
        // The three streams fail with different exceptions: an IOException, a
        // NotSupportedException from a fixed 64-byte buffer that cannot grow, and an
        // ObjectDisposedException. Serialize must turn them all into a log line and false.
        Stream stream = failure switch
        {
            "disk full" => new FailingStream(),
            "buffer full" => new MemoryStream(new byte[64]),
            _ => new MemoryStream(),
        };
        using var writer = new BinaryWriter(stream, Encoding.UTF8);
        // Closed only after the writer is made, because the BinaryWriter constructor refuses a
        // stream that cannot be written.
        if (failure == "stream closed")
        {
            stream.Dispose();
        }

        Assert.False(HeroRun(2).Serialize(writer));

        Assert.Contains(host.Log, l => l.Line.StartsWith("Can't serialize replay! ", StringComparison.Ordinal));
    }

    [Fact]
    public void NewReplay_HasTheDefaultsOfAFreshRecording()
    {
        var data = new ReplayData();

        Assert.Equal(("", "", "UnnamedPlayer", "mumo", 0), (data.Scene, data.Hash, data.PlayerName, data.PlayerSkin, data.Length));
        Assert.Equal(Time.DefaultFixedDeltaTime, data.FixedDeltaTime);
    }

    private static IEnumerable<ReplayFrame> Frames(ReplayData data) => Enumerable.Range(0, data.Length).Select(data.GetFrame);

    private static IEnumerable<BaseReplayCommand> Commands(ReplayFrame frame) => Enumerable.Range(0, frame.Length).Select(frame.GetCommand);

    private static IEnumerable<BaseReplayCommand> AllCommands(ReplayData data) => Frames(data).SelectMany(Commands);

    // What a visitor is shown of one command: its kind, object and pose, or the command itself.
    private readonly record struct Seen(ReplayCommandNames Kind, int ObjectId, ReplayTransform Pose, BaseReplayCommand? Command)
    {
        /// <summary>
        /// Must fill in the same values as Recorder.Pose and Recorder.Command, or a correct visit
        /// would compare as different. Only transforms show their object id and pose; the others
        /// use 0 and default and carry the command itself.
        /// </summary>
        public static Seen Of(BaseReplayCommand command) => command is ReplayTransformCommand move
            ? new(ReplayCommandNames.Transform, move.ObjectId, move.Origin, null)
            : new(command.CommandId, 0, default, command);
    }

    private sealed class Recorder(int stopAfter) : IReplayCommandVisitor
    {
        public List<(int Frame, Seen Command)> Seen { get; } = [];

        public bool Pose(int frame, int objectId, in ReplayTransform pose) => Add(frame, new(ReplayCommandNames.Transform, objectId, pose, null));

        public bool Command(int frame, BaseReplayCommand command) => Add(frame, new(command.CommandId, 0, default, command));

        /// <summary>
        /// Records first and decides afterwards, so with a stopAfter of 20 the 20th command is in
        /// the list when false is returned.
        /// </summary>
        private bool Add(int frame, Seen command)
        {
            Seen.Add((frame, command));
            return Seen.Count < stopAfter;
        }
    }

    /// <summary>
    /// Overrides the array, span and single-byte writes, as a BinaryWriter may use any of them and
    /// one left out would quietly succeed in memory.
    /// </summary>
    private sealed class FailingStream : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("disk full");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("disk full");

        public override void WriteByte(byte value) => throw new IOException("disk full");
    }
}
