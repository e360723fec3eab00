using Mumo.Engine;

namespace Sources.Replay.Data;

/// <summary>One recorded run through one level: who ran it, how it went, and one frame per physics step.</summary>
public sealed class ReplayData : ISerializable
{
    /// <summary>The byte format version written and accepted.</summary>
    public const int Version = 514;

    /// <summary>The text every replay starts with.</summary>
    public const string Sign = "MUMO";

    // A frame is at least its marker and its command count.
    private const int MinFrameBytes = 8;

    private readonly List<ReplayFrame> _frames = [];
    private int _version = Version;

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
    public int Length => _frames.Count;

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
        var frame = new ReplayFrame();
        _frames.Add(frame);
        return frame;
    }

    /// <summary>The frame at <paramref name="index"/>.</summary>
    public ReplayFrame GetFrame(int index) => _frames[index];

    /// <summary>Writes the whole replay; false (and a log line) when the writer fails.</summary>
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
            writer.Write(_frames.Count);
            foreach (var frame in _frames)
            {
                if (!frame.Serialize(writer))
                {
                    return false;
                }
            }
            writer.Flush();
            return true;
        }
        catch (IOException e)
        {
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
    public bool Deserialize(BinaryReader reader)
    {
        _frames.Clear();
        if (!DeserializeHeader(reader))
        {
            return false;
        }
        var announced = 0;
        var countRead = false;
        try
        {
            announced = reader.ReadInt32();
            countRead = true;
            ReserveFrames(reader.BaseStream, announced);
            for (var i = 0; i < announced; i++)
            {
                var frame = new ReplayFrame();
                frame.Read(reader);
                _frames.Add(frame);
            }
        }
        catch (EndOfStreamException)
        {
            // The data ended: the frames read so far are kept and counted below.
        }
        catch (InvalidDataException e)
        {
            return Fail($"{e.Message} in frame {_frames.Count + 1}");
        }
        catch (IOException e)
        {
            return Fail("read error: " + e.Message);
        }
        Log.Info("Fixed Delta:" + FixedDeltaTime);
        Log.Info("Header frames:" + announced);
        Log.Info("Frames read:" + _frames.Count);
        Log.Info("Replay hash:" + Hash);
        if (!countRead)
        {
            return Fail("truncated before the frame count");
        }
        if (announced < 0)
        {
            return Fail($"negative frame count {announced}");
        }
        if (_frames.Count != announced)
        {
            return Fail($"truncated in frame {_frames.Count + 1} of {announced}");
        }
        return true;
    }

    // The announced count is untrusted: room is reserved only for the frames the remaining bytes
    // can hold, and only when the stream knows how many remain.
    private void ReserveFrames(Stream stream, int announced)
    {
        if (announced > 0 && stream.CanSeek)
        {
            var fit = Math.Max(0, (stream.Length - stream.Position) / MinFrameBytes);
            _frames.Capacity = (int)Math.Min(announced, fit);
        }
    }

    private bool Fail(string reason)
    {
        ReadError = reason;
        return false;
    }
}
