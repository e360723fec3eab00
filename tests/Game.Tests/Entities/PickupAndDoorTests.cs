/*
 * Puts pickups, doors and a chest in a headless world and checks the inventory, counters, sounds
 * and scene objects that result. Each test builds its own HeroWorld before it touches
 * GameSession.Shared, which carries the inventory and counters the objects work on. In most tests
 * Right is held and frames run until the hero has gone past the object; the swing test sends the
 * touch message itself to fix the hero's side exactly.
 */
using Sources.Entities.Bonuses;
using Sources.Entities.Door;
using Sources.Game;

namespace Mumo.Game.Tests.Entities;

public class PickupAndDoorTests
{
    [Fact]
    public void Diamonds_CountIntoTheLevel_AndIntoTheCollectedOnesWhenTaken()
    {
        using var w = new HeroWorld();
        w.Floor();
        // The run stops just past x = 12, so the diamonds at 5 and 9 are taken and the one at 40
        // stays: 2 of 3.
        foreach (var x in new[] { 5f, 9f, 40f })
        {
            w.Place("Bonuses/Diamond", new Vector3(x, 2, 0));
        }
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        // The total is complete before the hero moves, and taking diamonds must not lower it.
        Assert.Equal(3, GameSession.Shared.TotalDiamonds.Value);
        w.Hold(Key.Right);

        Assert.True(w.Host.RunUntil(() => hero.Origin.Position.X > 12f, 300));

        Assert.Equal(2, GameSession.Shared.CollectedDiamonds.Value);
        Assert.Equal(3, GameSession.Shared.TotalDiamonds.Value);
        Assert.Equal(2, w.Sounds("diamond_taken"));
        Assert.Single(w.Host.Runtime.Objects, o => o.Name == "Diamond");
    }

    [Fact]
    public void Pickups_BobOutOfStepAlongTheDiagonal_AndSpinWithinOneTurn()
    {
        using var w = new HeroWorld();
        var a = w.Place("Bonuses/Diamond", new Vector3(1, 1, 1)).GetComponent<DiamondBehaviour>()!;
        var b = w.Place("Bonuses/Diamond", new Vector3(1, 1, 1)).GetComponent<DiamondBehaviour>()!;
        // At (1, 1, 1) the expected phase is 30 times the square root of 3, about 51.96. It is
        // read before any frame runs.
        Assert.Equal(30f * MathF.Sqrt(3f), a.BobPhase, 3);
        w.Host.RunSeconds(9f);
        // Two diamonds on the same spot stay in step even after 9 seconds, so neither the order of
        // creation nor elapsed time may pull their phases apart.
        Assert.Equal(a.BobPhase, b.BobPhase);
        Assert.InRange(a.SpinAngle, 0f, 360f);
    }

    /// <summary>
    /// Four carried keys leave room for one more, while five fill the inventory. The second number
    /// is both the expected count of changes and sounds and, as 0 or 1, the flag for whether the
    /// key was picked up.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    public void Key_FillsTheInventory_UnlessItIsFull(int carried, int taken)
    {
        using var w = new HeroWorld();
        w.Floor();
        var inventory = GameSession.Shared.Inventory;
        for (var i = 0; i < carried; i++)
        {
            inventory.AddItem(new DoorKeyItem(DoorKeyType.Green));
        }
        var changes = 0;
        // Subscribed after the inventory is filled, so that only the pickup itself can raise the
        // count.
        inventory.OnChanged += () => changes++;
        w.Place("Bonuses/Key", new Vector3(6, 2, 0), ("color", "Aqua"));
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        w.Hold(Key.Right);

        Assert.True(w.Host.RunUntil(() => hero.Origin.Position.X > 10f, 300));

        Assert.Equal(taken, changes);
        Assert.Equal(taken, w.Sounds("key_taken"));
        Assert.Equal(taken == 0, w.Host.Runtime.Objects.Any(o => o.Name == "Key"));
        // Once the key is taken, its "Taken" object has to be active and without a parent, or it
        // would vanish together with the key.
        Assert.Equal(taken == 1, w.Host.Runtime.Objects.Any(o => o.Name == "Taken" && o.ActiveInHierarchy && o.Transform.Parent is null));
    }

    [Fact]
    public void Door_TakesTheOldestKeyOfItsColour_AndSwingsAwayFromTheHero()
    {
        using var w = new HeroWorld();
        w.Floor();
        var inventory = GameSession.Shared.Inventory;
        var red1 = new DoorKeyItem(DoorKeyType.Red);
        var blue = new DoorKeyItem(DoorKeyType.Blue);
        inventory.AddItem(red1);
        inventory.AddItem(blue);
        inventory.AddItem(new DoorKeyItem(DoorKeyType.Red));
        var door = w.Place("Doors/Door", new Vector3(10, 0, 0), ("color", "Red")).GetComponent<DoorBehaviour>()!;
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        w.Hold(Key.Right);

        Assert.True(w.Host.RunUntil(() => hero.Origin.Position.X > 14f, 300));

        Assert.True(door.IsOpen);
        // The first red key is used and the rest move up a slot: red, blue, red becomes blue, red,
        // empty.
        Assert.Same(blue, inventory.GetItem(0));
        Assert.IsType<DoorKeyItem>(inventory.GetItem(1));
        Assert.Null(inventory.GetItem(2));
        Assert.Equal(1, w.Sounds("door_unlocked"));
        w.Host.RunSeconds(1f);
        // The hero came from -x: the leaf's middle ends on the far side of the doorway, out of its way.
        Assert.True(LeafMiddle(door.SceneObject).X > 12f, $"leaf middle at {LeafMiddle(door.SceneObject)}");
    }

