using Sources.Content;
using Sources.Tools;

namespace Mumo.Game.Tests.Content;

/// <summary>A closed door bars every move the hero has, and the chest opens only with its key.</summary>
public class DoorPassageTests
{
    /// <summary>A door whose gate a jump from the high step before it clears.</summary>
    private const string StepBeforeDoor = """
        Blocks/Ground pos=20,0,0 size=80,6,8
        Blocks/Stone name=Step pos=4,10,0 size=6,10,8
        Doors/Door name=LowGate pos=12,0,0 color=Green
        Goal/Chest pos=40,0,0
        """;

    /// <summary>A door whose gate a jump from the top of the tall chain before it clears.</summary>
    private const string ChainBeforeDoor = """
        Blocks/Ground pos=20,0,0 size=80,6,8
        Blocks/Stone name=Gantry pos=2,33,4 size=4,1.5,4
        Chains/Chain pos=2,0,0 height=8
        Doors/Door name=ChainGate pos=12,0,0 color=Blue
        Goal/Chest pos=40,0,0
        """;

    public static TheoryData<string> Levels()
    {
        using var host = TestGame.Start();
        return [.. GameContent.LevelPaths().Select(p => Path.GetFileNameWithoutExtension(p))];
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void NoMove_GetsPastAClosedDoor_OrIntoTheChestWithoutItsKey(string scene)
    {
        using var host = TestGame.Start();

        var passages = new DoorPassageSearch(host).Search(scene);

        Assert.True(passages.Count == 0, $"{scene}: " + string.Join("; ", passages));
        Assert.Empty(host.Runtime.Errors);
    }

    [Theory]
    [InlineData(StepBeforeDoor, "LowGate Green at 12,0,0", "on ground at height 10")]
    [InlineData(ChainBeforeDoor, "ChainGate Blue at 12,0,0", "up the chain")]
    public void ADoorAMoveGetsPast_IsNamed_WithTheMoveThatPassedIt(string level, string door, string move)
    {
        using var host = TestGame.Start();
        Scenes.Register("Fixture", () => LevelFile.Parse("Fixture", level).Build());

        var passage = Assert.Single(new DoorPassageSearch(host).Search("Fixture"));

        Assert.StartsWith(door, passage.Barrier);
        Assert.Contains("from the -x side", passage.Jump);
        Assert.Contains(move, passage.Jump);
    }
}
