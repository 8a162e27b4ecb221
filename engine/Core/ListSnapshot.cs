using System.Buffers;

namespace Orrinet.Engine;

/// <summary>
/// A copy of a list's items in a rented array, for walking a list that the walk itself may change
/// (components added or destroyed, children reparented) without allocating. Dispose returns the array.
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable where T : class
{
    private readonly T[] _items;

    public ListSnapshot(List<T> list)
    {
        Count = list.Count;
        _items = ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(_items);
    }

    public int Count { get; }

    public T this[int index] => _items[index];

    public void Dispose()
    {
        Array.Clear(_items, 0, Count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
