/*
 * Checks the typed message declarations against the running bus, where typed and raw parties share
 * one name and must understand each other's records. Rows and Table are both keyed by message
 * name: Rows holds sample values and the delegates that post and subscribe, Table the value kinds
 * expected of each name. The theories receive a name and look up the rest, so a name needs an
 * entry in both. Remaining tests pin down what happens during a delivery: changes to the handler
 * list, equality on removal, unreadable records and exceptions. The declarations reach the bus
 * through static state, which is why the class sits in the static-state collection.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Services;
using Vireline.Module;

namespace Vireline.Game.Tests.Modules;

/// <summary>The typed declarations of <see cref="Messages"/> over the running bus, next to raw posters and handlers.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class TypedMessageTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the harness is already built when
    /// MessageModule.Instance is read there.
    /// </summary>
    private readonly GameHarness game = new();
    private readonly MessageModule bus;

    public TypedMessageTests()
    {
        bus = MessageModule.Instance!;
        // Init also makes the bus forget which names it has reported as misfits; the misfit theory
        // relies on that when it calls Init again.
        bus.Init();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// One message of the table: its declaration used through its own static type (a declaration with other
    /// value kinds does not compile here), sample values, and the record a raw post of the table carries.
    /// </summary>
    public sealed class Row
    {
        /// <summary>
        /// Held as the common base so that declarations of different value kinds fit one
        /// dictionary. Typed posting and subscribing then go through the two delegates, which have
        /// captured the generic declaration.
        /// </summary>
        public required TypedMessage message;
        public required object?[] values;
        public required Action<object?> post;
        /// <summary>Subscribes a typed handler that records (sender, values...); returns its unsubscription.</summary>
        public required Func<List<object?[]>, Action> subscribe;
        /// <summary>
        /// Null means that a post of this message travels without a record, not that the
        /// expectation is unknown.
        /// </summary>
        public required EventArgs? record;
    }

    /// <summary>
    /// A message without values carries either nothing or the shared MessageBus.Empty instance, and
    /// its Record property decides which. The handler is kept in h so that the returned action
    /// unsubscribes the very delegate that was subscribed.
    /// </summary>
    private static Row Of(Message m) => new()
    {
        message = m, values = [], post = s => m.Post(s), record = m.Record == MessageRecord.None ? null : MessageBus.Empty,
        subscribe = got => { Action<object?> h = s => got.Add([s]); m.Subscribe(h); return () => m.Unsubscribe(h); },
    };

    /// <summary>
    /// T is fixed by the declaration, so SketchSelect with 7 gives the record OneEventArgs(7), and
    /// its handler adds [sender, 7] to the list.
    /// </summary>
    private static Row Of<T>(Message<T> m, T a) => new()
    {
        message = m, values = [a], post = s => m.Post(s, a), record = new OneEventArgs(a),
        subscribe = got => { MessageHandler<T> h = (s, x) => got.Add([s, x]); m.Subscribe(h); return () => m.Unsubscribe(h); },
    };

    /// <summary>
    /// Works as the one-value form: EnterLevel with "c0130" and false expects TwoEventArgs("c0130",
    /// false) and records [sender, "c0130", false].
    /// </summary>
    private static Row Of<T1, T2>(Message<T1, T2> m, T1 a, T2 b) => new()
    {
        message = m, values = [a, b], post = s => m.Post(s, a, b), record = new TwoEventArgs(a, b),
        subscribe = got => { MessageHandler<T1, T2> h = (s, x, y) => got.Add([s, x, y]); m.Subscribe(h); return () => m.Unsubscribe(h); },
    };

    /// <summary>
    /// Built once for the class, so rows keep declarations and sample values but no live
    /// subscriptions; each test subscribes for itself. ToDictionary throws on a repeated key, so
    /// listing a message twice breaks the class's static initialisation.
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new[]
    {
        Of(Messages.EnterLevel, "c0130", false),
        Of(Messages.SketchSelect, 7),
        Of(Messages.FloatMessage, "Saved to your pictures", 1.5f),
        Of(Messages.EnableTouch, false),
        Of(Messages.RemoveRecord),
        Of(Messages.CloseLibraryPanel),
        Of(Messages.CloseDailyPanel),
        Of(Messages.CloseWorksPanel),
        Of(Messages.ResetScroll),
        Of(Messages.WarningDialog, "The disk is full"),
        Of(Messages.HighlightTheme, 2),
        Of(Messages.RefreshCollection),
        Of(Messages.ReloadLevel, "animals"),
    }.ToDictionary(r => r.message.Name);

    // The message table: the kinds of the values each name carries, and whether a message without values
    // travels with no record at all.
    private static readonly Dictionary<string, (Type[] kinds, bool noRecord)> Table = new()
    {
        ["EnterLevel"] = ([typeof(string), typeof(bool)], false),
        ["SketchSelect"] = ([typeof(int)], false),
        ["FloatMessage"] = ([typeof(string), typeof(float)], false),
        ["EnableTouch"] = ([typeof(bool)], false),
        ["RemoveRecord"] = ([], false),
        ["CloseLibraryPanel"] = ([], false),
        ["CloseDailyPanel"] = ([], false),
        ["CloseWorksPanel"] = ([], false),
        ["ResetScroll"] = ([], false),
        ["WarningDialog"] = ([typeof(string)], false),
        ["HighlightTheme"] = ([typeof(int)], false),
        ["RefreshCollection"] = ([], true),
        ["ReloadLevel"] = ([typeof(string)], false),
    };

    /// <summary>
    /// Taken from the name list itself, so a newly added name becomes a theory case at once and
    /// fails on the dictionary lookup until Rows and Table know it.
    /// </summary>
    public static TheoryData<string> Names => new(MessageNames.All);

    [Fact]
    public void There_is_one_declaration_per_message_name_in_table_order()
    {
        // The declarations must match name for name in the listed order. The Table keys are sorted
        // on both sides, since a dictionary promises no order; a missing or surplus key still
        // fails.
        Assert.Equal(MessageNames.All, Messages.All.Select(m => m.Name));
        Assert.Equal(MessageNames.All.Order(), Table.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_typed_post_reaches_typed_and_raw_handlers_and_a_raw_post_reaches_typed_ones(string name)
    {
        var row = Rows[name];
        var (kinds, noRecord) = Table[name];
        Assert.Equal(kinds, row.message.ArgumentTypes);
        // The pattern matches only the non-generic Message with no record, so a declaration with
        // values yields false and agrees with its table entry.
        Assert.Equal(noRecord, row.message is Message { Record: MessageRecord.None });

        var typed = new List<object?[]>();
        var raw = new List<EventArgs?>();
        var unsubscribe = row.subscribe(typed);
        // The raw handler joins after the typed one and stays to the end, which makes it the
        // single handler counted once the typed one has left.
        bus.AddMessageHandler(name, (_, e) => raw.Add(e));
        var sender = new object();

        row.post(sender);
        // One post gives exactly one call. The arrays are compared by content, so the sender and
        // the boxed values must all match in order.
        Assert.Equal(new[] { Call(sender, row.values) }, typed);
        AssertSameRecord(row.record, Assert.Single(raw));

        // A raw poster of the table's record meets the typed handler.
        typed.Clear();
        // The same record the typed post should produce is now posted by hand with a null sender,
        // so the expected call starts with null.
        bus.PostMessage(name, null, row.record);
        Assert.Equal(new[] { Call(null, row.values) }, typed);

        unsubscribe();
        typed.Clear();
        row.post(null);
        Assert.Empty(typed);
        // The remaining count of one shows that unsubscribing took the typed handler and left the
        // raw one.
        Assert.Equal(1, bus.HandlerCount(name));
    }

    /// <summary>
    /// The sender comes first, as the subscribed handlers record it; without values the result is
    /// the one-element array [sender].
    /// </summary>
    private static object?[] Call(object? sender, object?[] values) => [sender, .. values];

    private static void AssertSameRecord(EventArgs? expected, EventArgs? actual)
    {
        // IsType demands the exact record class, and the values are then compared by equality. The
        // default branch serves messages without values and compares by reference, because they
        // must carry the shared empty instance and not merely a similar one.
        switch (expected)
        {
            case null: Assert.Null(actual); break;
            case OneEventArgs one: Assert.Equal(one.arg, Assert.IsType<OneEventArgs>(actual).arg); break;
            case TwoEventArgs two:
                var got = Assert.IsType<TwoEventArgs>(actual);
                Assert.Equal((two.arg1, two.arg2), (got.arg1, got.arg2));
                break;
            default: Assert.Same(MessageBus.Empty, actual); break;
        }
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_is_followed_by_the_rest_of_that_delivery_and_not_called_again()
    {
        var order = new List<string>();
        // Declared before it is assigned because the lambda refers to the variable itself; it is
        // set by the time a post runs the handler.
        MessageHandler<int>? self = null;
        MessageHandler<int> late = (_, id) => order.Add("late " + id);
        self = (_, id) =>
        {
            order.Add("self " + id);
            Messages.SketchSelect.Unsubscribe(self!);
            Messages.SketchSelect.Subscribe(late);
        };
        Messages.SketchSelect.Subscribe(self);
        Messages.SketchSelect.Subscribe((_, id) => order.Add("other " + id));
        // The delivery starts with self and other. While it runs, self leaves and late joins, but
        // neither change touches this round: other is still called and late is not. The second
        // post then meets other followed by late.
        Messages.SketchSelect.Post(null, 1);
        Assert.Equal(["self 1", "other 1"], order);
        order.Clear();
        Messages.SketchSelect.Post(null, 2);
        Assert.Equal(["other 2", "late 2"], order);
    }

    private sealed class Panel(string tag, List<string> calls)
    {
        /// <summary>
        /// Writes tag, level and flag as one string, so panel a with level "c1" and true adds
        /// "a:c1+".
        /// </summary>
        public void OnEnter(object? sender, string level, bool flag) => calls.Add(tag + ":" + level + (flag ? "+" : "-"));
    }

    [Fact]
    public void Unsubscribing_takes_the_last_equal_handler_and_leaves_strangers_and_raw_handlers()
    {
        var calls = new List<string>();
        var a = new Panel("a", calls);
        var b = new Panel("b", calls);
        MessageHandler rawHandler = (_, _) => calls.Add("raw");
        bus.AddMessageHandler(MessageNames.EnterLevel, rawHandler);
        // Subscribed twice through separate method-group delegates: equal handlers, as on the raw bus.
        Messages.EnterLevel.Subscribe(a.OnEnter);
        Messages.EnterLevel.Subscribe(b.OnEnter);
        Messages.EnterLevel.Subscribe(a.OnEnter);
        Messages.EnterLevel.Unsubscribe(new Panel("a", calls).OnEnter);              // another object: not equal
        bus.RemoveEventHandler(MessageNames.EnterLevel, (_, _) => calls.Add("raw"));   // a raw stranger
        // Neither removal found an equal handler, so four remain: the raw one, two of panel a and
        // one of panel b.
        Assert.Equal(4, bus.HandlerCount(MessageNames.EnterLevel));
        Messages.EnterLevel.Post(null, "c1", true);
        Assert.Equal(["raw", "a:c1+", "b:c1+", "a:c1+"], calls);

        calls.Clear();
        // The handlers stand as raw, a, b, a. Removing the last equal one leaves raw, a, b;
        // removing the first would have left raw, b, a, which the expected order rules out.
        Messages.EnterLevel.Unsubscribe(a.OnEnter);
        Messages.EnterLevel.Post(null, "c2", false);
        Assert.Equal(["raw", "a:c2-", "b:c2-"], calls);
    }

    /// <summary>
    /// Values are matched by exact kind with no conversion: an int does not widen to the float of
    /// FloatMessage, nor does the long 2L pass as the int of SketchSelect. The record class must
    /// fit too, so ThreeEventArgs is refused although its first value is a string.
    /// </summary>
    public static TheoryData<string, EventArgs?> Misfits => new()
    {
        { MessageNames.EnterLevel, new OneEventArgs("c1") },                 // another record kind
        { MessageNames.EnterLevel, new TwoEventArgs(3, true) },              // a value of another kind
        { MessageNames.EnterLevel, new TwoEventArgs(null, true) },           // a missing value
        { MessageNames.EnterLevel, MessageBus.Empty },
        { MessageNames.FloatMessage, new TwoEventArgs("t", 2) },             // seconds as an integer
        { MessageNames.FloatMessage, new TwoEventArgs("t", 2.0) },           // seconds as a double
        { MessageNames.SketchSelect, null },
        { MessageNames.SketchSelect, new OneEventArgs(2L) },
        { MessageNames.ReloadLevel, new ThreeEventArgs("animals", 1, 2) },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_raw_post_that_a_typed_handler_cannot_read_is_skipped_and_logged_once_with_the_name(string name, EventArgs? record)
    {
        using var log = new LogCapture();
        var typed = new List<object?[]>();
        // Subscribed ahead of the counting handler, so the counter can only reach two if the bus
        // carries on past the typed handler on both posts.
        Rows[name].subscribe(typed);
        int after = 0;
        bus.AddMessageHandler(name, (_, _) => after++);

        bus.PostMessage(name, null, record);
        bus.PostMessage(name, null, record);
        Assert.Empty(typed);
        Assert.Equal(2, after);   // the poster went on to the handlers after the typed one
        // Only lines bearing the module's tag count, so other log output cannot disturb the
        // result. Two misfit posts must leave a single line.
        var line = Assert.Single(log.lines, l => l.text.Contains("[MessageModule]"));
        Assert.Equal(LogLevel.Error, line.level);
        Assert.Contains($"'{name}' was posted with", line.text);
        Assert.Contains(Rows[name].message.RecordDescription, line.text);

        // A good post still arrives; a relaunch's Init reports a misfit again.
        Rows[name].post(null);
        Assert.Single(typed);
        bus.Init();
        Rows[name].subscribe(typed);
        bus.PostMessage(name, null, record);
        // Two lines in all: one for the first pair of posts and one for the post after Init.
        Assert.Equal(2, log.lines.Count(l => l.text.Contains("[MessageModule]")));
    }

    /// <summary>
    /// Both messages carry an int and get the same bad record, so a second line shows that
    /// reporting once applies per name and not per record shape.
    /// </summary>
    [Fact]
    public void Misfits_of_two_names_are_each_reported()
    {
        using var log = new LogCapture();
        Rows[MessageNames.SketchSelect].subscribe([]);
        Rows[MessageNames.HighlightTheme].subscribe([]);
        bus.PostMessage(MessageNames.SketchSelect, null, new OneEventArgs("2"));
        bus.PostMessage(MessageNames.HighlightTheme, null, new OneEventArgs("2"));
        var lines = log.lines.Where(l => l.text.Contains("[MessageModule]")).Select(l => l.text).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Contains("'SketchSelect' was posted with OneEventArgs(String) where OneEventArgs(Int32) is expected", lines[0]);
        Assert.Contains("'HighlightTheme'", lines[1]);
    }

    [Fact]
    public void A_handler_that_reads_no_values_hears_every_post_whatever_its_record()
    {
        using var log = new LogCapture();
        var heard = new List<object?>();
        // The explicit delegate type selects the overload that takes only a sender. Such a handler
        // has no values to read, so no record can be a misfit for it.
        Action<object?> handler = heard.Add;
        Messages.HighlightTheme.Subscribe(handler);
        var sender = new object();
        Messages.HighlightTheme.Post(sender, 3);
        bus.PostMessage(MessageNames.HighlightTheme);              // the empty record
        bus.PostMessage(MessageNames.HighlightTheme, null, null);  // no record at all
        // Only the typed post named a sender; the two raw posts arrive with null, and all three
        // are heard in order.
        Assert.Equal([sender, null, null], heard);
        Assert.DoesNotContain(log.lines, l => l.text.Contains("[MessageModule]"));
        Messages.HighlightTheme.Unsubscribe(handler);
        Assert.Equal(0, bus.HandlerCount(MessageNames.HighlightTheme));
    }

    [Fact]
    public void A_failing_typed_handler_still_ends_the_delivery_and_reaches_the_poster()
    {
        var order = new List<string>();
        Messages.WarningDialog.Subscribe((_, text) => order.Add("first " + text));
        Messages.WarningDialog.Subscribe((_, _) => throw new InvalidOperationException("broken receiver"));
        Messages.WarningDialog.Subscribe((_, text) => order.Add("third " + text));
        // Throws accepts only this exact exception type, so the receiver's exception must reach
        // the poster unwrapped. The third handler never runs, in contrast to a misfit record,
        // which is skipped while delivery goes on.
        var e = Assert.Throws<InvalidOperationException>(() => Messages.WarningDialog.Post(null, "full"));
        Assert.Equal("broken receiver", e.Message);
        Assert.Equal(["first full"], order);
    }
}
