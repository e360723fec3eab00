/*
 * Checks the level file format from text to scene objects. LevelFile.Parse reads lines made of a
 * template name and key=value settings, and Build creates the objects in the running game, which
 * is why each test starts a host first. Broken text must raise a ContentException that names the
 * file and the reason, and the real level files must all load without errors.
 */
using Sources.Content;

namespace Mumo.Game.Tests.Content;

public class LevelFileTests
{
    [Theory]
    [InlineData("Props/Shape pos=1,2", "line 1: pos=1,2 is not three numbers")]
    [InlineData("\n\nNope/Thing", "line 3: no template 'Nope/Thing'")]
    [InlineData("Props/Shape colour=#FFFFFF", "Props/Shape has no setting 'colour'")]
    [InlineData("Props/Shape shape=Blob", "shape=Blob is not one of")]
    [InlineData("Props/Shape size", "'size' is not key=value")]
    [InlineData("Props/Shape name=\"open", "a quote is not closed")]
    [InlineData("Props/Shape pos=1,2,3 pos=1,2,3", "'pos' is set twice")]
    [InlineData("Scene/Sun mood=Dusk", "mood=Dusk is not one of")]
    [InlineData("\nBlocks/Ground decor=-1", "line 2: decor=-1 is negative")]
    [InlineData("Scene/World density=-2", "density=-2 is negative")]
    [InlineData("Scene/World seed=x", "seed=x")]
    [InlineData("Props/Tree colour=green", "Props/Tree has no setting 'colour'")]
    public void BrokenLine_IsRefusedWithFileLineAndReason(string text, string expected)
    {
        using var host = TestGame.Start();
        // Parse and Build share one lambda, so the error may come from either step.
        var error = Assert.Throws<ContentException>(() => LevelFile.Parse("Levels/Test.level", text).Build());
        Assert.Contains("Levels/Test.level", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Objects_ArePlacedNamedAndSetAsTheLineSays()
    {
        using var host = TestGame.Start();
        // The quotes let a name hold a space, and both a whole comment line and a trailing comment
        // are skipped, leaving a single object.
        LevelFile.Parse("Levels/Test.level", "# a comment\nProps/Shape name=\"Big ball\" pos=1,2,3 rot=0,90,0 shape=Sphere  # trailing\n").Build();

        var ball = Assert.Single(host.Runtime.Objects);
        Assert.Equal("Big ball", ball.Name);
        Assert.Equal(new Vector3(1, 2, 3), ball.Transform.Position);
        // rot is in degrees, with the turn about Y as its second number.
        Assert.Equal(90f, ball.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData("Props/Tree pos=3,0,4 size=1.5")]
    [InlineData("Props/Pine pos=3,0,4")]
    [InlineData("Props/Bush pos=3,0,4 seed=7")]
    [InlineData("Props/Rock pos=3,0,4")]
    [InlineData("Props/Flowers pos=3,0,4")]
    [InlineData("Props/Cloud pos=3,40,90 size=14")]
    [InlineData("Props/Island pos=3,-20,150 size=20")]
    public void HandPlacedDecoration_IsOneBatchWithNoCollider(string line)
    {
        using var host = TestGame.Start();
        LevelFile.Parse("Levels/Test.level", line).Build();

        var decoration = Assert.Single(host.Runtime.Objects);
        // The decoration must be one top-level object with exactly one MeshBatch that has
        // something to draw.
        Assert.NotEmpty(Assert.Single(decoration.Components.OfType<MeshBatch>()).Pieces);
        // Children and inactive objects are searched too, so a hidden collider would also fail the
        // test.
        Assert.Empty(decoration.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    [Fact]
    public void EveryLevelFile_Loads()
    {
        using var host = TestGame.Start();
        // The levels load one after another in the same host, so an error logged by any of them
        // shows in the final check.
        foreach (var path in GameContent.LevelPaths())
        {
            var scene = Path.GetFileNameWithoutExtension(path);
            var op = Scenes.LoadAsync(scene);
            // One frame has to be enough to complete the load.
            host.RunFrame();
            Assert.True(op.IsDone);
            Assert.Null(op.Error);
            Assert.NotEmpty(host.Runtime.Objects);
        }
        Assert.Empty(host.Runtime.Errors);
    }
}
