using Sources.Content;
using Sources.Tools;

namespace Mumo.Game.Tests.Content;

/// <summary>Headless plays of a level through the level start flow, fed by a script shipped beside it.</summary>
internal static class LevelPlays
{
    /// <summary>Plays a level with one of the input scripts beside it and checks it was won without errors.</summary>
    public static PlayReport Play(string scene, string scriptName)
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
