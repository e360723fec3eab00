using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;

namespace Mumo.Engine;

/// <summary>
/// Items in the order they came, kept in an array used round: dropping the oldest moves nothing.
/// The array is borrowed from a shared pool and given back by <see cref="Release"/>, so rings made
/// and dropped again and again (a fire ball's flames) reuse the same room.
/// </summary>
/// <typeparam name="T">The items' type.</typeparam>
internal sealed class Ring<T>
{
    // The rings' own pool, not the shared one: the shared pool lets go of its arrays when memory
    // runs short on the machine, and a fire ball's flames would then make a new room every shot.
    private static readonly ArrayPool<T> _rooms = ArrayPool<T>.Create();

    private T[] _items = [];
    private int _head;

    /// <summary>Number of items.</summary>
    public int Count { get; private set; }

    /// <summary>The item <paramref name="index"/> places after the oldest.</summary>
    public T this[int index]
    {
        get => _items[Slot(index)];
        set => _items[Slot(index)] = value;
    }

    /// <summary>Appends an item after the newest, making room (twice as much) when full.</summary>
    public void Add(in T item)
    {
        if (Count == _items.Length)
        {
            Grow(Math.Max(4, _items.Length * 2));
        }
        _items[Slot(Count)] = item;
        Count++;
    }

    /// <summary>Room for items before the ring grows.</summary>
    public int Capacity => _items.Length;

    /// <summary>Makes room for at least <paramref name="capacity"/> items at once.</summary>
    public void Reserve(int capacity)
    {
        if (capacity > _items.Length)
        {
            Grow(capacity);
        }
    }

    /// <summary>Drops every item and gives the room back to the pool.</summary>
    public void Release()
    {
        var items = _items;
        (_items, _head, Count) = ([], 0, 0);
        if (items.Length > 0)
        {
            _rooms.Return(items, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
    }

    /// <summary>Drops the <paramref name="count"/> oldest items.</summary>
    public void DropOldest(int count = 1)
    {
        _head = Slot(count);
        Count -= count;
    }

    /// <summary>The oldest items, as far as they run before the array's end.</summary>
    public Span<T> Older => _items.AsSpan(_head, OlderCount);

    /// <summary>The items after <see cref="Older"/>, from the array's start.</summary>
    public Span<T> Newer => _items.AsSpan(0, Count - OlderCount);

    private int OlderCount => Math.Min(Count, _items.Length - _head);

    private int Slot(int index)
    {
        var slot = _head + index;
        return slot >= _items.Length ? slot - _items.Length : slot;
    }

    private void Grow(int capacity)
    {
        var grown = _rooms.Rent(capacity);
        for (var i = 0; i < Count; i++)
        {
            grown[i] = this[i];
        }
        var old = _items;
        (_items, _head) = (grown, 0);
        if (old.Length > 0)
        {
            _rooms.Return(old, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
    }
}

/// <summary>A read-only view of a ring, oldest first, that <c>foreach</c> walks without allocating.</summary>
/// <typeparam name="T">The items' type.</typeparam>
public readonly struct RingView<T> : IReadOnlyList<T>
{
    private readonly Ring<T> _ring;

    internal RingView(Ring<T> ring) => _ring = ring;

    /// <inheritdoc/>
    public int Count => _ring.Count;

    /// <inheritdoc/>
    public T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_ring.Count, nameof(index));
            return _ring[index];
        }
    }

    /// <summary>An enumerator that is a struct.</summary>
    public Enumerator GetEnumerator() => new(_ring);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the ring oldest first.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly Ring<T> _ring;
        private int _index;

        internal Enumerator(Ring<T> ring) => (_ring, _index) = (ring, -1);

        /// <inheritdoc/>
        public readonly T Current => _ring[_index];

        readonly object? IEnumerator.Current => Current;

        /// <inheritdoc/>
        public bool MoveNext() => ++_index < _ring.Count;

        /// <inheritdoc/>
        public void Reset() => _index = -1;

        /// <inheritdoc/>
        public readonly void Dispose()
        {
        }
    }
}
