namespace Mumo.Engine;

/// <summary>
/// Lists lent for the length of one call and given back empty: the scene's walks that may nest
/// (an object switched on switching another) use them instead of making a list or an array each time.
/// </summary>
/// <typeparam name="T">The items' type.</typeparam>
internal static class ScratchList<T>
{
    [ThreadStatic]
    private static Stack<List<T>>? _free;

    public static List<T> Rent() => _free is { Count: > 0 } free ? free.Pop() : [];

    public static void Return(List<T> list)
    {
        list.Clear();
        (_free ??= new Stack<List<T>>()).Push(list);
    }
}
