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
}
