using System.Diagnostics;

namespace Vireline.Engine.Services;

/// <summary>
/// Opens web pages, mail links and folders in the desktop's own programs (<c>xdg-open</c>). The URL
/// is passed as one argument, never through a shell; only http, https, mailto, file and market
/// addresses are opened.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] allowedSchemes = ["http", "https", "mailto", "file", "market"];

    /// <summary>Starts a process; replaced in tests so nothing is really opened.</summary>
    internal static Func<ProcessStartInfo, bool> Launcher { get; set; } = StartProcess;

    /// <summary>The URL in the form that would be handed over, or null when it is refused.</summary>
    public static string? Validate(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        var trimmed = url.Trim();
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)) return null;
        // A bare path also parses as a file URI; only text that names its scheme is accepted.
        if (!trimmed.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase)) return null;
        if (!allowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return null;
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) return null;
        // Store links keep their own form; the others are handed over in escaped, canonical form.
        var text = uri.Scheme == "market" ? (trimmed.Any(char.IsWhiteSpace) ? null : trimmed) : uri.AbsoluteUri;
        if (text is null) return null;
        return text.StartsWith('-') ? null : text;
    }

    /// <summary>Opens <paramref name="url"/>; false (with a warning) when it is refused or nothing could open it.</summary>
    public static bool Open(string? url)
    {
        var checkedUrl = Validate(url);
        if (checkedUrl is null)
        {
            Log.Warning($"[UrlOpener] refused to open '{url}'");
            return false;
        }
        var psi = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
        };
        psi.ArgumentList.Add(checkedUrl);
        return Launcher(psi);
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        try
        {
            var process = Process.Start(psi);
            if (process is null) return false;
            // Reap the child when it ends so no zombie stays behind.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"[UrlOpener] could not start xdg-open: {e.Message}");
            return false;
        }
    }
}
