namespace Vireline.Engine.Core;

/// <summary>
/// An ordered set that tolerates removal while it is being iterated: removed slots are left empty
/// and squeezed out by <see cref="Compact"/>, so iteration by index never skips or repeats an item.
/// </summary>
internal sealed class UpdateList<T> where T : class, IUpdateListItem
{
    private T?[] items = new T?[256];

    /// <summary>Number of slots in use, including emptied ones.</summary>
    public int Count { get; private set; }

    public T? this[int index] => items[index];

    public void Add(T item)
    {
        if (item.listIndex >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        item.listIndex = Count;
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.listIndex;
        if (i < 0) return;
        items[i] = null;
        item.listIndex = -1;
    }

    public void Compact()
    {
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var it = items[r];
            if (it is null) continue;
            it.listIndex = w;
            items[w++] = it;
        }
        Array.Clear(items, w, Count - w);
        Count = w;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++)
            if (items[i] is { } it) it.listIndex = -1;
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}

/// <summary>An item that remembers its slot in an <see cref="UpdateList{T}"/>.</summary>
internal interface IUpdateListItem
{
    int listIndex { get; set; }
}
