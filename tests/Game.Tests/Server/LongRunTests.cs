using System.Globalization;
using System.Text.RegularExpressions;
using Mumo.Server;
using Sources.Content;
using Sources.Tools;

namespace Mumo.Game.Tests.Server;

public sealed partial class LongRunTests
{
    // A slow player: the level's own script, started after a long wait at the spawn point.
    [Theory]
    [InlineData(600)]
    [InlineData(1800)]
    public void RunRecordedByTheGame_AfterALongWait_IsAcceptedByTheCheck(int waitSeconds)
    {
        using var host = TestGame.Start();
        var script = LaterBy(Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!, waitSeconds);
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script, "Level000.inputs") };
        Assert.True(runner.Start("Level000"));
        runner.Run((int)((waitSeconds + 30) / host.FrameTime));

        var run = runner.RecordedReplay()!;
        Assert.True(runner.Report().Completed);
        Assert.True(run.PassingTime > waitSeconds);
        Assert.Equal(RunVerdict.Accept, RunCheck.Check(run, LevelFacts.Find("Level000", run.Hash)));
    }

    private static string LaterBy(string script, int seconds) => EventTime().Replace(
        script, m => (float.Parse(m.Value, CultureInfo.InvariantCulture) + seconds).ToString(CultureInfo.InvariantCulture));

    [GeneratedRegex(@"^[0-9.]+", RegexOptions.Multiline)]
    private static partial Regex EventTime();
}
