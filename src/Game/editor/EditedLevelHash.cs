using System.Security.Cryptography;
using Mumo.Engine;
using Sources.Game.Levels;

namespace Sources.Editor;

/// <summary>
/// The hash of an edited level, the one its runs are recorded against, so a run of an older version
/// never races the level as it is now: its bytes and, after them, the build's hash list, which
/// changes with the code of everything a level is built from.
/// </summary>
public static class EditedLevelHash
{
    /// <summary>The hash of a level file's bytes, in hex as the build's list writes hashes.</summary>
    public static string Of(ReadOnlySpan<byte> levelBytes)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(levelBytes);
        hash.AppendData(Resources.LoadBytes(ScenesHashList.ResourceName) ?? []);
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}
