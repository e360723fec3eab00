namespace Mumo.Engine;

/// <summary>A trigger volume and a collider that overlaps it.</summary>
internal readonly record struct TriggerPair(Collider Trigger, Collider Other);

/// <summary>A pair that began or ended at a physics step.</summary>
internal readonly record struct TriggerEvent(TriggerPair Pair, bool Entered);

/// <summary>
/// The trigger pairs that overlapped at the last physics step, in a fixed order (triggers in the
/// order they were enabled, the others in the order they were made). The set only answers
/// membership; nothing is ever walked in hash order.
/// </summary>
internal sealed class TriggerPairs
{
    private List<TriggerPair> _list = [];
    private HashSet<TriggerPair> _set = [];
    private List<TriggerPair> _spareList = [];
    private HashSet<TriggerPair> _spareSet = [];

    public int Count => _list.Count;

    /// <summary>
    /// Takes the pairs found at this step and lists what ended (only where both colliders are
    /// still in play: a removed or disabled one ends without an exit) and what began.
    /// </summary>
    public void Replace(List<TriggerPair> found, List<TriggerEvent> events)
    {
        _spareList.Clear();
        _spareSet.Clear();
        foreach (var p in found)
        {
            if (_spareSet.Add(p))
            {
                _spareList.Add(p);
            }
        }
        foreach (var p in _list)
        {
            if (!_spareSet.Contains(p) && p.Trigger.IsActiveAndEnabled && p.Other.IsActiveAndEnabled)
            {
                events.Add(new TriggerEvent(p, Entered: false));
            }
        }
        foreach (var p in _spareList)
        {
            if (!_set.Contains(p))
            {
                events.Add(new TriggerEvent(p, Entered: true));
            }
        }
        (_list, _spareList) = (_spareList, _list);
        (_set, _spareSet) = (_spareSet, _set);
    }

    /// <summary>Forgets every pair of a collider that left the world, without exits.</summary>
    public void Forget(Collider collider)
    {
        if (_list.RemoveAll(p => p.Trigger == collider || p.Other == collider) > 0)
        {
            _set.RemoveWhere(p => p.Trigger == collider || p.Other == collider);
        }
    }
}
