using System.Collections;
using System.Numerics;
using Vireline.Engine;
using Vireline.Gallery;
using Vireline.Module;

namespace Vireline.GamePlay;

/// <summary>
/// The interface over the picture: the loading mask, the play panel with the progress bar, back and
/// automatic painting, the hint button, the palette strip's place, the click feedback, and the
/// ending panel with replay, save, share and continue.
/// </summary>
public sealed partial class PaintUICtrl : Behaviour
{
    /// <summary>Seconds a float message stays.</summary>
    public const float FloatSeconds = 1.5f;
    /// <summary>Seconds a message naming a file and its folder stays: long enough to read the folder.</summary>
    public const float SavedSeconds = 3f;

    /// <summary>The painting controls; hidden until loaded and again at completion.</summary>
    public ScreenObject? playPanel;
    /// <summary>Progress as a whole number and "%".</summary>
    public Text? progressText;
    /// <summary>Progress as a fill amount.</summary>
    public Image? progressBar;
    /// <summary>The progress bar's rectangle.</summary>
    public RectTransform? progressRect;
    /// <summary>Hint counter; hidden while hints are unlimited.</summary>
    public Text? tipsNumText;
    /// <summary>The unlimited-hints mark.</summary>
    public ScreenObject? infinityGo;
    /// <summary>Shown after completion.</summary>
    public ScreenObject? endingPanel;
    /// <summary>The hint button.</summary>
    public ScreenObject? tipsBtnObj;
    /// <summary>Share of the finished picture.</summary>
    public Button? shareBtn;
    /// <summary>Save of the finished picture.</summary>
    public Button? saveBtn;
    /// <summary>Starts automatic painting.</summary>
    public Button? autoBtn;
    /// <summary>The palette strip's area.</summary>
    public ScreenObject? sketchObj;
    /// <summary>The palette strip.</summary>
    public SketchCellControl? sketchCellControl;
    /// <summary>The click feedback ring.</summary>
    public Image? clickAnimation;
    /// <summary>Background band at the bottom of the screen.</summary>
    public RectTransform? bottomBgRect;
    /// <summary>Covers the screen while loading and leaving.</summary>
    public ScreenObject? loadingMask;
    /// <summary>The painting controller.</summary>
    public PaintCtrl? paintCtrl;
    /// <summary>A short message over the picture (when no popup module shows float warnings).</summary>
    public Text? toastText;

    /// <summary>Level name of the open picture.</summary>
    public string level = "";
    /// <summary>Last percentage shown.</summary>
    public int preProgress;
    /// <summary>Number of zones of the picture.</summary>
    public int zoneCount;

    /// <summary>Locale keys of the ending panel's captions: replay, save, share, done.</summary>
    public static readonly string[] EndingLabelKeys = ["REPLAY", "SAVE", "SHARE", "DONE"];
    /// <summary>The captions in English, where no string table is loaded.</summary>
    public static readonly string[] EndingLabels = ["Replay", "Save", "Share", "Done"];
    /// <summary>The captions under the ending panel's four buttons.</summary>
    public Text[] endingLabels = [];

    /// <summary>Where the last save wrote the picture, or null.</summary>
    public string? lastSavedPath;
    /// <summary>What the last share did.</summary>
    public ShareResult lastShare;

    private bool leaving;
    private float toastUntil;

    protected override void Awake()
    {
        level = GameModule.Instance?.curLevel ?? "";
    }

    protected override void Start()
    {
        playPanel?.SetActive(false);
        endingPanel?.SetActive(false);
        loadingMask?.SetActive(true);
        tipsBtnObj?.SetActive(true);
        AdjustSketchBar();
    }

    protected override void Update()
    {
        if (toastText is not null && toastText.screenObject.activeSelf && Time.unscaledTime >= toastUntil)
            toastText.screenObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        DestroyOwnTextures();
    }

