using System.Security.Cryptography;
using Sources.Content;

namespace Sources.Game.Levels;

/// <summary>
/// The hash of any level file by the shipped levels' rule: SHA-256 over the file's bytes followed
/// by the build's digest of its play-definition files, so a run is raced only on the level and the
/// game it was recorded in.
/// </summary>
public static class LevelHash
{
    /// <summary>Resource name of the build's digest of its play definitions, in hex.</summary>
    public const string DigestResource = "DefinitionsDigest";

    private static readonly Lazy<byte[]> _digest = new(() =>
        Convert.FromHexString(System.Text.Encoding.ASCII.GetString(LevelFiles.Embedded.LoadBytes(DigestResource)
            ?? throw new InvalidOperationException("The play definitions' digest is missing from the build."))));

    /// <summary>The hash of a level file's bytes, as the scene hash list writes one.</summary>
    public static string Of(ReadOnlySpan<byte> levelBytes)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(levelBytes);
        hash.AppendData(_digest.Value);
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}
