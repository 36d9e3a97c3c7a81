using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.GamePlay;

/// <summary>
/// The worker-thread half of opening a picture, started once the package's files exist: the line art
/// and the coloured picture are read and decoded at once (and scaled to thumbnail size from the decoded
/// pixels), the mark and progress records are read and checked, and a pixel engine is built from the zone
/// map with the first colour's highlight already drawn into its mask. The loading steps take the results
/// one after another, in their own order and with their own checks, so the player meets the same opening
/// and the same failures; only the waiting overlaps. Nothing here touches an engine object or the screen.
/// </summary>
internal sealed class PaintReadAhead
{
    /// <summary>A picture layer read and decoded: <see cref="error"/> when the file could not be read,
    /// a null <see cref="image"/> with no error when it was read but is not an image.</summary>
    public readonly record struct Layer(DecodedImage? image, string? error);

    /// <summary>The records: <see cref="read"/> false when the mark file could not be read, a null
    /// <see cref="mark"/> (with <see cref="why"/>) when it is refused; the progress only with a mark.</summary>
    public readonly record struct Records(bool read, PaintMarkData? mark, string why, PaintProgress? progress);

    /// <summary>
    /// The engine built from the zone map: <see cref="error"/> when the map could not be read, no
    /// <see cref="engine"/> when it is not an image or the records were refused; otherwise the engine and
    /// whether it took the map (<see cref="ok"/>, else the engine's <c>LastError</c> says why), the map's
    /// size, and the colour whose highlight was drawn (−1 for none).
    /// </summary>
    public readonly record struct Built(string? error, PaintEngine? engine, bool ok, int width, int height, int highlighted);

    private readonly CancellationTokenSource stop = new();

    public Task<Layer>? line, colour;
    public Task<byte[]?>? linePreview, colourPreview;
    public Task<Records>? records;
    public Task<Built>? engine;

    /// <summary>Largest image file read, as the file requests allow.</summary>
    private const long MaxImageBytes = WebRequest.MaxBodyBytes;

    /// <summary>
    /// Starts every read whose file exists (the steps report a missing one themselves); the mark record
    /// only when it is within its size limit (the records step refuses a larger one).
    /// </summary>
    public static PaintReadAhead Start(string level, string lineFile, string colourFile, string zoneFile, string markFile,
        string progressFile, int previewSide)
    {
        var r = new PaintReadAhead();
        var token = r.stop.Token;
        // The coloured picture and the engine first: the one decode and the other's decode and build are the
        // longest; the line art takes less.
        if (File.Exists(colourFile)) r.colour = Task.Run(() => ReadImage(colourFile, token));
        if (File.Exists(markFile) && new FileInfo(markFile).Length <= PaintMarkData.MaxFileBytes)
            r.records = Task.Run(() => ReadRecords(markFile, progressFile, token));
        if (File.Exists(zoneFile))
        {
            var records = r.records;
            r.engine = Task.Run(async () =>
            {
                var map = ReadImage(zoneFile, token);
                if (map.image is not { } image || records is null) return new Built(map.error, null, false, 0, 0, -1);
                var rec = await records.ConfigureAwait(false);
                if (rec.mark is null || token.IsCancellationRequested) return new Built(null, null, false, image.width, image.height, -1);
                return Build(level, image, rec.mark, rec.progress ?? new PaintProgress());
            });
        }
        if (File.Exists(lineFile)) r.line = Task.Run(() => ReadImage(lineFile, token));
        // The thumbnails are needed only once the picture shows: they are scaled after the opening's own work,
        // which they would otherwise slow down by taking cores from it.
        var opening = new Task?[] { r.line, r.colour, r.engine }.OfType<Task>().ToArray();
        r.linePreview = StartPreview(r.line, opening, previewSide);
        r.colourPreview = StartPreview(r.colour, opening, previewSide);
        return r;
    }

