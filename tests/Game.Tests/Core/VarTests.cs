/*
 * Checks the observable value, its variants kept in the preferences store, and the lock that
 * counts its holders by key. The tests subscribe handlers that record what they hear, then compare
 * the record after a series of writes. Several of them change the subscriptions from inside a
 * handler, which must affect only later writes. Only the tests that touch the store need a host.
 */
using Sources;

namespace Mumo.Game.Tests.Core;

public class VarTests
{
    [Fact]
    public void EveryWrite_Notifies_AlsoAnUnchangedValue()
    {
        var v = new Var<int>(3);
        var heard = new List<int>();
        v.OnChange += heard.Add;
        v.Value = 3;
        v.Value = 4;
        Assert.Equal([3, 4], heard);
    }

    [Fact]
    public void HandlerUnsubscribingItselfDuringANotification_IsStillCalledForIt_ButNotAfter()
    {
        var v = new Var<int>(0);
        var calls = 0;
        void Once(int _)
        {
            calls++;
            v.OnChange -= Once;
        }
        v.OnChange += Once;
        v.Value = 1;
        v.Value = 2;
        Assert.Equal(1, calls);
    }

    [Fact]
    public void HandlerAddedDuringANotification_IsFirstCalledAtTheNextWrite()
    {
        var v = new Var<int>(0);
        var late = new List<int>();
        // The handler adds another late.Add at each write. The second write is heard once, because
        // the copy added during it has to wait for the next.
        v.OnChange += _ => v.OnChange += late.Add;
        v.Value = 1;
        Assert.Empty(late);
        v.Value = 2;
        Assert.Equal([2], late);
    }

    [Fact]
    public void HandlerSubscribedTwice_IsCalledTwice_AndUnsubscribingRemovesOne()
    {
        var v = new Var<int>(0);
        var calls = 0;
        void H(int _) => calls++;
        v.OnChange += H;
        v.OnChange += H;
        v.Value = 1;
        v.OnChange -= H;
        v.Value = 2;
        // Two calls for the first write and one for the second, after a single removal.
        Assert.Equal(3, calls);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 5)]
    public void IntVar_ReadsTheStoreAndAlwaysLeavesTheKeyThere(bool stored, int expected)
    {
        using var host = new HeadlessHost();
        if (stored)
        {
            Prefs.SetInt("k", 5);
        }
        var v = new IntVar("k", 1);
        Assert.Equal(expected, v.Value);
        // The fallback of -1 would show a missing key, so this proves that the default was written
        // to the store too.
        Assert.Equal(expected, Prefs.GetInt("k", -1));
    }

    [Fact]
    public void SerializableVar_WritesTheStoreBeforeOtherHandlersHear()
    {
        using var host = new HeadlessHost();
        var name = new StringVar("PlayerName", "UnnamedPlayer");
        string? seenInStore = null;
        // Reads the store from inside the notification, so it sees the new name only if saving
        // came first.
        name.OnChange += _ => seenInStore = Prefs.GetString("PlayerName");
        name.Value = "Ann";
        Assert.Equal("Ann", seenInStore);
    }
}

public class LockTests
{
    [Fact]
    public void Lock_NotifiesOnEveryRealChange()
    {
        var l = new Lock<string>();
        var heard = new List<bool>();
        l.OnChanged += heard.Add;

        l.AddLock("a");
        l.AddLock("a");
        l.AddLock("b");
        l.RemoveLock("x");
        l.RemoveLock("a");
        l.RemoveLock("b");
        l.RemoveAllLocks();

        // Seven calls give five notifications, so some calls are silent. The list fixes the values
        // and their order, not which call raised which.
        Assert.Equal([true, true, true, false, false], heard);
        Assert.False(l.IsLocked);
    }
}
