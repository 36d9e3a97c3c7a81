using System.Numerics;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

/// <summary>
/// The painting screen: loads the open picture, turns clicks into painted zones, keeps the progress,
/// hints, automatic painting, completion and replay. The picture's three layers are centred on this
/// object at one world unit per picture pixel.
/// </summary>
/// <remarks>
/// A thin coordinator: what the visit knows lives in one <see cref="PaintSession"/>; the work is done by
/// its components — <see cref="Loader"/> (loading), <see cref="Painting"/> (clicks, long presses,
/// highlight, draw mask), <see cref="Hints"/> (hints and automatic painting), <see cref="Completion"/>
/// (ending and replay), <see cref="Saver"/> (progress record and thumbnail), <see cref="View"/> (camera
/// framing) and <see cref="Keys"/>. This class holds the scene references, runs the lifecycle, owns the
/// screen's routines and turns touch on and off; the components reach the scene and each other through it.
/// </remarks>
public sealed class PaintCtrl : Behaviour
{
    // ---- scene references ----------------------------------------------------------------------

    /// <summary>The coloured picture (bottom layer).</summary>
    public SpriteRenderer? colorImage;
    /// <summary>The draw mask over the coloured picture.</summary>
    public SpriteRenderer? drawImage;
    /// <summary>The line art (top layer).</summary>
    public SpriteRenderer? lineImage;
    /// <summary>The placeholder shown while loading.</summary>
    public SpriteRenderer? previewImage;
    /// <summary>Recognises clicks and taps.</summary>
    public TapRecognizer? fingerTouch;
    /// <summary>Recognises long presses and right clicks.</summary>
    public LongPressRecognizer? longPressTouch;
    /// <summary>Draws the number labels, in the painting's frame.</summary>
    public NumberLabelLayer? numberContainer;
    /// <summary>Plays the fill effect of painted zones.</summary>
    public PaintEffectCtrl? paintEffectCtrl;
    /// <summary>Draw-mask materials by highlight mode.</summary>
    public Material[] drawMaterials = Array.Empty<Material>();
    /// <summary>The camera that zoom and pan move.</summary>
    public Camera? mainCamera;
    /// <summary>The palette strip.</summary>
    public SketchCellControl? sketchCellControl;
    /// <summary>The overlay.</summary>
    public PaintUICtrl? paintUICtrl;
    /// <summary>The scene flow (owner of zoom and pan).</summary>
    public PaintFlowCtrl? paintFlowCtrl;

    // ---- session and components ---------------------------------------------------------------
    // Built with the screen and never copied with it: a copy of the screen gets its own.

    /// <summary>What this visit knows about the open picture, shared by the components.</summary>
    [field: NonSerialized]
    public PaintSession Session { get; } = new();
    /// <summary>Loading the picture.</summary>
    [field: NonSerialized]
    public PaintLoader Loader { get; }
    /// <summary>Clicks, long presses, the highlight and the draw mask.</summary>
    [field: NonSerialized]
    public PaintInput Painting { get; }
    /// <summary>Hints and automatic painting.</summary>
    [field: NonSerialized]
    public PaintHints Hints { get; }
    /// <summary>The ending and the replay.</summary>
    [field: NonSerialized]
    public PaintCompletion Completion { get; }
    /// <summary>The progress record and the thumbnail.</summary>
    [field: NonSerialized]
    public PaintSaver Saver { get; }
    /// <summary>Screen and picture frames, camera framing.</summary>
    [field: NonSerialized]
    public PaintView View { get; }
    /// <summary>The keyboard.</summary>
    [field: NonSerialized]
    public PaintKeys Keys { get; }

    private MessageHandler<int>? onSketchSelect;
    private MessageHandler<bool>? onEnableTouch;

    public PaintCtrl()
    {
        Loader = new PaintLoader(this, Session);
        Painting = new PaintInput(this, Session);
        Hints = new PaintHints(this, Session);
        Completion = new PaintCompletion(this, Session);
        Saver = new PaintSaver(this, Session);
        View = new PaintView(this, Session);
        Keys = new PaintKeys(this, Session);
    }

