/*
 * Supplies replays built in memory, their bytes, and small pieces from which a test can put
 * together bytes that the game itself would not write. Bytes and Read are the two ends of a round
 * trip, while HeaderBytes, Int, Text and Concat build broken or unusual input around a valid
 * header. ForwardOnlyStream feeds bytes to a reader in short reads, without a length or a way
 * back.
 */
using System.Text;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Game.Tests.Replay.Data;

/// <summary>Replays built in memory and the bytes they make.</summary>
internal static class ReplayFixtures
{
    /// <summary>One frame, one transform of object 7: the 106-byte reference replay.</summary>
    public const string WorkedExampleHex =
        "044D554D4F" + "02020000" + "084C6576656C303030" + "03616263" + "027831" + "046D756D6F" +
        "00004841" + "0AD7A33C" + "03000000" + "00000000" + "01000000" +
        "00000000" + "01000000" + "03000000" + "07000000" +
        "0000803F" + "00000040" + "00000000" +
        "00000000" + "00000000" + "00000000" + "0000803F" +
        "0000803F" + "0000803F" + "0000803F";

    /// <summary>
    /// Has to agree with WorkedExampleHex value by value. For example, 12.5f is 00004841 with its
    /// low byte first, and "x1" is 027831, a length of 2 followed by the letters. The skin is not
    /// set here, so the hex also holds the default "mumo".
    /// </summary>
    public static ReplayData WorkedExample()
    {
        var data = NewReplay("Level000", "abc");
        data.PlayerName = "x1";
        data.PassingTime = 12.5f;
        data.FixedDeltaTime = 0.02f;
        data.CollectedDiamonds = 3;
        data.DeathsCount = 0;
        data.AddFrame().AddCommand(new ReplayTransformCommand
        {
            ObjectId = 7,
            Origin = new ReplayTransform(new Vector3(1, 2, 0), Quaternion.Identity, Vector3.One),
        });
        return data;
    }

    public static ReplayData NewReplay(string scene = "Level001", string hash = "5f2c9a") =>
        new() { Scene = scene, Hash = hash, PlayerName = "Tester", FixedDeltaTime = 0.02f };

    /// <summary>
    /// A run like the hero's: its view is created in the first frame, it moves every step, changes
    /// animation now and then, burns near the end and is destroyed in the last frame.
    /// </summary>
    public static ReplayData HeroRun(int frames)
    {
        var data = NewReplay();
        data.PassingTime = frames * 0.02f;
        data.CollectedDiamonds = 12;
        data.DeathsCount = 1;
        // Kept in a variable because the later commands copy its ObjectId to refer to the same
        // view.
        var hero = new ReplayCreateObject { PrefabName = "Replay/MumoReplayView", Position = new Vector3(0, 1, 0) };
        string[] states = ["Run", "Jump", "Fall", "Climb", "Idle"];
        for (var i = 0; i < frames; i++)
        {
            var frame = data.AddFrame();
            if (i == 0)
            {
                frame.AddCommand(hero);
            }
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            frame.AddCommand(new ReplayTransformCommand
            {
                ObjectId = hero.ObjectId,
                Origin = new ReplayTransform(new Vector3(i * 0.1f, 1 + MathF.Sin(i * 0.05f), 0), yaw, Vector3.One),
            });
            // First true in frames 5 and 102, which play states[0], "Run", and states[2], "Fall".
            // A run of five frames or fewer has no animation command.
            if (i % 97 == 5)
            {
                frame.AddCommand(new ReplayPlayAnimation { ObjectId = hero.ObjectId, AnimationName = states[i % states.Length] });
            }
            // First true in frame 7, where 7 % 3 = 1 gives speed 1.25, so a run needs at least
            // eight frames to hold every kind of command.
            if (i % 131 == 7)
            {
                frame.AddCommand(new ReplayAnimationSpeed { ObjectId = hero.ObjectId, Speed = 1f + (i % 3 * 0.25f) });
            }
            // Does not happen in a run of one frame, where the hero is created and destroyed in
            // frame 0.
            if (i == frames - 2)
            {
                frame.AddCommand(new ReplayCreateObject { PrefabName = "Replay/MumoBurn", Position = new Vector3(i * 0.1f, 1, 0) });
            }
            if (i == frames - 1)
            {
                frame.AddCommand(new ReplayDestroyObject { ObjectId = hero.ObjectId });
            }
        }
        return data;
    }

    public static byte[] Bytes(ReplayData data)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // Fails the calling test at once, so the bytes returned are those of a complete write.
            Assert.True(data.Serialize(writer));
        }
        return stream.ToArray();
    }

    /// <summary>Bytes of the header and frame count alone (the frame count is the last four bytes).</summary>
    public static byte[] HeaderBytes(ReplayData data)
    {
        // Copies the fields but no frames, so the count at the end is 0 and not that of the given
        // replay. Tests cut it off with [..^4] and add their own.
        var header = new ReplayData
        {
            Scene = data.Scene,
            Hash = data.Hash,
            PlayerName = data.PlayerName,
            PassingTime = data.PassingTime,
            FixedDeltaTime = data.FixedDeltaTime,
            CollectedDiamonds = data.CollectedDiamonds,
            DeathsCount = data.DeathsCount,
        };
        return Bytes(header);
    }

    /// <summary>Byte offset of every frame of <paramref name="data"/> in its bytes.</summary>
    public static int[] FrameOffsets(ReplayData data)
    {
        var offsets = new int[data.Length];
        // The first frame follows the frame count. Each frame is then written alone to learn its
        // size: the worked example has its frame at 50, and its 56 bytes end at 106.
        var offset = HeaderBytes(data).Length;
        for (var i = 0; i < data.Length; i++)
        {
            offsets[i] = offset;
            using var stream = new MemoryStream();
            using var writer = new BinaryWriter(stream);
            data.GetFrame(i).Serialize(writer);
            offset += (int)stream.Length;
        }
        return offsets;
    }

    /// <summary>
    /// The replay is returned even when ok is false, so a test can look at ReadError and at the
    /// frames read before the failure.
    /// </summary>
    public static ReplayData Read(byte[] bytes, out bool ok)
    {
        var data = new ReplayData();
        using var reader = new BinaryReader(new MemoryStream(bytes, writable: false));
        ok = data.Deserialize(reader);
        return data;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static byte[] Int(int value) => BitConverter.GetBytes(value);

    /// <summary>
    /// Written as in a replay: the number of UTF-8 bytes, not of letters, in 7-bit groups, and then
    /// the bytes.
    /// </summary>
    public static byte[] Text(string text)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(text);
        }
        return stream.ToArray();
    }
}

/// <summary>A stream that can only be read forwards, a few bytes at a time, like a network body.</summary>
internal sealed class ForwardOnlyStream(byte[] bytes, int maxRead = 3) : Stream
{
    private int _position;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    /// <summary>
    /// Length, Position and Seek throw, so a reader that depends on the size or on going back fails
    /// at once.
    /// </summary>
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Gives the least of what is asked, maxRead and what is left. Seven bytes with a maxRead
        // of 3 come as 3, 3, 1 and then 0, which marks the end, so a reader has to repeat until it
        // has enough.
        var n = Math.Min(Math.Min(buffer.Length, maxRead), bytes.Length - _position);
        bytes.AsSpan(_position, n).CopyTo(buffer);
        _position += n;
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
