using System.Text;

namespace Sources.Replay.Data;

/// <summary>Reads replay bytes from a file, an upload or a download, saying why when they are not a replay.</summary>
public static class ReplayReader
{
    /// <summary>The replay held in <paramref name="bytes"/>, or null with the reason in <paramref name="error"/>.</summary>
    public static ReplayData? Read(byte[] bytes, out string error)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Read(stream, out error);
    }

    /// <summary>The replay read from <paramref name="stream"/>, or null with the reason in <paramref name="error"/>; the stream stays open.</summary>
    public static ReplayData? Read(Stream stream, out string error)
    {
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        var data = new ReplayData();
        var ok = data.Deserialize(reader);
        error = data.ReadError;
        return ok ? data : null;
    }

    /// <summary>
    /// Like <see cref="Read(Stream, out string)"/>, with every frame checked and counted but none
    /// kept (<see cref="ReplayData.DeserializeWithoutFrames"/>): <see cref="Visit"/> shows them from the same bytes.
    /// </summary>
    public static ReplayData? ReadWithoutFrames(Stream stream, out string error)
    {
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        var data = new ReplayData();
        var ok = data.DeserializeWithoutFrames(reader);
        error = data.ReadError;
        return ok ? data : null;
    }

    /// <summary>
    /// Shows <paramref name="visitor"/> every command of the replay in <paramref name="stream"/> in
    /// order, as <see cref="ReplayData.Visit"/> does, until it answers false; true when it saw them
    /// all. For bytes <see cref="ReadWithoutFrames"/> read whole; the stream stays open.
    /// </summary>
    public static bool Visit(Stream stream, IReplayCommandVisitor visitor)
    {
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        if (!new ReplayData().DeserializeHeader(reader))
        {
            throw new InvalidDataException("not the bytes of a replay read before");
        }
        var frames = reader.ReadInt32();
        for (var f = 0; f < frames; f++)
        {
            if (!StoredFrames.Show(reader, f, visitor))
            {
                return false;
            }
        }
        return true;
    }
}