    // ---- the session's state, as the scene and tests know it -------------------------------------

    /// <summary>Level name of the open picture.</summary>
    public string level { get => Session.level; set => Session.level = value; }
    /// <summary>The picture frame's width (the zone map's).</summary>
    public int texWidth { get => Session.texWidth; set => Session.texWidth = value; }
    /// <summary>The picture frame's height (the zone map's).</summary>
    public int texHeight { get => Session.texHeight; set => Session.texHeight = value; }
    /// <summary>The draw mask as a texture.</summary>
    public Texture2D? drawTex { get => Session.drawTex; set => Session.drawTex = value; }
    /// <summary>The pixel engine.</summary>
    public PaintEngine? paintEngine { get => Session.paintEngine; set => Session.paintEngine = value; }
    /// <summary>The open picture's mark record.</summary>
    public PaintMarkData? paintMarkData { get => Session.paintMarkData; set => Session.paintMarkData = value; }
    /// <summary>The open picture's progress record.</summary>
    public PaintProgress? paintProgress { get => Session.paintProgress; set => Session.paintProgress = value; }
    /// <summary>Ids of the colours not yet complete, in mark-file order.</summary>
    public List<int> curSketchList => Session.curSketchList;
    /// <summary>Position of the selected colour in <see cref="curSketchList"/>, −1 when none.</summary>
    public int curSketchIndex { get => Session.curSketchIndex; set => Session.curSketchIndex = value; }
    /// <summary>Number label per unpainted zone id.</summary>
    public Dictionary<int, NumberLabel> numLabelDict => Session.numLabelDict;
    /// <summary>The thumbnail is out of date.</summary>
    public bool needSavePng { get => Session.needSavePng; set => Session.needSavePng = value; }
    /// <summary>The progress record changed since the last save.</summary>
    public bool isDirty { get => Session.isDirty; set => Session.isDirty = value; }
    /// <summary>Seconds until the next automatic save check.</summary>
    public float timer { get => Session.timer; set => Session.timer = value; }
    /// <summary>Loading has finished.</summary>
    public bool isInited { get => Session.isInited; set => Session.isInited = value; }

    /// <summary>True while clicks, long presses, zoom and pan act on the picture.</summary>
    public bool IsTouchEnabled => Session.touchEnabled;

    /// <summary>True once the last zone was painted.</summary>
    public bool IsFinished => Session.finished;

    /// <summary>The id of the selected colour, or −1.</summary>
    public int SelectedSketchId => Session.SelectedSketchId;

    // ---- paths -----------------------------------------------------------------------------------

    /// <summary>Root of all downloaded content.</summary>
    public string CacheDir => LevelPackage.CacheDir;
    /// <summary>A package shipped with the application.</summary>
    public string LocalZipFile => Session.LocalZipFile;
    /// <summary>The cached package.</summary>
    public string ZipFile => Session.ZipFile;
    /// <summary>Extracted line art.</summary>
    public string LineFile => Session.LineFile;
    /// <summary>Extracted coloured picture.</summary>
    public string ColorFile => Session.ColorFile;
    /// <summary>Extracted zone map.</summary>
    public string ZoneFile => Session.ZoneFile;
    /// <summary>Extracted mark record.</summary>
    public string MarkFile => Session.MarkFile;
    /// <summary>Folder of the per-picture progress records.</summary>
    public string ArchiveDir => PaintSession.ArchiveDir;
    /// <summary>Folder of the per-picture thumbnails.</summary>
    public string PngDir => PaintSession.PngDir;

    // ---- lifecycle ------------------------------------------------------------------------------

    protected override void Start()
    {
        onSketchSelect = Painting.OnSketchSelect;
        onEnableTouch = OnEnableTouchMessage;
        Messages.SketchSelect.Subscribe(onSketchSelect);
        Messages.EnableTouch.Subscribe(onEnableTouch);
        if (fingerTouch is not null) fingerTouch.stateChanged += Painting.OnTapGesture;
        if (longPressTouch is not null) longPressTouch.stateChanged += Painting.OnLongTapGesture;
        Session.level = GameModule.Instance?.curLevel ?? "";
        RefreshHighlight();
        StartRoutine(Loader.InitPaintCoroutine());
    }

