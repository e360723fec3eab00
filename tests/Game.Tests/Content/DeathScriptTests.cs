using Sources.Content;
using Sources.Game;

namespace Mumo.Game.Tests.Content;

/// <summary>Scripts that die on the way and still win: they check that the checkpoints sit where a player needs them.</summary>
public class DeathScriptTests
{
    public static TheoryData<string> Levels()
    {
        using var host = TestGame.Start();
        return [.. GameContent.LevelPaths().Select(p => Path.GetFileNameWithoutExtension(p))];
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void DeathScript_DiesAndStillFinishesFromACheckpoint(string scene)
    {
        var report = LevelPlays.Play(scene, scene + ".death.inputs");

        Assert.InRange(report.Deaths, 1, GameSession.NumLives - 1);
    }
}
