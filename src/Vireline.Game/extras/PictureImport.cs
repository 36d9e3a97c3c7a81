using System.Text;
using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Extras;

/// <summary>What a file dropped or chosen for import turned out to be.</summary>
public enum ImportFileKind { Png, Jpeg, Svg, NotAnImage, TooLarge, Missing }

/// <summary>The outcome of an import: the new picture's level name, or the message to show.</summary>
public sealed record ImportResult(bool ok, string? level, string? message);

/// <summary>
/// Importing the player's own picture: checks the file (PNG, JPEG or SVG, not too large), offers the
/// detail levels, and packs it off the main thread through <see cref="GameServices.PictureImportPacker"/>. Messages are the ones
/// the import window shows.
/// </summary>
public static class PictureImport
{
    /// <summary>Largest file accepted, in bytes.</summary>
    public const long MaxFileBytes = 40L * 1024 * 1024;
    /// <summary>Longer side of the import window's preview.</summary>
    public const int PreviewSize = 512;
    /// <summary>The detail choices: about this many colours.</summary>
    public static readonly int[] DetailColors = [12, 24, 36];
    /// <summary>The detail chosen when the window opens.</summary>
    public const int DefaultColors = 24;

    /// <summary>Shown for a file that is not a PNG, JPEG or SVG picture.</summary>
    public const string NotAnImageMessage = "This file is not a picture. Choose a PNG, JPEG or SVG image.";
    /// <summary>Shown for a file over <see cref="MaxFileBytes"/>.</summary>
    public const string TooLargeMessage = "This picture is too large to import (at most 40 MB).";
    /// <summary>Shown when the file cannot be opened.</summary>
    public const string MissingMessage = "This file cannot be opened.";
    /// <summary>Shown when importing is not available in this build.</summary>
    public const string UnavailableMessage = "Importing pictures is not available.";

    /// <summary>Shown when packing fails for another reason.</summary>
    public const string FailedMessage = "This picture could not be imported.";

    /// <summary>
    /// Looks at a file's type, size and first bytes. Only a regular file is opened for reading: a folder,
    /// a named pipe or a device (such as /dev/zero behind a link) is not a picture, and opening never waits.
    /// </summary>
    public static ImportFileKind Classify(string path)
    {
        try
        {
            using var stream = InputFile.TryOpen(path, MaxFileBytes, out var refusal, out var reason);
            if (stream is null)
            {
                Log.Warning("[PictureImport] refused: " + reason);
                return KindOf(refusal);
            }
            var head = new byte[Math.Min(4096, (int)stream.Length)];
            int n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return Sniff(head.AsSpan(0, n));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ImportFileKind.Missing;
        }
    }

    private static ImportFileKind KindOf(InputFile.Refusal refusal) => refusal switch
    {
        InputFile.Refusal.TooLarge => ImportFileKind.TooLarge,
        InputFile.Refusal.NotRegular => ImportFileKind.NotAnImage,
        _ => ImportFileKind.Missing,
    };

    /// <summary>The file's bytes, read the way <see cref="Classify"/> looks at it; null with the window's message when refused.</summary>
    public static byte[]? ReadFile(string path, out string? message)
    {
        var bytes = InputFile.TryReadAll(path, MaxFileBytes, out var refusal, out var reason);
        message = bytes is null ? Refusal(KindOf(refusal)) : null;
        if (bytes is null) Log.Warning("[PictureImport] refused: " + reason);
        return bytes;
    }

    /// <summary>The kind of picture the first bytes of a file announce.</summary>
    public static ImportFileKind Sniff(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return ImportFileKind.Png;
        if (head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return ImportFileKind.Jpeg;
        // SVG is XML text: optional BOM, declaration, comments and doctype before the <svg root.
        var text = Encoding.UTF8.GetString(head).TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (text.Length > 0 && text[0] == '<' && text.Contains("<svg", StringComparison.Ordinal)) return ImportFileKind.Svg;
        return ImportFileKind.NotAnImage;
    }

    /// <summary>The message for a file that cannot be imported, or null when it can.</summary>
    public static string? Refusal(ImportFileKind kind) => kind switch
    {
        ImportFileKind.Png or ImportFileKind.Jpeg or ImportFileKind.Svg => null,
        ImportFileKind.TooLarge => TooLargeMessage,
        ImportFileKind.Missing => MissingMessage,
        _ => NotAnImageMessage,
    };

    /// <summary>Checks the file and decodes its preview; the preview is null with the message when the file is refused.</summary>
    public static DecodedImage? LoadPreview(string path, out string? message)
    {
        message = Refusal(Classify(path));
        if (message != null) return null;
        if (GameServices.Current.PictureImportPacker is not { } packer) { message = UnavailableMessage; return null; }
        try
        {
            var bytes = ReadFile(path, out message);
            if (bytes is null) return null;
            var preview = packer.Preview(bytes, PreviewSize, out var error);
            if (preview == null) message = NotAnImageMessage;
            if (preview == null) Log.Warning("[PictureImport] no preview of " + Path.GetFileName(path) + ": " + error);
            return preview;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = MissingMessage;
            return null;
        }
    }

    /// <summary>Starts packing the file with about <paramref name="colors"/> colours on a pool thread.</summary>
    public static BackgroundJob<ImportResult> StartAsync(string path, int colors, CancellationToken cancel = default) =>
        new(progress => Import(path, colors, progress, cancel));

    /// <summary>Packs the file (checks first); failures become the result's message.</summary>
    public static ImportResult Import(string path, int colors, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var refusal = Refusal(Classify(path));
        if (refusal != null) return new ImportResult(false, null, refusal);
        if (GameServices.Current.PictureImportPacker is not { } packer) return new ImportResult(false, null, UnavailableMessage);
        if (!DetailColors.Contains(colors)) colors = DefaultColors;
        try
        {
            progress?.Invoke(0.02f);
            var level = packer.Pack(path, colors, p => progress?.Invoke(p), cancel);
            progress?.Invoke(1f);
            return new ImportResult(true, level, null);
        }
        catch (ImportRefusedException e)
        {
            return new ImportResult(false, null, e.Message);
        }
        catch (OperationCanceledException)
        {
            return new ImportResult(false, null, null);
        }
        catch (InvalidDataException e)
        {
            Log.Warning("[PictureImport] " + e.Message);
            return new ImportResult(false, null, NotAnImageMessage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error("[PictureImport] " + e.Message);
            return new ImportResult(false, null, "This picture could not be imported: " + e.Message);
        }
    }
}
