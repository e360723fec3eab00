/*
 * Checks SendMessage, which calls handlers by method name on an object's components. Handlers may
 * be private or inherited and may leave out the argument, and a message that nobody handles is not
 * an error.
 */
namespace Mumo.Engine.Tests.Scene;

public class MessageTests
{
    [Fact]
    public void Message_ReachesEveryComponentWithAHandler_WithOrWithoutItsArgument()
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create("o");
        var withArg = o.AddComponent<Receiver>();
        var noArg = o.AddComponent<ArglessReceiver>();
        o.AddComponent<Deaf>();

        // The same message must fit both handlers: one receives "hero", the other is called
        // without it, and the component with no handler is passed over.
        o.SendMessage("OnTouch", "hero");

        Assert.Equal(["hero"], withArg.Heard);
        Assert.Equal(1, noArg.Count);
        Assert.Empty(host.Runtime.Errors);
    }

    [Fact]
    public void Message_ToAnObjectWithoutReceiver_IsIgnored()
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create("o");
        o.AddComponent<Deaf>();
        o.SendMessage("OnTouch", 5);
        Assert.Empty(host.Runtime.Errors);
    }

    [Fact]
    public void Message_ReachesAnInheritedPrivateHandlerOnce()
    {
        using var host = new HeadlessHost();
        // The handler is private in the base class. A reflection lookup on the derived type alone
        // does not return such methods, so base types must be searched too, without calling the
        // handler twice.
        var r = SceneObject.Create("o").AddComponent<DerivedReceiver>();
        r.SendMessage("OnTouch", "x");
        Assert.Equal(["x"], r.Heard);
    }

    private class Receiver : Component
    {
        public List<string> Heard { get; } = [];

        private void OnTouch(string who) => Heard.Add(who);
    }

    private sealed class DerivedReceiver : Receiver;

    private sealed class ArglessReceiver : Component
    {
        public int Count { get; private set; }

        public void OnTouch() => Count++;
    }

    private sealed class Deaf : Component;
}
