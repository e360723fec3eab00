/*
 * Checks the shipped levels one by one, first as parsed entries and then as played games. Levels()
 * starts a short-lived host to list the level paths and hands on bare file names, from which the
 * theories build the full path or the script name again. One theory counts templates among the
 * entries; the other plays the level's input script through LevelPlays and compares the report
 * with the times stored for that level.
 */
using Sources.Content;

namespace Mumo.Game.Tests.Content;

public class LevelContentTests
{
    /// <summary>The shortest a level may last at its script's pace, seconds of game time.</summary>
    private const float MinimumLevelSeconds = 30f;

    public static TheoryData<string> Levels()
    {
        using var host = TestGame.Start();
        return [.. GameContent.LevelPaths().Select(p => Path.GetFileNameWithoutExtension(p))];
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_HasOneStartPoint_OneChest_AndAKeyForEveryDoorAndTheChest(string scene)
    {
        using var host = TestGame.Start();
        var entries = GameContent.LoadLevel(GameContent.LevelFolder + scene + GameContent.LevelExtension).Entries;
        int Count(string template) => entries.Count(e => e.Template == template);
        // A key or door with no color setting counts as Red, so an unmarked door is matched by an
        // unmarked key or by one set to Red.
        int Colour(string template, string colour) => entries.Count(e => e.Template == template && e.Settings.GetValueOrDefault("color", "Red") == colour);

        Assert.Equal(1, Count("Entities/SpawnPoint"));
        Assert.Equal(1, Count("Goal/Chest"));
        Assert.True(Count("Bonuses/ChestKey") >= 1, "no chest key");
        foreach (var colour in Enum.GetNames<Sources.Entities.Bonuses.DoorKeyType>())
        {
            // Spare keys are allowed: two Blue keys for one Blue door pass, one key for two doors
            // fails.
            Assert.True(Colour("Bonuses/Key", colour) >= Colour("Doors/Door", colour), $"{colour} doors outnumber their keys");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void InputScript_FinishesTheLevelWithItsStarAndGold_InItsMakersTime(string scene)
    {
        var report = LevelPlays.Play(scene, scene + ".inputs");

        Assert.Equal(0, report.Deaths);
        Assert.Equal(report.TotalDiamonds, report.Diamonds);
        Assert.True(report.LevelTime >= MinimumLevelSeconds, $"{scene} took {report.LevelTime:0.0} s");
        // The maker's time beside the level is what this script takes, in the milliseconds the result
        // screen shows, and earns gold.
        using var host = TestGame.Start();
        var times = Sources.Game.Levels.LevelMedals.TimesOf(scene);
        Assert.Equal(Sources.Game.Levels.LevelRecords.WholeMilliseconds(report.LevelTime), times?.MakerMs);
        Assert.Equal(Sources.Game.Levels.Medal.Gold, times?.Earned(report.LevelTime));
    }
}
