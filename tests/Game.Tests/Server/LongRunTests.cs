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
        var heroFrame = HeroFrame();
        using var host = TestGame.Start();
        var script = LaterBy(Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!, waitSeconds, heroFrame);
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script, "Level000.inputs") };
        Assert.True(runner.Start("Level000"));
        runner.Run((int)((waitSeconds + 60) / host.FrameTime));

        var run = runner.RecordedReplay()!;
        Assert.True(runner.Report().Completed);
        Assert.True(run.PassingTime > waitSeconds);
        Assert.Equal(RunVerdict.Accept, RunCheck.Check(run, LevelFacts.Find("Level000", run.Hash)));
    }

    /// <summary>The frame of the level's clock on which the hero first stands at the spawn point.</summary>
    private static int HeroFrame()
    {
        using var host = TestGame.Start();
        var runner = new LevelRunner(host);
        Assert.True(runner.Start("Level000"));
        Assert.True(runner.PlayUntil(() => host.Runtime.Objects.Any(o => o.GetComponent<Sources.Entities.Mumo.MumoBehaviour>() is not null), 600));
        return (int)runner.Report().Frames;
    }

    // Each event moves to the frame the wait puts it on, reckoned from the hero's first frame: the
    // script holds right from the start, so its hero runs from the moment it appears; the waiting
    // hero runs from the end of the wait. Times are the clock's own readings there: it adds each
    // frame's time to a float, so a plain sum of seconds would land events a few frames off.
    private static string LaterBy(string script, int seconds, int heroFrame)
    {
        var wait = (int)MathF.Round(seconds / HeadlessHost.DefaultFrameTime);
        var clock = new List<float> { 0f };
        float At(int frame)
        {
            while (clock.Count <= frame)
            {
                clock.Add(clock[^1] + HeadlessHost.DefaultFrameTime);
            }
            return clock[frame];
        }
        return EventTime().Replace(script, m =>
        {
            var time = float.Parse(m.Value, CultureInfo.InvariantCulture);
            var frame = 0;
            while (At(frame) + 1e-5f < time)
            {
                frame++;
            }
            return At(Math.Max(frame, heroFrame) + wait).ToString("R", CultureInfo.InvariantCulture);
        });
    }

    [GeneratedRegex(@"^[0-9.]+", RegexOptions.Multiline)]
    private static partial Regex EventTime();
}
