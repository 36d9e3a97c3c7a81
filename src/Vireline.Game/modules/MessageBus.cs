namespace Vireline.Module;

/// <summary>
/// The string-keyed publish/subscribe registry behind <see cref="MessageModule"/>: a fixed set of names,
/// synchronous delivery in subscription order over a snapshot of the handler list.
/// </summary>
public sealed class MessageBus
{
    /// <summary>The empty argument record passed when a poster gives none.</summary>
    public static readonly EventArgs Empty = EventArgs.Empty;

    // Lists are replaced, never changed in place, so a delivery in progress keeps its own snapshot.
    private readonly Dictionary<string, List<MessageHandler>> msgDict = new();

    /// <summary>Forgets every subscription and registers every name with an empty list.</summary>
    public void Init()
    {
        msgDict.Clear();
        foreach (var name in MessageNames.All) msgDict[name] = new List<MessageHandler>();
    }

    /// <summary>Whether <paramref name="name"/> is registered.</summary>
    public bool HasName(string name) => msgDict.ContainsKey(name);

    /// <summary>Number of handlers subscribed under <paramref name="name"/>.</summary>
    public int HandlerCount(string name) => Lookup(name).Count;

    /// <summary>Appends a handler to the list of <paramref name="name"/>.</summary>
    public void AddMessageHandler(string name, MessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = Lookup(name);
        msgDict[name] = new List<MessageHandler>(list) { handler };
    }

    /// <summary>Removes the last subscription equal to <paramref name="handler"/> (same object and method), if any.</summary>
    public void RemoveEventHandler(string name, MessageHandler handler)
    {
        var list = Lookup(name);
        int index = list.LastIndexOf(handler);
        if (index < 0) return;
        var copy = new List<MessageHandler>(list);
        copy.RemoveAt(index);
        msgDict[name] = copy;
    }

    /// <summary>Calls every handler of <paramref name="name"/> in subscription order; a failing handler ends the delivery and its error reaches the poster.</summary>
    public void PostMessage(string name, object? sender, EventArgs? e)
    {
        var snapshot = Lookup(name);
        if (snapshot.Count == 0) return;
        foreach (var handler in snapshot) handler(sender, e);
    }

    private List<MessageHandler> Lookup(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!msgDict.TryGetValue(name, out var list))
            throw new KeyNotFoundException($"[MessageModule] '{name}' is not a message name.");
        return list;
    }
}
