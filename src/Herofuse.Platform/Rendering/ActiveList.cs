namespace Herofuse.Platform;

/// <summary>
/// The active components of one kind, walked every frame by the backend: index it or foreach it
/// (struct enumerator), neither allocates. Order is stable between changes, not meaningful.
/// </summary>
public sealed class ActiveList<T> where T : class
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Adds <paramref name="item"/>; <paramref name="slot"/> (0 = not listed) keeps its place for O(1) removal.</summary>
    internal void Add(T item, ref int slot)
    {
        if (slot != 0) return;
        if (Count == _items.Length)
            Array.Resize(ref _items, Count * 2);
        _items[Count] = item;
        Count++;
        slot = Count;
    }

    /// <summary>Swap-removes; <paramref name="moved"/> is told about the item that took the hole.</summary>
    internal void Remove(ref int slot, Action<T, int> moved)
    {
        if (slot == 0) return;
        int i = slot - 1, last = Count - 1;
        slot = 0;
        if (i != last)
        {
            _items[i] = _items[last];
            moved(_items[i], i + 1);
        }
        _items[last] = null!;
        Count--;
    }

    /// <summary>Removes keeping the order of the rest (for lists where the first one counts, like cameras).</summary>
    internal void RemoveOrdered(ref int slot, Action<T, int> moved)
    {
        if (slot == 0) return;
        int i = slot - 1;
        slot = 0;
        for (int k = i; k + 1 < Count; k++)
        {
            _items[k] = _items[k + 1];
            moved(_items[k], k + 1);
        }
        _items[--Count] = null!;
    }

    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        private readonly ActiveList<T> _list;
        private int _i;
        internal Enumerator(ActiveList<T> list) { _list = list; _i = -1; }
        public readonly T Current => _list._items[_i];
        public bool MoveNext() => ++_i < _list.Count;
    }
}
