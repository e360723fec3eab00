using Mumo.Engine;
using Sources.Replay.Data.Commands;

namespace Sources.Replay.Data;

/// <summary>One recorded run through one level: who ran it, how it went, and one frame per physics step.</summary>
public sealed class ReplayData : ISerializable
{
    /// <summary>The byte format version written and accepted.</summary>
    public const int Version = 514;

    /// <summary>The text every replay starts with.</summary>
    public const string Sign = "MUMO";

    private StoredFrames _frames = new();
    private int _version = Version;

    // Frames read and left in the bytes (DeserializeWithoutFrames); -1 while the frames are kept.
    private int _framesLeft = -1;

    /// <summary>Makes an empty replay recorded at the current physics step length.</summary>
    public ReplayData() => FixedDeltaTime = Time.FixedDeltaTime;

    /// <summary>Scene name of the level the run was recorded in.</summary>
    public string Scene { get; set; } = "";

    /// <summary>The level's content hash when the run was recorded.</summary>
    public string Hash { get; set; } = "";

    /// <summary>Name of the player who ran it.</summary>
    public string PlayerName { get; set; } = "UnnamedPlayer";

    /// <summary>Skin of the player who ran it.</summary>
    public string PlayerSkin { get; set; } = "mumo";

    /// <summary>The run's level time in seconds.</summary>
    public float PassingTime { get; set; }

    /// <summary>Diamonds collected in the run.</summary>
    public int CollectedDiamonds { get; set; }

    /// <summary>Deaths in the run.</summary>
    public int DeathsCount { get; set; }

    /// <summary>Physics step length of the recording device, in seconds.</summary>
    public float FixedDeltaTime { get; set; }

    /// <summary>Number of frames.</summary>
    public int Length => _framesLeft >= 0 ? _framesLeft : _frames.Count;

    /// <summary>False for a replay read with <see cref="DeserializeWithoutFrames"/>: its frames are only in its bytes.</summary>
    public bool FramesKept => _framesLeft < 0;

    private StoredFrames Frames => FramesKept ? _frames : throw new InvalidOperationException("the frames of this replay were left in its bytes");

    /// <summary>Why the last <see cref="DeserializeHeader"/> or <see cref="Deserialize"/> failed, in one line; empty after a successful read.</summary>
    public string ReadError { get; private set; } = "";

    /// <summary>The format version found in the bytes last read (<see cref="Version"/> for a replay made here).</summary>
    internal int StoredVersion => _version;

    /// <summary>True when the replay is present and was recorded in this scene against this content hash.</summary>
    public static bool IsValidForScene(ReplayData? data, string sceneName, string hash) =>
        data is not null && string.Equals(data.Scene, sceneName, StringComparison.Ordinal) && string.Equals(data.Hash, hash, StringComparison.Ordinal);

    /// <summary>Appends a new empty frame and returns it.</summary>
    public ReplayFrame AddFrame()
    {
        Frames.AddFrame();
        return _frames.Get(_frames.Count - 1);
    }

    /// <summary>
    /// Appends a new empty frame kept compact, as a recording does every physics step: its commands
    /// go in with <see cref="AddPose"/> and <see cref="AddCommand"/>, and no frame object is made.
    /// </summary>
    public void AddCompactFrame() => Frames.AddFrame();

    /// <summary>Appends a transform command to the last frame.</summary>
    public void AddPose(int objectId, in ReplayTransform pose) => Frames.AddPose(objectId, pose);

    /// <summary>Appends any other command to the last frame.</summary>
    public void AddCommand(BaseReplayCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        Frames.AddCommand(command);
    }

    /// <summary>Makes room for <paramref name="frames"/> frames of one pose each, so recording that many grows nothing.</summary>
    public void Reserve(int frames) => Frames.Reserve(frames);

    /// <summary>The frame at <paramref name="index"/>.</summary>
    public ReplayFrame GetFrame(int index) => Frames.Get(index);

    /// <summary>Number of commands in frame <paramref name="index"/>, without making a frame object.</summary>
    public int CommandCount(int index) => Frames.CommandCount(index);

    /// <summary>Shows <paramref name="visitor"/> command <paramref name="command"/> of frame <paramref name="index"/>, without making a frame object; its answer.</summary>
    public bool VisitCommand(int index, int command, IReplayCommandVisitor visitor) => Frames.VisitCommand(index, command, visitor);

    /// <summary>
    /// Shows <paramref name="visitor"/> every command of every frame in order, until it answers
    /// false; true when it saw them all. A frame read from bytes and never asked for stays compact:
    /// its poses are shown without a command object made for them.
    /// </summary>
    public bool Visit(IReplayCommandVisitor visitor) => Frames.Visit(visitor);