    /// <summary>Lays out the bottom of the screen: hint button, background band, progress bar, palette strip.</summary>
    public void AdjustSketchBar()
    {
        if (tipsBtnObj?.transform is RectTransform tips)
        {
            // The hint sits at the reading side's start: the left, or the right in a mirrored overlay.
            var corner = mirrored ? Vector2.UnitX : Vector2.Zero;
            tips.SetLayout(corner, corner, corner, new Vector2(mirrored ? -50 : 50, 250), new Vector2(100, 100));
        }
        bottomBgRect?.SetLayout(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 200));
        progressRect?.SetLayout(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(0, 30));
        if (sketchObj?.transform is RectTransform strip)
            strip.SetLayout(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(0, 150));
    }

    /// <summary>The picture is loaded: shows the play panel with the stored progress.</summary>
    public void Init(int _zoneCount)
    {
        int p = PlayerModule.Instance?.GetLevelProgress(level) ?? 0;
        ShowProgress(p);
        UpdateTipsNumber();
        zoneCount = _zoneCount;
        loadingMask?.SetActive(false);
        playPanel?.SetActive(true);
    }

    /// <summary>Shows a progress in whole percent.</summary>
    public void UpdateProgressBar(int progress) => ShowProgress(progress);

    private void ShowProgress(int p)
    {
        if (progressText is not null) progressText.text = p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (progressBar is not null) progressBar.fillAmount = p / 100f;
        preProgress = p;
    }

    /// <summary>Hints are unlimited: the counter hides and the unlimited mark shows.</summary>
    public void UpdateTipsNumber()
    {
        tipsNumText?.screenObject.SetActive(false);
        infinityGo?.SetActive(true);
    }

    /// <summary>Plays the click feedback at a screen point, tinted with <paramref name="curColor"/>.</summary>
    public void ClickAnimation(Vector3 pos, Color curColor)
    {
        if (clickAnimation is null) return;
        var ring = clickAnimation;
        Tweens.Kill(ring);
        Tweens.Kill(ring.transform);
        var canvas = ring.canvas;
        if (ring.rectTransform is { } rt && canvas is not null)
            rt.anchoredPosition = canvas.ScreenToCanvas(new Vector2(pos.X, pos.Y));
        ring.screenObject.SetActive(true);
        ring.transform.localScale = new Vector3(0.4f, 0.4f, 1f);
        ring.color = new Color(curColor.r, curColor.g, curColor.b, 0.9f);
        ring.transform.TweenScale(new Vector3(1.3f, 1.3f, 1f), 0.35f).SetEase(Ease.OutQuad);
        ring.TweenFade(0f, 0.35f).SetEase(Ease.OutQuad).OnComplete(() => ring.screenObject.SetActive(false));
    }

    /// <summary>The last zone was painted: the painting controls go.</summary>
    public void SetFinishBegin()
    {
        StopAllRoutines();
        playPanel?.SetActive(false);
        tipsBtnObj?.SetActive(false);
        sketchCellControl?.screenObject.SetActive(false);
        sketchObj?.SetActive(false);
    }

    /// <summary>The completion view is reached: the ending panel shows.</summary>
    public void SetFinishEnd()
    {
        endingPanel?.SetActive(true);
        if (saveBtn is not null) saveBtn.interactable = true;
    }

    /// <summary>Leaves to the gallery.</summary>
    public void OnBackBtn()
    {
        if (leaving) return;
        leaving = true;
        loadingMask?.SetActive(true);
        paintCtrl?.OnExit();
        SceneManager.LoadScene(1);
    }

    /// <summary>Leaves the finished picture for the player's finished works, where it now is.</summary>
    public void OnContinueBtn()
    {
        if (GameModule.Instance is { } gm)
        {
            gm.curGalleryType = GalleryType.Works;
            gm.curWorkType = WorksType.Finished;
        }
        OnBackBtn();
    }

    /// <summary>Replays the painting.</summary>
    public void OnPlayBtn() => paintCtrl?.RestartReplay();

    /// <summary>Asks for a hint.</summary>
    public void OnTipsBtn() => paintCtrl?.DoTips();

    /// <summary>Starts automatic painting; the button stays off afterwards.</summary>
    public void AutoPaint()
    {
        paintCtrl?.AutoPaint();
        if (autoBtn is not null) autoBtn.interactable = false;
    }

    /// <summary>Saves the finished picture into the pictures album (writing there needs no permission on the desktop).</summary>
    public void OnSaveBtn()
    {
        var player = PlayerModule.Instance;
        if (player is not null) player.triggerPause = false;
        StartRoutine(SaveCoroutine());
    }

    private IEnumerator SaveCoroutine()
    {
        if (saveBtn is not null && !saveBtn.interactable) yield break;
        if (saveBtn is not null) saveBtn.interactable = false;
        yield return null;
        string? saved = null;
        bool got = false;
        var player = PlayerModule.Instance;
        if (player is not null)
            yield return player.LoadLogoPngAssetAsync(level, path =>
            {
                got = path.Length > 0;
                if (got) saved = PictureExport.SaveToAlbum(path, level);
            });
        if (saved is null)
        {
            if (saveBtn is not null) saveBtn.interactable = true;
            yield break;
        }
        lastSavedPath = saved;
        Messages.FloatMessage.Post(this, PictureExport.SavedMessage(saved), SavedSeconds);
    }

    /// <summary>Shares the finished picture: on the clipboard, and its file shown in the file manager.</summary>
    public void OnShareBtn()
    {
        var player = PlayerModule.Instance;
        if (player is not null) player.triggerPause = false;
        StartRoutine(ShareCoroutine());
    }

    private IEnumerator ShareCoroutine()
    {
        if (shareBtn is not null) shareBtn.interactable = false;
        yield return null;
        string? saved = null;
        var player = PlayerModule.Instance;
        if (player is not null)
            yield return player.LoadLogoPngAssetAsync(level, path =>
            {
                // The extracted file goes once this returns; the shared copy lives in the album.
                if (path.Length > 0) saved = PictureExport.SaveToAlbum(path, level);
            });
        if (saved is not null)
        {
            lastShare = PictureExport.Share(saved);
            // Say what the share did: the picture itself is on the clipboard, or only where it was saved.
            Messages.FloatMessage.Post(this, PictureExport.ShareMessage(lastShare, saved), SavedSeconds);
        }
        else Messages.FloatMessage.Post(this, Vireline.Extras.ExtrasUi.Tr("EXTRAS_SAVE_FAILED", "Could not save the file"), FloatSeconds);
        if (shareBtn is not null) shareBtn.interactable = true;
    }

    /// <summary>Shows a short message over the picture for <paramref name="seconds"/>.</summary>
    public void ShowToast(string text, float seconds)
    {
        if (toastText is null) return;
        toastText.text = text;
        toastText.screenObject.SetActive(true);
        toastUntil = Time.unscaledTime + seconds;
    }
}
