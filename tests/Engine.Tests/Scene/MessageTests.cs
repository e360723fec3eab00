/*
 * Checks how SendMessage finds handlers by method name on the components of a scene object. The
 * small private components at the end play the receivers: with an argument, without one,
 * inheriting a handler, having none, or throwing. A test adds some of them to an object, sends a
 * message and reads what they recorded at once, with no frame run between. Failures inside
 * handlers are looked up in the runtime's Errors list.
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

        o.SendMessage("OnTouch", "hero");

        // One message reaches both forms: the handler with a parameter gets "hero", the one
        // without is called and the argument dropped.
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
        var r = SceneObject.Create("o").AddComponent<DerivedReceiver>();
        r.SendMessage("OnTouch", "x");
        // The handler is private to the base class, so a lookup on the derived type alone would
        // miss it, and one that visits both types carelessly could call it twice.
        Assert.Equal(["x"], r.Heard);
    }

    [Fact]
    public void Message_AfterTheFirstToAType_AllocatesNothing()
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create("o");
        var counter = o.AddComponent<Counter>();
        o.AddComponent<ArglessReceiver>();
        o.AddComponent<Deaf>();
        const int Messages = 10_000;
        // One send of each name first, so that any one-time lookup cost falls before the
        // measurement.
        o.SendMessage("OnTouch", "hero");
        o.SendMessage("OnFire");

        // The count is for this thread only, so work on other threads does not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Messages; i++)
        {
            o.SendMessage("OnTouch", "hero");
            counter.SendMessage("OnFire");
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each round adds one for OnTouch and one for OnFire, and the warm-up adds one round:
        // 10,001 x 2 = 20,002.
        Assert.Equal((Messages + 1) * 2, counter.Count);
    }

    [Fact]
    public void Message_AHandlerThatThrows_IsLoggedAndTheOthersStillHearIt()
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create("o");
        o.AddComponent<Thrower>();
        // Added after the thrower, so its count shows that delivery goes on past the exception.
        var after = o.AddComponent<ArglessReceiver>();

        o.SendMessage("OnTouch");

        Assert.Equal(1, after.Count);
        var error = Assert.IsType<InvalidOperationException>(Assert.Single(host.Runtime.Errors));
        Assert.Equal("burnt", error.Message);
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

    private sealed class Counter : Component
    {
        public int Count { get; private set; }

        private void OnTouch(string who) => Count += who.Length > 0 ? 1 : 0;

        private void OnFire() => Count++;
    }

    private sealed class Thrower : Component
    {
        private void OnTouch() => throw new InvalidOperationException("burnt");
    }
}
