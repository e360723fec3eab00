using Sources.Content;
using Sources.Game;
using Sources.Tools;

namespace Mumo.Game.Tests.Content;

public class LevelContentTests
{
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
        int Colour(string template, string colour) => entries.Count(e => e.Template == template && e.Settings.GetValueOrDefault("color", "Red") == colour);

        Assert.Equal(1, Count("Entities/SpawnPoint"));
        Assert.Equal(1, Count("Goal/Chest"));
        Assert.True(Count("Bonuses/ChestKey") >= 1, "no chest key");
        foreach (var colour in Enum.GetNames<Sources.Entities.Bonuses.DoorKeyType>())
        {
            Assert.True(Colour("Bonuses/Key", colour) >= Colour("Doors/Door", colour), $"{colour} doors outnumber their keys");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void InputScript_FinishesTheLevelWithItsStar(string scene)
    {
        var report = Play(scene, scene + ".inputs");

        Assert.Equal(0, report.Deaths);
        Assert.Equal(report.TotalDiamonds, report.Diamonds);
    }

    /// <summary>A run that dies on the way and still reaches the chest: the checkpoints sit where a player needs them.</summary>
    [Theory]
    [InlineData("Level003")]
    [InlineData("Level004")]
    [InlineData("Level005")]
    [InlineData("Level006")]
    [InlineData("Level007")]
    [InlineData("Level008")]
    [InlineData("Level009")]
    [InlineData("Level010")]
    [InlineData("SampleScene")]
    public void DeathScript_DiesAndStillFinishesFromACheckpoint(string scene)
    {
        var report = Play(scene, scene + ".death.inputs");

        Assert.InRange(report.Deaths, 1, GameSession.NumLives - 1);
    }

    private static PlayReport Play(string scene, string scriptName)
    {
        using var host = TestGame.Start();
        var script = Resources.LoadText(GameContent.LevelFolder + scriptName);
        Assert.True(script is not null, $"{scene} has no {scriptName} beside it");
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script, scriptName) };
        Assert.True(runner.Start(scene));
        runner.Run(60 * 180);

        var report = runner.Report();
        Assert.True(report.Completed, $"{scriptName} did not finish {scene}: {report.ToJson()}");
        Assert.Empty(host.Runtime.Errors);
        return report;
    }
}