    protected override void OnDestroy()
    {
        if (MessageModule.Exists)
        {
            if (onSketchSelect is not null) Messages.SketchSelect.Unsubscribe(onSketchSelect);
            if (onEnableTouch is not null) Messages.EnableTouch.Unsubscribe(onEnableTouch);
        }
        if (fingerTouch is not null) fingerTouch.stateChanged -= Painting.OnTapGesture;
        if (longPressTouch is not null) longPressTouch.stateChanged -= Painting.OnLongTapGesture;
        // A scene change without leaving through the overlay still frees the picture's memory.
        if (!Session.exited) ClearBuffer();
    }

    protected override void Update()
    {
        // Escape leaves even while a slow download keeps the picture loading.
        if (!Session.isInited)
        {
            Keys.HandleKeysWhileLoading();
            return;
        }
        if (numberContainer is not null && mainCamera is not null)
            // A finished picture shows no numbers, however close its completion view is.
            numberContainer.visible = !Session.finished && mainCamera.orthographicSize < RuntimeDef.CameraSecondFar;
        if (Session.timer < 0)
        {
            Session.timer = RuntimeDef.AutoSaveInterval;
            Saver.SaveProgress();
        }
        else Session.timer -= Time.deltaTime;
        Keys.HandleKeys();
    }

