using Vireline.Engine;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Gallery;

/// <summary>A daily tile: as a library tile without the tag, with the day of the month.</summary>
public sealed class DailyLevelSingleCell : GalleryCell
{
    /// <summary>The day of the month.</summary>
    public Text? dayText;
    /// <summary>The picture shown; null when the slot is empty.</summary>
    [NonSerialized] public LevelData? levelData;

    protected override string CurrentLevel => levelData?.n ?? "";

    private LevelState CurrentState => levelData is null ? LevelState.Normal : PlayerModule.Instance?.GetLevelState(levelData.n) ?? LevelState.Normal;

    /// <summary>Shows a picture and its day.</summary>
    public void Show(LevelData _levelData, int day)
    {
        levelData = _levelData;
        levelState = CurrentState;
        if (dayText is not null) dayText.text = day.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowLoading();
        // The marks do not wait for the thumbnail: a tile whose picture fails to arrive still shows them.
        SetProgressImage();
        SetFillImage();
        StartLoad(_levelData.n);
    }

    public override void LoadPngCallback(Texture2D tex)
    {
        if (!TakeTexture(tex)) return;
        SetProgressImage();
        SetFillImage();
    }

    /// <summary>Finished mark or progress bar, by the picture's current state.</summary>
    public void SetProgressImage()
    {
        if (levelData is null) return;
        ShowProgress(levelData.n, CurrentState);
    }

    /// <summary>The heart.</summary>
    public void SetFillImage()
    {
        if (levelData is not null) ShowHeart(levelData.n);
    }

    public override void OnLevelCellBtn()
    {
        if (levelData is null || string.IsNullOrEmpty(levelData.n)) return;
        if (CurrentState == LevelState.Finished) OpenNotice(levelData.n, NotifyType.Finish);
        else EnterLevel(levelData.n);
    }

    public override void OnFavBtn()
    {
        if (levelData is null || string.IsNullOrEmpty(levelData.n)) return;
        PlayerModule.Instance?.AddOrRemoveFavList(levelData.n);
        Messages.RefreshCollection.Post(null);
        SetFillImage();
    }

    public override void Recycle()
    {
        ReleaseThumbnail();
        levelData = null;
    }
}