    [Fact]
    public void Door_WithoutItsKey_StaysShutHoweverOftenItIsPushed()
    {
        using var w = new HeroWorld();
        w.Floor();
        GameSession.Shared.Inventory.AddItem(new DoorKeyItem(DoorKeyType.Blue));
        var door = w.Place("Doors/Door", new Vector3(10, 0, 0), ("color", "Red")).GetComponent<DoorBehaviour>()!;
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        w.Hold(Key.Right);
        w.Host.RunSeconds(2f);
        Assert.False(door.IsOpen);
        // The door stands at x = 10, so after two seconds of pushing the hero must still be on the
        // near side.
        Assert.True(hero.Origin.Position.X < 10f);
        Assert.Equal(0, w.Sounds("door_unlocked"));
    }

    /// <summary>
    /// A hero exactly on the leaf's plane (0) counts as the positive side and gives 90 degrees.
    /// Only a negative side gives 270, which is a swing of -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(1f, 90f)]
    [InlineData(-1f, 270f)]
    public void LeafSwing_FollowsTheSideOfTheHeroInTheLeafsOwnFrame(float heroLocalX, float expected)
    {
        using var w = new HeroWorld();
        GameSession.Shared.Inventory.AddItem(new DoorKeyItem(DoorKeyType.Red));
        var door = w.Place("Doors/Door", Vector3.Zero, ("color", "Red"));
        var leaf = door.Transform.Find("Leaf")!;
        // Beyond the leaf's free end, clear of the doorway's collider.
        var hero = w.Hero(leaf.TransformPoint(new Vector3(heroLocalX, 0, -10)));
        hero.Character.Enabled = false;

        // Sending the message instead of walking keeps the hero on the side that heroLocalX chose.
        door.SendMessage("OnTouchPlayer", hero);
        w.Host.RunSeconds(1.5f);

        Assert.Equal(expected, leaf.LocalEulerAngles.Y, 1);
        // Away from the hero: the leaf's middle ends on the other side of the hinge, in the leaf's first frame.
        var side = leaf.Parent!.InverseTransformPoint(LeafMiddle(door)).X - leaf.LocalPosition.X;
        // The side is measured in the parent's frame because the leaf's own frame turns with the
        // swing. A turn to 90 must end below -2 and one to 270 above 2.
        Assert.True(heroLocalX >= 0f ? side < -2f : side > 2f, $"leaf middle {side} across the hinge, hero at {heroLocalX}");
    }

    /// <summary>World position of the middle of the door's coloured leaf.</summary>
    private static Vector3 LeafMiddle(SceneObject door)
    {
        // The leaf has a child named after the key type, such as "Red". The renderer's Offset is a
        // point in that child's space, so it goes through the child's transform to become a world
        // position.
        var view = door.Transform.Find("Leaf")!.Find(door.GetComponent<DoorBehaviour>()!.KeyType.ToString())!;
        return view.TransformPoint(view.SceneObject.GetComponent<MeshRenderer>()!.Offset);
    }

    [Fact]
    public void Chest_OpensOnceWithTheChestKey_AndEndsTheLevelThreeSecondsOfGameTimeLater()
    {
        using var w = new HeroWorld();
        w.Floor();
        var chest = w.Place("Goal/Chest", new Vector3(10, 0, 0)).GetComponent<ChestGoalBehaviour>()!;
        var hero = w.Hero(new Vector3(0, 0.5f, 0));
        var completes = new List<float>();
        GameSession.Shared.Events.OnLevelComplete += () => completes.Add(Time.TimeSinceStart);
        w.Hold(Key.Right);
        w.Host.RunSeconds(1f);
        Assert.False(chest.IsOpened);

        // Right is still held while the keys are added, so the chest has to open without a new key
        // press.
        GameSession.Shared.Inventory.AddItem(new DoorKeyItem(DoorKeyType.Red));
        GameSession.Shared.Inventory.AddItem(new ChestKeyItem());
        Assert.True(w.Host.RunUntil(() => chest.IsOpened, 60));
        var openedAt = Time.TimeSinceStart;
        // Only the chest key is used up; the red door key added before it keeps slot 0.
        Assert.IsType<DoorKeyItem>(GameSession.Shared.Inventory.GetItem(0));
        Assert.Null(GameSession.Shared.Inventory.GetItem(1));
        Assert.Equal(1, w.Sounds("chest_open"));
        // Right is still down, yet the axis must read 0: opening the chest cuts off the player's
        // control.
        Assert.Equal(0, Sources.Input.InputController.Shared.GetHorizontalAxis());

        Time.TimeScale = 0;
        // Five seconds of frames are longer than the three second delay, so a delay that ran on
        // real time would complete the level here.
        w.Host.RunSeconds(5f);
        Assert.Empty(completes);
        Time.TimeScale = 1;
        w.Host.RunSeconds(4f);

        var at = Assert.Single(completes);
        // Both times are game time, so the paused five seconds do not count. The window around 3
        // leaves room for the length of a frame.
        Assert.InRange(at - openedAt, 2.99f, 3.04f);
        Assert.Equal(1, w.Sounds("chest_open"));
    }
}
