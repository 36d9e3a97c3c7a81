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
    // Names whose record did not fit a typed handler since the last Init: each is reported once.
    private readonly HashSet<string> misfitNames = new();

    /// <summary>Forgets every subscription and registers every name with an empty list.</summary>
    public void Init()
    {
        msgDict.Clear();
        misfitNames.Clear();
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
    public void RemoveEventHandler(string name, MessageHandler handler) => RemoveLast(name, h => h.Equals(handler));

    /// <summary>Removes the last subscription under <paramref name="name"/> that <paramref name="match"/> accepts, if any.</summary>
    internal void RemoveLast(string name, Func<MessageHandler, bool> match)
    {
        var list = Lookup(name);
        int index = list.FindLastIndex(h => match(h));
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

    /// <summary>
    /// Logs, once per name until the next <see cref="Init"/>, that <paramref name="message"/> was posted with a
    /// record its typed handlers cannot read; the handlers skip that post and the poster goes on.
    /// </summary>
    internal void ReportMisfit(TypedMessage message, EventArgs? e)
    {
        if (!misfitNames.Add(message.Name)) return;
        Vireline.Engine.Services.Log.Error($"[MessageModule] '{message.Name}' was posted with {TypedMessage.Describe(e)} where {message.RecordDescription} is expected; its typed handlers skip it.");
    }

    private List<MessageHandler> Lookup(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!msgDict.TryGetValue(name, out var list))
            throw new KeyNotFoundException($"[MessageModule] '{name}' is not a message name.");
        return list;
    }
}
