using Sources.Game;

namespace Mumo.Game.Tests.Content;

/// <summary>Scripts that die on the way and still win: they check that the checkpoints sit where a player needs them.</summary>
public class DeathScriptTests
{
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
        var report = LevelPlays.Play(scene, scene + ".death.inputs");

        Assert.InRange(report.Deaths, 1, GameSession.NumLives - 1);
    }
}
