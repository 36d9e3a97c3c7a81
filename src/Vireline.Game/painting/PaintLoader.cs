using System.Collections;
using System.Numerics;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

/// <summary>
/// The painting screen's loading: the placeholder, the package, the three images, the records, the draw
/// mask, and the last step that puts up labels, palette and overlay. Once the package's files exist the
/// images, the records and the pixel engine are prepared ahead on worker threads (<see cref="PaintReadAhead"/>)
/// so their work overlaps; the steps take the results in their order. While a step waits, the main thread
/// makes the textures' device storage at the size the files' headers give, so each upload after a decode only
/// copies. A step that fails marks the load error and the screen goes back.
/// </summary>
public sealed class PaintLoader : PaintComponent
{
    /// <summary>Side in world units of the placeholder while the picture's own size is unknown.</summary>
    public const float PreviewSide = 2048f;

    /// <summary>Font size of a number label at scale 1, in picture pixels.</summary>
    public const float NumberLabelSize = 100f;

    /// <summary>Seconds after the picture shows before the decoding's leftovers are handed back.</summary>
    public const float LoadingGarbageDelay = 0.4f;

    // The images, records and engine prepared on workers while the steps wait; each step takes its part.
    private PaintReadAhead? ahead;

    // The layers' thumbnails still being scaled on a worker when their layer was taken (see TakePreviews).
    private Task<byte[]?>? linePreviewPending, colourPreviewPending;

    public PaintLoader(PaintCtrl screen, PaintSession session) : base(screen, session) { }

    private static bool LoadFailed => GameModule.Instance?.loadError == -1;

    private static void MarkLoadError()
    {
        var gm = GameModule.Instance;
        if (gm is not null) gm.loadError = -1;
    }

    /// <summary>The loading sequence: placeholder, package, the three images, the records, the draw mask.</summary>
    public IEnumerator InitPaintCoroutine()
    {
        screen.DisableTouch();
        Array.Clear(slotTaken);
        reserveWidth = reserveHeight = 0;
        s.paintEngine ??= new PaintEngine();
        yield return InitPreviewImageCoroutine();

        IEnumerator[] steps =
        {
            InitDataCoroutine(), LoadLineTextureCoroutine(), LoadColorTextureCoroutine(),
            LoadPaintDataCoroutine(), LoadZoneTextureCoroutine(), InitDrawTextureCoroutine(),
        };
        try
        {
            for (int i = 0; i < steps.Length; i++)
            {
                yield return steps[i];
                if (i == 0 && !LoadFailed) ReadAhead();
                if (LoadFailed)
                {
                    Log.Warning($"[PaintCtrl] {s.level}: the picture could not be loaded");
                    if (screen.paintUICtrl is not null) screen.paintUICtrl.OnBackBtn();
                    else SceneManager.LoadScene(1);
                    yield break;
                }
            }
        }
        finally
        {
            DropReadAhead();
        }
        AfterInitPaint();
    }

    /// <summary>
    /// Starts the work of the later steps on worker threads at once: the two layers decoded and scaled
    /// to thumbnail size, the records read, the engine built from the zone map with its first highlight.
    /// </summary>
    private void ReadAhead()
    {
        if (ahead is not null) return;
        ahead = PaintReadAhead.Start(s.level, s.LineFile, s.ColorFile, s.ZoneFile, s.MarkFile, ProgressFile,
            RuntimeDef.NormalPngSize);
        if (!PaintReadAhead.TryReadPngSize(s.ZoneFile, out reserveWidth, out reserveHeight))
            PaintReadAhead.TryReadPngSize(s.LineFile, out reserveWidth, out reserveHeight);
        // The header is not checked yet: storage is made ahead only for a size a picture normally has.
        if (reserveWidth > ReserveSideLimit || reserveHeight > ReserveSideLimit) reserveWidth = reserveHeight = 0;
    }

    /// <summary>Largest side of a picture whose textures' storage is made while its images still decode.</summary>
    public const int ReserveSideLimit = 4096;

    // The textures' device storage, made ahead while steps wait (see ReserveAhead): line art, coloured picture, draw mask.
    private const int LineSlot = 0, ColourSlot = 1, DrawSlot = 2;
    private static readonly string[] SlotNames = { "Line", "Color", "DrawTex" };
    private readonly Texture2D?[] reserved = new Texture2D?[3];
    private readonly bool[] slotTaken = new bool[3];
    private int reserveWidth, reserveHeight;

