/*
 * Checks that a setting outside its allowed range, in the wrong form or unknown to its template
 * stops a level from loading, with an error that names the file, the line and the reason.
 */
using Sources.Content;

namespace Mumo.Game.Tests.Entities.Obstacles;

public class ObstacleSettingsTests
{
    [Theory]
    [InlineData("Hazards/Cannon phaseTime=-1", "phaseTime=-1 is not between 0 and 60")]
    [InlineData("Hazards/Cannon shootTime=61", "shootTime=61 is not between 0 and 60")]
    [InlineData("Hazards/Cannon speed=0", "speed=0 is not greater than 0")]
    [InlineData("Hazards/Fire size=-2", "size=-2 is not greater than 0")]
    [InlineData("Platforms/Timed size=1", "size=1 is not between 2 and 100")]
    [InlineData("Platforms/Timed intervals=1:-2", "intervals must not be negative")]
    [InlineData("Platforms/Timed intervals=1,2", "is not pairs like 0.5:3,1:2")]
    [InlineData("Platforms/Flying numSteps=0.5", "numSteps=0.5 is less than 1")]
    [InlineData("Platforms/Flying stepPause=-1", "stepPause=-1 is negative")]
    [InlineData("Chains/Chain height=0", "height=0 is not greater than 0")]
    [InlineData("Chains/Chain links=3", "Chains/Chain has no setting 'links'")]
    public void BadSetting_IsRefusedWithItsLineAndReason(string line, string expected)
    {
        using var host = TestGame.Start();
        var error = Assert.Throws<ContentException>(() => LevelFile.Parse("Levels/Test.level", line).Build());
        Assert.Contains("Levels/Test.level line 1", error.Message);
        Assert.Contains(expected, error.Message);
    }
}
