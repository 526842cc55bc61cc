namespace Quorbit.Engine.UI;

/// <summary>Allocation-free iteration of read-only lists (a foreach over the interface would box its enumerator).</summary>
internal readonly struct ListView<T>
{
    readonly IReadOnlyList<T> list;
    public ListView(IReadOnlyList<T> list) { this.list = list; }
    public Enumerator GetEnumerator() => new(list);

    public struct Enumerator
    {
        readonly IReadOnlyList<T> list;
        int index;
        public Enumerator(IReadOnlyList<T> list) { this.list = list; index = -1; }
        public bool MoveNext() => ++index < list.Count;
        public T Current => list[index];
    }
}

internal static class ListViewExtensions
{
    public static ListView<T> Fast<T>(this IReadOnlyList<T> list) => new(list);
}
