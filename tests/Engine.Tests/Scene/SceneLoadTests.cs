/*
 * Checks when a scene change takes effect and what survives it. Scenes are registered as a name
 * with a build action; Load or LoadAsync only asks for the change, and the next host.RunFrame
 * carries it out. Tests therefore look at the state both before and after that frame. Errors from
 * a build action end up in the load operation, while an unknown name fails at the call itself.
 */
namespace Mumo.Engine.Tests.Scene;

public class SceneLoadTests
{
    [Fact]
    public void Load_ReplacesTheSceneAtTheEndOfTheFrame_KeepingKeptObjectsAndTheirChildren()
    {
        using var host = new HeadlessHost();
        Scenes.Register("A", () => SceneObject.Create("from A"));
        Scenes.Register("B", () => SceneObject.Create("from B"));
        Scenes.Load("A");
        host.RunFrame();
        var kept = SceneObject.Create("kept");
        kept.KeepAcrossLoads();
        // Only the parent is marked to be kept; the child has to survive through it.
        var ghost = SceneObject.Create("ghost", kept.Transform);

        Scenes.Load("B");
        // The load is still waiting, so the old scene's name and objects are in place.
        Assert.Equal("A", Scenes.ActiveName);
        Assert.Contains(host.Runtime.Objects, o => o.Name == "from A");
        host.RunFrame();

        Assert.Equal("B", Scenes.ActiveName);
        Assert.Equal(["kept", "ghost", "from B"], host.Runtime.Objects.Select(o => o.Name));
        Assert.False(ghost.IsDestroyed);
    }

    [Fact]
    public void Loaded_IsRaisedOncePerBuiltScene_NotForABrokenOne_AndAFailingHandlerHurtsNothing()
    {
        using var host = new HeadlessHost();
        Scenes.Register("A", () => SceneObject.Create("a"));
        Scenes.Register("Broken", () => throw new InvalidOperationException("no"));
        var heard = new List<string>();
        // Subscribed first, so the second handler hears the event only if this exception is
        // contained.
        Scenes.Loaded += _ => throw new InvalidOperationException("handler");
        // Records the active name and object count too: "A A 1" shows the event comes after the
        // scene is built and made active.
        Scenes.Loaded += name => heard.Add(name + " " + Scenes.ActiveName + " " + host.Runtime.Objects.Count);

        Scenes.Load("A");
        // Two requests in one frame lead to a single build and a single event.
        Scenes.Load("A");
        host.RunFrame();
        Scenes.Load("Broken");
        host.RunFrame();

        Assert.Equal(["A A 1"], heard);
        // The failed scene still becomes the active name, though Loaded was not raised for it.
        Assert.Equal("Broken", Scenes.ActiveName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ALoadedScene_TakesItsPhysicsStepsOnTheSameFrames_HoweverLongTheGameRanBefore(int framesBefore)
    {
        using var host = new HeadlessHost();
        Scenes.Register("A", () => SceneObject.Create("a"));
        host.RunFrames(framesBefore);
        Scenes.Load("A");
        host.RunFrame();

        var steps = new List<long>();
        for (var i = 0; i < 12; i++)
        {
            // The difference is taken per frame because the counter may already include steps from
            // earlier frames.
            var before = Time.PhysicsStepCount;
            host.RunFrame();
            steps.Add(Time.PhysicsStepCount - before);
        }

        // Frames of 1/60 s and steps of 0.02 s: five steps every six frames, from a whole step away.
        Assert.Equal([0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1], steps);
    }

    [Fact]
    public void LoadAsync_IsDoneOnceTheNewSceneIsBuilt()
    {
        using var host = new HeadlessHost();
        Scenes.Register("A", () => SceneObject.Create("a"));
        var op = Scenes.LoadAsync("A");
        // The load waits for the frame, so the operation cannot be done yet.
        Assert.False(op.IsDone);
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
    }

    [Fact]
    public void BrokenSceneSource_FinishesTheLoadWithItsError()
    {
        using var host = new HeadlessHost();
        Scenes.Register("Broken", () => throw new ContentException("Levels/Broken.level line 3: no template 'X'"));
        var op = Scenes.LoadAsync("Broken");
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Contains("line 3", op.Error);
    }

    [Fact]
    public void UnknownScene_IsRefusedAtOnce()
    {
        using var host = new HeadlessHost();
        Assert.False(Scenes.Exists("Nope"));
        Assert.Throws<InvalidOperationException>(() => Scenes.Load("Nope"));
    }
}
