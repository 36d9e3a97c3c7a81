namespace Vireline.Module;

/// <summary>
/// A string-keyed map enumerated by storage slot: a new entry takes the slot freed by the most recent
/// removal, or else a slot after the last one. Without removals that is arrival order. The image
/// loader's waiting queue and its texture pool both rely on this order for fairness and eviction.
/// </summary>
public sealed class TexturePoolSlotMap<T> where T : class
{
    private readonly List<(string key, T value)?> slots = new();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly Stack<int> freed = new();

    /// <summary>Number of entries.</summary>
    public int Count => index.Count;

    /// <summary>Whether <paramref name="key"/> has an entry.</summary>
    public bool ContainsKey(string key) => index.ContainsKey(key);

    /// <summary>The entry's value, or null.</summary>
    public T? Get(string key) => index.TryGetValue(key, out var i) ? slots[i]!.Value.value : null;

    /// <summary>Adds an entry or replaces the value of an existing one in its slot.</summary>
    public void Set(string key, T value)
    {
        if (index.TryGetValue(key, out var i))
        {
            slots[i] = (key, value);
            return;
        }
        if (freed.Count > 0)
        {
            i = freed.Pop();
            slots[i] = (key, value);
        }
        else
        {
            i = slots.Count;
            slots.Add((key, value));
        }
        index[key] = i;
    }

    /// <summary>Removes an entry; its slot is the next one taken.</summary>
    public bool Remove(string key)
    {
        if (!index.Remove(key, out var i)) return false;
        slots[i] = null;
        freed.Push(i);
        return true;
    }

    /// <summary>The first entry in slot order, if any.</summary>
    public bool TryFirst(out string key, out T value)
    {
        foreach (var s in slots)
        {
            if (s is null) continue;
            (key, value) = s.Value;
            return true;
        }
        key = "";
        value = null!;
        return false;
    }

    /// <summary>The keys in slot order, copied.</summary>
    public List<string> KeysInOrder()
    {
        var keys = new List<string>(index.Count);
        foreach (var s in slots)
            if (s is not null) keys.Add(s.Value.key);
        return keys;
    }

    /// <summary>The values in slot order, copied.</summary>
    public List<T> ValuesInOrder()
    {
        var values = new List<T>(index.Count);
        foreach (var s in slots)
            if (s is not null) values.Add(s.Value.value);
        return values;
    }

    /// <summary>Forgets every entry and slot.</summary>
    public void Clear()
    {
        slots.Clear();
        index.Clear();
        freed.Clear();
    }
}
