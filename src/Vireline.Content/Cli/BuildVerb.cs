/*
 * Turns the build command's arguments into BuildOptions, reads and parses the catalogue, and has
 * SiteBuilder do the work. Run checks its input step by step and stops at the first failure, with
 * 2 for a malformed day and 1 for an unusable catalogue. RunWithProgress chooses how progress is
 * shown, and Summarise turns the report into output and the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;
using Vireline.Content.Site;

namespace Vireline.Content.Cli;

/// <summary><c>build CATALOGUE --out SITE</c>: a catalogue description becomes a static content site.</summary>
public sealed class BuildVerb : IContentVerb
{
    /// <inheritdoc />
    public Command Create()
    {
        var catalogue = new Argument<FileInfo>("CATALOGUE") { Description = "the catalogue description (JSON)" };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "the site folder", Required = true };
        var force = new Option<bool>("--force") { Description = "pack every picture, also those whose package is current" };
        var jobs = new Option<int?>("--jobs", "-j") { Description = "pictures packed at the same time" };
        var today = new Option<string?>("--today") { Description = "the build day (yyyy-MM-dd), for a daily feed that starts relative to it" };
        var command = new Command("build", "Build a content site from a catalogue description.") { catalogue, output, force, jobs, today };
        // Run works synchronously; the finished task is there to fit the overload that supplies
        // the cancellation token.
        command.SetAction((r, token) => Task.FromResult(Run(r.GetValue(catalogue)!.FullName, r.GetValue(output)!.FullName, r.GetValue(force), r.GetValue(jobs), r.GetValue(today), token)));
        return command;
    }

    static int Run(string cataloguePath, string site, bool force, int? jobs, string? today, CancellationToken token)
    {
        var options = new BuildOptions { force = force };
        // An absent option leaves the default of BuildOptions in force, while 0 or a negative
        // number is raised to 1.
        if (jobs is { } j) options = options with { parallelism = Math.Max(1, j) };
        if (today is not null)
        {
            if (!DateOnly.TryParseExact(today, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) { Console.Error.WriteLine("build: --today wants yyyy-MM-dd"); return 2; }
            options = options with { today = d };
        }
        string text;
        try { text = System.Text.Encoding.UTF8.GetString(InputFile.ReadAll(cataloguePath, InputFile.MaxDocumentBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"build: {e.Message}"); return 1; }
        var catalogue = CatalogueDescription.Parse(text, out var error);
        if (catalogue is null) { Console.Error.WriteLine($"build: {cataloguePath}: {error}"); return 1; }
        // The catalogue's own folder goes along as the base directory, so the build does not
        // depend on the current directory for it.
        var report = RunWithProgress(catalogue, Path.GetDirectoryName(Path.GetFullPath(cataloguePath))!, site, options, token);
        return Summarise(report, site);
    }

    /// <summary>Runs a build with a progress bar on an interactive terminal, or plain lines otherwise.</summary>
    public static BuildReport RunWithProgress(CatalogueDescription catalogue, string baseDir, string site, BuildOptions options, CancellationToken token)
    {
        // A live bar redraws itself with control sequences, which would clutter a log, so
        // redirected output gets one line per finished picture.
        if (!AnsiConsole.Profile.Capabilities.Interactive || Console.IsOutputRedirected)
        {
            var plain = new CallbackProgress(p => { if (p.stage == "done") Console.WriteLine($"[{p.done}/{p.total}] {p.picture}"); });
            return SiteBuilder.Build(catalogue, baseDir, site, options, plain, token);
        }
        // Start runs its delegate to the end before it returns, so the report is set by the time
        // it is returned; an exception from the build leaves the method instead.
        BuildReport report = null!;
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask("pictures");
                var progress = new CallbackProgress(p =>
                {
                    // The total is known only from the reports, so it is set each time. The floor
                    // of 1 keeps the bar's range above zero when there are no pictures.
                    task.MaxValue = Math.Max(1, p.total);
                    task.Value = p.done;
                    // Square brackets are markup to the console library, so a picture name must be
                    // escaped before it is shown. A report without a picture leaves the previous
                    // description standing.
                    if (p.picture.Length > 0) task.Description = $"{p.stage,-4} {Markup.Escape(p.picture)}";
                });
                report = SiteBuilder.Build(catalogue, baseDir, site, options, progress, token);
                task.Description = "pictures";
                // The bar is filled whatever the last report said; whether the build succeeded is
                // read from the report alone.
                task.Value = task.MaxValue;
            });
        return report;
    }

    static int Summarise(BuildReport report, string site)
    {
        // Errors are printed first, and the line of counts appears only for a successful build.
        foreach (var e in report.errors) Console.Error.WriteLine("build: " + e);
        if (!report.Ok) return 1;
        Console.WriteLine($"{site}: {report.packed} packed, {report.reused} unchanged, {report.removed} removed, {report.documentsWritten} documents written in {report.elapsed.TotalSeconds:0.0} s");
        return 0;
    }
}
