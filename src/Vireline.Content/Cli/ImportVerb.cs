/*
 * Adds one picture to a site folder through PictureImporter, after refusing bad options and
 * unreadable pictures. Without --site the target is the own-picture folder under the game's data
 * path; with --site it is the given folder, which is first filled by EmbeddedSite if it has no
 * categories document. Run returns 2 for an option out of range, 1 for other failures it handles,
 * and 0 once the picture is added.
 */
using System.CommandLine;
using Vireline.Content.Embedded;
using Vireline.Content.Packing;
using Vireline.Content.Site;
using Vireline.Engine;

namespace Vireline.Content.Cli;

/// <summary><c>import IMAGE</c>: adds the player's own picture to the "My pictures" category: the game's own
/// pictures in its data folder, or a site given with <c>--site</c>.</summary>
public sealed class ImportVerb : IContentVerb
{
    /// <inheritdoc />
    public Command Create()
    {
        var image = new Argument<FileInfo>("IMAGE") { Description = "a PNG, JPEG or SVG picture" };
        var name = new Option<string?>("--name", "-n") { Description = "level name (default: made from the file name)" };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "the game's data folder (as the game's --data-dir)" };
        var site = new Option<DirectoryInfo?>("--site") { Description = "a site folder to add it to (default: the game's own pictures in its data folder)" };
        var colors = new Option<int>("--colors", "-c") { Description = "most palette colours", DefaultValueFactory = _ => 24 };
        var size = new Option<int>("--size", "-s") { Description = "longer side of the picture in pixels", DefaultValueFactory = _ => 2048 };
        var command = new Command("import", "Add your own picture to the game's \"My pictures\" category.") { image, name, dataDir, site, colors, size };
        command.SetAction((r, token) => Task.FromResult(Run(r.GetValue(image)!.FullName, r.GetValue(name), r.GetValue(dataDir)?.FullName, r.GetValue(site)?.FullName, r.GetValue(colors), r.GetValue(size), token)));
        return command;
    }

    static int Run(string imagePath, string? name, string? dataDir, string? site, int colors, int size, CancellationToken token)
    {
        // Both limits are inclusive, and they are tested before any file is opened.
        if (colors is < 2 or > 64) { Console.Error.WriteLine("import: --colors must lie in 2…64"); return 2; }
        if (size is < 64 or > 8192) { Console.Error.WriteLine("import: --size must lie in 64…8192"); return 2; }
        // The picture is looked at before any site is built for it: a FIFO, a device or a folder is refused at once.
        using (var probe = InputFile.TryOpen(imagePath, InputFile.MaxPictureBytes, out _, out var refusal))
            if (probe is null) { Console.Error.WriteLine("import: " + refusal); return 1; }
        // This has to be noted now, because site is given a value below and no longer tells the
        // two cases apart.
        bool own = site is null;
        if (site is null)
        {
            // The game's own pictures live beside its served site, never in it.
            if (dataDir is not null) Application.UseDataDirectory(dataDir);
            // The data path is read only after --data-dir has been applied; read earlier, it would
            // not reflect that option.
            site = OwnPictureFolder.Of(Application.persistentDataPath);
            // The build state of the served site knows the catalogue's pictures, so a name given
            // with --name that it already holds is refused.
            if (name is not null && BuildState.Load(EmbeddedSite.SiteFolder(Application.persistentDataPath)).pictures.ContainsKey(name))
            {
                Console.Error.WriteLine($"import: \"{name}\" is a picture of the catalogue; choose another name");
                return 1;
            }
        }
        try
        {
            // The categories document serves as the sign that a given site has been built. The
            // game's own picture folder skips this step.
            if (!own && !File.Exists(SiteLayout.Full(site, SiteLayout.Categories + ".dat")))
            {
                Console.WriteLine($"building the game's own site in {site} first");
                // Run is synchronous, so it blocks here until the build ends. GetResult rethrows
                // the original exception rather than an AggregateException, which lets the filter
                // below recognise it.
                var report = EmbeddedSite.EnsureAsync(site, new CallbackProgress(p => { if (p.stage == "done" && p.picture.Length > 0) Console.WriteLine($"[{p.done}/{p.total}] {p.picture}"); }), token).GetAwaiter().GetResult();
                if (!report.Ok) { foreach (var e in report.errors) Console.Error.WriteLine("import: " + e); return 1; }
            }
            // The import returns the level name it used, which is needed for the message because
            // name may be null.
            var level = PictureImporter.Import(site, imagePath, name, new PackOptions { colors = colors, size = size });
            Console.WriteLine($"{level}: added to \"{SiteLayout.MyPicturesCategory}\" in {site}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            // The filter covers the build as well as the import. A cancellation is not among its
            // types, so it passes on to the caller.
            Console.Error.WriteLine("import: " + e.Message);
            return 1;
        }
    }
}