    /// <summary>The whole replay as its file's bytes; null (and a log line) when it can't be written.</summary>
    public byte[]? ToBytes()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            if (!Serialize(writer))
            {
                return null;
            }
        }
        return stream.ToArray();
    }

    /// <summary>Writes the whole replay; false (and a log line) when the writer fails in any way.</summary>
    public bool Serialize(BinaryWriter writer)
    {
        try
        {
            writer.Write(Sign);
            writer.Write(_version);
            writer.Write(Scene);
            writer.Write(Hash);
            writer.Write(PlayerName);
            writer.Write(PlayerSkin);
            writer.Write(PassingTime);
            writer.Write(FixedDeltaTime);
            writer.Write(CollectedDiamonds);
            writer.Write(DeathsCount);
            writer.Write(Length);
            for (var i = 0; i < Length; i++)
            {
                if (!Frames.Serialize(i, writer))
                {
                    return false;
                }
            }
            writer.Flush();
            return true;
        }
        catch (Exception e)
        {
            // Any failure of the writer (a full disk, a fixed buffer, a closed stream) is a "no".
            Log.Waning("Can't serialize replay! " + e.Message);
            return false;
        }
    }

    /// <summary>Reads the header (names and results) without the frames; false when the bytes are not a replay of this version.</summary>
    public bool DeserializeHeader(BinaryReader reader)
    {
        try
        {
            if (ReplayText.Read(reader) != Sign)
            {
                return Fail("not a replay (sign)");
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return Fail("not a replay (sign)");
        }
        try
        {
            _version = reader.ReadInt32();
            if (_version != Version)
            {
                return Fail($"version {_version} is not supported");
            }
            Scene = ReplayText.Read(reader);
            Hash = ReplayText.Read(reader);
            PlayerName = ReplayText.Read(reader);
            PlayerSkin = ReplayText.Read(reader);
            PassingTime = reader.ReadSingle();
            FixedDeltaTime = reader.ReadSingle();
            CollectedDiamonds = reader.ReadInt32();
            DeathsCount = reader.ReadInt32();
        }
        catch (EndOfStreamException)
        {
            return Fail("truncated in the header");
        }
        catch (InvalidDataException e)
        {
            return Fail(e.Message + " in the header");
        }
        catch (IOException e)
        {
            return Fail("read error: " + e.Message);
        }
        ReadError = "";
        return true;
    }

    /// <summary>Reads a whole replay; true only when every announced frame was read. Bytes after the last frame are ignored.</summary>
    public bool Deserialize(BinaryReader reader) => Read(reader, keepFrames: true);

    /// <summary>
    /// Reads and checks a whole replay as <see cref="Deserialize"/> does, but keeps none of its
    /// frames: <see cref="Length"/> counts them, and <see cref="ReplayReader.Visit"/> shows them
    /// from the bytes again. What a server needs of an upload, without holding every pose.
    /// </summary>
    public bool DeserializeWithoutFrames(BinaryReader reader) => Read(reader, keepFrames: false);

    private bool Read(BinaryReader reader, bool keepFrames)
    {
        var stored = new StoredFrames();
        _frames = stored;
        _framesLeft = -1;
        if (!DeserializeHeader(reader))
        {
            return false;
        }
        var announced = 0;
        var countRead = false;
        var read = 0;
        try
        {
            announced = reader.ReadInt32();
            countRead = true;
            for (; read < announced; read++)
            {
                if (keepFrames)
                {
                    stored.Read(reader);
                }
                else
                {
                    StoredFrames.Show(reader, read, visitor: null);
                }
            }
        }
        catch (EndOfStreamException)
        {
            // The data ended: the frames read so far are kept and counted below.
        }
        catch (InvalidDataException e)
        {
            return Fail($"{e.Message} in frame {read + 1}");
        }
        catch (IOException e)
        {
            return Fail("read error: " + e.Message);
        }
        Log.Info("Fixed Delta:" + FixedDeltaTime);
        Log.Info("Header frames:" + announced);
        Log.Info("Frames read:" + read);
        Log.Info("Replay hash:" + Hash);
        if (!countRead)
        {
            return Fail("truncated before the frame count");
        }
        if (announced < 0)
        {
            return Fail($"negative frame count {announced}");
        }
        if (read != announced)
        {
            return Fail($"truncated in frame {read + 1} of {announced}");
        }
        if (!keepFrames)
        {
            _framesLeft = read;
        }
        return true;
    }

    /// <summary>Adds the number of commands of each kind to <paramref name="counts"/>, indexed by command id, without making frames that were not asked for.</summary>
    internal void CountCommands(Span<int> counts) => Frames.CountCommands(counts);

    private bool Fail(string reason)
    {
        ReadError = reason;
        return false;
    }
}
