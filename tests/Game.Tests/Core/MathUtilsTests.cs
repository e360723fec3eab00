/*
 * Pins down the angle, range, stepping and clock helpers with tables of inputs and expected
 * results. Each test is a pure calculation without a host, and its rows pick the edges:
 * wrap-around, reversed bounds, overshoot and exact arrival.
 */
using Sources;

namespace Mumo.Game.Tests.Core;

public class MathUtilsTests
{
    /// <summary>
    /// Returns the turn of the target nearest to the start, not a normalized angle: from 350, the
    /// target 10 becomes 370. Exactly half a turn stays positive, while 181 becomes -179.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 370)]
    [InlineData(10, 350, -10)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 181, -179)]
    public void ClosestAngle_StaysWithinHalfATurn(float from, float to, float expected) =>
        Assert.Equal(expected, MathUtils.ClosestAngle(from, to), 3);

    [Theory]
    [InlineData(-90, 270)]
    [InlineData(720, 0)]
    [InlineData(359.5f, 359.5f)]
    public void NormalizeAngle_LandsInOneTurn(float angle, float expected) =>
        Assert.Equal(expected, MathUtils.NormalizeAngle(angle), 3);

    /// <summary>
    /// Both bounds belong to the range, as the row with 10 shows.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 0, true)]
    [InlineData(5, 0, 10, true)]
    [InlineData(10, 0, 10, true)]
    [InlineData(10.001f, 0, 10, false)]
    public void InRange_TakesBoundsInEitherOrder(float value, float min, float max, bool expected) =>
        Assert.Equal(expected, MathUtils.InRange(value, min, max));

    /// <summary>
    /// The result isn't wrapped: halfway from 350 to 10 is 360, not 0. With t = 2 the value stops
    /// at the target, given as -10.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5f, 360)]
    [InlineData(10, 350, 2, -10)]
    public void LerpAngle_GoesTheShortWayAndCapsT(float from, float to, float t, float expected) =>
        Assert.Equal(expected, MathUtils.LerpAngle(from, to, t), 3);

    /// <summary>
    /// Steps the third value toward the end and stops there: 9 + 5 is cut to 10, and 1 - 5 to 0.
    /// Equal ends give that end whatever the current value.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 9, 5, 10)]
    [InlineData(10, 0, 1, 5, 0)]
    [InlineData(3, 3, 0, 1, 3)]
    public void Move_StaysBetweenStartAndEnd(float start, float end, float curr, float step, float expected) =>
        Assert.Equal(expected, MathUtils.Move(start, end, curr, step));

    /// <summary>
    /// The way is 5 long. A step of exactly 5 arrives but still reports moving; only a step beyond
    /// the target reports false, and the result is then held at the target.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void MoveVector_ReportsWhetherItIsStillOnTheWay(float step, bool moving)
    {
        var res = Vector2.Zero;
        Assert.Equal(moving, MathUtils.MoveVector(Vector2.Zero, new Vector2(3, 4), step, ref res));
        Assert.Equal(new Vector2(3, 4), res);
    }

    [Theory]
    [InlineData(-3, 5, 0)]
    [InlineData(-3, 1, -2)]
    [InlineData(4, 1, 3)]
    public void DampValue_MovesTowardZeroWithoutCrossing(float value, float step, float expected) =>
        Assert.Equal(expected, MathUtils.DampValue(value, step));

    /// <summary>
    /// Zero degrees points along positive Y, and angles grow counterclockwise, so positive X is
    /// -90.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, -90)]
    [InlineData(-1, 0, 90)]
    public void DirToAngle_AndBack(float x, float y, float angle)
    {
        Assert.Equal(angle, MathUtils.DirToAngle(new Vector2(x, y)), 3);
        var dir = MathUtils.AngleToDir(angle);
        Assert.Equal(x, dir.X, 4);
        Assert.Equal(y, dir.Y, 4);
    }

    /// <summary>
    /// Minutes don't roll over into hours, so 6000 seconds give 100:00, and 59.999 isn't rounded up
    /// to a full minute.
    /// </summary>
    [Theory]
    [InlineData(5f, false, "00:05")]
    [InlineData(65.5f, true, "01:05.500")]
    [InlineData(59.999f, true, "00:59.999")]
    [InlineData(6000f, false, "100:00")]
    public void FormatMinutes_WritesTheClock(float seconds, bool ms, string expected) =>
        Assert.Equal(expected, TimeUtils.FormatMinutes(seconds, ms));
}