    // While a step waits for a worker, the main thread makes the device storage of one texture a frame that
    // its step has not taken yet, at the size the files' headers give: making it is most of an upload's cost,
    // so the upload that follows the decode only copies.
    private void ReserveAhead()
    {
        if (reserveWidth <= 0 || reserveHeight <= 0) return;
        for (int slot = 0; slot < reserved.Length; slot++)
        {
            if (slotTaken[slot] || reserved[slot] is not null) continue;
            reserved[slot] = Texture2D.Reserve(reserveWidth, reserveHeight, SlotNames[slot]);
            return;
        }
    }

    // The texture reserved for a slot when it has this size (one of another size is destroyed); null when there
    // is none. The slot is taken either way: nothing is reserved for it after.
    private Texture2D? TakeReserved(int slot, int width, int height)
    {
        slotTaken[slot] = true;
        var tex = reserved[slot];
        reserved[slot] = null;
        if (tex is null) return null;
        if (tex.width == width && tex.height == height) return tex;
        tex.Destroy();
        return null;
    }

    // The draw texture holding the mask: the reserved one filled, else a new one.
    private Texture2D DrawTextureOf(int width, int height, byte[] buffer)
    {
        if (TakeReserved(DrawSlot, width, height) is not { } tex) return Texture2D.FromPixels(width, height, buffer, "DrawTex");
        tex.UploadFrom(buffer);
        return tex;
    }

    // The draw mask's texture, uploaded (hidden) while a step still waits, once the engine is built.
    private Texture2D? drawAhead;

    // While a step waits for a worker, the main thread sends the built engine's draw mask to the device,
    // so the draw step does not have to (the mask does not change until that step).
    // True when it uploaded in this frame.
    private bool UploadDrawAhead()
    {
        if (drawAhead is not null || ahead?.engine is not { IsCompletedSuccessfully: true } built) return false;
        var b = built.Result;
        if (!b.ok || b.engine?.rawDrawBuffer is not { } buffer) return false;
        drawAhead = DrawTextureOf(b.width, b.height, buffer);
        return true;
    }

    private string ProgressFile => Path.Join(PaintSession.ArchiveDir + s.level, "pp.arc");

    /// <summary>Drops what was prepared ahead and not taken, the thumbnails still being scaled included.</summary>
    public void DropPrefetched()
    {
        DropReadAhead();
        linePreviewPending = colourPreviewPending = null;
    }

    private void DropReadAhead()
    {
        ahead?.Cancel();
        ahead = null;
        drawAhead?.Destroy();
        drawAhead = null;
        for (int slot = 0; slot < reserved.Length; slot++)
        {
            reserved[slot]?.Destroy();
            reserved[slot] = null;
        }
    }

    /// <summary>
    /// Puts the layers' thumbnails in place once they are scaled; <paramref name="wait"/> waits for one still
    /// being scaled (saving the thumbnail needs them; that is at most a few milliseconds after the opening).
    /// </summary>
    public void TakePreviews(bool wait)
    {
        s.linePreview ??= TakePreview(ref linePreviewPending, "Line", wait);
        s.colorPreview ??= TakePreview(ref colourPreviewPending, "Color", wait);
    }

    private static Texture2D? TakePreview(ref Task<byte[]?>? pending, string name, bool wait)
    {
        if (pending is null || (!wait && !pending.IsCompleted)) return null;
        var bytes = pending.GetAwaiter().GetResult();
        pending = null;
        if (bytes is null) return null;
        int side = RuntimeDef.NormalPngSize;
        var tex = new Texture2D(side, side, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point, name = name };
        tex.LoadRawTextureData(bytes);
        return tex;
    }

