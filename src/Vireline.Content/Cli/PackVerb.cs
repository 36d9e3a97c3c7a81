/*
 * Turns one picture file into a level package and thumbnail from the command line. Create declares
 * the arguments and hands the parsed values to Run, which checks them, then reads, decodes, packs
 * and writes in that order. The first step that fails ends the run with a line on the error
 * writer, so nothing is written unless decoding and packing succeeded. Run gets its writers as
 * parameters and returns the exit code, so it can be called without a console.
 */
using System.CommandLine;
using System.Diagnostics;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;

namespace Vireline.Content.Cli;

/// <summary><c>pack IMAGE --name L --out DIR</c>: one picture file becomes DIR/L/L.dat and DIR/L/L.png.</summary>
public sealed class PackVerb : IContentVerb
{
    /// <inheritdoc />
    public Command Create()
    {
        var image = new Argument<FileInfo>("IMAGE") { Description = "a PNG, JPEG or SVG picture" };
        var name = new Option<string?>("--name", "-n") { Description = "level name (default: the file name, made plain)" };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "folder that receives L/L.dat and L/L.png", Required = true };
        var colors = new Option<int>("--colors", "-c") { Description = "most palette colours", DefaultValueFactory = _ => 24 };
        var size = new Option<int>("--size", "-s") { Description = "longer side of the picture in pixels", DefaultValueFactory = _ => 2048 };
        // This option and the two below have no default here: when left out, they reach
        // PackOptions as null.
        var minArea = new Option<int?>("--min-area") { Description = "smallest zone area in pixels (default scales with --size)" };
        var minDiameter = new Option<double?>("--min-diameter") { Description = "smallest inscribed circle of a zone in pixels" };
        var lineWidth = new Option<double?>("--line-width") { Description = "outline width in pixels" };
        var command = new Command("pack", "Pack one picture into a package and thumbnail.") { image, name, output, colors, size, minArea, minDiameter, lineWidth };
        command.SetAction(r => Run(r.GetValue(image)!.FullName, r.GetValue(name), r.GetValue(output)!.FullName,
            new PackOptions { colors = r.GetValue(colors), size = r.GetValue(size), minArea = r.GetValue(minArea), minDiameter = r.GetValue(minDiameter), lineWidth = r.GetValue(lineWidth) },
            Console.Out, Console.Error));
        return command;
    }

    /// <summary>Packs <paramref name="imagePath"/>; returns the exit code (0 packed, 1 failed, 2 bad arguments).</summary>
    public static int Run(string imagePath, string? level, string outDir, PackOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Only a missing name is derived from the file; a given one, even an empty one, goes to
        // the check below unchanged.
        level ??= PlainName(Path.GetFileNameWithoutExtension(imagePath));
        if (!ContentNames.IsSafe(level)) { stderr.WriteLine($"pack: \"{level}\" is not a plain name (letters, digits, '_', '-', '.')"); return 2; }
        // Both ends are accepted: 2 and 64 pass, 1 and 65 return 2 before the file is touched.
        if (options.colors is < 2 or > 64) { stderr.WriteLine("pack: --colors must lie in 2…64"); return 2; }
        if (options.size is < 64 or > 8192) { stderr.WriteLine("pack: --size must lie in 64…8192"); return 2; }
        byte[] bytes;
        // Only a regular file of bounded size is read: a FIFO would hang the packer, /dev/zero fill the memory.
        var read = InputFile.TryReadAll(imagePath, InputFile.MaxPictureBytes, out _, out var refusal);
        if (read is null) { stderr.WriteLine("pack: " + refusal); return 1; }
        bytes = read;
        // The clock starts after the read, so the reported seconds cover decoding, packing and
        // writing.
        var clock = Stopwatch.StartNew();
        var image = ImageCodec.Load(bytes, options.size, out var error);
        if (image is null) { stderr.WriteLine($"pack: {imagePath}: {error}"); return 1; }
        PackedPicture picture;
        // Only InvalidOperationException becomes a message and code 1; other exception types leave
        // Run.
        try { picture = PicturePacker.Pack(image, options); }
        catch (InvalidOperationException e) { stderr.WriteLine($"pack: {imagePath}: {e.Message}"); return 1; }
        try { PackageWriter.WritePictureFolder(outDir, level, picture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stderr.WriteLine($"pack: cannot write {outDir}: {e.Message}"); return 1; }
        stdout.WriteLine($"{level}: {image.width}×{image.height}, {picture.sketches.Length} colours, {picture.zones.Length} zones, {clock.Elapsed.TotalSeconds:0.00} s → {Path.Combine(outDir, level, PackageLayout.PackageFile(level))}");
        return 0;
    }

    /// <summary>A plain level name made from any text: letters and digits kept, the rest turned into '-'.</summary>
    public static string PlainName(string text)
    {
        // A dot is replaced too, and so are letters outside ASCII. "My Cat (1)" becomes
        // "My-Cat--1-", and the trim makes it "My-Cat--1".
        var chars = text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '-').ToArray();
        var name = new string(chars).Trim('-');
        if (name.Length > ContentNames.MaxLength) name = name[..ContentNames.MaxLength];
        // Text without a usable character, such as "???", is trimmed to nothing and needs this
        // fallback to give a name.
        return name.Length == 0 ? "picture" : name;
    }
}
