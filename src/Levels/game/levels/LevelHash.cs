using System.Security.Cryptography;
using Sources.Content;

namespace Sources.Game.Levels;

/// <summary>
/// The hash of any level file, made as the build makes a shipped level's: SHA-256 over the file's
/// bytes followed by the build's digest of the code the level plays by. A players' level is hashed
/// by the game that records it, the server that checks it and the commands alike.
/// </summary>
public static class LevelHash
{
    private static readonly Lazy<byte[]> _playDefinition = new(ReadPlayDefinition);

    /// <summary>The hash of a level file's bytes, in upper-case hex as the hash list holds them.</summary>
    public static string Of(ReadOnlySpan<byte> levelBytes)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(levelBytes);
        hash.AppendData(_playDefinition.Value);
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static byte[] ReadPlayDefinition()
    {
        var text = LevelFiles.Embedded.LoadBytes(ScenesHashList.ResourceName)
            ?? throw new InvalidOperationException("The scene hash list is missing from the build.");
        var list = ScenesHashList.Read(text) ?? throw new InvalidOperationException("The scene hash list is empty.");
        return Convert.FromHexString(list.PlayDefinition);
    }
}