    /// <summary>
    /// Closing the window is how a desktop player usually stops: the thumbnail and progress are written
    /// as on leaving, so no painting since the last timed save is lost.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (!Session.isInited || Session.exited) return;
        Saver.SavePreviewPng(false);
        Saver.SaveProgress();
    }

    /// <summary>Leaves the screen: saves the thumbnail and progress, frees everything, reports the quit.</summary>
    public void OnExit()
    {
        if (Session.exited) return;
        DisableTouch();
        Saver.SavePreviewPng(false);
        Saver.SaveProgress();
        BeforeExit();
        Session.exited = true;
    }

    /// <summary>Frees the picture and reports that it was left.</summary>
    public void BeforeExit()
    {
        int usedTime = Session.paintProgress?.usedTime ?? -1;
        int usedTips = Session.paintProgress?.usedTips ?? -1;
        ClearBuffer();
        GameServices.Current.ReportLevelQuit(Session.level, PlayerModule.Instance?.GetLevelProgress(Session.level) ?? 0, usedTime, usedTips);
    }

    /// <summary>Stops the screen's routines and frees the records, the engine and every texture.</summary>
    public void ClearBuffer()
    {
        StopAllRoutines();
        Loader.DropPrefetched();
        Tweens.Kill(this);
        if (mainCamera is not null) Tweens.Kill(mainCamera);
        var s = Session;
        s.paintProgress?.Clear();
        s.paintMarkData?.Clear();
        s.paintEngine?.Clear();
        DestroyTexture(ref s.colorPreview);
        DestroyTexture(ref s.linePreview);
        foreach (var layer in new[] { colorImage, drawImage, lineImage, previewImage })
        {
            if (layer is null || !layer) continue;
            var t = layer.texture;
            layer.texture = null;
            if (t is not null && !t.IsDestroyed) t.Destroy();
        }
        DestroyTexture(ref s.drawTex);
        numberContainer?.Clear();
        s.numLabelDict.Clear();
        s.isInited = false;
        // The picture's buffers and textures are garbage now; once the next screen stands, hand them back.
        MemoryRelease.Soon(ReleaseDelay);
    }

    /// <summary>How long after the screen closes its memory is handed back (the next screen is built by then).</summary>
    public static readonly TimeSpan ReleaseDelay = TimeSpan.FromSeconds(1);

    private static void DestroyTexture(ref Texture2D? t)
    {
        if (t is not null && !t.IsDestroyed) t.Destroy();
        t = null;
    }

    // ---- touch -----------------------------------------------------------------------------------

    /// <summary>Turns clicks, long presses, zoom and pan on.</summary>
    public void EnableTouch() => SetTouch(true);

    /// <summary>Turns clicks, long presses, zoom and pan off.</summary>
    public void DisableTouch() => SetTouch(false);

    private void SetTouch(bool on)
    {
        Session.touchEnabled = on;
        paintFlowCtrl?.EnableZoom(on);
        if (fingerTouch is not null) fingerTouch.enabled = on;
        if (longPressTouch is not null) longPressTouch.enabled = on;
    }

    private void OnEnableTouchMessage(object? sender, bool on) => SetTouch(on);

    /// <summary>Applies the draw material of the current highlight mode.</summary>
    public void RefreshHighlight()
    {
        if (drawImage is null || drawMaterials.Length == 0) return;
        int mode = PaintShaders.ClampMode(GameModule.Instance?.highlight ?? 2);
        drawImage.material = drawMaterials[Math.Min(mode, drawMaterials.Length - 1)];
        paintEffectCtrl?.SetMode(mode);
    }

    // ---- the components' members the overlay, the extras, the benches and tests reach from here ----

    /// <summary>Font size of a number label at scale 1, in picture pixels.</summary>
    public const float NumberLabelSize = PaintLoader.NumberLabelSize;
    /// <summary>Alpha of an unpainted, highlighted zone in the draw mask.</summary>
    public const byte HighlightAlpha = PaintInput.HighlightAlpha;
    /// <summary>Screen height, in pixels, at which a hint shows the zone's number: readable, no closer.</summary>
    public const float HintLabelPixels = PaintHints.HintLabelPixels;

    /// <summary>Deletes the four extracted package files.</summary>
    public void ClearCache() => Loader.ClearCache();
    /// <summary>Paints the first paintable pixel of the 17 × 17 search around (a, b); true when a zone was painted.</summary>
    public bool HandleColor(int a, int b, Vector3 pressPos) => Painting.HandleColor(a, b, pressPos);
    /// <summary>The click test: paints the unpainted zone of the selected colour at (x, y); true when it did.</summary>
    public bool CheckColor(int x, int y, Vector3 pressPos) => Painting.CheckColor(x, y, pressPos);
    /// <summary>Uploads the whole draw mask.</summary>
    public void UploadDrawTexture() => Painting.UploadDrawTexture();
    /// <summary>Uploads the block of the draw mask between two corners (inclusive); only that block reaches the device.</summary>
    public void UploadDrawRect(Vector2Int min, Vector2Int max) => Painting.UploadDrawRect(min, max);
    /// <summary>A hint: flies the camera to the first unpainted zone of the selected colour and zooms in.</summary>
    public void DoTips() => Hints.DoTips();
    /// <summary>The world position of a label.</summary>
    public Vector3 LabelWorldPosition(NumberLabel label) => Hints.LabelWorldPosition(label);
    /// <summary>Starts painting every remaining zone by itself, colour by colour.</summary>
    public void AutoPaint() => Hints.AutoPaint();
    /// <summary>The replay's total length in seconds for a picture of <paramref name="zoneCount"/> painted zones.</summary>
    public static float ReplayDuration(int zoneCount) => PaintCompletion.ReplayDuration(zoneCount);
    /// <summary>How many replays ran to their end (tests).</summary>
    public int ReplayFinishedCount => Completion.ReplayFinishedCount;
    /// <summary>Stops every routine of the screen and plays the replay again from a white picture.</summary>
    public void RestartReplay() => Completion.RestartReplay();
    /// <summary>The world point of a picture pixel's position (the frame labels use).</summary>
    public Vector3 PixelToWorld(float x, float y) => View.PixelToWorld(x, y);
    /// <summary>Visible height (half) that shows the whole picture with the overlay around it.</summary>
    public float WholePictureSize() => View.WholePictureSize(Session.texWidth, Session.texHeight);
    /// <summary>Visible height (half) of the completion view (see <see cref="PaintView.FinishedViewSize"/>).</summary>
    public float FinishedViewSize() => View.FinishedViewSize();
    /// <summary>Centres the camera on the picture so all of it is visible, and sets the zoom limits.</summary>
    public void FitCamera() => View.FitCamera();
    /// <summary>Selects the next (or previous) colour of the palette, wrapping around.</summary>
    public void StepPalette(int step) => Keys.StepPalette(step);
}
