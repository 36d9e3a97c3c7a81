using Vireline.Engine;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Gallery;

/// <summary>A works tile: the player's own picture; its notice in the progress and finished tabs, painting in the collection.</summary>
public sealed class WorksLevelSingleCell : GalleryCell
{
    /// <summary>The level shown; empty when the slot is empty.</summary>
    [NonSerialized] public string level = "";
    /// <summary>The tab the cell is shown in.</summary>
    [NonSerialized] public WorksType worksType;

    protected override string CurrentLevel => level;

    /// <summary>Shows a picture in this slot.</summary>
    public void Show(string _level, WorksType _worksType)
    {
        level = _level ?? "";
        levelState = PlayerModule.Instance?.GetLevelState(level) ?? LevelState.Normal;
        worksType = _worksType;
        ShowLoading();
        // The marks do not wait for the thumbnail: a tile whose picture fails to arrive still shows them.
        SetProgressImage();
        SetFillImage();
        StartLoad(level);
    }

    public override void LoadPngCallback(Texture2D tex)
    {
        if (!TakeTexture(tex)) return;
        SetProgressImage();
        if (worksType == WorksType.Collection) SetFillImage();
    }

    /// <summary>Finished mark or progress bar.</summary>
    public void SetProgressImage()
    {
        if (level.Length > 0) ShowProgress(level, levelState);
    }

    /// <summary>The heart, in the collection tab only.</summary>
    public void SetFillImage()
    {
        if (worksType != WorksType.Collection) SetShown(favImage, false);
        else ShowHeart(level);
    }

    public override void OnLevelCellBtn()
    {
        if (level.Length == 0) return;
        if (worksType == WorksType.Collection) EnterLevel(level);
        else OpenNotice(level, levelState == LevelState.Finished ? NotifyType.Finish : NotifyType.Progress);
    }

    public override void OnFavBtn()
    {
        if (level.Length == 0) return;
        PlayerModule.Instance?.AddOrRemoveFavList(level);
        SetFillImage();
        if (worksType == WorksType.Collection) Messages.RefreshCollection.Post(null);
    }

    public override void Recycle()
    {
        ReleaseThumbnail();
        level = "";
    }
}
