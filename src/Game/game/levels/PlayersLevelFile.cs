using System.Globalization;
using System.Text;
using Mumo.Engine;
using Sources.Content;
using Sources.Content.Checks;
using Sources.Server;

namespace Sources.Game.Levels;

/// <summary>
/// A level file made by a player, read and judged before the game builds it: it comes from someone
/// else, so it is refused, with the reason a player can read, unless it is a level file of the
/// shipped levels' kind: within the size the server takes, readable text, every line a template a level
/// file may hold and every number a sane one.
/// </summary>
public sealed class PlayersLevelFile
{
    /// <summary>Largest coordinate, size or setting a players' level may give, in either direction.</summary>
    public const float MaxNumber = 100_000f;

    private PlayersLevelFile(LevelFile file, byte[] bytes)
    {
        Parsed = file;
        Bytes = bytes;
    }

    /// <summary>The parsed file.</summary>
    public LevelFile Parsed { get; }

    /// <summary>The file's bytes, as downloaded.</summary>
    public byte[] Bytes { get; }

    /// <summary>The file read from <paramref name="bytes"/>, or why it is refused.</summary>
    public static PlayersLevelFile? Read(string name, byte[] bytes, out string problem)
    {
        problem = "";
        if (bytes.Length == 0)
        {
            problem = "the level file is empty";
            return null;
        }
        if (bytes.Length > PlayerLevels.MaxLevelBytes)
        {
            problem = "the level file is larger than a level may be";
            return null;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "the level file is not text";
            return null;
        }
        LevelFile file;
        try
        {
            file = LevelFile.Parse(name, text);
        }
        catch (ContentException e)
        {
            problem = e.Message;
            return null;
        }
        foreach (var entry in file.Entries)
        {
            if (!LevelFileTemplates.All.Contains(entry.Template))
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"{name} line {entry.Line}: '{Shown(entry.Template)}' is not an object a level may hold");
                return null;
            }
            if (entry.Settings.FirstOrDefault(s => !IsSane(s.Value)) is { Key: not null } bad)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"{name} line {entry.Line}: '{Shown(bad.Key)}' is out of range");
                return null;
            }
        }
        return new PlayersLevelFile(file, bytes);
    }

    /// <summary>The first of the shared level checks the file fails (one spawn, one chest and its key, …), or none when it passes them all.</summary>
    public string? FailedCheck() =>
        LevelChecks.Run(Parsed).FirstOrDefault(r => !r.Passed) is { } failed ? "the level fails its checks: " + failed : null;

    // A value's numbers (one, or a list such as pos=1,2,3) are finite and within the world's reach.
    private static bool IsSane(string value)
    {
        foreach (var part in value.Split(','))
        {
            if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && !(float.IsFinite(number) && Math.Abs(number) <= MaxNumber))
            {
                return false;
            }
        }
        return true;
    }

    // The file's own words reach a message only as far as they are plain and short.
    private static string Shown(string text)
    {
        var plain = new string([.. text.Where(c => c is >= ' ' and <= '~').Take(40)]);
        return plain.Length < text.Length ? plain + "\u2026" : plain;
    }
}
