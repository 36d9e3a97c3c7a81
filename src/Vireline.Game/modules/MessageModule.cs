namespace Vireline.Module;

/// <summary>The message bus module: connects modules, scene controllers, panels and popups by message name.</summary>
public sealed class MessageModule : Singleton<MessageModule>
{
    /// <summary>The class name.</summary>
    public string identify = "MessageModule";

    private readonly MessageBus bus = new();

    /// <summary>The registry behind the module, for the typed declarations of <see cref="Messages"/>.</summary>
    internal MessageBus Bus => bus;

    /// <summary>Registers every message name with no handler; earlier subscriptions are gone.</summary>
    public void Init()
    {
        bus.Init();
        GameServices.Current.ReportDiskWarning = PostDiskWarning;
    }

    /// <summary>Subscribes <paramref name="handler"/> to <paramref name="name"/>.</summary>
    public void AddMessageHandler(string name, MessageHandler handler) => bus.AddMessageHandler(name, handler);

    /// <summary>Removes the last subscription of <paramref name="handler"/> under <paramref name="name"/>.</summary>
    public void RemoveEventHandler(string name, MessageHandler handler) => bus.RemoveEventHandler(name, handler);

    /// <summary>Delivers the message to every handler before returning.</summary>
    public void PostMessage(string name, object? sender, EventArgs? e) => bus.PostMessage(name, sender, e);

    /// <summary>Delivers the message with the empty argument record.</summary>
    public void PostMessage(string name, object? sender) => bus.PostMessage(name, sender, MessageBus.Empty);

    /// <summary>Delivers the message with no sender and the empty argument record.</summary>
    public void PostMessage(string name) => bus.PostMessage(name, null, MessageBus.Empty);

    /// <summary>Number of handlers under <paramref name="name"/>.</summary>
    public int HandlerCount(string name) => bus.HandlerCount(name);

    private static void PostDiskWarning()
    {
        try
        {
            Messages.WarningDialog.Post(null, "DISK_WARNING".ToLocale());
        }
        catch (Exception e)
        {
            // A failing receiver must not turn a failed save into a crash of the caller.
            Vireline.Engine.Services.Log.Error("[MessageModule] WarningDialog handler failed: " + e.Message);
        }
    }
}
