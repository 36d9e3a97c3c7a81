using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>The library panel: category tabs over a pager of category pages, and the options button.</summary>
public sealed class LibraryPanelCtrl : Behaviour
{
    /// <summary>The tab strip.</summary>
    public NavCellControl? navCellControl;
    /// <summary>The pager.</summary>
    public LevelListControl? levelListControl;
    /// <summary>Opens the options window.</summary>
    public Button? optionBtn;

    [NonSerialized] private Action<object?>? onRemove, onReset, onClose;

    /// <summary>Builds the tabs and pages; run right after the panel is made.</summary>
    public void SetData()
    {
        Vireline.Extras.MyPicturesLibrary.EnsureCategory();
        navCellControl?.Init();
        levelListControl?.Init();
    }

    /// <summary>Switches the panel on.</summary>
    public void Show() => screenObject.SetActive(true);

    /// <summary>Removes the panel.</summary>
    public void Hide() => ScreenObject.Destroy(screenObject);

    protected override void Start()
    {
        optionBtn?.onClick.AddListener(OnOptionBtn);
        onRemove = _ => RefreshListView();
        onReset = _ => ScrollToTop();
        onClose = _ => Hide();
        Messages.RemoveRecord.Subscribe(onRemove);
        Messages.ResetScroll.Subscribe(onReset);
        Messages.CloseLibraryPanel.Subscribe(onClose);
    }

    protected override void OnDestroy()
    {
        if (!MessageModule.Exists) return;
        if (onRemove is not null) Messages.RemoveRecord.Unsubscribe(onRemove);
        if (onReset is not null) Messages.ResetScroll.Unsubscribe(onReset);
        if (onClose is not null) Messages.CloseLibraryPanel.Unsubscribe(onClose);
    }

    /// <summary>Visible pages re-show their tiles.</summary>
    public void RefreshListView() => levelListControl?.RefreshListView();

    /// <summary>The current page glides back to its top.</summary>
    public void ScrollToTop() => levelListControl?.CurChapterScroller()?.JumpToDataIndex(0, 0, 0, false, Ease.Linear, 0.3f);

    /// <summary>Opens the options window.</summary>
    public void OnOptionBtn() => GalleryPopups.PopOptionWindow(GameModule.Instance?.uiCanvasTrans);
}
