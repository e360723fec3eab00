namespace Sources.Entities.Bonuses;

/// <summary>The colour of a door key and of the door it opens; also indexes the per-colour models.</summary>
public enum DoorKeyType
{
    Red = 0,
    Blue = 1,
    Green = 2,
    Magenta = 3,
    Aqua = 4,
    Orange = 5,
}

/// <summary>Something the hero carries; the status bar shows its icon from "IconItems/".</summary>
public abstract class InventoryItem
{
    /// <summary>The name of the item's icon.</summary>
    public abstract string GetIcon();
}

/// <summary>A coloured door key.</summary>
public sealed class DoorKeyItem(DoorKeyType keyType) : InventoryItem
{
    /// <summary>Icon name per colour.</summary>
    public static readonly IReadOnlyDictionary<DoorKeyType, string> Icons = new Dictionary<DoorKeyType, string>
    {
        [DoorKeyType.Red] = "IconRedKey",
        [DoorKeyType.Blue] = "IconBlueKey",
        [DoorKeyType.Green] = "IconGreenKey",
        [DoorKeyType.Magenta] = "IconMagentaKey",
        [DoorKeyType.Aqua] = "IconAquaKey",
        [DoorKeyType.Orange] = "IconOrangeKey",
    };

    /// <summary>The key's colour.</summary>
    public DoorKeyType KeyType { get; } = keyType;

    /// <inheritdoc/>
    public override string GetIcon() => Icons[KeyType];
}

/// <summary>The key of the goal chest.</summary>
public sealed class ChestKeyItem : InventoryItem
{
    /// <inheritdoc/>
    public override string GetIcon() => "IconChestKey";
}

/// <summary>Chooses the item to use up.</summary>
public delegate bool ItemPredicate(InventoryItem item);

/// <summary>The keys carried in one level, in the order they were picked up; at most five (callers test <see cref="IsFull"/>).</summary>
public sealed class InventoryModel
{
    /// <summary>Capacity of the inventory.</summary>
    public const int MaxItems = 5;

    private readonly List<InventoryItem> _items = [];

    /// <summary>Raised after every addition and every removal.</summary>
    public event Action? OnChanged;

    /// <summary>True when the inventory holds five or more items.</summary>
    public bool IsFull => _items.Count > MaxItems - 1;

    /// <summary>Appends an item; the caller has tested <see cref="IsFull"/>.</summary>
    public void AddItem(InventoryItem item)
    {
        _items.Add(item);
        OnChanged?.Invoke();
    }

    /// <summary>The item at a 0-based index, or none past the end.</summary>
    public InventoryItem? GetItem(int index) => index >= 0 && index < _items.Count ? _items[index] : null;

    /// <summary>Uses up the oldest item the predicate accepts; false when none does.</summary>
    public bool UtilizeItem(ItemPredicate predicate)
    {
        foreach (var item in _items)
        {
            if (predicate(item))
            {
                _items.Remove(item);
                OnChanged?.Invoke();
                return true;
            }
        }
        return false;
    }
}
