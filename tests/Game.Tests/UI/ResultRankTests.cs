/*
 * Checks the rank text twice: as plain formatting through RankText, and at the end of a whole run
 * that is played from recorded inputs and uploaded to the test server. The second test waits for
 * the result screen first and for the rank after it, since the rank is filled in later.
 */
using Mumo.Game.Tests.Server;
using Sources.Server;
using Sources.Tools;
using Sources.UI.InGame;

namespace Mumo.Game.Tests.UI;

/// <summary>The result screen says where an uploaded run stands, once the server has taken it.</summary>
public sealed class ResultRankTests(RunningGameServer server) : IClassFixture<RunningGameServer>
{
    [Theory]
    [InlineData(1, 1, "#1 of 1")]
    [InlineData(37, 1204, "#37 of 1,204")]
    [InlineData(1000, 1_000_000, "#1,000 of 1,000,000")]
    public void Rank_ReadsAsAPlaceOfHowMany(int rank, int of, string shown) =>
        Assert.Equal(shown, SingleLevelCompleteBehaviour.RankText(new RunRank { Rank = rank, Of = of }));

    [Fact]
    public void UploadedRun_ShowsItsRankOnTheResultScreen()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText("Levels/Level002.inputs")!) };
        Assert.True(runner.Start("Level002"));
        runner.Run(60 * 60);
        Assert.True(runner.Ui.RunUntil(() => runner.Ui.IsShown("LevelComplete/Single/Buttons/Next"), 600));

        Assert.True(runner.Ui.RunUntil(() => runner.Ui.Text("LevelComplete/Single/Rank") != "", 600), "no rank was shown");
        Assert.True(runner.Result!.ReplayId >= 0);
        // This holds only while the server shared by this class has no other run of Level002, so
        // another test here should upload a different level.
        Assert.Equal("#1 of 1", runner.Ui.Text("LevelComplete/Single/Rank"));
    }
}
