using System.Globalization;
using Mumo.Engine;
using Sources.Content;

namespace Sources.Game.Levels;

/// <summary>The medals of a level, from worst to best; <see cref="None"/> before one is won.</summary>
public enum Medal
{
    None,
    Bronze,
    Silver,
    Gold,
}

/// <summary>
/// A level's target times in whole milliseconds: the maker's (what the level's own input script
/// takes) and the three medals at 110 %, 125 % and 150 % of it, rounded up to a tenth of a second.
/// A run earns a medal when its time, in the milliseconds the result screen shows, is at or under
/// the medal's time: a run that reads exactly the gold time has made it.
/// </summary>
public readonly record struct MedalTimes(int MakerMs)
{
    public int GoldMs => Tenths(110);
    public int SilverMs => Tenths(125);
    public int BronzeMs => Tenths(150);

    /// <summary>Milliseconds of a medal's time; the maker's own for <see cref="Medal.None"/>.</summary>
    public int Of(Medal medal) => medal switch
    {
        Medal.Gold => GoldMs,
        Medal.Silver => SilverMs,
        Medal.Bronze => BronzeMs,
        _ => MakerMs,
    };

    /// <summary>The best medal a winning run of <paramref name="seconds"/> earns.</summary>
    public Medal Earned(float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            return Medal.None;
        }
        var ms = LevelRecords.WholeMilliseconds(seconds);
        return ms <= GoldMs ? Medal.Gold : ms <= SilverMs ? Medal.Silver : ms <= BronzeMs ? Medal.Bronze : Medal.None;
    }

    private int Tenths(int percent) => (int)(((((long)MakerMs * percent) + 9_999) / 10_000) * 100);
}

/// <summary>The medals of each level: its target times, kept beside the level file, and the best medal the player has won, kept in the preferences.</summary>
public static class LevelMedals
{
    /// <summary>Extension of the file beside a level holding its maker's time in seconds.</summary>
    public const string MakerExtension = ".maker";

    private const string MedalPrefix = "level_medal_";

    /// <summary>The target times of a level scene, or null for a scene without a maker's time.</summary>
    public static MedalTimes? TimesOf(string scene)
    {
        var text = Resources.LoadText(GameContent.LevelFolder + scene + MakerExtension);
        return text is not null && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? new MedalTimes((int)Math.Round(seconds * 1000))
            : null;
    }

    /// <summary>The target times of the level at <paramref name="levelIndex"/>.</summary>
    public static MedalTimes? Times(int levelIndex) => TimesOf(Levels.GetLevelName(levelIndex));

    /// <summary>The best medal won on the level.</summary>
    public static Medal Best(int levelIndex) => Best(Levels.GetLevelName(levelIndex));

    /// <summary>The best medal won on the level kept under <paramref name="level"/> (a players' level's hash).</summary>
    public static Medal Best(string level)
    {
        var value = Prefs.GetInt(MedalPrefix + level);
        return Enum.IsDefined((Medal)value) ? (Medal)value : Medal.None;
    }

    /// <summary>The next medal to aim for on the level, or <see cref="Medal.None"/> once gold is won.</summary>
    public static Medal Next(int levelIndex) => Next(Levels.GetLevelName(levelIndex));

    /// <summary>The next medal to aim for on the level kept under <paramref name="level"/>.</summary>
    public static Medal Next(string level) => Best(level) == Medal.Gold ? Medal.None : Best(level) + 1;

    /// <summary>Judges a winning run of the level for its medal and keeps it when it beats the best so far.</summary>
    public static MedalAward Award(int levelIndex, float seconds) => Award(Levels.GetLevelName(levelIndex), Times(levelIndex), seconds);

    /// <summary>Judges a winning run of the level kept under <paramref name="level"/> against its <paramref name="times"/>.</summary>
    public static MedalAward Award(string level, MedalTimes? times, float seconds)
    {
        var medal = times?.Earned(seconds) ?? Medal.None;
        var before = Best(level);
        if (medal > before)
        {
            Prefs.SetInt(MedalPrefix + level, (int)medal);
        }
        return new MedalAward(medal, medal > before);
    }

    /// <summary>A medal's name as the screens show it.</summary>
    public static string NameOf(Medal medal) => medal.ToString();

    /// <summary>A medal time as the screens show it: minutes, seconds and tenths.</summary>
    public static string Format(int ms) =>
        string.Create(CultureInfo.InvariantCulture, $"{ms / 60_000:00}:{ms / 1000 % 60:00}.{ms / 100 % 10}");

    /// <summary>The colour a medal is drawn in.</summary>
    public static Color ColourOf(Medal medal) => medal switch
    {
        Medal.Gold => Palette.Gold,
        Medal.Silver => Color.FromHex("#D5DDE5"),
        Medal.Bronze => Color.FromHex("#D08A4E"),
        _ => Color.White,
    };
}

/// <summary>What a winning run earned: its medal, and whether that is better than any before.</summary>
public readonly record struct MedalAward(Medal Medal, bool NewBest);
