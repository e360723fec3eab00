/*
 * Checks that a new HeadlessHost counts frames from zero: after RunFrames(3), Time.FrameCount is
 * 3.
 */
namespace Mumo.Desktop.Tests;

public class SmokeTests
{
    [Fact]
    public void HeadlessHost_RunsFrames()
    {
        using var host = new HeadlessHost();
        host.RunFrames(3);
        Assert.Equal(3, Time.FrameCount);
    }
}
