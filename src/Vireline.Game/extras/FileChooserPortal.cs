using Tmds.DBus.Protocol;
using Vireline.Engine;

namespace Vireline.Extras;

/// <summary>
/// The desktop portal's file chooser (org.freedesktop.portal.FileChooser) over the session bus: the
/// desktop's own open dialog, also inside sandboxes where no chooser program can run. The chosen file
/// comes back as a "file://" address in the request's Response signal.
/// </summary>
public static class FileChooserPortal
{
    /// <summary>The portal's bus name.</summary>
    public const string Service = "org.freedesktop.portal.Desktop";
    /// <summary>The portal's object.</summary>
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    /// <summary>The file chooser interface.</summary>
    public const string Interface = "org.freedesktop.portal.FileChooser";
    /// <summary>The interface of a pending request.</summary>
    public const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>Longest wait for the bus to say whether a portal is there.</summary>
    public static readonly TimeSpan LookTimeout = TimeSpan.FromSeconds(1);

    /// <summary>The session bus's address, or null without one.</summary>
    internal static string? SessionAddress()
    {
        try { return DBusAddress.Session; }
        catch (Exception e)
        {
            Log.Info("[FileChooser] no session bus: " + e.Message);
            return null;
        }
    }

    /// <summary>Whether the session bus has a desktop portal, running or startable. Never throws.</summary>
    public static bool IsPresent()
    {
        try
        {
            var address = GameServices.Current.SessionBusAddress();
            if (string.IsNullOrEmpty(address)) return false;
            var look = Task.Run(async () =>
            {
                using var bus = new DBusConnection(address);
                await bus.ConnectAsync().ConfigureAwait(false);
                var running = await bus.ListServicesAsync().ConfigureAwait(false);
                if (running.Contains(Service)) return true;
                var startable = await bus.ListActivatableServicesAsync().ConfigureAwait(false);
                return startable.Contains(Service);
            });
            return look.Wait(LookTimeout) && look.Result;
        }
        // Whatever the bus does (no daemon, refused, garbled), the answer is only "no portal".
        catch (Exception e)
        {
            Log.Info("[FileChooser] no desktop portal: " + e.GetBaseException().Message);
            return false;
        }
    }

    /// <summary>The handle token's request path the portal uses for a caller with bus name <paramref name="uniqueName"/>.</summary>
    public static string RequestPath(string uniqueName, string token) =>
        "/org/freedesktop/portal/desktop/request/" + uniqueName.TrimStart(':').Replace('.', '_') + "/" + token;

    /// <summary>The local path of a "file://" address the portal answers with, or null for anything else.</summary>
    public static string? LocalPath(string? uri) =>
        uri is not null && Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.IsFile && Path.IsPathFullyQualified(u.LocalPath) ? u.LocalPath : null;

    /// <summary>
    /// Asks the portal for one picture file. The result: the chosen path (null when the player
    /// cancelled), or an exception when the portal cannot be reached or refuses.
    /// </summary>
    public static async Task<string?> OpenFileAsync(string title, CancellationToken cancel = default)
    {
        var address = GameServices.Current.SessionBusAddress() ?? throw new InvalidOperationException("no session bus");
        using var bus = new DBusConnection(address);
        await bus.ConnectAsync().ConfigureAwait(false);
        string token = "vireline" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
        string expected = RequestPath(bus.UniqueName ?? "", token);
        string? handle = null;
        var answer = new TaskCompletionSource<(uint code, string? uri)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the call, so a fast answer is never missed; the request's path is checked on arrival.
        using var watch = await bus.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response" },
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                uint code = reader.ReadUInt32();
                var results = reader.ReadDictionaryOfStringToVariantValue();
                string? uri = results.TryGetValue("uris", out var uris) && uris.Count > 0 ? uris.GetItem(0).GetString() : null;
                return (m.PathAsString ?? "", code, uri);
            },
            (Exception? e, (string path, uint code, string? uri) r, object? _, object? _) =>
            {
                if (e is not null) { answer.TrySetException(e); return; }
                if (r.path == expected || r.path == handle) answer.TrySetResult((r.code, r.uri));
            },
            ObserverFlags.None, null, null, false).ConfigureAwait(false);
        handle = await bus.CallMethodAsync(OpenFileCall(bus, title, token), static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
        using var stop = cancel.Register(() => answer.TrySetCanceled(cancel));
        var (code, chosen) = await answer.Task.ConfigureAwait(false);
        // 0: chosen; 1: the player cancelled; anything else: the portal gave up.
        if (code == 0) return LocalPath(chosen) ?? throw new InvalidOperationException("the portal answered with no local file: " + chosen);
        if (code == 1) return null;
        throw new InvalidOperationException("the portal's chooser ended with code " + code);
    }

    private static MessageBuffer OpenFileCall(DBusConnection bus, string title, string token)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, signature: "ssa{sv}", member: "OpenFile");
        writer.WriteString(""); // no parent window handle
        writer.WriteString(title);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("modal");
        writer.WriteVariantBool(true);
        // One filter, "Pictures": the file patterns and the image types the import reads.
        writer.WriteDictionaryEntryStart();
        writer.WriteString("filters");
        writer.WriteSignature("a(sa(us))");
        var filters = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString("Pictures");
        var rules = writer.WriteArrayStart(DBusType.Struct);
        foreach (var glob in new[] { "*.png", "*.jpg", "*.jpeg", "*.svg", "*.PNG", "*.JPG", "*.JPEG", "*.SVG" })
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(0);
            writer.WriteString(glob);
        }
        writer.WriteArrayEnd(rules);
        writer.WriteArrayEnd(filters);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }
}
