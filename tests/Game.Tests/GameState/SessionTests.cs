/*
 * Checks the level session's goals, competitor and events, and the item inventory. The session
 * tests open a HeadlessHost first and then work on GameSession.Shared. NewLevel puts fresh state
 * behind that property, so Shared is read again after the call. The inventory tests need no host:
 * they build their own model and count its change events.
 */
using Sources.Entities.Bonuses;
using Sources.Game;

namespace Mumo.Game.Tests.GameState;

public class SessionTests
{
    [Fact]
    public void LevelWithoutDiamonds_HasAllDiamonds_AndOneDeathLosesTheGoals()
    {
        using var host = new HeadlessHost();
        var gs = GameSession.Shared;
        Assert.True(gs.HasAllDiamonds());
        Assert.True(gs.HasCompletedAllGoals());
        gs.DeathsCount = 1;
        Assert.False(gs.HasCompletedAllGoals());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("Bob", true)]
    public void HasCompetitor_NeedsAName(string? name, bool expected)
    {
        using var host = new HeadlessHost();
        GameSession.Shared.RemotePlayerName.Value = name!;
        Assert.Equal(expected, GameSession.Shared.HasCompetitor());
    }

    [Fact]
    public void NewLevel_LeavesOldSubscribersBehind()
    {
        using var host = new HeadlessHost();
        var heard = 0;
        GameSession.Shared.Events.OnPlayerDied += () => heard++;
        GameSession.Shared.Lives.Value = 1;
        GameSession.NewLevel();
        GameSession.Shared.Events.NotifyPlayerDied();
        Assert.Equal(0, heard);
        // Lives was lowered to 1 before NewLevel, so 3 can only come from the fresh session.
        Assert.Equal(3, GameSession.Shared.Lives.Value);
    }
}

public class InventoryTests
{
    [Fact]
    public void Inventory_FillsToFive_AndUsesTheOldestMatchingItem()
    {
        var inv = new InventoryModel();
        var changes = 0;
        inv.OnChanged += () => changes++;
        Assert.False(inv.IsFull);
        Assert.Null(inv.GetItem(0));

        var red1 = new DoorKeyItem(DoorKeyType.Red);
        var blue = new DoorKeyItem(DoorKeyType.Blue);
        var red2 = new DoorKeyItem(DoorKeyType.Red);
        inv.AddItem(red1);
        inv.AddItem(blue);
        inv.AddItem(red2);
        inv.AddItem(new ChestKeyItem());
        Assert.False(inv.IsFull);
        inv.AddItem(new DoorKeyItem(DoorKeyType.Aqua));
        Assert.True(inv.IsFull);

        // red1 in slot 0 and red2 in slot 2 both match. The lower slot is used up and the rest
        // move down, leaving blue in 0 and red2 in 1.
        Assert.True(inv.UtilizeItem(i => i is DoorKeyItem { KeyType: DoorKeyType.Red }));
        Assert.Same(blue, inv.GetItem(0));
        Assert.Same(red2, inv.GetItem(1));
        Assert.False(inv.IsFull);
        Assert.False(inv.UtilizeItem(i => i is DoorKeyItem { KeyType: DoorKeyType.Orange }));
        // Five adds and one successful use make six; the Orange search finds nothing and raises no
        // event.
        Assert.Equal(6, changes);
        // Four items remain, in slots 0 to 3, so an empty slot answers null instead of throwing.
        Assert.Null(inv.GetItem(4));
    }

    [Fact]
    public void Icons_NameEachColourAndTheChestKey()
    {
        Assert.Equal("IconMagentaKey", new DoorKeyItem(DoorKeyType.Magenta).GetIcon());
        Assert.Equal("IconChestKey", new ChestKeyItem().GetIcon());
        Assert.Equal(6, DoorKeyItem.Icons.Count);
    }
}
