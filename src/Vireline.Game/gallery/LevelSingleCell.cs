using Vireline.Engine;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Gallery;

/// <summary>A library tile: thumbnail, corner tag, heart, and finished mark or progress bar.</summary>
public sealed class LevelSingleCell : GalleryCell
{
    /// <summary>Corner tag: hot, special, wallpaper or new.</summary>
    public RawImage? tagImage;
    /// <summary>The picture shown; null when the slot is empty.</summary>
    [NonSerialized] public LevelData? levelData;
    /// <summary>The "+" card's face, made the first time this slot shows it.</summary>
    [NonSerialized] public Vireline.Extras.AddPictureCard? addCard;

    protected override string CurrentLevel => levelData?.n ?? "";

    /// <summary>Shows a picture in this slot.</summary>
    public void Show(LevelData _levelData)
    {
        levelData = _levelData;
        if (Vireline.Extras.MyPicturesLibrary.IsAddCard(_levelData))
        {
            levelState = LevelState.Normal;
            SetShown(tagImage, false);
            ShowLoading();
            SetShown(loadingImage, false);
            addCard = Vireline.Extras.AddPictureCard.Show(this, addCard);
            return;
        }
        addCard?.screenObject.SetActive(false);
        levelState = PlayerModule.Instance?.GetLevelState(_levelData.n) ?? LevelState.Normal;
        SetShown(tagImage, false);
        ShowLoading();
        // The marks do not wait for the thumbnail: a tile whose picture fails to arrive still shows them.
        ShowMarks();
        StartLoad(_levelData.n);
    }

    private void ShowMarks()
    {
        SetProgressImage();
        SetTagImage();
        SetFillImage();
    }

    public override void LoadPngCallback(Texture2D tex)
    {
        if (!TakeTexture(tex)) return;
        ShowMarks();
    }

    /// <summary>Finished mark or progress bar.</summary>
    public void SetProgressImage()
    {
        if (levelData is null) return;
        ShowProgress(levelData.n, levelState);
    }

    /// <summary>The tag texture name of a picture, or null for none.</summary>
    public static string? TagFor(LevelData d, LevelState current)
    {
        if (current is LevelState.InProgress or LevelState.Finished || d.u <= 0)
            return d.b switch { 1 => "TagHotTexture", 2 => "TagSpecialTexture", 3 => "TagWallpaperTexture", _ => null };
        return "TagNewTexture";
    }

    /// <summary>The corner tag, sized to its texture.</summary>
    public void SetTagImage()
    {
        if (levelData is null || tagImage is null) return;
        var name = TagFor(levelData, PlayerModule.Instance?.GetLevelState(levelData.n) ?? LevelState.Normal);
        var tex = name is null ? null : PrefabModule.Instance?.GetTexture(name);
        if (tex is null)
        {
            SetShown(tagImage, false);
            return;
        }
        tagImage.texture = tex;
        if (tagImage.rectTransform is { } rt) rt.sizeDelta = new System.Numerics.Vector2(tex.width, tex.height);
        SetShown(tagImage, true);
    }

    /// <summary>The heart.</summary>
    public void SetFillImage()
    {
        if (levelData is null) return;
        ShowHeart(levelData.n);
    }

    public override void OnLevelCellBtn()
    {
        if (levelData is null || string.IsNullOrEmpty(levelData.n)) return;
        if (Vireline.Extras.MyPicturesLibrary.IsAddCard(levelData)) { Vireline.Extras.MyPicturesLibrary.OpenImport(); return; }
        if (levelState == LevelState.Finished) OpenNotice(levelData.n, NotifyType.Finish);
        else EnterLevel(levelData.n);
    }

    public override void OnFavBtn()
    {
        if (levelData is null || string.IsNullOrEmpty(levelData.n) || Vireline.Extras.MyPicturesLibrary.IsAddCard(levelData)) return;
        PlayerModule.Instance?.AddOrRemoveFavList(levelData.n);
        SetFillImage();
    }

    public override void Recycle()
    {
        addCard?.screenObject.SetActive(false);
        if (!Vireline.Extras.MyPicturesLibrary.IsAddCard(levelData)) ReleaseThumbnail();
        levelData = null;
    }
}
