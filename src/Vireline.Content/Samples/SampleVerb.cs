/*
 * Defines the sample command and runs it in one of two modes that share only the picture size. Run
 * checks the arguments, then either hands the catalogue to BuildVerb to build a site, or calls
 * WriteSheet, which draws and packs the chosen entries in memory and writes one PNG. Site mode
 * ignores the filter, cell and column options; sheet mode ignores force, jobs, today and the
 * cancellation token. Both modes return 2 for unusable arguments, 1 for work that failed and 0 for
 * success.
 */
using System.CommandLine;
using System.Globalization;
using Vireline.Content.Cli;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;
using Vireline.Content.Site;

namespace Vireline.Content.Samples;

/// <summary>
/// <c>sample --out SITE</c>: builds the sample catalogue as a content site; <c>sample --sheet FILE</c> packs
/// samples and writes a proof sheet of finished paintings and line art instead.
/// </summary>
public sealed class SampleVerb : IContentVerb
{
    /// <inheritdoc />
    public Command Create()
    {
        var output = new Option<DirectoryInfo?>("--out", "-o") { Description = "the site folder to build" };
        var sheet = new Option<FileInfo?>("--sheet") { Description = "write a proof sheet PNG of the samples instead of a site" };
        var only = new Option<string?>("--only") { Description = "comma-separated level names or prefixes to include (with --sheet)" };
        var size = new Option<int>("--size", "-s") { Description = "picture size in pixels", DefaultValueFactory = _ => 2048 };
        var cell = new Option<int>("--cell") { Description = "proof sheet image size in pixels", DefaultValueFactory = _ => 256 };
        var columns = new Option<int>("--columns") { Description = "proof sheet pairs per row", DefaultValueFactory = _ => 4 };
        var force = new Option<bool>("--force") { Description = "pack every picture, also those whose package is current" };
        var jobs = new Option<int?>("--jobs", "-j") { Description = "pictures packed at the same time" };
        var today = new Option<string?>("--today") { Description = "the build day (yyyy-MM-dd); the daily feed starts 30 days before it" };
        var command = new Command("sample", "Build the sample catalogue, drawn by code, as a content site.") { output, sheet, only, size, cell, columns, force, jobs, today };
        // Run is synchronous, so the returned task is already complete when the action hands it
        // back.
        command.SetAction((r, token) => Task.FromResult(Run(r.GetValue(output)?.FullName, r.GetValue(sheet)?.FullName, r.GetValue(only), r.GetValue(size),
            r.GetValue(cell), r.GetValue(columns), r.GetValue(force), r.GetValue(jobs), r.GetValue(today), token)));
        return command;
    }

    static int Run(string? site, string? sheet, string? only, int size, int cell, int columns, bool force, int? jobs, string? today, CancellationToken token)
    {
        // The two null tests are equal both when neither target is given and when both are, so one
        // comparison rejects either mistake. It also guarantees that site is not null once the
        // sheet branch has returned.
        if ((site is null) == (sheet is null)) { Console.Error.WriteLine("sample: give exactly one of --out SITE and --sheet FILE"); return 2; }
        if (size is < 64 or > 8192) { Console.Error.WriteLine("sample: --size must lie in 64…8192"); return 2; }
        // Unlike the size, cell and columns are pulled into range without a message: --columns 40
        // gives 16.
        if (sheet is not null) return WriteSheet(sheet, only, size, Math.Clamp(cell, 32, 2048), Math.Clamp(columns, 1, 16));

        var options = new BuildOptions { force = force };
        // Without --jobs the default in BuildOptions stands; zero or a negative number becomes 1.
        if (jobs is { } j) options = options with { parallelism = Math.Max(1, j) };
        if (today is not null)
        {
            if (!DateOnly.TryParseExact(today, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) { Console.Error.WriteLine("sample: --today wants yyyy-MM-dd"); return 2; }
            options = options with { today = d };
        }
        var report = BuildVerb.RunWithProgress(SampleCatalogue.Create(size), Directory.GetCurrentDirectory(), site!, options, token);
        foreach (var e in report.errors) Console.Error.WriteLine("sample: " + e);
        if (!report.Ok) return 1;
        Console.WriteLine($"{site}: {report.packed} packed, {report.reused} unchanged, {report.removed} removed, {report.documentsWritten} documents written in {report.elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    static int WriteSheet(string path, string? only, int size, int cell, int columns)
    {
        // Null means no filter, while a value such as "," leaves an empty array that matches
        // nothing and ends in the error below.
        var wanted = only?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The prefix match is case-sensitive, and entries keep catalogue order whatever the order
        // of the prefixes.
        var entries = SampleCatalogue.Entries
            .Where(e => wanted is null || wanted.Any(w => e.level.StartsWith(w, StringComparison.Ordinal)))
            .ToList();
        if (entries.Count == 0) { Console.Error.WriteLine("sample: no sample matches --only"); return 2; }
        // Each parallel pass fills only its own slot, so results need no lock and stay in line
        // with entries.
        var packed = new PackedPicture[entries.Count];
        var options = new PackOptions { size = size, colors = SampleCatalogue.PackColours };
        // Parallel.For returns only when every slot is filled, which the loops and the sheet below
        // rely on. At most three pictures are in work at once.
        Parallel.For(0, entries.Count, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i =>
        {
            var image = ImageCodec.Render(size, size, c => entries[i].art.Draw(c, size));
            packed[i] = PicturePacker.Pack(image, options);
        });
        for (int i = 0; i < entries.Count; i++)
            Console.WriteLine($"{i + 1,3} {entries[i].level,-14} {packed[i].sketches.Length,3} colours {packed[i].zones.Length,5} zones");
        // Rendering happens inside the try too, but only I/O and access errors become exit code 1;
        // others propagate.
        try { File.WriteAllBytes(path, ContactSheet.Render(packed, cell, columns)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"sample: cannot write {path}: {e.Message}"); return 1; }
        return 0;
    }
}