    /// <summary>
    /// The size of the picture from the head of a PNG file (its first chunk), read before any decode so the
    /// textures' device storage can be made ahead; false when the file is not a PNG or cannot be read.
    /// </summary>
    public static bool TryReadPngSize(string path, out int width, out int height)
    {
        width = height = 0;
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var file = File.OpenRead(path);
            if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || !head[12..16].SequenceEqual("IHDR"u8)) return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return width > 0 && height > 0;
    }

    /// <summary>Stops the reads and the build that have not started yet (not the thumbnails, see StartPreview); results still on their way are dropped with this object.</summary>
    public void Cancel() => stop.Cancel();

    // The layer's thumbnail, scaled from its decoded pixels once the opening's work is done (both only read them).
    // A cancel does not stop it: the loading cancels what it has not taken as soon as its steps end, which is
    // when the thumbnails start, and they are taken after (a loading left half-way drops them unread).
    private static Task<byte[]?>? StartPreview(Task<Layer>? layer, Task[] opening, int previewSide)
    {
        if (layer is null) return null;
        return Task.WhenAll(opening).ContinueWith(done =>
        {
            // A failed part is the loading steps' to report; the thumbnail goes on without it.
            _ = done.Exception;
            return layer.Result.image is { } image
                ? PngUtility.AreaAverage(image.rgba, image.width, image.height, previewSide, previewSide)
                : null;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // Reads and decodes one image file. Thread-safe.
    private static Layer ReadImage(string path, CancellationToken token)
    {
        byte[] bytes;
        try
        {
            if (token.IsCancellationRequested) return new Layer(null, "stopped");
            var info = new FileInfo(path);
            if (!info.Exists) return new Layer(null, $"Cannot open file '{path}'");
            if (info.Length > MaxImageBytes) return new Layer(null, $"'{path}' is larger than {MaxImageBytes} bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Layer(null, e.Message);
        }
        if (token.IsCancellationRequested) return new Layer(null, "stopped");
        return new Layer(TextureCodec.TryDecode(bytes, out var image) ? image : null, null);
    }

    // Reads (UTF-8, a byte-order mark dropped, as a file request gives it) and checks the mark record, then
    // reads the picture's progress (a damaged one is set aside, as the records step always did). Thread-safe.
    private static Records ReadRecords(string markFile, string progressFile, CancellationToken token)
    {
        byte[] body;
        try { body = File.ReadAllBytes(markFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(false, null, e.Message, null); }
        var preamble = System.Text.Encoding.UTF8.Preamble;
        int skip = body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        var mark = JsonMapping.TryFromJson<PaintMarkData>(System.Text.Encoding.UTF8.GetString(body, skip, body.Length - skip));
        string why = "the record does not map";
        if (mark is null || !mark.Validate(out why)) return new(true, null, why, null);
        if (token.IsCancellationRequested) return new(true, mark, "", null);
        return new(true, mark, "", ReadProgress(progressFile));
    }

    /// <summary>The picture's saved progress, or a fresh one when there is none (a damaged one is set aside).</summary>
    public static PaintProgress ReadProgress(string progressFile)
    {
        var saved = ArchiveUtility.LoadArchiveOrSetAside<PaintProgress>(progressFile, true);
        if (saved is not null)
        {
            saved.finishedZones ??= new List<int>();
            saved.ToHash();
        }
        return saved ?? new PaintProgress();
    }

    // The engine over the decoded zone map (kept, not copied), its finished zones painted, and the first
    // colour still to paint highlighted, as the loading would select it. Thread-safe: the engine is new.
    private static Built Build(string level, DecodedImage map, PaintMarkData mark, PaintProgress progress)
    {
        var engine = new PaintEngine();
        bool ok = engine.Init(mark, level, map.width, map.height)
            && engine.DecodeZoneMap(map.rgba, TextureFormat.RGBA32, progress);
        int first = -1;
        if (ok)
        {
            foreach (var sketch in mark.sketches)
            {
                if (PaintLoader.ProgressOfSketch(mark, progress, sketch.id) >= 1f) continue;
                first = sketch.id;
                break;
            }
            if (first >= 0) engine.DrawZoneList(mark.GetSketchOfIndex(first)?.zones, PaintInput.HighlightAlpha, progress);
        }
        return new Built(null, engine, ok, map.width, map.height, first);
    }
}
