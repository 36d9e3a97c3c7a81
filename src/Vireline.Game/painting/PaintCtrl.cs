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
public sealed partial class PaintCtrl : Behaviour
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

    // ---- state -----------------------------------------------------------------------------------

    /// <summary>Level name of the open picture.</summary>
    public string level = "";
    /// <summary>The picture frame's size (the zone map's).</summary>
    public int texWidth, texHeight;
    /// <summary>The draw mask as a texture.</summary>
    public Texture2D? drawTex;
    /// <summary>The pixel engine.</summary>
    public PaintEngine? paintEngine;
    /// <summary>The open picture's mark record.</summary>
    public PaintMarkData? paintMarkData;
    /// <summary>The open picture's progress record.</summary>
    public PaintProgress? paintProgress;
    /// <summary>Painted share (0..1) per colour id.</summary>
    public Dictionary<int, float> sketchProgressDict = new();
    /// <summary>Ids of the colours not yet complete, in mark-file order.</summary>
    public List<int> curSketchList = new();
    /// <summary>Position of the selected colour in <see cref="curSketchList"/>, −1 when none.</summary>
    public int curSketchIndex = -1;
    /// <summary>Number label per unpainted zone id.</summary>
    public Dictionary<int, NumberLabel> numLabelDict = new();
    /// <summary>The thumbnail is out of date.</summary>
    public bool needSavePng;
    /// <summary>The progress record changed since the last save.</summary>
    public bool isDirty;
    /// <summary>When time spent painting was last counted.</summary>
    public DateTime enterTime;
    /// <summary>Seconds until the next automatic save check.</summary>
    public float timer;
    /// <summary>Loading has finished.</summary>
    public bool isInited;
    /// <summary>The coloured picture at thumbnail size.</summary>
    public Texture2D? colorPreview;
    /// <summary>The line art at thumbnail size.</summary>
    public Texture2D? linePreview;

    private bool touchEnabled = true;
    private bool finished;
    private bool exited;
    private MessageHandler? onSketchSelect, onEnableTouch;

    /// <summary>Source of "now" for time spent (tests move it).</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    // ---- paths -----------------------------------------------------------------------------------

    /// <summary>Root of all downloaded content.</summary>
    public string CacheDir => LevelPackage.CacheDir;
    /// <summary>A package shipped with the application.</summary>
    public string LocalZipFile => LevelPackage.LocalZipFile(level);
    /// <summary>The cached package.</summary>
    public string ZipFile => LevelPackage.ZipFile(level);
    /// <summary>Extracted line art.</summary>
    public string LineFile => LevelPackage.LineFile(level);
    /// <summary>Extracted coloured picture.</summary>
    public string ColorFile => LevelPackage.ColorFile(level);
    /// <summary>Extracted zone map.</summary>
    public string ZoneFile => LevelPackage.ZoneFile(level);
    /// <summary>Extracted mark record.</summary>
    public string MarkFile => LevelPackage.MarkFile(level);
    /// <summary>Folder of the per-picture progress records.</summary>
    public string ArchiveDir => PlayerModule.PersistentPath + "/data/game/";
    /// <summary>Folder of the per-picture thumbnails.</summary>
    public string PngDir => PlayerModule.PersistentPath + "/data/game/";
    /// <summary>The player's thumbnail of this picture.</summary>
    public string PreviewFile => PlayerModule.PersistentPath + "/data/game/" + level + "/thumbnail.png";
    /// <summary>The thumbnail downloaded for the gallery.</summary>
    public string CachePreviewFile => PlayerModule.PersistentPath + "/cache/" + level + "/" + level + ".png";

    /// <summary>True while clicks, long presses, zoom and pan act on the picture.</summary>
    public bool IsTouchEnabled => touchEnabled;

    /// <summary>True once the last zone was painted.</summary>
    public bool IsFinished => finished;

    /// <summary>The id of the selected colour, or −1.</summary>
    public int SelectedSketchId => curSketchIndex >= 0 && curSketchIndex < curSketchList.Count ? curSketchList[curSketchIndex] : -1;

    // ---- lifecycle ------------------------------------------------------------------------------

    protected override void Start()
    {
        onSketchSelect = OnSketchSelect;
        onEnableTouch = OnEnableTouchMessage;
        var bus = MessageModule.Instance;
        bus?.AddMessageHandler(MessageNames.SketchSelect, onSketchSelect);
        bus?.AddMessageHandler(MessageNames.EnableTouch, onEnableTouch);
        if (fingerTouch is not null) fingerTouch.stateChanged += OnTapGesture;
        if (longPressTouch is not null) longPressTouch.stateChanged += OnLongTapGesture;
        level = GameModule.Instance?.curLevel ?? "";
        RefreshHighlight();
        StartRoutine(InitPaintCoroutine());
    }

    protected override void OnDestroy()
    {
        if (MessageModule.Exists)
        {
            var bus = MessageModule.Instance;
            if (onSketchSelect is not null) bus?.RemoveEventHandler(MessageNames.SketchSelect, onSketchSelect);
            if (onEnableTouch is not null) bus?.RemoveEventHandler(MessageNames.EnableTouch, onEnableTouch);
        }
        if (fingerTouch is not null) fingerTouch.stateChanged -= OnTapGesture;
        if (longPressTouch is not null) longPressTouch.stateChanged -= OnLongTapGesture;
        // A scene change without leaving through the overlay still frees the picture's memory.
        if (!exited) ClearBuffer();
    }

    protected override void Update()
    {
        // Escape leaves even while a slow download keeps the picture loading.
        if (!isInited)
        {
            if (!exited && !Vireline.UI.PopupStack.Blocking && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Back)) && paintUICtrl is not null) paintUICtrl.OnBackBtn();
            return;
        }
        if (numberContainer is not null && mainCamera is not null)
            // A finished picture shows no numbers, however close its completion view is.
            numberContainer.visible = !finished && mainCamera.orthographicSize < RuntimeDef.CameraSecondFar;
        if (timer < 0)
        {
            timer = RuntimeDef.AutoSaveInterval;
            SaveProgress();
        }
        else timer -= Time.deltaTime;
        HandleKeys();
    }

    /// <summary>
    /// Closing the window is how a desktop player usually stops: the thumbnail and progress are written
    /// as on leaving, so no painting since the last timed save is lost.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (!isInited || exited) return;
        SavePreviewPng(false);
        SaveProgress();
    }

    /// <summary>Leaves the screen: saves the thumbnail and progress, frees everything, reports the quit.</summary>
    public void OnExit()
    {
        if (exited) return;
        DisableTouch();
        SavePreviewPng(false);
        SaveProgress();
        BeforeExit();
        exited = true;
    }

    /// <summary>Frees the picture and reports that it was left.</summary>
    public void BeforeExit()
    {
        int usedTime = paintProgress?.usedTime ?? -1;
        int usedTips = paintProgress?.usedTips ?? -1;
        ClearBuffer();
        PaintServices.ReportLevelQuit(level, PlayerModule.Instance?.GetLevelProgress(level) ?? 0, usedTime, usedTips);
    }

    /// <summary>Stops the screen's routines and frees the records, the engine and every texture.</summary>
    public void ClearBuffer()
    {
        StopAllRoutines();
        DropPrefetched();
        Tweens.Kill(this);
        if (mainCamera is not null) Tweens.Kill(mainCamera);
        paintProgress?.Clear();
        paintMarkData?.Clear();
        paintEngine?.Clear();
        DestroyTexture(ref colorPreview);
        DestroyTexture(ref linePreview);
        foreach (var layer in new[] { colorImage, drawImage, lineImage, previewImage })
        {
            if (layer is null || !layer) continue;
            var t = layer.texture;
            layer.texture = null;
            if (t is not null && !t.IsDestroyed) t.Destroy();
        }
        DestroyTexture(ref drawTex);
        numberContainer?.Clear();
        numLabelDict.Clear();
        isInited = false;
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
        touchEnabled = on;
        paintFlowCtrl?.EnableZoom(on);
        if (fingerTouch is not null) fingerTouch.enabled = on;
        if (longPressTouch is not null) longPressTouch.enabled = on;
    }

    private void OnEnableTouchMessage(object? sender, EventArgs? e)
    {
        if (e is OneEventArgs { arg: bool on }) SetTouch(on);
    }

    /// <summary>Applies the draw material of the current highlight mode.</summary>
    public void RefreshHighlight()
    {
        if (drawImage is null || drawMaterials.Length == 0) return;
        int mode = PaintShaders.ClampMode(GameModule.Instance?.highlight ?? 2);
        drawImage.material = drawMaterials[Math.Min(mode, drawMaterials.Length - 1)];
        paintEffectCtrl?.SetMode(mode);
    }

    // ---- frame conversions ----------------------------------------------------------------------

    /// <summary>The picture pixel (rows from the bottom) under a screen point, rounded to the nearest.</summary>
    public Vector2Int ScreenToPixel(Vector2 screen)
    {
        var cam = mainCamera ?? Camera.main;
        if (cam is null) return new Vector2Int(-1, -1);
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        var local = transform.InverseTransformPoint(world);
        return new Vector2Int((int)Math.Round(local.X + texWidth / 2, MidpointRounding.ToEven),
                              (int)Math.Round(local.Y + texHeight / 2, MidpointRounding.ToEven));
    }

    /// <summary>The world point of a picture pixel's position (the frame labels use).</summary>
    public Vector3 PixelToWorld(float x, float y) =>
        transform.TransformPoint(new Vector3(x - texWidth / 2, y - texHeight / 2, 0));
}
