namespace Mumo.Engine;

/// <summary>
/// An ordered list that may change while it is walked: items added during a walk are first seen by
/// the next walk; removed items are skipped at once and compacted away when no walk is running.
/// </summary>
internal sealed class CallbackList<T> where T : class
{
    private readonly List<T?> _items = [];
    private int _walking;
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(T item) => _items.Add(item);

    public void Remove(T item)
    {
        var i = _items.IndexOf(item);
        if (i < 0)
        {
            return;
        }
        if (_walking > 0)
        {
            _items[i] = null;
            _holes++;
        }
        else
        {
            _items.RemoveAt(i);
        }
    }

    /// <summary>Begins a walk; returns how many items it covers. Pair with <see cref="EndWalk"/>.</summary>
    public int BeginWalk()
    {
        _walking++;
        return _items.Count;
    }

    /// <summary>The item at <paramref name="index"/> of the walk, or null where one was removed.</summary>
    public T? this[int index] => _items[index];

    public void EndWalk()
    {
        _walking--;
        if (_walking == 0 && _holes > 0)
        {
            _items.RemoveAll(x => x is null);
            _holes = 0;
        }
    }

    public IEnumerable<T> Snapshot() => _items.Where(x => x is not null).ToArray()!;
}
