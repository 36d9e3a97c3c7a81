namespace Vireline.Engine.UI;

/// <summary>A list of listeners that an element calls (button clicks, value changes). Copied with its
/// element when a template is cloned.</summary>
[Serializable]
public class UiEvent
{
    private readonly List<Action> listeners = new();

    /// <summary>Adds a listener called on every invocation.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes a listener added before.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Number of listeners.</summary>
    /// <summary>Number of listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Calls every listener in the order added; a failing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error($"[UiEvent] listener failed, e = {e}"); }
        }
    }
}

/// <summary>A list of listeners taking one value.</summary>
[Serializable]
public class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    /// <summary>Adds a listener called on every invocation.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes a listener added before.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Number of listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Calls every listener in the order added; a failing listener is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Error($"[UiEvent] listener failed, e = {e}"); }
        }
    }
}
