namespace Quorbit.Engine;

/// <summary>
/// Reusable scratch lists for the engine's own walks over objects and components, so that
/// switching objects on and off (pooled balls, recycled list rows) allocates nothing. Main thread only.
/// </summary>
internal static class ListPool<T>
{
    static readonly Stack<List<T>> free = new();

    public static List<T> Rent() => free.Count > 0 ? free.Pop() : new List<T>(16);

    public static List<T> Rent(List<T> copyOf)
    {
        var list = Rent();
        list.AddRange(copyOf);
        return list;
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        if (free.Count < 32) free.Push(list);
    }
}
