using System.Collections;
using System.Numerics;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

/// <summary>
/// The painting screen's loading: the placeholder, the package, the three images, the records, the draw
/// mask, and the last step that puts up labels, palette and overlay. The images are read ahead so their
/// decodes overlap; a step that fails marks the load error and the screen goes back.
/// </summary>
public sealed class PaintLoader : PaintComponent
{
    /// <summary>Side in world units of the placeholder while the picture's own size is unknown.</summary>
    public const float PreviewSide = 2048f;

    /// <summary>Font size of a number label at scale 1, in picture pixels.</summary>
    public const float NumberLabelSize = 100f;

    /// <summary>Seconds after the picture shows before the decoding's leftovers are handed back.</summary>
    public const float LoadingGarbageDelay = 0.4f;

    private readonly Dictionary<string, WebRequest> prefetched = new(StringComparer.Ordinal);

    // The mark record read and parsed on a worker while the images decode; taken by the records' step.
    private Task<MarkRead>? markRead;

    private readonly record struct MarkRead(bool read, PaintMarkData? mark, string why);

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
                if (i == 0 && !LoadFailed) PrefetchImages();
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
            DropPrefetched();
        }
        AfterInitPaint();
    }

    /// <summary>
    /// Starts reading and decoding the three images at once, so their decodes overlap on worker threads;
    /// the loading steps still take them one after another, in their order, with their own checks.
    /// </summary>
    private void PrefetchImages()
    {
        foreach (var (path, readable) in new[] { (s.LineFile, false), (s.ColorFile, false), (s.ZoneFile, true) })
        {
            if (!File.Exists(path) || prefetched.ContainsKey(path)) continue;
            var request = ImageRequest(path, readable);
            request.SendWebRequest();
            prefetched[path] = request;
        }
        string markFile = s.MarkFile;
        if (markRead is null && File.Exists(markFile) && new FileInfo(markFile).Length <= PaintMarkData.MaxFileBytes)
            markRead = Task.Run(() => ReadMark(markFile));
    }

    // Reads (UTF-8, a byte-order mark dropped, as a file request gives it) and parses the mark record. Thread-safe.
    private static MarkRead ReadMark(string path)
    {
        byte[] body;
        try { body = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(false, null, e.Message); }
        var preamble = System.Text.Encoding.UTF8.Preamble;
        int skip = body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        var mark = JsonMapping.TryFromJson<PaintMarkData>(System.Text.Encoding.UTF8.GetString(body, skip, body.Length - skip));
        string why = "the record does not map";
        return mark is null || !mark.Validate(out why) ? new(true, null, why) : new(true, mark, "");
    }

    /// <summary>Frees the images read ahead that no loading step took.</summary>
    public void DropPrefetched()
    {
        foreach (var r in prefetched.Values)
        {
            // A decoded image nobody took is freed here; one still on its way is freed on arrival.
            if (r.isDone) r.texture?.Destroy();
            r.Dispose();
        }
        prefetched.Clear();
        markRead = null;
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
        LoadLayerCoroutine(s.LineFile, "Line", () => screen.lineImage, preview => s.linePreview = preview);

    /// <summary>Loads the coloured picture.</summary>
    public IEnumerator LoadColorTextureCoroutine() =>
        LoadLayerCoroutine(s.ColorFile, "Color", () => screen.colorImage, preview => s.colorPreview = preview);

    // Loads one picture layer (hidden until the draw mask stands) and keeps it at thumbnail size too.
    private IEnumerator LoadLayerCoroutine(string path, string name, Func<SpriteRenderer?> layer, Action<Texture2D?> keepPreview)
    {
        Texture2D? tex = null;
        yield return LoadImage(path, false, t => tex = t);
        if (tex is null) yield break;
        tex.filterMode = FilterMode.Bilinear;
        tex.name = name;
        SetLayer(layer(), tex, show: false);
        keepPreview(PngUtility.ResizeTexture(tex, RuntimeDef.NormalPngSize, RuntimeDef.NormalPngSize));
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
        var pending = markRead;
        markRead = null;
        if (pending is null)
        {
            string text;
            using (var request = WebRequest.Get(FileUrl(markFile)))
            {
                yield return request.SendWebRequest();
                if (request.result != WebRequestResult.Success)
                {
                    MarkLoadError();
                    yield break;
                }
                text = request.text ?? "";
            }
            var parsed = JsonMapping.TryFromJson<PaintMarkData>(text);
            string reason = "the record does not map";
            pending = Task.FromResult(parsed is null || !parsed.Validate(out reason) ? new MarkRead(true, null, reason) : new MarkRead(true, parsed, ""));
        }
        while (!pending.IsCompleted) yield return null;
        var (read, mark, why) = pending.Result;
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

        var saved = ArchiveUtility.LoadArchiveOrSetAside<PaintProgress>(Path.Join(PaintSession.ArchiveDir + level, "pp.arc"), true);
        if (saved is not null)
        {
            saved.finishedZones ??= new List<int>();
            saved.ToHash();
        }
        s.paintProgress = saved ?? new PaintProgress();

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

    /// <summary>Decodes the zone map into the pixel engine and builds the draw mask.</summary>
    public IEnumerator LoadZoneTextureCoroutine()
    {
        Texture2D? tex = null;
        yield return LoadImage(s.ZoneFile, true, t => tex = t);
        if (tex is null) yield break;
        tex.filterMode = FilterMode.Point;
        s.texWidth = tex.width;
        s.texHeight = tex.height;
        var engine = s.paintEngine ??= new PaintEngine();
        bool ok = engine.Init(s.paintMarkData, s.level, s.texWidth, s.texHeight)
            && engine.DecodeZoneMap(tex, s.paintProgress)
            && LayerFits(engine, "line art", screen.lineImage)
            && LayerFits(engine, "coloured picture", screen.colorImage);
        tex.Destroy();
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

    /// <summary>Creates the draw texture from the draw mask and shows it.</summary>
    public IEnumerator InitDrawTextureCoroutine()
    {
        var buffer = s.paintEngine?.rawDrawBuffer;
        if (buffer is null || s.texWidth <= 0 || s.texHeight <= 0)
        {
            MarkLoadError();
            yield break;
        }
        var drawTex = s.drawTex = new Texture2D(s.texWidth, s.texHeight, TextureFormat.RGBA32, false, false) { name = "DrawTex" };
        drawTex.filterMode = FilterMode.Point;
        // The first highlight goes into the mask before the first upload, so one upload carries both.
        screen.Painting.DrawFirstHighlight();
        // The engine's draw mask is the one CPU copy; the texture keeps none of its own.
        drawTex.UploadFrom(buffer);
        if (drawTex.width > 0 && drawTex.height > 0)
        {
            SetLayer(screen.drawImage, drawTex, show: true);
            if (screen.lineImage is not null) screen.lineImage.enabled = true;
            if (screen.previewImage is not null) screen.previewImage.enabled = false;
        }
        else MarkLoadError();
        yield break;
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
        screen.StartRoutine(ReleaseLoadingGarbage());
        GameServices.Current.ReportLevelStart(s.level, player?.GetLevelProgress(s.level) ?? 0, s.paintProgress!.usedTime, s.paintProgress.usedTips);
        var gm = GameModule.Instance;
        if (gm is not null && gm.firstEnterLevel)
        {
            GameServices.Current.ReportFirstLevelStart(s.level);
            gm.OnEnterLevel();
        }
    }

    // Decoding three full-size images leaves tens of megabytes of buffers behind; once the picture is on
    // screen (and not in the middle of the opening), they go back to the system instead of staying resident.
    private static IEnumerator ReleaseLoadingGarbage()
    {
        yield return new WaitForSeconds(LoadingGarbageDelay);
        MemoryRelease.Now();
    }

    /// <summary>Painted share (0..1) of one colour's zones.</summary>
    public float PaintProgressOfSketch(int sketchId)
    {
        var sketch = s.paintMarkData?.GetSketchOfIndex(sketchId);
        var progress = s.paintProgress;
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

    // A layer is drawn, so it goes to the device and keeps no CPU copy; the zone map is only read, so it stays off the device.
    private static WebRequest ImageRequest(string path, bool readable) =>
        readable ? WebRequest.GetPixels(FileUrl(path)) : WebRequest.GetTexture(FileUrl(path), nonReadable: true);

    /// <summary>Loads an image file; null (and the load-failure flag) when missing, unreadable or undecodable.</summary>
    private IEnumerator LoadImage(string path, bool readable, Action<Texture2D?> done)
    {
        if (!File.Exists(path))
        {
            MarkLoadError();
            done(null);
            yield break;
        }
        if (!prefetched.Remove(path, out var started))
        {
            started = ImageRequest(path, readable);
            started.SendWebRequest();
        }
        using var request = started;
        while (!request.isDone) yield return null;
        // A file that was read but does not decode answers 200; anything else is a request error.
        if (request.result != WebRequestResult.Success && request.responseCode != 200)
        {
            MarkLoadError();
            done(null);
            yield break;
        }
        var tex = request.texture;
        if (tex is null)
        {
            ClearCache();
            MarkLoadError();
        }
        done(tex);
    }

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