    /// <summary>Shows the player's thumbnail, else the downloaded one, while the picture loads.</summary>
    public IEnumerator InitPreviewImageCoroutine()
    {
        Texture2D? tex = null;
        foreach (var path in new[] { s.PreviewFile, s.CachePreviewFile })
        {
            if (!File.Exists(path)) continue;
            using var request = WebRequest.GetTexture(FileUrl(path), nonReadable: true);
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success && request.texture is not null)
            {
                tex = request.texture;
                break;
            }
        }
        if (tex is null) yield break;
        tex.filterMode = FilterMode.Bilinear;
        var previewImage = screen.previewImage;
        if (previewImage is not null && previewImage)
        {
            previewImage.texture = tex;
            // The picture's size is not known yet: show the thumbnail at the usual picture size, in full view.
            previewImage.localRect = new Rect(-PreviewSide / 2f, -PreviewSide / 2f, PreviewSide, PreviewSide);
            previewImage.enabled = true;
            var cam = screen.mainCamera ?? Camera.main;
            if (cam is not null)
            {
                cam.orthographicSize = screen.View.WholePictureSize(PreviewSide, PreviewSide);
                cam.transform.position = new Vector3(0, -cam.orthographicSize * 0.12f, cam.transform.position.Z);
            }
        }
        else tex.Destroy();
    }

    /// <summary>Makes the package's four files available (shipped, cached, or downloaded).</summary>
    public IEnumerator InitDataCoroutine()
    {
        string level = s.level;
        // A picture still being prepared in the background goes first in its queue; the loading view waits for it.
        if (PicturePreparation.IsPending(level))
        {
            Log.Info($"[PaintCtrl] {level}: waiting for the picture to be prepared");
            PicturePreparation.Prioritise(level, opening: true);
            while (PicturePreparation.IsPending(level)) yield return null;
        }
        bool ok = false;
        yield return LevelPackage.ObtainCoroutine(level, r => ok = r);
        if (!ok) MarkLoadError();
    }

    /// <summary>Loads the line art.</summary>
    public IEnumerator LoadLineTextureCoroutine() =>
        LoadLayerCoroutine(s.LineFile, LineSlot, () => screen.lineImage, a => a.line,
            () => linePreviewPending = ahead?.linePreview);

    /// <summary>Loads the coloured picture.</summary>
    public IEnumerator LoadColorTextureCoroutine() =>
        LoadLayerCoroutine(s.ColorFile, ColourSlot, () => screen.colorImage, a => a.colour,
            () => colourPreviewPending = ahead?.colourPreview);

    // Waits for the part of the read-ahead that a step takes, sending the draw mask to the device meanwhile;
    // a missing file (or one that was not there when the reads started) is a load failure, and take is not called.
    private IEnumerator TakeAhead<T>(string file, Func<PaintReadAhead, Task<T>?> part, Action<T> take)
    {
        if (!File.Exists(file))
        {
            MarkLoadError();
            yield break;
        }
        ReadAhead();
        var pending = part(ahead!);
        if (pending is null)
        {
            MarkLoadError();
            yield break;
        }
        while (!pending.IsCompleted)
        {
            if (!UploadDrawAhead()) ReserveAhead();
            yield return null;
        }
        take(pending.Result);
    }

    // Loads one picture layer (hidden until the draw mask stands); its thumbnail-size copy follows from the worker.
    private IEnumerator LoadLayerCoroutine(string path, int slot, Func<SpriteRenderer?> layer,
        Func<PaintReadAhead, Task<PaintReadAhead.Layer>?> part, Action keepPreview)
    {
        PaintReadAhead.Layer? read = null;
        yield return TakeAhead(path, part, r => read = r);
        if (read is not var (image, error)) yield break;
        if (error is not null)
        {
            Log.Warning($"[PaintCtrl] {s.level}: {error}");
            MarkLoadError();
            yield break;
        }
        if (image is null)
        {
            // A file that was read but does not decode.
            ClearCache();
            MarkLoadError();
            yield break;
        }
        string name = SlotNames[slot];
        var into = TakeReserved(slot, image.width, image.height);
        Texture2D tex;
        try
        {
            if (into is not null) into.UploadDecoded(image);
            tex = into ?? Texture2D.FromDecoded(image, readable: false, name);
        }
        catch (Exception e)
        {
            into?.Destroy();
            Log.Error($"[PaintCtrl] {s.level}: could not create the {name} texture: {e.Message}");
            MarkLoadError();
            yield break;
        }
        tex.filterMode = FilterMode.Bilinear;
        SetLayer(layer(), tex, show: false);
        keepPreview();
    }

    /// <summary>Reads the mark record and the saved progress, and works out the colours still to paint.</summary>
    public IEnumerator LoadPaintDataCoroutine()
    {
        string level = s.level, markFile = s.MarkFile;
        if (!File.Exists(markFile))
        {
            MarkLoadError();
            yield break;
        }
        if (new FileInfo(markFile).Length > PaintMarkData.MaxFileBytes)
        {
            Log.Error($"[PaintCtrl] {level}: the mark record is larger than {PaintMarkData.MaxFileBytes} bytes");
            ClearCache();
            MarkLoadError();
            yield break;
        }
        PaintReadAhead.Records? records = null;
        yield return TakeAhead(markFile, a => a.records, r => records = r);
        if (records is not var (read, mark, why, saved)) yield break;
        if (!read)
        {
            MarkLoadError();
            yield break;
        }
        if (mark is null)
        {
            Log.Error($"[PaintCtrl] {level}: the mark record is refused: {why}");
            ClearCache();
            MarkLoadError();
            yield break;
        }
        s.paintMarkData = mark;
        s.paintProgress = saved ?? PaintReadAhead.ReadProgress(ProgressFile);

        s.sketchProgressDict.Clear();
        s.curSketchList.Clear();
        foreach (var sketch in mark.sketches)
        {
            float p = PaintProgressOfSketch(sketch.id);
            s.sketchProgressDict[sketch.id] = p;
            if (p < 1f) s.curSketchList.Add(sketch.id);
        }
        if (s.curSketchList.Count == 0)
        {
            PlayerModule.Instance?.RepairLevelProgress(level);
            MarkLoadError();
            yield break;
        }
        s.curSketchIndex = 0;
    }

    /// <summary>Takes the pixel engine built from the zone map (with the draw mask) and checks the layers fit it.</summary>
    public IEnumerator LoadZoneTextureCoroutine()
    {
        // Built from the records the records step took (both come from the same reading).
        PaintReadAhead.Built? taken = null;
        yield return TakeAhead(s.ZoneFile, a => a.engine, b => taken = b);
        if (taken is not { } built) yield break;
        if (built.error is not null)
        {
            Log.Warning($"[PaintCtrl] {s.level}: {built.error}");
            MarkLoadError();
            yield break;
        }
        if (built.engine is not { } engine)
        {
            ClearCache();
            MarkLoadError();
            yield break;
        }
        s.texWidth = built.width;
        s.texHeight = built.height;
        s.paintEngine = engine;
        highlightDrawn = built.ok ? built.highlighted : -1;
        bool ok = built.ok
            && LayerFits(engine, "line art", screen.lineImage)
            && LayerFits(engine, "coloured picture", screen.colorImage);
        if (!ok)
        {
            // A package whose images disagree or whose anchors lie outside the picture can never be painted.
            Log.Error($"[PaintCtrl] {s.level}: {engine.LastError}");
            ClearCache();
            MarkLoadError();
        }
    }

    private static bool LayerFits(PaintEngine engine, string name, SpriteRenderer? layer) =>
        layer?.texture is not { } t || engine.CheckLayerSize(name, t.width, t.height);

    // The colour whose highlight the engine was built with (−1: none), until the draw step takes it.
    private int highlightDrawn = -1;

    /// <summary>Creates the draw texture from the draw mask and shows it.</summary>
    public IEnumerator InitDrawTextureCoroutine()
    {
        var buffer = s.paintEngine?.rawDrawBuffer;
        if (buffer is null || s.texWidth <= 0 || s.texHeight <= 0)
        {
            MarkLoadError();
            yield break;
        }
        // The first highlight goes into the mask before the first upload, so one upload carries both; the
        // engine was normally built with it.
        bool highlightChanged = highlightDrawn != s.SelectedSketchId;
        if (highlightChanged)
        {
            if (highlightDrawn >= 0)
                s.paintEngine!.DrawZoneList(s.paintMarkData?.GetSketchOfIndex(highlightDrawn)?.zones, 255, s.paintProgress);
            screen.Painting.DrawFirstHighlight();
        }
        highlightDrawn = -1;
        // The engine's draw mask is the one CPU copy; the texture keeps none of its own.
        var drawTex = TakeDrawAhead(buffer, highlightChanged) ?? DrawTextureOf(s.texWidth, s.texHeight, buffer);
        s.drawTex = drawTex;
        drawTex.filterMode = FilterMode.Point;
        if (drawTex.width > 0 && drawTex.height > 0)
        {
            SetLayer(screen.drawImage, drawTex, show: true);
            if (screen.lineImage is not null) screen.lineImage.enabled = true;
            if (screen.previewImage is not null) screen.previewImage.enabled = false;
        }
        else MarkLoadError();
        yield break;
    }

    // The draw texture uploaded ahead when it holds this mask (uploaded again when the highlight changed since).
    private Texture2D? TakeDrawAhead(byte[] buffer, bool changed)
    {
        var tex = drawAhead;
        drawAhead = null;
        if (tex is null) return null;
        if (tex.width != s.texWidth || tex.height != s.texHeight || !ReferenceEquals(s.paintEngine?.rawDrawBuffer, buffer))
        {
            tex.Destroy();
            return null;
        }
        if (changed) tex.UploadFrom(buffer);
        return tex;
    }

    /// <summary>The last step: labels, palette, highlight, overlay, touch.</summary>
    public void AfterInitPaint()
    {
        if (screen.colorImage is not null) screen.colorImage.enabled = true;
        if (screen.previewImage?.texture is { } placeholder)
        {
            screen.previewImage.texture = null;
            placeholder.Destroy();
        }
        InitNumberLabel();
        int w = s.texWidth, h = s.texHeight;
        // The layers put pixel x at local x − width div 2; the effect's box centre is given against width · 0.5.
        if (screen.paintEffectCtrl is not null)
            screen.paintEffectCtrl.frameOffset = new Vector2(w * 0.5f - w / 2 - 0.5f, h * 0.5f - h / 2 - 0.5f);
        screen.sketchCellControl?.Init(s.curSketchList, s.paintMarkData!, s.paintProgress!);
        screen.Painting.SelectFirstHighlight();
        s.enterTime = GameServices.Current.Now();
        var player = PlayerModule.Instance;
        player?.AddEnterLevelCount();
        screen.paintUICtrl?.Init(s.paintMarkData!.ZoneCount);
        screen.View.FitCamera();
        screen.EnableTouch();
        ClearCache();
        s.isInited = true;
        screen.StartRoutine(TakePreviewsWhenScaled());
        screen.StartRoutine(ReleaseLoadingGarbage());
        GameServices.Current.ReportLevelStart(s.level, player?.GetLevelProgress(s.level) ?? 0, s.paintProgress!.usedTime, s.paintProgress.usedTips);
        var gm = GameModule.Instance;
        if (gm is not null && gm.firstEnterLevel)
        {
            GameServices.Current.ReportFirstLevelStart(s.level);
            gm.OnEnterLevel();
        }
    }

    private IEnumerator TakePreviewsWhenScaled()
    {
        while (linePreviewPending is { IsCompleted: false } || colourPreviewPending is { IsCompleted: false }) yield return null;
        TakePreviews(wait: false);
    }

    // Decoding three full-size images leaves tens of megabytes of buffers behind; once the picture is on
    // screen (and not in the middle of the opening), they go back to the system instead of staying resident.
    // The player may be painting by then, so the release waits for the loop's next rest, when no frame is
    // due. It is the full one, compacting: a collection that does not pause the game leaves about 50 MB more
    // resident for as long as the picture stays open (measured on a 2048² picture), while the full one
    // takes a few to 25 ms at a rest, where a frame waits for it only if input arrives meanwhile.
    private static IEnumerator ReleaseLoadingGarbage()
    {
        yield return new WaitForSeconds(LoadingGarbageDelay);
        FrameLoop.WhenResting(MemoryRelease.Now);
    }

    /// <summary>Painted share (0..1) of one colour's zones.</summary>
    public float PaintProgressOfSketch(int sketchId) => ProgressOfSketch(s.paintMarkData, s.paintProgress, sketchId);

    /// <summary>Painted share (0..1) of one colour's zones in a record and its progress. Thread-safe over records nobody changes.</summary>
    public static float ProgressOfSketch(PaintMarkData? mark, PaintProgress? progress, int sketchId)
    {
        var sketch = mark?.GetSketchOfIndex(sketchId);
        if (sketch is null || progress?.finishedZones is null) return 0f;
        if (sketch.zones is null || sketch.zones.Count == 0) return 1f;
        int count = 0;
        foreach (int id in sketch.zones)
            if (progress.HasFilled(id)) count++;
        return count == sketch.zones.Count ? 1f : (float)count / sketch.zones.Count;
    }

    /// <summary>One label per unpainted zone, placed on the zone's anchor, scaled by its diameter.</summary>
    public void InitNumberLabel()
    {
        s.numLabelDict.Clear();
        screen.numberContainer?.Clear();
        if (s.paintMarkData is null || s.paintProgress is null) return;
        foreach (var zone in s.paintMarkData.zones)
        {
            if (s.paintProgress.HasFilled(zone.uid)) continue;
            float scale = zone.diameter / 250f;
            var label = new NumberLabel
            {
                uid = zone.uid,
                text = zone.sketchId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                localPosition = new Vector3(zone.centerX - s.texWidth / 2, s.texHeight / 2 - zone.centerY, 1),
                localScale = new Vector3(scale, scale, 1),
            };
            s.numLabelDict[zone.uid] = label;
            screen.numberContainer?.Add(label);
        }
    }

    /// <summary>Deletes the four extracted package files.</summary>
    public void ClearCache() => LevelPackage.ClearExtracted(s.level);

    private static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    private static void SetLayer(SpriteRenderer? layer, Texture2D tex, bool show)
    {
        if (layer is null || !layer)
        {
            tex.Destroy();
            return;
        }
        layer.texture = tex;
        // Pixel x spans [x − 0.5, x + 0.5] around local x − width div 2, so a click maps to the pixel under it.
        layer.localRect = new Rect(-(tex.width / 2) - 0.5f, -(tex.height / 2) - 0.5f, tex.width, tex.height);
        layer.enabled = show;
    }
}
