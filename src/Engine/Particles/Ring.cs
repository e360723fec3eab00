using System.Collections;

namespace Mumo.Engine;

/// <summary>Items in the order they came, kept in an array used round: dropping the oldest moves nothing.</summary>
/// <typeparam name="T">The items' type.</typeparam>
internal sealed class Ring<T>
{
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
            Grow();
        }
        _items[Slot(Count)] = item;
        Count++;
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

    private void Grow()
    {
        var grown = new T[Math.Max(4, _items.Length * 2)];
        for (var i = 0; i < Count; i++)
        {
            grown[i] = this[i];
        }
        (_items, _head) = (grown, 0);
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
