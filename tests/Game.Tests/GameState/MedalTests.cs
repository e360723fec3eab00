using Mumo.Game.Tests.UI;
using Sources.Content;
using Sources.Game.Levels;

namespace Mumo.Game.Tests.GameState;

public class MedalTests
{
    // Maker's times and their medal times in milliseconds: 110 %, 125 % and 150 %, a tenth up;
    // a time that lands on a tenth stays there.
    [Theory]
    [InlineData(30_516, 33_600, 38_200, 45_800)]
    [InlineData(33_000, 36_300, 41_300, 49_500)]
    [InlineData(30_000, 33_000, 37_500, 45_000)]
    [InlineData(42_450, 46_700, 53_100, 63_700)]
    public void MedalTimes_AreTheMakersTimeScaled_RoundedUpToATenth(int maker, int gold, int silver, int bronze)
    {
        var times = new MedalTimes(maker);
        Assert.Equal((gold, silver, bronze), (times.GoldMs, times.SilverMs, times.BronzeMs));
    }

    // A run at a medal's time, in the milliseconds the result shows, earns it; a millisecond over
    // earns the next one down.
    [Theory]
    [InlineData(33_599, Medal.Gold)]
    [InlineData(33_600, Medal.Gold)]
    [InlineData(33_601, Medal.Silver)]
    [InlineData(38_200, Medal.Silver)]
    [InlineData(38_201, Medal.Bronze)]
    [InlineData(45_800, Medal.Bronze)]
    [InlineData(45_801, Medal.None)]
    [InlineData(1, Medal.Gold)]
    public void RunJustUnderOrOverAMedalTime_EarnsTheBestMedalItBeat(int runMs, Medal expected)
    {
        using var host = TestGame.Start();
        var times = LevelMedals.TimesOf("Level000")!.Value;
        Assert.Equal(30_516, times.MakerMs);
        // Within its millisecond, as a run's time is a frame count and seldom a whole number of them.
        Assert.Equal(expected, times.Earned((runMs + 0.7f) / 1000f));
        Assert.Equal(expected, times.Earned(runMs / 1000f + 0.0001f));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void RunWithoutARealTime_EarnsNoMedal(float seconds) =>
        Assert.Equal(Medal.None, new MedalTimes(30_516).Earned(seconds));

    [Fact]
    public void EveryLevel_HasAMakersTimeBesideIt()
    {
        using var host = TestGame.Start();
        Assert.All(GameContent.LevelPaths().Select(p => Path.GetFileNameWithoutExtension(p)!), scene => Assert.NotNull(LevelMedals.TimesOf(scene)));
    }

    // A better medal is kept and called a new best; a worse or equal one changes nothing.
    [Theory]
    [InlineData(new[] { 44f }, Medal.Bronze, true)]
    [InlineData(new[] { 44f, 37f }, Medal.Silver, true)]
    [InlineData(new[] { 30f, 44f }, Medal.Bronze, false)]
    [InlineData(new[] { 33f, 33f }, Medal.Gold, false)]
    [InlineData(new[] { 60f }, Medal.None, false)]
    public void WonRuns_KeepTheBestMedal_NewBestOnlyWhenItImproves(float[] runs, Medal last, bool newBest)
    {
        using var host = TestGame.Start();
        var award = default(MedalAward);
        foreach (var seconds in runs)
        {
            award = LevelMedals.Award(0, seconds);
        }
        Assert.Equal(new MedalAward(last, newBest), award);
        Assert.Equal(runs.Select(s => LevelMedals.TimesOf("Level000")!.Value.Earned(s)).Max(), LevelMedals.Best(0));
    }

    [Fact]
    public void ResultScreen_ShowsTheMedal_NewBestOnlyTheFirstTime()
    {
        using var f = new ScreenFixture();
        ResultScreens.Win(f, time: 37f);
        f.PressMessageButton("Skip");
        Assert.True(f.Host.RunUntil(() => ResultScreens.Panel(f).Shown!.SequenceFinished, 1200));
        Assert.Equal("Silver medal", f.Ui.Text("LevelComplete/Single/Medal"));
        Assert.True(f.Ui.IsShown("LevelComplete/Single/NewBest"));
        Assert.Equal(new MedalAward(Medal.Silver, true), ResultScreens.Panel(f).Shown!.Result!.Medal);

        ResultScreens.Win(f, time: 38f);
        f.PressMessageButton("Skip");
        Assert.True(f.Host.RunUntil(() => ResultScreens.Panel(f).Shown?.SequenceFinished == true, 1200));
        Assert.True(f.Ui.IsShown("LevelComplete/Single/Medal"));
        Assert.False(f.Ui.IsShown("LevelComplete/Single/NewBest"));

        ResultScreens.Win(f, time: 70f);
        f.PressMessageButton("Skip");
        Assert.True(f.Host.RunUntil(() => ResultScreens.Panel(f).Shown?.SequenceFinished == true, 1200));
        Assert.False(f.Ui.IsShown("LevelComplete/Single/Medal"));
    }

    // The popup names the next medal and its time, the tile shows the best one won.
    [Theory]
    [InlineData(0f, "Next medal: Bronze 00:45.8", false)]
    [InlineData(45f, "Next medal: Silver 00:38.2", true)]
    [InlineData(38f, "Next medal: Gold 00:33.6", true)]
    [InlineData(33f, "Gold medal won \u00B7 the maker's time 00:30.516", true)]
    public void PopupAndTile_ShowTheNextMedalAndTheBestWon(float won, string popup, bool tile)
    {
        using var f = new ScreenFixture();
        if (won > 0)
        {
            LevelMedals.Award(0, won);
        }
        f.OpenLevel("Level000");
        Assert.Equal(popup, f.Ui.Text("StartLevelPopup/Window/Medal"));

        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Play");
        Assert.Equal(tile, f.Ui.IsShown("Level1/Medal"));
    }
}
