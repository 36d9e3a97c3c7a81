using System.Diagnostics;
using Vireline.Engine;

namespace Vireline.Extras;

/// <summary>
/// The desktop's own file chooser: the desktop portal over D-Bus where the session has one (see
/// <see cref="FileChooserPortal"/>), else zenity or kdialog run as a child process with an argument list.
/// Both run off the main thread; the chosen path comes back on the main thread.
/// </summary>
public static class FileChooser
{
    private static bool? portalSeen;

    /// <summary>Whether the session has a desktop portal, looked up once.</summary>
    internal static bool DefaultPortalPresent() => portalSeen ??= FileChooserPortal.IsPresent();

    /// <summary>Whether a desktop chooser can be used: the portal or a chooser program.</summary>
    public static bool Available => GameServices.Current.PortalPresent() || GameServices.Current.LocateFileChooser() is not null;

    /// <summary>The full path of zenity or kdialog on PATH, or null.</summary>
    public static string? DefaultLocate()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var program in new[] { "zenity", "kdialog" })
            foreach (var dir in dirs)
            {
                if (!Path.IsPathFullyQualified(dir)) continue;
                var full = Path.Combine(dir, program);
                if (File.Exists(full)) return full;
            }
        return null;
    }

    /// <summary>The arguments that make <paramref name="program"/> ask for one picture file.</summary>
    public static IReadOnlyList<string> ArgumentsFor(string program, string title) =>
        Path.GetFileName(program) == "kdialog"
            ? ["--title", title, "--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } pics ? pics : ".", "*.png *.jpg *.jpeg *.svg"]
            : ["--file-selection", "--title=" + title, "--file-filter=*.png *.jpg *.jpeg *.svg", "--file-filter=*"];

    /// <summary>
    /// Runs the chooser; <paramref name="done"/> gets the chosen path (null when cancelled or failed) and
    /// whether the chooser itself failed (could not start or run), on the main thread.
    /// </summary>
    public static void Choose(string title, Action<string?, bool> done)
    {
        if (GameServices.Current.PortalPresent())
        {
            Task.Run(async () =>
            {
                try
                {
                    var chosen = await GameServices.Current.PortalOpen(title).ConfigureAwait(false);
                    MainThread.Post(() => done(chosen, false));
                }
                catch (Exception e)
                {
                    // The portal failed: a chooser program takes over where there is one.
                    Log.Warning("[FileChooser] portal: " + e.GetBaseException().Message);
                    MainThread.Post(() => RunProgram(title, done));
                }
            });
            return;
        }
        RunProgram(title, done);
    }

    private static void RunProgram(string title, Action<string?, bool> done)
    {
        var program = GameServices.Current.LocateFileChooser();
        if (program is null) { done(null, true); return; }
        Task.Run(() =>
        {
            string? chosen = null;
            bool failed = true;
            try
            {
                var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in ArgumentsFor(program, title)) info.ArgumentList.Add(a);
                using var p = Process.Start(info);
                if (p is not null)
                {
                    p.ErrorDataReceived += (_, _) => { };
                    p.BeginErrorReadLine();
                    var output = p.StandardOutput.ReadToEnd();
                    p.WaitForExit();
                    var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
                    if (p.ExitCode == 0 && !string.IsNullOrEmpty(line)) chosen = line;
                    // Both choosers exit with 1 when the player cancels; anything else means they could not run.
                    failed = p.ExitCode is not (0 or 1);
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                Log.Warning("[FileChooser] " + e.Message);
            }
            MainThread.Post(() => done(chosen, failed));
        });
    }
}
