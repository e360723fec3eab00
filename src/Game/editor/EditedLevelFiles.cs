using System.Text;
using Mumo.Engine;
using Sources.Game.Levels;

namespace Sources.Editor;

/// <summary>
/// The files kept beside an edited <c>NAME.level</c>: the autosave <c>NAME.level.recovery</c>, the
/// maker's last winning run <c>NAME.maker.mumo</c>, and after sharing <c>NAME.shared.json</c>.
/// Each is written to a temporary file first and renamed, so a kill never leaves half a file.
/// </summary>
public sealed class EditedLevelFiles
{
    /// <summary>Text as level files hold it: UTF-8, a byte-order mark kept as a character so it is written back.</summary>
    private static readonly UTF8Encoding _text = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The files of the level at <paramref name="levelPath"/>.</summary>
    public EditedLevelFiles(string levelPath)
    {
        LevelPath = Path.GetFullPath(levelPath);
        Name = PlayersLevelSharing.NameOf(LevelPath);
        RecoveryPath = LevelPath + ".recovery";
        MakerRunPath = PlayersLevelSharing.Beside(LevelPath, PlayersLevelSharing.MakerRunEnding);
        SharedPath = PlayersLevelSharing.Beside(LevelPath, PlayersLevelSharing.SharedEnding);
    }

    /// <summary>The level's name: its file's name without <c>.level</c>.</summary>
    public string Name { get; }

    /// <summary>The level file.</summary>
    public string LevelPath { get; }

    /// <summary>The autosave of unsaved changes.</summary>
    public string RecoveryPath { get; }

    /// <summary>The maker's last winning run from the spawn without assists.</summary>
    public string MakerRunPath { get; }

    /// <summary>Where the level was shared, once it was.</summary>
    public string SharedPath { get; }

    /// <summary>The level's text, or null when there is no such file.</summary>
    public string? ReadLevel() => File.Exists(LevelPath) ? Decode(File.ReadAllBytes(LevelPath)) : null;

    /// <summary>The autosave's text when it is newer than the level file and says something else; else null.</summary>
    public string? ReadNewerRecovery(string levelText)
    {
        if (!File.Exists(RecoveryPath))
        {
            return null;
        }
        var recovery = Decode(File.ReadAllBytes(RecoveryPath));
        var newer = !File.Exists(LevelPath) || File.GetLastWriteTimeUtc(RecoveryPath) >= File.GetLastWriteTimeUtc(LevelPath);
        return newer && recovery != levelText ? recovery : null;
    }

    /// <summary>Writes the level file and drops the autosave, whose changes it now holds.</summary>
    public void SaveLevel(string text)
    {
        WriteLevel(text);
        DropRecovery();
    }

    /// <summary>Writes the level file, leaving the autosave as it is.</summary>
    public void WriteLevel(string text) => AtomicFile.Write(LevelPath, Encode(text));

    /// <summary>Keeps unsaved changes in the autosave.</summary>
    public void Autosave(string text) => AtomicFile.Write(RecoveryPath, Encode(text));

    /// <summary>Forgets the autosave.</summary>
    public void DropRecovery() => File.Delete(RecoveryPath);

    /// <summary>The bytes a level's text is written as.</summary>
    public static byte[] Encode(string text) => _text.GetBytes(text);

    /// <summary>The text of a level file's bytes.</summary>
    public static string Decode(byte[] bytes) => _text.GetString(bytes);
}
