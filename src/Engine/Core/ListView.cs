using System.Collections;

namespace Mumo.Engine;

/// <summary>A read-only view of a list that <c>foreach</c> walks without allocating, which matters in loops run every frame.</summary>
/// <typeparam name="T">The items' type.</typeparam>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    /// <inheritdoc/>
    public int Count => list.Count;

    /// <inheritdoc/>
    public T this[int index] => list[index];

    /// <summary>The list's own enumerator, a struct.</summary>
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
