using Vireline.Engine;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Gallery;

/// <summary>The daily feed's first row: today's picture, large, under today's date.</summary>
public sealed class DailyLevelFirstView : RecyclingCellView
{
    /// <summary>Everything visible of the view.</summary>
    public ScreenObject? content;
    /// <summary>Thumbnail, loading image, finished mark and heart.</summary>
    public RawImage? previewImage, loadingImage, finishImage, favImage;
    /// <summary>Progress bar and its frame.</summary>
    public Image? progressImage, progressBack;
    /// <summary>Today's date.</summary>
    public Text? dateText;
    /// <summary>The tile and the heart.</summary>
    public Button? button, favBtn;
    /// <summary>Today's picture.</summary>
    [NonSerialized] public string level = "";

    [NonSerialized] private CellThumbnail? thumb;
    private CellThumbnail Thumb => thumb ??= new CellThumbnail(GetInstanceID(), LoadPngCallback);

    /// <summary>This view's load request.</summary>
    public ImageLoadTask? imageLoadTask => thumb?.task;

    protected override void Start()
    {
        button?.onClick.AddListener(OnLevelCellBtn);
        favBtn?.onClick.AddListener(OnFavBtn);
    }

    protected override void OnDestroy() => Recycle();

    /// <summary>Sets today's picture.</summary>
    public void SetData(string _level) => level = _level ?? "";

    /// <summary>Shows the date and starts loading the picture.</summary>
    public void Show()
    {
        if (dateText is not null) dateText.text = GalleryDates.TodayText(PlayerModule.Exists ? PlayerModule.Instance!.localNow() : DateTime.Now, GalleryDates.PlayerCulture());
        Shown(favImage, false);
        Shown(finishImage, false);
        Shown(previewImage, false);
        Shown(loadingImage, true);
        content?.SetActive(true);
        screenObject.SetActive(true);
        if (screenObject.activeInHierarchy && level.Length > 0) LoadPng(level);
    }

    /// <summary>Asks for the thumbnail at once.</summary>
    public void LoadPng(string lvl)
    {
        CellThumbnail.DropTexture(previewImage);
        Thumb.Prepare(lvl);
        Thumb.Request();
        Thumb.SpinWhilePreparing(this, loadingImage, () => level);
    }

    /// <summary>Receives the thumbnail.</summary>
    public void LoadPngCallback(Texture2D tex)
    {
        if (previewImage is null || !previewImage || previewImage.isDestroyed) return;
        CellThumbnail.Show(previewImage, tex);
        Shown(previewImage, true);
        Shown(loadingImage, false);
        SetProgressImage();
        SetFillImage();
    }

    /// <summary>Finished mark or progress bar.</summary>
    public void SetProgressImage()
    {
        var state = PlayerModule.Instance?.GetLevelState(level) ?? LevelState.Normal;
        Shown(finishImage, state == LevelState.Finished);
        Shown(progressBack, state == LevelState.InProgress);
        if (state == LevelState.InProgress && progressImage is not null)
            progressImage.fillAmount = (PlayerModule.Instance?.GetLevelProgress(level) ?? 0) / 100f;
    }

    /// <summary>The heart.</summary>
    public void SetFillImage()
    {
        if (favImage is null) return;
        bool fav = PlayerModule.Instance?.IsLevelFav(level) ?? false;
        favImage.texture = PrefabModule.Instance?.GetTexture(fav ? "heart_fill" : "heart_nofill");
        Shown(favImage, true);
    }

    /// <summary>Opens today's picture or its notice.</summary>
    public void OnLevelCellBtn()
    {
        if (level.Length == 0) return;
        if ((PlayerModule.Instance?.GetLevelState(level) ?? LevelState.Normal) == LevelState.Finished)
            GalleryPopups.PopNotifyWithTexture(GameModule.Instance?.uiCanvasTrans, level, NotifyType.Finish);
        else Messages.EnterLevel.Post(null, level, true);
    }

    /// <summary>Toggles the favourite.</summary>
    public void OnFavBtn()
    {
        if (level.Length == 0) return;
        PlayerModule.Instance?.AddOrRemoveFavList(level);
        SetFillImage();
    }

    /// <summary>Empties the view.</summary>
    public void Hide()
    {
        Recycle();
        content?.SetActive(false);
    }

    /// <summary>Lets go of the texture and the request; the level stays.</summary>
    public void Recycle()
    {
        CellThumbnail.DropTexture(previewImage);
        Thumb.Release();
    }

    /// <summary>Shows the view again.</summary>
    public override void RefreshCellView() => Show();

    private static void Shown(Component? part, bool shown)
    {
        if (part is not null && part) part.screenObject.SetActive(shown);
    }
}
