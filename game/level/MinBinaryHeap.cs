namespace Orrinet.Game.Level;

/// <summary>
/// A min-heap in array form: children of i at 2i+1 and 2i+2. Elements move only on a strict inequality,
/// so equal elements come out in an order that depends on the heap's history.
/// </summary>
public sealed class MinBinaryHeap<T> where T : IComparable<T>
{
    public List<T> list = [];

    public int heapSize => list.Count;

    public bool IsEmpty() => list.Count == 0;

    public void Add(T val)
    {
        list.Add(val);
        int i = list.Count - 1;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (list[p].CompareTo(list[i]) <= 0) return;
            (list[p], list[i]) = (list[i], list[p]);
            i = p;
        }
    }

    public void Heapify(int i)
    {
        while (true)
        {
            int l = 2 * i + 1, r = 2 * i + 2, smallest = i;
            if (l < list.Count && list[l].CompareTo(list[i]) < 0) smallest = l;
            if (r < list.Count && list[r].CompareTo(list[smallest]) < 0) smallest = r;
            if (smallest == i) return;
            (list[i], list[smallest]) = (list[smallest], list[i]);
            i = smallest;
        }
    }

    /// <summary>Takes the least element; the caller makes sure the heap is not empty.</summary>
    public T GetMin()
    {
        var min = list[0];
        list[0] = list[^1];
        list.RemoveAt(list.Count - 1);
        if (list.Count > 0) Heapify(0);
        return min;
    }

    public T PeekMin() => list[0];

    public void BuildHeap(List<T> sourceList)
    {
        list = sourceList;
        for (int i = heapSize / 2; i >= 0; i--) Heapify(i);
    }
}
