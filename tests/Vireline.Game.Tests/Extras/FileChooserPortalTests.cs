/*
 * Tests FileChooserPortal over a real D-Bus connection without needing a desktop. The constructor
 * starts a private dbus-daemon and points GameServices at its address; Serve then connects a
 * StandInPortal to that bus under the portal's service name. OpenFileAsync calls it, gets a
 * request path in reply, and takes its outcome from the Response signal sent on that path. Tests
 * dispose the bus connection that Serve returns, while Dispose resets the services and stops the
 * daemon.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Vireline.Extras;

namespace Vireline.Game.Tests.Extras;

/// <summary>
/// The desktop portal's file chooser against a stand-in portal on a private session bus (a dbus-daemon
/// this test starts and stops): the call, the request path, the Response signal and its answers.
/// </summary>
public sealed class FileChooserPortalTests : IDisposable
{
    private readonly Process daemon;
    private readonly string address;

    public FileChooserPortalTests()
    {
        var info = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true };
        // --nofork keeps the daemon as this child process, so Kill reaches it; --print-address=1
        // writes the address to standard output.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) info.ArgumentList.Add(a);
        daemon = Process.Start(info)!;
        // Blocks until the daemon prints its address, so the bus exists before a test connects.
        address = daemon.StandardOutput.ReadLine()!.Trim();
        GameServices.Current.SessionBusAddress = () => address;
    }

    public void Dispose()
    {
        GameServices.Reset();
        if (!daemon.HasExited) daemon.Kill();
        daemon.WaitForExit(5000);
        daemon.Dispose();
    }

    /// <summary>A portal that answers every OpenFile with <paramref name="code"/> and <paramref name="uri"/>, recording what it was asked.</summary>
    private sealed class StandInPortal(uint code, string? uri) : IPathMethodHandler
    {
        /// <summary>
        /// One entry per call, letting a test check both what was asked and that it was asked once.
        /// </summary>
        public readonly List<(string member, string title, string token, string filters)> calls = new();
        public string Path => FileChooserPortal.ObjectPath;
        public bool HandlesChildPaths => false;

        // The patterns of every filter, "name: glob glob ...".
        private static string Globs(VariantValue filters)
        {
            var names = new List<string>();
            for (int i = 0; i < filters.Count; i++)
            {
                // A filter is a pair of a name and a list of rules, and item 1 of each rule is its
                // glob, giving text such as "Pictures: *.png *.jpg".
                var filter = filters.GetItem(i);
                var rules = filter.GetItem(1);
                names.Add(filter.GetItem(0).GetString() + ": " + string.Join(' ', Enumerable.Range(0, rules.Count).Select(r => rules.GetItem(r).GetItem(1).GetString())));
            }
            return string.Join("; ", names);
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            // The first argument, the parent window, is read only to move the reader on to the
            // title; the body must be read in order.
            reader.ReadString();
            string title = reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            string token = options["handle_token"].GetString();
            calls.Add((request.MemberAsString ?? "", title, token, options.TryGetValue("filters", out var f) ? Globs(f) : ""));
            string sender = request.SenderAsString ?? "";
            // Built from the caller's bus name and its token, and used for both the reply and the
            // signal so that the two match.
            string path = FileChooserPortal.RequestPath(sender, token);
            // The method reply goes out before the signal, the order in which the caller learns
            // its request path and then its outcome.
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(path);
                context.Reply(reply.CreateMessage());
            }
            using var signal = context.Connection.GetMessageWriter();
            // The body is the response code followed by a dictionary of results, and it is
            // addressed to the caller alone.
            signal.WriteSignalHeader(destination: sender, path: path, @interface: FileChooserPortal.RequestInterface, member: "Response", signature: "ua{sv}");
            signal.WriteUInt32(code);
            var results = new Dictionary<string, VariantValue>();
            // A null uri leaves "uris" out altogether, which makes the case of a success code
            // without a file.
            if (uri is not null) results["uris"] = VariantValue.Array(new[] { uri });
            signal.WriteDictionary(results);
            context.Connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    private async Task<(DBusConnection bus, StandInPortal portal)> Serve(uint code, string? uri)
    {
        var bus = new DBusConnection(address);
        await bus.ConnectAsync();
        var portal = new StandInPortal(code, uri);
        // The handler is in place before the name is claimed, so no call to the service can arrive
        // unanswered.
        bus.AddMethodHandler(portal);
        await bus.RequestNameAsync(FileChooserPortal.Service, RequestNameOptions.Default);
        return (bus, portal);
    }

    [Fact]
    public async Task Without_a_portal_on_the_bus_there_is_none_and_with_one_there_is()
    {
        Assert.False(FileChooserPortal.IsPresent());
        var (bus, _) = await Serve(0, null);
        using (bus) Assert.True(FileChooserPortal.IsPresent());
    }

    /// <summary>
    /// Code 0 returns the address as a local path with its escapes decoded (%20 to a space, %23 to
    /// #); code 1 is a cancel and returns null.
    /// </summary>
    [Theory]
    [InlineData(0u, "file:///home/player/My%20Pictures/sun%20%231.png", "/home/player/My Pictures/sun #1.png")]
    [InlineData(1u, null, null)]
    public async Task The_portal_answers_with_the_chosen_file_or_a_cancel(uint code, string? uri, string? path)
    {
        var (bus, portal) = await Serve(code, uri);
        using (bus)
        {
            // The time limit turns a lost signal into a failed test instead of an endless wait.
            var chosen = await FileChooserPortal.OpenFileAsync("Your own picture").WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(path, chosen);
            var call = Assert.Single(portal.calls);
            Assert.Equal(("OpenFile", "Your own picture"), (call.member, call.title));
            Assert.StartsWith("vireline", call.token);
            Assert.StartsWith("Pictures: *.png *.jpg *.jpeg *.svg", call.filters);
        }
    }

    /// <summary>
    /// Three ways to fail: an error code even with a usable file, an address that is not a local
    /// file, and success without any file. ThrowsAsync wants the exact exception type, so a timeout
    /// would not pass for one.
    /// </summary>
    [Theory]
    [InlineData(2u, "file:///tmp/a.png")]
    [InlineData(0u, "https://example.org/a.png")]
    [InlineData(0u, null)]
    public async Task A_portal_that_fails_or_answers_no_local_file_is_an_error(uint code, string? uri)
    {
        var (bus, _) = await Serve(code, uri);
        using (bus)
            await Assert.ThrowsAsync<InvalidOperationException>(() => FileChooserPortal.OpenFileAsync("t").WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public async Task Without_a_session_bus_the_call_fails_and_nothing_hangs()
    {
        // Replaces the address set by the constructor. IsPresent must then answer false rather
        // than throw, while OpenFileAsync must fail.
        GameServices.Current.SessionBusAddress = () => null;
        Assert.False(FileChooserPortal.IsPresent());
        await Assert.ThrowsAsync<InvalidOperationException>(() => FileChooserPortal.OpenFileAsync("t"));
    }
}
