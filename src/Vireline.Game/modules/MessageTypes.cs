namespace Vireline.Module;

/// <summary>How a message without values travels: with the shared empty record, or with no record at all.</summary>
public enum MessageRecord
{
    /// <summary>The shared empty record, <see cref="MessageBus.Empty"/>.</summary>
    Empty,
    /// <summary>No record at all: handlers receive null.</summary>
    None,
}

/// <summary>
/// One message name of the bus with the kinds of the values it carries. The typed forms post the argument
/// records (<see cref="OneEventArgs"/>, <see cref="TwoEventArgs"/>, <see cref="ThreeEventArgs"/>) through
/// <see cref="MessageModule"/>, so raw posters and raw handlers of the same name meet typed ones on one bus.
/// A typed handler that meets a record it cannot read (a raw post of another record kind, a value of
/// another kind, a null value) is not called for that post; the bus logs the first such post of each
/// name and the poster goes on.
/// </summary>
public abstract class TypedMessage
{
    /// <summary>The message name, one of <see cref="MessageNames"/>.</summary>
    public string Name { get; }

    /// <summary>The kinds of the values carried, in order; empty for a message without values.</summary>
    public IReadOnlyList<Type> ArgumentTypes { get; }

    private protected TypedMessage(string name, params Type[] argumentTypes)
    {
        Name = name;
        ArgumentTypes = argumentTypes;
    }

    /// <summary>How the record of this message reads in the log, e.g. "TwoEventArgs(String, Boolean)".</summary>
    public virtual string RecordDescription => RecordName(ArgumentTypes.Count) + "(" + string.Join(", ", ArgumentTypes.Select(t => t.Name)) + ")";

    /// <summary>
    /// Subscribes a handler that reads none of the message's values: it is called on every post of the
    /// name, whatever record the post carries.
    /// </summary>
    public void Subscribe(Action<object?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(handler, _ => (sender, _) => handler(sender));
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/> made by <see cref="Subscribe(Action{object?})"/>; nothing happens when there is none.</summary>
    public void Unsubscribe(Action<object?> handler) => Remove(handler);

    public override string ToString() => Name;

    /// <summary>Delivers <paramref name="record"/> under this name on the running bus, if there is one.</summary>
    private protected void Send(object? sender, EventArgs? record) => MessageModule.Instance?.PostMessage(Name, sender, record);

    /// <summary>Subscribes on the running bus the raw handler that <paramref name="deliver"/> makes for <paramref name="typed"/>.</summary>
    private protected void Add(Delegate typed, Func<MessageBus, MessageHandler> deliver)
    {
        var module = MessageModule.Instance;
        if (module is null) return;
        var subscription = new Subscription(typed, deliver(module.Bus));
        module.AddMessageHandler(Name, subscription.Deliver);
    }

    /// <summary>Removes the last subscription made for a handler equal to <paramref name="typed"/> (same object and method).</summary>
    private protected void Remove(Delegate typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        MessageModule.Instance?.Bus.RemoveLast(Name, h => h.Target is Subscription s && s.typed.Equals(typed));
    }

    /// <summary>How a posted record reads in the log.</summary>
    internal static string Describe(EventArgs? e) => e switch
    {
        null => "no record",
        OneEventArgs one => "OneEventArgs(" + Kind(one.arg) + ")",
        TwoEventArgs two => "TwoEventArgs(" + Kind(two.arg1) + ", " + Kind(two.arg2) + ")",
        ThreeEventArgs three => "ThreeEventArgs(" + Kind(three.arg1) + ", " + Kind(three.arg2) + ", " + Kind(three.arg3) + ")",
        _ when ReferenceEquals(e, MessageBus.Empty) => "the empty record",
        _ => e.GetType().Name,
    };

    private static string Kind(object? value) => value?.GetType().Name ?? "null";

    private static string RecordName(int count) => count switch
    {
        1 => nameof(OneEventArgs),
        2 => nameof(TwoEventArgs),
        _ => nameof(ThreeEventArgs),
    };

    /// <summary>The raw handler that stands for one typed subscription on the bus; it names the typed handler it calls.</summary>
    private sealed class Subscription(Delegate typed, MessageHandler deliver)
    {
        public readonly Delegate typed = typed;
        public void Deliver(object? sender, EventArgs? e) => deliver(sender, e);
    }
}

/// <summary>A message without values: the poster sends the empty record, or no record at all where the table says so.</summary>
public sealed class Message : TypedMessage
{
    /// <summary>The record a post carries.</summary>
    public MessageRecord Record { get; }

