using System.Collections;
using Vireline.Engine;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Gallery;

/// <summary>
/// What every picture tile of the gallery has in common: thumbnail or loading image, finished mark or
/// progress bar, heart, the tile and heart buttons, the debounced thumbnail request, and a slight lift
/// while the mouse is over it.
/// </summary>
public abstract class GalleryCell : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Seconds a tile waits before asking for its thumbnail, so a fast fling asks only for where it stops.</summary>
    public const float RequestDelay = 0.06f;
    /// <summary>Scale of a tile under the mouse.</summary>
    public const float HoverScale = 1.03f;

    /// <summary>Everything visible of the cell; inactive when the slot is empty.</summary>
    [TemplateField] public ScreenObject? content;
    /// <summary>Shows the thumbnail.</summary>
    [TemplateField] public RawImage? previewImage;
    /// <summary>Shown until the thumbnail arrives.</summary>
    [TemplateField] public RawImage? loadingImage;
    /// <summary>Finished mark.</summary>
    [TemplateField] public RawImage? finishImage;
    /// <summary>Heart.</summary>
    [TemplateField] public RawImage? favImage;
    /// <summary>Progress bar, filled 0 … 1.</summary>
    [TemplateField] public Image? progressImage;
    /// <summary>The progress bar's frame, shown with it.</summary>
    [TemplateField] public Image? progressBack;
    /// <summary>Toggles the favourite.</summary>
    [TemplateField] public Button? favBtn;
    /// <summary>The tile.</summary>
    [TemplateField] public Button? button;
    /// <summary>The picture's state when it was shown.</summary>
    public LevelState levelState;

    [NonSerialized] private CellThumbnail? thumb;

    /// <summary>The level name shown, or empty.</summary>
    protected abstract string CurrentLevel { get; }

    /// <summary>This cell's load request.</summary>
    public ImageLoadTask? imageLoadTask => thumb?.task;

    protected CellThumbnail Thumb => thumb ??= new CellThumbnail(GetInstanceID(), tex => LoadPngCallback(tex));

    protected override void Start()
    {
        button?.onClick.AddListener(OnLevelCellBtn);
        favBtn?.onClick.AddListener(OnFavBtn);
    }

    protected override void OnDestroy() => Recycle();

    // A cell shown while its list was still switched off asks for its thumbnail once it is on screen.
    protected override void OnEnable()
    {
        var level = CurrentLevel;
        if (level.Length > 0 && previewImage is not null && previewImage.texture is null && content is not null && content.activeSelf)
            StartLoad(level);
    }

    /// <summary>Opens the picture or its notice.</summary>
    public abstract void OnLevelCellBtn();

    /// <summary>Toggles the favourite.</summary>
    public abstract void OnFavBtn();

    /// <summary>Receives the thumbnail.</summary>
    public abstract void LoadPngCallback(Texture2D tex);

    /// <summary>Lets go of the current picture: texture, request and use count.</summary>
    public abstract void Recycle();

    /// <summary>Empties the slot.</summary>
    public void Hide()
    {
        Recycle();
        content?.SetActive(false);
        transform.localScale = System.Numerics.Vector3.One;
    }

    /// <summary>The loading look: marks hidden, loading image shown, the cell switched on.</summary>
    protected void ShowLoading()
    {
        SetShown(favImage, false);
        SetShown(finishImage, false);
        SetShown(progressBack, false);
        SetShown(previewImage, false);
        SetShown(loadingImage, true);
        screenObject.SetActive(true);
        content?.SetActive(true);
    }

    /// <summary>Starts the debounced request of <paramref name="level"/> when the cell is on screen.</summary>
    protected void StartLoad(string level)
    {
        if (!screenObject.activeInHierarchy || string.IsNullOrEmpty(level)) return;
        StartRoutine(LoadPngCoroutine());
        Thumb.SpinWhilePreparing(this, loadingImage, () => CurrentLevel);
    }

    /// <summary>Asks for the thumbnail after a short wait, unless the cell moved on to another picture meanwhile.</summary>
    public IEnumerator LoadPngCoroutine()
    {
        CellThumbnail.DropTexture(previewImage);
        var wanted = Thumb.Prepare(CurrentLevel);
        yield return new WaitForSeconds(RequestDelay);
        if (Thumb.task!.level == wanted) Thumb.Request();
    }

    /// <summary>Puts the texture in and the loading image out; false when the cell's image is gone.</summary>
    protected bool TakeTexture(Texture2D tex)
    {
        if (previewImage is null || !previewImage || previewImage.isDestroyed) return false;
        CellThumbnail.Show(previewImage, tex);
        SetShown(previewImage, true);
        SetShown(loadingImage, false);
        return true;
    }

    /// <summary>Drops the texture, the request and the use the cell holds.</summary>
    protected void ReleaseThumbnail()
    {
        CellThumbnail.DropTexture(previewImage);
        thumb?.Release();
    }

    /// <summary>Finished mark or progress bar for <paramref name="state"/>.</summary>
    protected void ShowProgress(string level, LevelState state)
    {
        SetShown(finishImage, state == LevelState.Finished);
        if (state == LevelState.InProgress)
        {
            SetShown(progressBack, true);
            if (progressImage is not null) progressImage.fillAmount = (PlayerModule.Instance?.GetLevelProgress(level) ?? 0) / 100f;
        }
        else SetShown(progressBack, false);
    }

    /// <summary>The heart for <paramref name="level"/>.</summary>
    protected void ShowHeart(string level)
    {
        if (favImage is null) return;
        bool fav = PlayerModule.Instance?.IsLevelFav(level) ?? false;
        favImage.texture = PrefabModule.Instance?.GetTexture(fav ? "heart_fill" : "heart_nofill");
        SetShown(favImage, true);
    }

    /// <summary>Shows or hides a part of the cell.</summary>
    protected static void SetShown(Component? part, bool shown)
    {
        if (part is not null && part) part.screenObject.SetActive(shown);
    }

    /// <summary>Opens the notice of a started or finished picture.</summary>
    protected static void OpenNotice(string level, NotifyType type) =>
        GalleryPopups.PopNotifyWithTexture(GameModule.Instance?.uiCanvasTrans, level, type);

    /// <summary>Asks the gallery to start painting <paramref name="level"/>.</summary>
    protected static void EnterLevel(string level) =>
        Messages.EnterLevel.Post(null, level, true);

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (content is not null && content.activeSelf) transform.TweenScale(HoverScale, 0.12f);
    }

    public void OnPointerExit(PointerEventData eventData) => transform.TweenScale(1f, 0.12f);
}
