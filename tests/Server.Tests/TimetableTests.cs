using Sources.Content;

namespace Mumo.Server.Tests;

public sealed class TimetableTests
{
    // A floor that waits half a second, holds 1.5 s, is gone 0.5 s, holds 0.5 s, is gone 1 s, and again.
    private static readonly Timetable _floor = new(0.5f, [(1.5f, 0.5f), (0.5f, 1f)]);

    [Theory]
    [InlineData(0f, 0.4f, false)]
    [InlineData(0.4f, 0.6f, true)]
    [InlineData(2.1f, 2.4f, false)]
    [InlineData(2.6f, 2.8f, true)]
    [InlineData(3.1f, 3.9f, false)]
    [InlineData(4.0f, 4.1f, true)]
    [InlineData(3.1f, 4.1f, true)]
    [InlineData(1000.6f, 1001.4f, false)]
    [InlineData(1000.5f, 1000.6f, true)]
    public void TimedFloor_HoldsOnlyInItsIntervals_RoundAndRound(float from, float to, bool holds)
    {
        Assert.Equal(holds, _floor.HoldsBetween(from, to));
    }
}