    public Message(string name, MessageRecord record = MessageRecord.Empty) : base(name) => Record = record;

    public override string RecordDescription => Record == MessageRecord.None ? "no record" : "the empty record";

    /// <summary>Delivers the message to every handler before returning.</summary>
    public void Post(object? sender) => Send(sender, Record == MessageRecord.None ? null : MessageBus.Empty);
}

/// <summary>A message with one value, carried as <see cref="OneEventArgs.arg"/>.</summary>
public sealed class Message<T> : TypedMessage
{
    public Message(string name) : base(name, typeof(T)) { }

    /// <summary>Delivers <paramref name="arg"/> to every handler before returning.</summary>
    public void Post(object? sender, T arg) => Send(sender, new OneEventArgs(arg));

    /// <summary>Subscribes <paramref name="handler"/>; it is called with the value of every post that carries one of kind <typeparamref name="T"/>.</summary>
    public void Subscribe(MessageHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(handler, bus => (sender, e) =>
        {
            if (e is OneEventArgs one && one.arg is T arg) handler(sender, arg);
            else bus.ReportMisfit(this, e);
        });
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when there is none.</summary>
    public void Unsubscribe(MessageHandler<T> handler) => Remove(handler);
}

/// <summary>A message with two values, carried as <see cref="TwoEventArgs.arg1"/> and <see cref="TwoEventArgs.arg2"/>.</summary>
public sealed class Message<T1, T2> : TypedMessage
{
    public Message(string name) : base(name, typeof(T1), typeof(T2)) { }

    /// <summary>Delivers the two values to every handler before returning.</summary>
    public void Post(object? sender, T1 arg1, T2 arg2) => Send(sender, new TwoEventArgs(arg1, arg2));

    /// <summary>Subscribes <paramref name="handler"/>; it is called with the values of every post that carries them in their kinds.</summary>
    public void Subscribe(MessageHandler<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(handler, bus => (sender, e) =>
        {
            if (e is TwoEventArgs two && two.arg1 is T1 arg1 && two.arg2 is T2 arg2) handler(sender, arg1, arg2);
            else bus.ReportMisfit(this, e);
        });
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when there is none.</summary>
    public void Unsubscribe(MessageHandler<T1, T2> handler) => Remove(handler);
}

/// <summary>A message with three values, carried as <see cref="ThreeEventArgs.arg1"/>, <see cref="ThreeEventArgs.arg2"/> and <see cref="ThreeEventArgs.arg3"/>.</summary>
public sealed class Message<T1, T2, T3> : TypedMessage
{
    public Message(string name) : base(name, typeof(T1), typeof(T2), typeof(T3)) { }

    /// <summary>Delivers the three values to every handler before returning.</summary>
    public void Post(object? sender, T1 arg1, T2 arg2, T3 arg3) => Send(sender, new ThreeEventArgs(arg1, arg2, arg3));

    /// <summary>Subscribes <paramref name="handler"/>; it is called with the values of every post that carries them in their kinds.</summary>
    public void Subscribe(MessageHandler<T1, T2, T3> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(handler, bus => (sender, e) =>
        {
            if (e is ThreeEventArgs three && three.arg1 is T1 arg1 && three.arg2 is T2 arg2 && three.arg3 is T3 arg3)
                handler(sender, arg1, arg2, arg3);
            else bus.ReportMisfit(this, e);
        });
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>; nothing happens when there is none.</summary>
    public void Unsubscribe(MessageHandler<T1, T2, T3> handler) => Remove(handler);
}
