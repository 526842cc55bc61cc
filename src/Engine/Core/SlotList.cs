namespace Quorbit.Engine;

/// <summary>
/// Unordered lists whose members remember their index in the list, so that a member leaves in
/// constant time: the last member takes its place and is told its new index.
/// </summary>
internal static class SlotList
{
    public static void Add<T>(List<T> list, T item, ref int index)
    {
        index = list.Count;
        list.Add(item);
    }

    /// <summary>Takes <paramref name="item"/> out if it is at <paramref name="index"/>; the index becomes −1 either way.</summary>
    public static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex) where T : class
    {
        int i = index;
        if (i >= 0 && i < list.Count && list[i] == item)
        {
            int last = list.Count - 1;
            list[i] = list[last];
            setIndex(list[i], i);
            list.RemoveAt(last);
        }
        index = -1;
    }
}
