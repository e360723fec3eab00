/*
 * Pins down which command class the factory makes for an id and which object a new command refers
 * to before one is set.
 */
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Game.Tests.Replay.Data.Commands;

public class ReplayCommandsFactoryTests
{
    [Theory]
    [InlineData(ReplayCommandNames.Create, typeof(ReplayCreateObject))]
    [InlineData(ReplayCommandNames.Destroy, typeof(ReplayDestroyObject))]
    [InlineData(ReplayCommandNames.Transform, typeof(ReplayTransformCommand))]
    [InlineData(ReplayCommandNames.Animation, typeof(ReplayPlayAnimation))]
    [InlineData(ReplayCommandNames.AnimationSpeed, typeof(ReplayAnimationSpeed))]
    public void Create_MakesACommandOfThatKind(ReplayCommandNames name, Type type)
    {
        var command = ReplayCommandsFactory.Shared.Create(name);

        Assert.IsType(type, command);
        Assert.Equal(name, command!.CommandId);
    }

    /// <summary>
    /// Frame is a named id but no command, and 6 is a bare number cast to the enum. Both must give
    /// null, so a caller has to check the result before using it.
    /// </summary>
    [Theory]
    [InlineData(ReplayCommandNames.Frame)]
    [InlineData((ReplayCommandNames)6)]
    public void Create_HasNoCommandForOtherIds(ReplayCommandNames name) =>
        Assert.Null(ReplayCommandsFactory.Shared.Create(name));

    /// <summary>
    /// The defaults differ by class, -1 or 0, so code that makes a command must not count on one
    /// common value for "no object".
    /// </summary>
    [Fact]
    public void NewCommands_ReferToNoObjectOrObjectZero()
    {
        Assert.Equal(-1, new ReplayDestroyObject().ObjectId);
        Assert.Equal(-1, new ReplayPlayAnimation().ObjectId);
        Assert.Equal(0, new ReplayTransformCommand().ObjectId);
        Assert.Equal(0, new ReplayAnimationSpeed().ObjectId);
    }
}
