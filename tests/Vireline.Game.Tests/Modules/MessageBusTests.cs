/*
 * Exercises MessageBus, which keeps an ordered list of handlers for each name in a fixed table.
 * Init fills the table with empty lists, and PostMessage calls the handlers of a name one after
 * another before it returns. Each test makes its own bus with NewBus and records the deliveries in
 * a Receiver or a list of strings, so that number and order can be compared.
 */
using Vireline.Module;

namespace Vireline.Game.Tests.Modules;

public class MessageBusTests
{
    private sealed class Receiver
    {
        public readonly List<string> calls = new();
        public string tag = "";
        /// <summary>
        /// Writes the tag and what arrived: OneEventArgs(3) with tag "r" gives "r:3", a null record
        /// gives "none" and any other record gives "empty".
        /// </summary>
        public void OnMessage(object? sender, EventArgs? e) => calls.Add(tag + ":" + (e is OneEventArgs one ? one.arg : e == null ? "none" : "empty"));
    }

    /// <summary>
    /// Init has to come before any other use, because a bus without its table throws for every
    /// name.
    /// </summary>
    private static MessageBus NewBus()
    {
        var bus = new MessageBus();
        bus.Init();
        return bus;
    }

    [Fact]
    public void Every_name_of_the_table_is_registered_and_empty()
    {
        var bus = NewBus();
        foreach (var name in MessageNames.All) Assert.Equal(0, bus.HandlerCount(name));
        // Pins the size of the table, so adding or removing a message name means changing this
        // number.
        Assert.Equal(13, MessageNames.All.Count);
        bus.PostMessage(MessageNames.EnterLevel, null, null);   // nobody listens: nothing happens
    }

    [Fact]
    public void Handler_subscribed_twice_is_called_twice_and_one_removal_leaves_one()
    {
        var bus = NewBus();
        var r = new Receiver { tag = "r" };
        bus.AddMessageHandler("SketchSelect", r.OnMessage);
        bus.AddMessageHandler("SketchSelect", r.OnMessage);
        bus.PostMessage("SketchSelect", null, new OneEventArgs(3));
        Assert.Equal(new[] { "r:3", "r:3" }, r.calls);
        // Each mention of r.OnMessage makes a new delegate, but delegates with the same target and
        // method are equal, so the removal finds a match. It takes out one entry, not both.
        bus.RemoveEventHandler("SketchSelect", r.OnMessage);
        r.calls.Clear();
        bus.PostMessage("SketchSelect", null, new OneEventArgs(4));
        Assert.Equal(new[] { "r:4" }, r.calls);
    }

    [Fact]
    public void Removal_takes_the_last_equal_handler_and_ignores_strangers()
    {
        var bus = NewBus();
        var log = new List<string>();
        var a = new Receiver { tag = "a" };
        var b = new Receiver { tag = "b" };
        bus.AddMessageHandler("ResetScroll", a.OnMessage);
        bus.AddMessageHandler("ResetScroll", b.OnMessage);
        bus.AddMessageHandler("ResetScroll", a.OnMessage);
        // The method is the same but the target is another object, so nothing matches and the
        // removal passes without an error.
        bus.RemoveEventHandler("ResetScroll", new Receiver().OnMessage);   // another object: not equal
        Assert.Equal(3, bus.HandlerCount("ResetScroll"));
        // The handlers a, b, a become two, so a and b each receive one call.
        bus.RemoveEventHandler("ResetScroll", a.OnMessage);
        bus.PostMessage("ResetScroll", null, MessageBus.Empty);
        Assert.Equal(new[] { "a:empty" }, a.calls);
        Assert.Equal(new[] { "b:empty" }, b.calls);
    }

    [Fact]
    public void Changes_made_during_a_delivery_apply_from_the_next_post()
    {
        var bus = NewBus();
        var order = new List<string>();
        // Declared before it is assigned because the lambda has to name itself in order to
        // unsubscribe.
        MessageHandler? self = null;
        MessageHandler late = (_, _) => order.Add("late");
        self = (_, _) =>
        {
            order.Add("self");
            bus.RemoveEventHandler("RemoveRecord", self!);
            bus.AddMessageHandler("RemoveRecord", late);
        };
        bus.AddMessageHandler("RemoveRecord", self);
        bus.AddMessageHandler("RemoveRecord", (_, _) => order.Add("other"));
        // A post works through the handlers present when it began. Removing "self" and adding
        // "late" halfway therefore leaves this round at "self", "other", and the next one gives
        // "other", "late".
        bus.PostMessage("RemoveRecord", null, MessageBus.Empty);
        Assert.Equal(new[] { "self", "other" }, order);
        order.Clear();
        bus.PostMessage("RemoveRecord", null, MessageBus.Empty);
        Assert.Equal(new[] { "other", "late" }, order);
    }

    [Fact]
    public void A_failing_handler_ends_the_delivery_and_reaches_the_poster()
    {
        var bus = NewBus();
        var order = new List<string>();
        bus.AddMessageHandler("FloatMessage", (_, _) => order.Add("first"));
        // The cast throws on a TwoEventArgs. PostMessage does not catch it, so the poster gets the
        // exception and "third" is not called.
        bus.AddMessageHandler("FloatMessage", (_, e) => _ = ((OneEventArgs)e!).arg);   // wrong record kind
        bus.AddMessageHandler("FloatMessage", (_, _) => order.Add("third"));
        Assert.Throws<InvalidCastException>(() => bus.PostMessage("FloatMessage", null, new TwoEventArgs("t", 2f)));
        Assert.Equal(new[] { "first" }, order);
    }

    [Fact]
    public void Names_outside_the_table_are_errors_and_change_nothing()
    {
        var bus = NewBus();
        var r = new Receiver();
        Assert.Throws<KeyNotFoundException>(() => bus.AddMessageHandler("NoSuchMessage", r.OnMessage));
        Assert.Throws<KeyNotFoundException>(() => bus.PostMessage("NoSuchMessage", null, null));
        Assert.Throws<KeyNotFoundException>(() => bus.RemoveEventHandler("NoSuchMessage", r.OnMessage));
        // The failed calls above must not have added the name to the table.
        Assert.False(bus.HasName("NoSuchMessage"));
        Assert.Throws<KeyNotFoundException>(() => new MessageBus().PostMessage("EnterLevel", null, null)); // before Init
    }

    [Fact]
    public void Init_forgets_every_subscription()
    {
        var bus = NewBus();
        var r = new Receiver();
        bus.AddMessageHandler("ReloadLevel", r.OnMessage);
        // A second Init replaces the lists, so whoever calls it again must subscribe again.
        bus.Init();
        bus.PostMessage("ReloadLevel", null, new OneEventArgs("animals"));
        Assert.Empty(r.calls);
    }

    [Fact]
    public void A_message_may_carry_no_record_at_all()
    {
        var bus = NewBus();
        var r = new Receiver { tag = "c" };
        bus.AddMessageHandler("RefreshCollection", r.OnMessage);
        // Null is handed on as it is, so handlers must be ready for a missing record.
        bus.PostMessage("RefreshCollection", null, null);
        Assert.Equal(new[] { "c:none" }, r.calls);
    }
}
