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

    [Fact]
    public void ADoorAJumpClears_IsNamed_WithTheJumpThatPassedIt()
    {
        using var host = TestGame.Start();
        Scenes.Register("StepBeforeDoor", () => LevelFile.Parse("StepBeforeDoor", StepBeforeDoor).Build());

        var passage = Assert.Single(new DoorPassageSearch(host).Search("StepBeforeDoor"));

        Assert.StartsWith("LowGate Green at 12,0,0", passage.Barrier);
        Assert.Contains("from the -x side", passage.Jump);
        Assert.Contains("on ground at height 10", passage.Jump);
    }
}
